using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, solid or a trigger, on its object's layer. Sizes are in the
/// node's local space and scale with the node's world scale. The collider is a shape of the nearest
/// enabled <see cref="Body"/> on its object or above it; without one it is static and follows its node.
/// Changes to any value take effect before the next world step or query, with no stale contacts.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest size a shape is given, so that a zero or negative authored size cannot break the solver.</summary>
    internal const float MinimumSize = 1e-3f;

    private bool isTrigger;
    private Vector3 center;

    /// <summary>A trigger senses overlaps (trigger contacts) and never pushes anything.</summary>
    [Stored]
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the node's local space (scaled with the node).</summary>
    [Stored]
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The layer the collider is on: its object's layer.</summary>
    public int Layer => Owner.Layer;

    /// <summary>The body this collider is a shape of; null while it is static or not in a running scene.</summary>
    public Body? AttachedBody
    {
        get
        {
            World?.Flush();
            return Attached;
        }
    }

    // ---- the world's bookkeeping -----------------------------------------------------------

    internal PhysicsWorld? World { get; set; }

    internal Body? Attached { get; set; }

    internal RigidBody? StaticBody { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    internal ShapeTag? Tag { get; set; }

    /// <summary>The last shape built for this collider and the world scale it was built for, kept to be used again when only a flag changes.</summary>
    internal RigidBodyShape? SpareShape { get; set; }

    internal Vector3 SpareScale { get; set; }

    /// <summary>Whether <see cref="SpareShape"/> was made ahead (<see cref="PrepareShape"/>) and has not been in the world yet: it takes a fresh id when it goes in.</summary>
    internal bool SpareMadeAhead { get; set; }

    /// <summary>The last wrapper that placed <see cref="SpareWrapped"/> off its body's centre, with that placement.</summary>
    internal TaggedTransformedShape? SpareWrapper { get; set; }

    internal RigidBodyShape? SpareWrapped { get; set; }

    internal Vector3 SpareWrapperPosition { get; set; }

    internal Quaternion SpareWrapperRotation { get; set; }

    internal bool Pending { get; set; }

    internal bool ForceRebuild { get; set; }

    internal int SyncVersion { get; set; }

    internal Vector3 SyncScale { get; set; }

    /// <summary>Placement of the shape in its body's frame, for colliders on a child of the body's object.</summary>
    internal Vector3 RelativePosition { get; set; }

    internal Quaternion RelativeRotation { get; set; } = Quaternion.Identity;

    /// <summary>The shape for a node of world scale <paramref name="scale"/>, centred on the origin of its own frame.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, ShapeTag tag);

    /// <summary>Gives <paramref name="shape"/> (built by this collider) the size for world scale <paramref name="scale"/> in place; false when the shape must be rebuilt instead.</summary>
    internal virtual bool Resize(RigidBodyShape shape, Vector3 scale) => false;

    /// <summary>Turn from the shape's own frame (Jitter's axes) to the node's axes.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Whether turning the shape about its centre changes what it touches; a sphere's does not.</summary>
    internal virtual bool ShapeTurns => true;

    /// <summary>
    /// Makes the shape of a collider that is switched off as its scene goes live (a figure's body, solid
    /// only once it lands), so that switching it on in play makes nothing new.
    /// </summary>
    internal void PrepareShape()
    {
        if (SpareShape is not null) return;
        var scale = Node.LossyScale;
        SpareShape = CreateShape(scale, new ShapeTag());
        SpareScale = scale;
        SpareMadeAhead = true;
    }

    /// <summary>Asks the world to rebuild the shape; authored values call it when they change.</summary>
    protected void ShapeChanged() => World?.ColliderChanged(this);

    protected internal override void OnEnabled() => Owner.Scene?.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    protected internal override void OnDestroyed() => World?.Unregister(this);

    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinimumSize) : MinimumSize;

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
