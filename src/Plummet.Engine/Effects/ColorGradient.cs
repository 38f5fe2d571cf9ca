using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Effects;

/// <summary>A colour at <see cref="Time"/> (0 to 1) along a gradient; its alpha is not used.</summary>
public readonly record struct ColorKey(Color Color, float Time);

/// <summary>An opacity at <see cref="Time"/> (0 to 1) along a gradient.</summary>
public readonly record struct AlphaKey(float Alpha, float Time);

/// <summary>
/// A named run of colours from 0 to 1, with colour and opacity keyed apart, as trails and particles
/// take on over their lifetime. Between keys the value is interpolated linearly; before the first key
/// and after the last it holds. Immutable once made, so effects can share it.
/// </summary>
public sealed class ColorGradient : IAsset
{
    private readonly ColorKey[] colorKeys;
    private readonly AlphaKey[] alphaKeys;

    /// <summary>Keys may come in any order; times are held to 0..1. No colour keys: white; no alpha keys: opaque.</summary>
    /// <exception cref="ArgumentException">A key's time or value is not a number.</exception>
    public ColorGradient(string name, IEnumerable<ColorKey> colors, IEnumerable<AlphaKey> alphas)
    {
        Name = name;
        colorKeys = [.. colors];
        alphaKeys = [.. alphas];
        foreach (var k in colorKeys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Color.R) || !float.IsFinite(k.Color.G) || !float.IsFinite(k.Color.B))
                throw new ArgumentException($"Gradient \"{name}\" has a colour key that is not a number: {k}.", nameof(colors));
        }
        foreach (var k in alphaKeys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Alpha))
                throw new ArgumentException($"Gradient \"{name}\" has an alpha key that is not a number: {k}.", nameof(alphas));
        }
        for (int i = 0; i < colorKeys.Length; i++) colorKeys[i] = colorKeys[i] with { Time = MathX.Clamp01(colorKeys[i].Time) };
        for (int i = 0; i < alphaKeys.Length; i++) alphaKeys[i] = alphaKeys[i] with { Time = MathX.Clamp01(alphaKeys[i].Time) };
        // A stable sort keeps keys that share a time in the order given: a hard step.
        colorKeys = [.. colorKeys.OrderBy(k => k.Time)];
        alphaKeys = [.. alphaKeys.OrderBy(k => k.Time)];
    }

    public string Name { get; }

    public IReadOnlyList<ColorKey> ColorKeys => colorKeys;

    public IReadOnlyList<AlphaKey> AlphaKeys => alphaKeys;

    /// <summary>One colour all along.</summary>
    public static ColorGradient Solid(string name, Color color) =>
        new(name, [new ColorKey(color, 0f)], [new AlphaKey(color.A, 0f)]);

    /// <summary>From <paramref name="from"/> at 0 to <paramref name="to"/> at 1, alpha included.</summary>
    public static ColorGradient Between(string name, Color from, Color to) =>
        new(name, [new ColorKey(from, 0f), new ColorKey(to, 1f)], [new AlphaKey(from.A, 0f), new AlphaKey(to.A, 1f)]);

    /// <summary>The colour at <paramref name="t"/>, held to 0..1 (not a number counts as 0).</summary>
    public Color Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        float r = 1f, g = 1f, b = 1f, a = 1f;
        if (colorKeys.Length > 0)
        {
            int i = Upper(colorKeys, t);
            var c = i == 0 ? colorKeys[0].Color
                : i == colorKeys.Length ? colorKeys[^1].Color
                : Color.Lerp(colorKeys[i - 1].Color, colorKeys[i].Color, Fraction(colorKeys[i - 1].Time, colorKeys[i].Time, t));
            (r, g, b) = (c.R, c.G, c.B);
        }
        if (alphaKeys.Length > 0)
        {
            int i = Upper(alphaKeys, t);
            a = i == 0 ? alphaKeys[0].Alpha
                : i == alphaKeys.Length ? alphaKeys[^1].Alpha
                : MathX.Lerp(alphaKeys[i - 1].Alpha, alphaKeys[i].Alpha, Fraction(alphaKeys[i - 1].Time, alphaKeys[i].Time, t));
        }
        return new Color(r, g, b, a);
    }

    private static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 1f;

    // Index of the first key later than t: keys are few, so a scan beats a search.
    private static int Upper(ColorKey[] keys, float t)
    {
        int i = 0;
        while (i < keys.Length && keys[i].Time <= t) i++;
        return i;
    }

    private static int Upper(AlphaKey[] keys, float t)
    {
        int i = 0;
        while (i < keys.Length && keys[i].Time <= t) i++;
        return i;
    }

    public override string ToString() => $"gradient \"{Name}\" ({colorKeys.Length} colour keys, {alphaKeys.Length} alpha keys)";
}
