using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Rendering;

/// <summary>
/// The light and atmosphere of a scene: sky colours, fog, the sun and ambient light, and whether it
/// is a night level. One per scene; the desktop reads the first active one and falls back to
/// <see cref="SetDay"/>'s values without one.
/// </summary>
public sealed class SceneLook : Component
{
    /// <summary>Sky colour straight overhead.</summary>
    public Color SkyTop = new(0.28f, 0.52f, 0.86f);

    /// <summary>Sky colour at the horizon and below it.</summary>
    public Color SkyHorizon = new(0.78f, 0.87f, 0.95f);

    public Color FogColor = new(0.74f, 0.83f, 0.92f);

    /// <summary>Distance in metres from the camera where fog begins.</summary>
    public float FogStart = 150f;

    /// <summary>Distance in metres from the camera where fog hides everything.</summary>
    public float FogEnd = 1200f;

    /// <summary>The direction the sunlight travels, in world space (towards the ground for a sun above); used normalised.</summary>
    public Vector3 SunDirection = new(0.35f, -0.8f, 0.48f);

    public Color SunColor = new(1f, 0.96f, 0.88f);

    /// <summary>Light that reaches every surface, whatever it faces.</summary>
    public Color AmbientColor = new(0.42f, 0.46f, 0.55f);

    /// <summary>A night level: the desktop may add stars and glow; buildings carry their own night values.</summary>
    public bool IsNight;

    /// <summary>
    /// A point on the ground under the scene, world metres: its height, and the corner its pattern of
    /// blocks starts from. Unset, the desktop lays a far ground well below the eye. Set while the
    /// scene runs, by whatever stands on that ground; never stored.
    /// </summary>
    [NotStored]
    public Vector3? GroundPoint;

    /// <summary>The sun direction normalised; straight down when it is zero or not finite.</summary>
    public Vector3 SafeSunDirection
    {
        get
        {
            var d = MathX.IsFinite(SunDirection) ? MathX.NormalizeSafe(SunDirection) : Vector3.Zero;
            return d == Vector3.Zero ? MathX.Down : d;
        }
    }

    /// <summary>Puts in the daytime look: a clear blue sky and a high sun.</summary>
    public void SetDay()
    {
        SkyTop = new Color(0.28f, 0.52f, 0.86f);
        SkyHorizon = new Color(0.78f, 0.87f, 0.95f);
        FogColor = new Color(0.74f, 0.83f, 0.92f);
        FogStart = 150f;
        FogEnd = 1200f;
        SunDirection = new Vector3(0.35f, -0.8f, 0.48f);
        SunColor = new Color(1f, 0.96f, 0.88f);
        AmbientColor = new Color(0.42f, 0.46f, 0.55f);
        IsNight = false;
    }

    /// <summary>Puts in the night look: a dark blue sky, cool moonlight and close fog.</summary>
    public void SetNight()
    {
        SkyTop = new Color(0.02f, 0.03f, 0.09f);
        SkyHorizon = new Color(0.12f, 0.13f, 0.24f);
        FogColor = new Color(0.07f, 0.08f, 0.16f);
        FogStart = 100f;
        FogEnd = 900f;
        SunDirection = new Vector3(-0.3f, -0.75f, 0.6f);
        SunColor = new Color(0.35f, 0.4f, 0.6f);
        AmbientColor = new Color(0.12f, 0.13f, 0.2f);
        IsNight = true;
    }
}
