/*
 * Holds an immutable four-channel colour whose operations return new values and never clamp a
 * channel, so glow above 1 survives blending and the trip through Vector4.
 */
using System.Globalization;
using System.Numerics;

namespace Plummet.Engine.Mathematics;

/// <summary>A colour as red, green, blue and alpha floats, normally 0 to 1 (above 1 for glowing colours).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Black at zero alpha: blending White towards it darkens as well as fades, while WithAlpha(0)
    /// keeps the hue.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Magenta = new(1, 0, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        // A NaN factor becomes 0 here and so yields a.
        t = MathX.Clamp01(t);
        // Alpha blends like the rest: White to Clear at 0.25 gives 0.75 in all four.
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>A colour from 0–255 channel values.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Invariant culture keeps the decimal point a dot, distinct from the separating commas.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R}, {G}, {B}, {A})");
}
