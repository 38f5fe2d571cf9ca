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
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
