/*
 * Checks the replay format in memory and on disk. Sample builds a run of awkward inputs, which
 * ToBytes and FromBytes must carry through unchanged to the bit. The damage test alters those good
 * bytes in named ways and expects a ReplayFileException giving the file and the reason. The last
 * test covers Load and Save with a real folder.
 */
using System.Numerics;
using System.Security.Cryptography;
using Plummet.Engine.Hosting;
using Plummet.Engine.Randomness;
using Plummet.Engine.Timing;
using Plummet.Game.Replays;

namespace Plummet.Game.Tests.Replays;

/// <summary>The replay file on its own: what goes in comes out bit for bit, and a file that is not a good replay is refused with its reason.</summary>
public sealed class ReplayFileTests
{
    private static readonly Vector2 Mid = new(640f, 200f);

    /// <summary>A short run with the inputs that are easy to get wrong: whole-pixel drags, a fractional pointer, a negative zero, a window resize, a held stick.</summary>
    private static Replay Sample()
    {
        var frames = new List<FrameInput>();
        var f = new FrameInput(1f / 60f, Vector2.Zero, false, 0f, 0f, 1280, 720);
        for (int i = 0; i < 50; i++) frames.Add(f);
        f = f with { Pointer = Mid, PointerDown = true };
        frames.Add(f);
        // The assignment inside the call carries each frame into the next, so the pointer moves by
        // (3, −2) twenty times in a row.
        for (int i = 0; i < 20; i++) frames.Add(f = f with { Pointer = f.Pointer + new Vector2(3f, -2f) });
        frames.Add(f = f with { Pointer = new Vector2(700.25f, 123.5f), FrameTime = 0.0171f });
        frames.Add(f = f with { Pointer = new Vector2(5_000_000f, -3f), PointerDown = false });
        // A negative zero equals zero under ==, so losing its sign would show only in a comparison
        // of bits.
        frames.Add(f = f with { Horizontal = -0f, Vertical = 1f, ScreenWidth = 1920, ScreenHeight = 1080 });
        // The first of these is sin 0, a positive zero straight after the negative one: a change
        // in the sign bit alone that the track must still record.
        for (int i = 0; i < 30; i++) frames.Add(f = f with { Horizontal = MathF.Sin(i * 0.1f) });
        var start = new RunStart(new RandomState(42, 1, 2, 3, 4), new ClockState(12.5, 13.25, 0.007, 700, 1f, 0.0166f, 0.0166f, 0.0167f), new Vector2(10f, 20f), false);
        return new Replay("1.2.3", 7, SHA256.HashData("level"u8), start, 1f / 60f, frames, "result: won level=7 coins=3 chain=1 seconds=2.3 frames=135", SHA256.HashData("end"u8));
    }

    [Fact]
    public void A_replay_reads_back_as_written_to_the_bit_and_the_track_is_compact()
    {
        var replay = Sample();
        byte[] bytes = ReplayFile.ToBytes(replay);
        var back = ReplayFile.FromBytes(bytes, "sample.replay");

        Assert.Equal((replay.GameVersion, replay.Level, replay.Start, replay.ResultLine), (back.GameVersion, back.Level, back.Start, back.ResultLine));
        Assert.Equal(replay.LevelHash, back.LevelHash);
        Assert.Equal(replay.FinalHash, back.FinalHash);
        // Compared as bits, since 1/60 has no exact float and a rounded copy could still look
        // equal when printed.
        Assert.Equal(BitConverter.SingleToInt32Bits(replay.FrameTime), BitConverter.SingleToInt32Bits(back.FrameTime));
        Assert.Equal(replay.Frames.Count, back.Frames.Count);
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            Assert.True(Bits(replay.Frames[i]) == Bits(back.Frames[i]), $"frame {i}: {replay.Frames[i]} came back as {back.Frames[i]}");
        }
        // Writing the replay read back must give the same bytes, so the encoding depends on
        // nothing but the content.
        Assert.Equal(bytes, ReplayFile.ToBytes(back));
        // 50 still frames and 20 whole-pixel drags cost a few bytes, not 28 each.
        Assert.True(bytes.Length < 600, $"{bytes.Length} bytes");
    }

    /// <summary>
    /// Turns each float into its bit pattern, so that 0 and −0 count as different and even the
    /// smallest rounding is noticed.
    /// </summary>
    private static (int, int, int, bool, int, int, int, int) Bits(FrameInput f) => (
        BitConverter.SingleToInt32Bits(f.FrameTime), BitConverter.SingleToInt32Bits(f.Pointer.X), BitConverter.SingleToInt32Bits(f.Pointer.Y), f.PointerDown,
        BitConverter.SingleToInt32Bits(f.Horizontal), BitConverter.SingleToInt32Bits(f.Vertical), f.ScreenWidth, f.ScreenHeight);

    /// <summary>
    /// Each key must match a case of the switch in the test below; an unknown one throws there. The
    /// second value is only a part of the expected message.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "the file is empty" },
        { "truncated", "damaged or cut short" },
        { "cut inside the name", "it is not a replay file" },
        { "random bytes", "it is not a replay file" },
        { "one byte changed", "damaged or cut short: its checksum does not match" },
        { "future version", "recorded by a newer version of the game (replay format 2; this game reads format 1)" },
        { "version 0", "replay format 0 is not one any version of the game wrote" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_is_refused_with_a_message_that_names_the_file_and_says_why(string damage, string reason)
    {
        byte[] good = ReplayFile.ToBytes(Sample());
        // The array is cut, replaced or copied in each case, never changed in place. Six bytes end
        // inside the 15-byte name at the start of the file, so that case fails as not being a
        // replay, while the two-thirds cut keeps the name and fails as damaged.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "truncated" => good[..(good.Length * 2 / 3)],
            "cut inside the name" => good[..6],
            "random bytes" => RandomBytes(good.Length),
            "one byte changed" => Changed(good, good.Length / 2),
            "future version" => WithVersion(good, 2),
            "version 0" => WithVersion(good, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(bytes, "runs/bad.replay"));
        Assert.StartsWith("The replay \"runs/bad.replay\" cannot be played: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_refused_and_a_save_replaces_the_old_file_whole()
    {
        string folder = Directory.CreateTempSubdirectory("plummet-replay-").FullName;
        try
        {
            string path = Path.Combine(folder, "a.replay");
            Assert.Contains("there is no such file", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path)).Message, StringComparison.Ordinal);
            // Leaves an unrelated file at the path, so the save has to replace existing content
            // and not just create a file.
            File.WriteAllText(path, "old");
            ReplayFile.Save(Sample(), path);
            Assert.Equal(Sample().ResultLine, ReplayFile.Load(path).ResultLine);
            // The replay must be the only file left, so a save may not leave a temporary file
            // beside it.
            Assert.Equal(["a.replay"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            // Runs even when an assertion fails, so no test folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Changed(byte[] good, int at)
    {
        byte[] bytes = (byte[])good.Clone();
        // XOR with a nonzero mask flips one bit, so the byte is sure to differ whatever it held.
        bytes[at] ^= 0x10;
        return bytes;
    }

    private static byte[] WithVersion(byte[] good, int version)
    {
        byte[] bytes = (byte[])good.Clone();
        int at = "PLUMMET-REPLAY\n".Length;
        // Writes the version low byte first, right after the name: 2 becomes 02 00. The checksum
        // is not recomputed, so the messages expected for these cases require the version to be
        // judged before the checksum.
        bytes[at] = (byte)version;
        bytes[at + 1] = (byte)(version >> 8);
        return bytes;
    }
}
