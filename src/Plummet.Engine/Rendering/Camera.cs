using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Rendering;

/// <summary>
/// The view the desktop draws from: its object's world position, looking along the object's
/// forward axis (+z) with its up axis (+y) up. The desktop draws from the first camera in scene
/// order that is active and enabled.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, kept within 1..179 when drawn.</summary>
    public float FieldOfView = 60f;

    /// <summary>Distance in metres to the near clipping plane.</summary>
    public float NearClip = 0.3f;

    /// <summary>Distance in metres to the far clipping plane.</summary>
    public float FarClip = 3000f;

    /// <summary>What the picture is cleared to before the sky and the scene are drawn.</summary>
    public Color ClearColor = new(0.45f, 0.62f, 0.85f);

    /// <summary>The field of view clamped to 1..179 degrees; a NaN gives the default 60.</summary>
    public float SafeFieldOfView => float.IsNaN(FieldOfView) ? 60f : MathX.Clamp(FieldOfView, 1f, 179f);

    /// <summary>The clip distances made usable: near above 0, far beyond near.</summary>
    public (float Near, float Far) SafeClip
    {
        get
        {
            float near = float.IsFinite(NearClip) && NearClip > 0.001f ? NearClip : 0.001f;
            float far = float.IsFinite(FarClip) && FarClip > near * 1.001f ? FarClip : near * 1000f;
            return (near, far);
        }
    }
}
