using System.Numerics;
using Jitter2.Collision.Shapes;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>A sphere collider; under a non-uniform scale the radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in local units (scaled by the largest of the node's world scale factors).</summary>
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

    internal override bool ShapeTurns => false;

    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeTag tag) => new TaggedSphereShape(Scaled(scale), tag);

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not TaggedSphereShape sphere) return false;
        sphere.Radius = Scaled(scale);
        return true;
    }

    private float Scaled(Vector3 scale) => Positive(radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)));
}
