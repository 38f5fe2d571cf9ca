using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;

namespace Plummet.Desktop.Rendering;

/// <summary>A scene's light and fog as the shaders take them.</summary>
internal readonly record struct WorldLook(
    Vector3 FogColor,
    float FogStart,
    float FogEnd,
    Vector3 LightDirection,
    Vector3 LightColor,
    Vector3 AmbientColor)
{
    public WorldLook(SceneLook look)
        : this(Rgb(look.FogColor), Finite(look.FogStart, 150f), Finite(look.FogEnd, 1200f), look.SafeSunDirection, Rgb(look.SunColor), Rgb(look.AmbientColor))
    {
        RimColor = look.IsNight ? NightRim : Vector3.Zero;
        FigureGlow = look.IsNight ? NightFigureGlow : 0f;
        Ground = look.GroundPoint is { } g && MathX.IsFinite(g) ? new Vector4(g, 1f) : Vector4.Zero;
    }

    /// <summary>The ground's point (xyz) and 1 in w when the scene has one; all zero for a far ground below the eye.</summary>
    public Vector4 Ground { get; init; }

    /// <summary>The rim light that materials with "_Rim" catch: a cool moonlit edge at night, none by day.</summary>
    public Vector3 RimColor { get; init; }

    /// <summary>
    /// How much of their own colour rimmed figures show at night beyond the moonlight, so a dark suit
    /// still reads against the night sky; none by day.
    /// </summary>
    public float FigureGlow { get; init; }

    private static readonly Vector3 NightRim = new(0.75f, 0.9f, 1.25f);

    private const float NightFigureGlow = 0.45f;

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
