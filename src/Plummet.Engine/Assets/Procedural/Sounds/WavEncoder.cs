/*
 * Lays out a whole WAV file in one byte array, a 44-byte header and then the samples, so Write has
 * the complete file in memory before it touches the disk.
 */
using System.Buffers.Binary;

namespace Plummet.Engine.Assets.Procedural.Sounds;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file: for audio libraries that load files, and for listening to a clip.</summary>
public static class WavEncoder
{
    public static byte[] Encode(SoundClip clip)
    {
        const int headerBytes = 44;
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[headerBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts the bytes after this field, so the first 8 are left out: 100 samples give 36 +
        // 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], headerBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second, at 2 bytes a sample: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[headerBytes..];
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float v = clip.Samples[i];
            // NaN and infinities become silence; clamping the rest keeps the scaled value within
            // ±32767, so the cast to short cannot overflow.
            v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    public static void Write(SoundClip clip, string path) => File.WriteAllBytes(path, Encode(clip));
}
