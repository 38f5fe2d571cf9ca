using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Plummet.Engine.Files;
using Plummet.Engine.Hosting;
using Plummet.Engine.Randomness;
using Plummet.Engine.Timing;

namespace Plummet.Game.Replays;

/// <summary>
/// Replay files (NAME.replay): a text line "PLUMMET-REPLAY", the format version, the replay's header
/// and input track (the track deflated), then a SHA-256 of everything before it. Reading checks the
/// name, the version and the checksum before anything else, so a file that was cut short, damaged,
/// made by a newer game or is no replay at all is refused with a message saying which, never half read.
/// </summary>
public static class ReplayFile
{
    public const string Suffix = ".replay";

    /// <summary>The newest format this build reads, and the one it writes.</summary>
    public const int FormatVersion = 1;

    /// <summary>Files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Longest run a replay holds: over three hours at 60 frames a second.</summary>
    public const int MaxFrames = 720_000;

    private static readonly byte[] Magic = "PLUMMET-REPLAY\n"u8.ToArray();
    private const int HashBytes = 32;
    private const int MaxTrackBytes = MaxFrames * 32;
    private const int MaxTextLength = 1024;

    public static byte[] ToBytes(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.LevelHash.Length != HashBytes || replay.FinalHash.Length != HashBytes) throw new ArgumentException("A replay's hashes are SHA-256 hashes of 32 bytes.", nameof(replay));
        if (replay.Frames.Count > MaxFrames) throw new ArgumentException($"A replay holds at most {MaxFrames} frames.", nameof(replay));
        var track = new InputTrack();
        foreach (var frame in replay.Frames) track.Add(frame);

        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            w.Write(replay.GameVersion);
            w.Write(replay.Level);
            w.Write(replay.LevelHash);
            WriteStart(w, replay.Start);
            w.Write(replay.FrameTime);
            w.Write(replay.Frames.Count);
            byte[] deflated = Deflate(track.ToArray());
            w.Write(deflated.Length);
            w.Write(deflated);
            w.Write(replay.ResultLine);
            w.Write(replay.FinalHash);
        }
        body.Write(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length)));
        return body.ToArray();
    }

    /// <summary>Writes <paramref name="replay"/> to <paramref name="path"/> all at once: a failure leaves any older file as it was.</summary>
    /// <exception cref="ReplayFileException">The file cannot be written.</exception>
    public static void Save(Replay replay, string path)
    {
        try
        {
            SafeFile.WriteAtomically(path, ToBytes(replay));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException(path, $"cannot be written: {e.Message}");
        }
    }

    /// <summary>Reads the replay file at <paramref name="path"/>: a regular file of at most <see cref="MaxFileBytes"/> bytes.</summary>
    /// <exception cref="ReplayFileException">The file is missing, too large, or not a replay this game can read; the message says which.</exception>
    public static Replay Load(string path)
    {
        var read = SafeFile.ReadAllBytes(path, MaxFileBytes);
        if (!read.Succeeded)
        {
            throw new ReplayFileException(path, read.Status switch
            {
                FileReadStatus.Missing => "cannot be read: there is no such file",
                FileReadStatus.TooLarge => $"cannot be read: it is longer than a replay may be ({MaxFileBytes} bytes)",
                _ => $"cannot be read: {read.Problem}",
            });
        }
        byte[] bytes = read.Bytes!;
        return FromBytes(bytes, path);
    }

    /// <summary>Reads a replay from its bytes; <paramref name="path"/> names it in messages.</summary>
    /// <exception cref="ReplayFileException">The bytes are not a replay this game can read; the message says why.</exception>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.Length == 0) throw Refused(path, "the file is empty");
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw Refused(path, "it is not a replay file (a replay begins with the line PLUMMET-REPLAY)");
        }
        if (bytes.Length < Magic.Length + 2) throw Refused(path, "the file is cut short");
        int version = bytes[Magic.Length] | (bytes[Magic.Length + 1] << 8);
        if (version > FormatVersion)
        {
            throw Refused(path, $"it was recorded by a newer version of the game (replay format {version}; this game reads format {FormatVersion}); update the game to play it");
        }
        if (version < 1) throw Refused(path, $"its replay format {version} is not one any version of the game wrote");
        if (bytes.Length < Magic.Length + 2 + HashBytes) throw Refused(path, "the file is cut short");
        var content = bytes[..^HashBytes];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(bytes[^HashBytes..]))
        {
            throw Refused(path, "the file is damaged or cut short: its checksum does not match its content");
        }
        try
        {
            return ReadBody(content[(Magic.Length + 2)..].ToArray());
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or FormatException or OverflowException or IOException)
        {
            // The checksum held, so this file was written wrong rather than damaged on the way.
            throw Refused(path, $"its content does not make a replay: {e.Message}");
        }
    }

    private static ReplayFileException Refused(string path, string reason) => new(path, $"cannot be played: {reason}");

    private static Replay ReadBody(byte[] body)
    {
        using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
        string gameVersion = ReadText(r);
        int level = r.ReadInt32();
        byte[] levelHash = r.ReadBytes(HashBytes);
        var start = ReadStart(r);
        float frameTime = r.ReadSingle();
        int frames = r.ReadInt32();
        if (frames < 0 || frames > MaxFrames) throw new InvalidDataException($"it claims {frames} frames, and a replay holds 0 to {MaxFrames}");
        int trackLength = r.ReadInt32();
        if (trackLength < 0 || trackLength > body.Length) throw new InvalidDataException("its input track is longer than the file");
        byte[] track = Inflate(r.ReadBytes(trackLength));
        var inputs = InputTrack.Decode(track, frames);
        string result = ReadText(r);
        byte[] finalHash = r.ReadBytes(HashBytes);
        if (finalHash.Length != HashBytes) throw new EndOfStreamException("it ends before the final state's hash");
        if (r.BaseStream.Position != body.Length) throw new InvalidDataException("it goes on after the final state's hash");
        return new Replay(gameVersion, level, levelHash, start, frameTime, inputs, result, finalHash);
    }

    private static string ReadText(BinaryReader r)
    {
        string text = r.ReadString();
        return text.Length <= MaxTextLength ? text : throw new InvalidDataException("a text in it is too long");
    }

    private static void WriteStart(BinaryWriter w, RunStart s)
    {
        var random = s.Random;
        w.Write(random.Seed);
        w.Write(random.S0);
        w.Write(random.S1);
        w.Write(random.S2);
        w.Write(random.S3);
        var c = s.Clock;
        w.Write(c.Time);
        w.Write(c.UnscaledTime);
        w.Write(c.Accumulator);
        w.Write(c.FrameCount);
        w.Write(c.TimeScale);
        w.Write(c.SmoothedFrameTime);
        w.Write(c.FrameTime);
        w.Write(c.UnscaledFrameTime);
        w.Write(s.PreviousPointer.X);
        w.Write(s.PreviousPointer.Y);
        w.Write(s.PreviousPointerDown);
    }

    private static RunStart ReadStart(BinaryReader r)
    {
        var random = new RandomState(r.ReadUInt64(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        if ((random.S0 | random.S1 | random.S2 | random.S3) == 0) throw new InvalidDataException("its random generator state is all zero");
        var clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt64(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
        return new RunStart(random, clock, pointer, r.ReadBoolean());
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var z = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] data)
    {
        using var z = new DeflateStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = z.Read(buffer)) > 0)
        {
            // A track past this size cannot be one of MaxFrames frames; stop before it fills memory.
            if (output.Length + read > MaxTrackBytes) throw new InvalidDataException("its input track is larger than any replay's");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }
}
