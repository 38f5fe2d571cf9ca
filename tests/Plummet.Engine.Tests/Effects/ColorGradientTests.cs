/*
 * Checks how ColorGradient blends its colour keys and its alpha keys, which are two separate lists
 * with times of their own. One shared gradient is evaluated at, between and outside its keys, and
 * small ones made on the spot cover missing keys, shared times and keys that are refused.
 */
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Tests.Effects;

public class ColorGradientTests
{
    // Red to green to blue, opaque to clear, with keys given out of order on purpose.
    private static readonly ColorGradient Rgb = new(
        "rgb",
        [new ColorKey(Color.Blue, 1f), new ColorKey(Color.Red, 0f), new ColorKey(Color.Green, 0.5f)],
        [new AlphaKey(0f, 1f), new AlphaKey(1f, 0.2f)]);

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)] // first colour key; alpha before its first key holds
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.9375f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.625f)] // at a colour key; alpha 1 at 0.2 to 0 at 1
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.3125f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)] // held to 0..1
    [InlineData(7f, 0f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f, 1f)]
    public void Evaluates_at_keys_between_them_and_beyond(float t, float r, float g, float b, float a)
    {
        // At 0.25 the colour is halfway from red at 0 to green at 0.5, while alpha is 0.05 into a
        // fall 0.8 long: 1 - 0.05 / 0.8 = 0.9375.
        var c = Rgb.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void A_gradient_without_keys_is_opaque_white_and_shared_times_make_a_step()
    {
        Assert.Equal(Color.White, new ColorGradient("empty", [], []).Evaluate(0.3f));
        // With two keys at one time, the earlier in the list rules below it and the later from
        // that time on.
        var step = new ColorGradient("step", [new ColorKey(Color.Red, 0.5f), new ColorKey(Color.Blue, 0.5f)], []);
        Assert.Equal(Color.Red, step.Evaluate(0.49f));
        Assert.Equal(Color.Blue, step.Evaluate(0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), ColorGradient.Between("fade", Color.White, Color.Clear).Evaluate(0.5f));
    }

    [Fact]
    public void A_key_that_is_not_a_number_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => new ColorGradient("bad", [new ColorKey(Color.Red, float.NaN)], []));
        Assert.Contains("\"bad\"", e.Message);
        Assert.Throws<ArgumentException>(() => new ColorGradient("bad", [], [new AlphaKey(float.PositiveInfinity, 0f)]));
    }
}
