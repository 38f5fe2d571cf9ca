/*
 * Encodes one short clip and reads the WAV bytes back at fixed offsets, checking sizes, sample
 * rate and rounding.
 */
using System.Buffers.Binary;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural.Sounds;

namespace Plummet.Engine.Tests.Audio;

public class WavEncoderTests
{
    [Fact]
    public void A_wav_file_holds_the_clip_as_16_bit_mono()
    {
        var clip = new SoundClip("t", 22050, [0f, 1f, -1f, 0.5f, 2f, float.NaN]);
        byte[] wav = WavEncoder.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples follow the 44-byte header, two bytes each. 0.5 * 32767 = 16383.5 rounds to
        // 16384, 2 is held to full scale, and NaN becomes silence.
        short[] samples = [.. Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)))];
        Assert.Equal([0, 32767, -32767, 16384, 32767, 0], samples);
    }
}
