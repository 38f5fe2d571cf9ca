using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> is the full edge length along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full size along the node's local x, y and z, in local units (scaled with the node).</summary>
    [Stored]
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeTag tag) => new TaggedBoxShape(Scaled(scale), tag);

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not TaggedBoxShape box) return false;
        box.Size = Scaled(scale);
        return true;
    }

    private JVector Scaled(Vector3 scale) => new(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z));
}
