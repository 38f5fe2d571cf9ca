using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plummet.Engine.Physics;

/// <summary>
/// What the world knows of one Jitter shape: the collider it stands for and the flags filters read.
/// A collider that changes gets a fresh tag (a new serial), so a pair of tags names one contact's
/// lifetime: once a tag is dead its contacts are over. Dead tags are given out again only once no
/// pair of the last steps can still name them.
/// </summary>
internal sealed class ShapeTag
{
    public ShapeTag(Collider collider, Body? body, int layer, bool isTrigger, int serial) => Begin(collider, body, layer, isTrigger, serial);

    /// <summary>A dead tag kept in stock, standing for no collider until <see cref="Begin"/>.</summary>
    public ShapeTag()
    {
    }

    public Collider Collider { get; private set; } = null!;

    /// <summary>The body the shape belongs to; null for a static collider.</summary>
    public Body? Body { get; private set; }

    public int Layer { get; private set; }

    public bool IsTrigger { get; private set; }

    /// <summary>Per-world creation number: deterministic, unlike Jitter's process-wide shape ids.</summary>
    public int Serial { get; private set; }

    public bool Live { get; set; }

    /// <summary>The collision group the collider is in; shapes of one group never pair.</summary>
    public CollisionGroup? Group { get; set; }

    /// <summary>
    /// The group leader the broad phase last saw for this shape. Pairs are formed and dropped by it, so it
    /// changes only while the shape is out of the broad phase; see <see cref="PhysicsWorld"/>'s regrouping.
    /// </summary>
    public CollisionGroup? PairGroup { get; set; }

    /// <summary>Last query that listed this shape, so that a query lists each collider once.</summary>
    public int QueryStamp { get; set; }

    /// <summary>Makes this (new or reused) tag stand for a collider's shape as it is now.</summary>
    public ShapeTag Begin(Collider collider, Body? body, int layer, bool isTrigger, int serial)
    {
        Collider = collider;
        Body = body;
        Layer = layer;
        IsTrigger = isTrigger;
        Serial = serial;
        Live = true;
        Group = null;
        PairGroup = null;
        QueryStamp = 0;
        return this;
    }
}

/// <summary>Jitter shapes have no user data; ours carry their tag.</summary>
internal interface ITaggedShape
{
    ShapeTag Tag { get; set; }
}

internal sealed class TaggedBoxShape(JVector size, ShapeTag tag) : BoxShape(size), ITaggedShape
{
    public ShapeTag Tag { get; set; } = tag;
}

internal sealed class TaggedSphereShape(float radius, ShapeTag tag) : SphereShape(radius), ITaggedShape
{
    public ShapeTag Tag { get; set; } = tag;
}

internal sealed class TaggedCapsuleShape(float radius, float length, ShapeTag tag) : CapsuleShape(radius, length), ITaggedShape
{
    public ShapeTag Tag { get; set; } = tag;
}

/// <summary>A shape placed off its body's centre of mass or turned against it.</summary>
internal sealed class TaggedTransformedShape(RigidBodyShape shape, JVector translation, JMatrix transformation, ShapeTag tag)
    : TransformedShape(shape, translation, transformation), ITaggedShape
{
    public ShapeTag Tag { get; set; } = tag;
}

/// <summary>Conversions between System.Numerics and Jitter's types; both use the same quaternion convention.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q)
    {
        var jq = q.ToJ();
        return JMatrix.CreateFromQuaternion(jq);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The rotation that turns +y onto <paramref name="axis"/> (unit length).</summary>
    public static Quaternion FromUpTo(Vector3 axis)
    {
        float d = axis.Y;
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitY, axis);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
