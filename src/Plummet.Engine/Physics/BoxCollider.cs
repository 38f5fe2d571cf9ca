using System.Numerics;
using Jitter2.Collision.Shapes;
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

    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeTag tag) =>
        new TaggedBoxShape(new(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z)), tag);
}
