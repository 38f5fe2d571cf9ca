/*
 * Feeds randomly damaged scene files to the reader and demands that it reports errors instead of
 * throwing or hanging. Mutate damages one of two valid seeds, ReadScene parses it, and whatever
 * still loads is written, read and written again, and both writings must match. The random
 * generator has a fixed seed, so a failing case number comes up again on the next run.
 */
using System.Text;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

public class FuzzTests
{
    /// <summary>
    /// Inserted whole by Mutate: values of the wrong kind, numbers too large for their type, a lone
    /// surrogate, 5000 nested brackets, and entries that clash with ones already in the file.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "null", "true", "[]", "{}", "\"x\"", "-1", "0.5", "1e999", "-1e-999", "99999999999", "\"\\ud800\"", "\"\\u0000\"",
        "{\"object\": 0}", "{\"object\": 1, \"component\": 0}", "\"NaN\"", "\"Infinity\"", ",", ":", "\"", "\\", "\n",
        new string('[', 5000), "\"version\": 99,", "\"id\": 0,", "\"parent\": 0,",
    ];

    /// <summary>
    /// Characters with a meaning in JSON, which break its structure more often than random bytes
    /// do. All are ASCII, so the cast to byte in Mutate loses nothing.
    /// </summary>
    private const string Interesting = "{}[]\",:.-+eE0123456789 \n\\tfnul";

    [Fact]
    public async Task Random_damage_never_throws_or_hangs_and_what_loads_saves_the_same_twice()
    {
        var fx = new SceneFixture();
        byte[][] seeds = [fx.Serializer.WriteScene(fx.BuildLevel()), Encoding.UTF8.GetBytes(DamagedFileTests.Good)];
        var random = new Random(20240611);
        // Checked against a range at the end: too few loads would leave the round trip hardly
        // tested, and too many would mean that damage goes unnoticed.
        int loaded = 0;

        // Runs on another thread because the reader is synchronous: a hang on the test's own
        // thread would keep the wait below from ever starting.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < 4000; i++)
            {
                // Even cases damage the large level and odd ones the small hand-written file.
                byte[] input = Mutate(seeds[i % seeds.Length], random);
                SceneFileResult<Plummet.Engine.Scenes.Scene> result;
                try
                {
                    result = fx.Serializer.ReadScene(input, "fuzz.scene.json", "Fuzz", fx.Runtime);
                }
                catch (Exception e)
                {
                    Assert.Fail($"Case {i} threw {e.GetType().Name}: {e.Message}\n{Encoding.UTF8.GetString(input)}");
                    // Fail throws, but the compiler needs this return to accept that result is
                    // assigned below.
                    return;
                }
                Assert.DoesNotContain(result.Problems, p => p.Message.StartsWith("internal error", StringComparison.Ordinal));
                if (!result.Succeeded)
                {
                    Assert.NotEmpty(result.Errors);
                    continue;
                }
                loaded++;
                // The two writings are compared with each other, not with the input, whose spacing
                // may differ and which may hold unknown entries that reading skips.
                byte[] once = fx.Serializer.WriteScene(result.Value);
                byte[] twice = fx.Serializer.WriteScene(fx.Serializer.ReadScene(once, "again", "Fuzz", fx.Runtime).GetValueOrThrow());
                RoundTripTests.AssertSameText(once, twice);
            }
        });

        // A hang shows as a timeout instead of a test run that never ends.
        await run.WaitAsync(TimeSpan.FromMinutes(2));
        // Some damage leaves a valid file (a changed digit, a deleted space); those must round-trip too.
        Assert.InRange(loaded, 50, 3900);
    }

    /// <summary>
    /// Returns a damaged copy and leaves the seed as it was. Makes one to three changes, fewer if a
    /// cut empties the list, since there is then no position left to pick.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int count = random.Next(1, 4);
        for (int m = 0; m < count && bytes.Count > 0; m++)
        {
            int at = random.Next(bytes.Count);
            // One to 23 bytes, cut off at the end of the list: at position 95 of 100 it is at most
            // 5.
            int length = Math.Min(random.Next(1, 24), bytes.Count - at);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] = (byte)Interesting[random.Next(Interesting.Length)];
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.RemoveRange(at, length);
                    break;
                case 3:
                    // GetRange makes a copy first, so the piece can go anywhere, even into the
                    // stretch it came from.
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                case 4:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 5:
                    // Cuts the file off at this point, as an interrupted write would.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Swap a digit for another, the damage most likely to leave valid JSON.
                    int digit = bytes.FindIndex(at, b => b is >= (byte)'0' and <= (byte)'9');
                    // FindIndex gives -1 when no digit follows, and then nothing changes; the new
                    // digit can also equal the old one.
                    if (digit >= 0) bytes[digit] = (byte)('0' + random.Next(10));
                    break;
            }
        }
        return [.. bytes];
    }
}
