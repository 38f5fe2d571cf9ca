using System.Numerics;
using Jitter2.Collision.Shapes;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule collider: a cylinder with a half sphere on each end, <see cref="Height"/> long overall
/// (caps included) along <see cref="Direction"/>. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    /// <summary>Radius in local units, scaled by the larger of the two scale factors across the axis.</summary>
    [Stored]
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Overall length from cap tip to cap tip in local units, scaled along the axis.</summary>
    [Stored]
    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            ShapeChanged();
        }
    }

    [Stored]
    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (direction == value) return;
            direction = value;
            ShapeChanged();
        }
    }

    // Jitter's capsules run along their local y.
    internal override Quaternion AxisRotation => direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeTag tag)
    {
        float along, across;
        switch (direction)
        {
            case CapsuleDirection.X:
                along = scale.X;
                across = MaxAbs(scale.Y, scale.Z);
                break;
            case CapsuleDirection.Z:
                along = scale.Z;
                across = MaxAbs(scale.X, scale.Y);
                break;
            default:
                along = scale.Y;
                across = MaxAbs(scale.X, scale.Z);
                break;
        }
        float r = Positive(radius * across);
        float total = float.IsFinite(height * along) ? MathF.Abs(height * along) : 0f;
        float cylinder = MathF.Max(0f, total - 2f * r);
        return new TaggedCapsuleShape(r, cylinder, tag);
    }
}
