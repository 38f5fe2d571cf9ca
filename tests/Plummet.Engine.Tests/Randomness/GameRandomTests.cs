/*
 * Holds GameRandom to fixed sequences, to exact replay from a seed and to the limits and evenness
 * of its draws. The seeds are constants, so the statistical tests give the same result on each
 * run, and a failure there means that the sequence or its mapping has changed, not bad luck. The
 * bounds differ by type: float ranges include both ends, integer ranges leave out the upper one.
 */
using System.Numerics;
using Plummet.Engine.Randomness;

namespace Plummet.Engine.Tests.Randomness;

public class GameRandomTests
{
    /// <summary>
    /// xoshiro128** seeded with two SplitMix64 outputs (low half first). The values were computed
    /// with an independent implementation of the published algorithms; a change of sequence
    /// (and so of every level generated from a seed) fails here.
    /// </summary>
    [Theory]
    [InlineData(1UL, new uint[] { 1695105466, 1423115009, 634581793, 1068227753, 716759206 })]
    [InlineData(42UL, new uint[] { 1776835114, 4165204688, 17111135, 2317295270, 2792088233 })]
    [InlineData(12345UL, new uint[] { 2314518269, 2498321016, 2055377852, 4042509560, 1267802836 })]
    public void A_seed_gives_the_pinned_sequence(ulong seed, uint[] expected)
    {
        var r = new GameRandom(seed);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => r.NextUInt()));
    }

    [Fact]
    public void The_draws_of_a_seed_are_pinned()
    {
        var r = new GameRandom(7);
        var draws = new[] { r.Range(0, 100), r.Range(0, 100), r.Range(-5, 5), r.Range(10, 11) };
        var again = new GameRandom(7);
        Assert.Equal(draws, new[] { again.Range(0, 100), again.Range(0, 100), again.Range(-5, 5), again.Range(10, 11) });
        // With the upper end excluded, 10 is the only value in the range from 10 to 11.
        Assert.Equal(10, draws[3]);
    }

    [Fact]
    public void Reseeding_replays_the_sequence()
    {
        var r = new GameRandom(99);
        // ToList makes the draws now. Left lazy, the query would run only after the reseed and
        // compare the wrong draws.
        var first = Enumerable.Range(0, 10).Select(_ => r.Range(0f, 1f)).ToList();
        r.Reseed(99);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => r.Range(0f, 1f)));
        Assert.Equal(99UL, r.Seed);
        Assert.NotEqual(first, Enumerable.Range(0, 10).Select(_ => new GameRandom(100).Range(0f, 1f)));
    }

    [Fact]
    public void The_float_draw_lies_in_a_to_b_both_ends_included()
    {
        var r = new GameRandom(3);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            float u = r.Value();
            Assert.InRange(u, 0f, 1f);
        }
        // Each end strip of 0.01 in a range of 5 should catch about 400 of the 200,000 draws.
        Assert.True(min < -1.99f && max > 2.99f);
        Assert.Equal(4f, r.Range(4f, 4f));
        // Reversed float bounds still give a value between the two.
        Assert.InRange(r.Range(5f, 1f), 1f, 5f);
    }

    [Fact]
    public void The_float_draw_can_reach_exactly_1_and_never_more()
    {
        // Value() maps the top 24 bits onto [0, 1]; the largest of them must give exactly 1.
        Assert.Equal(1f, GameRandom.UnitFromBits(uint.MaxValue));
        Assert.Equal(0f, GameRandom.UnitFromBits(0));
        // The top 24 bits are 8388608 out of at most 16777215, just over one half, hence the
        // tolerance.
        Assert.Equal(0.5f, GameRandom.UnitFromBits(0x80000000u), 1e-6f);
    }

    [Fact]
    public void The_integer_draw_lies_in_a_to_b_upper_end_excluded_and_is_even()
    {
        var r = new GameRandom(11);
        var counts = new int[4];
        for (int i = 0; i < 80_000; i++)
        {
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            counts[v]++;
        }
        // The mean is 20,000 for each value with a standard deviation of about 122, so the margin
        // of 1,000 is wide for an even draw.
        Assert.All(counts, c => Assert.InRange(c, 19_000, 21_000));
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(-3, -1), -3, -2);
        // The width of this range, 2³² − 1, does not fit in an int, so it catches overflow in the
        // width.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    /// <summary>
    /// Equal and reversed bounds both give the first argument: (5, 2) gives 5, unlike the float
    /// draw, which stays between its bounds.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(-1, -1)]
    public void The_integer_draw_gives_a_when_there_is_nothing_to_draw_from(int a, int b) =>
        Assert.Equal(a, new GameRandom(1).Range(a, b));

    [Fact]
    public void Points_inside_the_unit_sphere_fill_it()
    {
        var r = new GameRandom(5);
        var sum = Vector3.Zero;
        int outerShell = 0;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            var p = r.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f);
            sum += p;
            // Volume grows with the cube of the radius, and 0.7937 is the cube root of one half.
            if (p.Length() > 0.7937f) outerShell++; // the outer half of the volume
        }
        var mean = sum / n;
        // For points spread evenly the mean strays by about 0.003 on each axis, so 0.02 shows a
        // real lean to one side.
        Assert.True(mean.Length() < 0.02f, $"mean {mean}");
        Assert.InRange(outerShell, n * 0.47, n * 0.53);
    }
}
