using System.Numerics;

namespace Plummet.Desktop.Rendering;

/// <summary>Sky, fog and light of the world as the shaders take them. Colours are linear 0..1.</summary>
internal readonly record struct WorldLook(
    Vector3 SkyTop,
    Vector3 SkyHorizon,
    Vector3 FogColor,
    float FogStart,
    float FogEnd,
    Vector3 LightDirection,
    Vector3 LightColor,
    Vector3 AmbientColor)
{
    public static readonly WorldLook Day = new(
        SkyTop: new Vector3(0.32f, 0.56f, 0.9f),
        SkyHorizon: new Vector3(0.75f, 0.86f, 0.96f),
        FogColor: new Vector3(0.75f, 0.86f, 0.96f),
        FogStart: 60f,
        FogEnd: 900f,
        LightDirection: Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)),
        LightColor: new Vector3(0.85f, 0.82f, 0.75f),
        AmbientColor: new Vector3(0.38f, 0.42f, 0.5f));
}
