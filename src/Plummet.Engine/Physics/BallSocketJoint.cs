using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>
/// Joins the <see cref="Body"/> on this object to <see cref="ConnectedBody"/> (or to a fixed point in the
/// world when that is null) at a shared anchor, with a cone that limits how far the twist axis may swing
/// and a range for the twist about it. The pose the bodies have when the joint forms is its rest pose.
/// A joint holds only while at least one of its bodies is dynamic; between kinematic bodies it waits.
/// </summary>
public sealed class BallSocketJoint : Component
{
    private Body? connectedBody;
    private Vector3 anchor;
    private Vector3 twistAxis = Vector3.UnitY;
    private float swingLimit = 45f;
    private float twistMin = -30f;
    private float twistMax = 30f;
    private bool collideConnected;

    /// <summary>The other body; null joins this body to the world.</summary>
    [Stored]
    public Body? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            Changed();
        }
    }

    /// <summary>The shared point in this node's local space.</summary>
    [Stored]
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (anchor == value) return;
            anchor = value;
            Changed();
        }
    }

    /// <summary>The twist axis in this node's local space; the cone opens around it.</summary>
    [Stored]
    public Vector3 TwistAxis
    {
        get => twistAxis;
        set
        {
            if (twistAxis == value) return;
            twistAxis = value;
            Changed();
        }
    }

    /// <summary>Largest angle in degrees by which the twist axis may swing away from its rest direction.</summary>
    [Stored]
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            if (swingLimit == value) return;
            swingLimit = value;
            Changed();
        }
    }

    /// <summary>Lower end of the twist range, in degrees from the rest pose.</summary>
    [Stored]
    public float TwistMin
    {
        get => twistMin;
        set
        {
            if (twistMin == value) return;
            twistMin = value;
            Changed();
        }
    }

    /// <summary>Upper end of the twist range, in degrees from the rest pose.</summary>
    [Stored]
    public float TwistMax
    {
        get => twistMax;
        set
        {
            if (twistMax == value) return;
            twistMax = value;
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies collide with each other; off by default, as limbs overlap at their joints.</summary>
    [Stored]
    public bool CollideConnected
    {
        get => collideConnected;
        set
        {
            if (collideConnected == value) return;
            collideConnected = value;
            Changed();
        }
    }

    /// <summary>True while the joint exists in the physics world.</summary>
    public bool IsFormed => Socket is { IsValid: true };

    protected internal override void OnEnabled() => Owner.Scene?.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    protected internal override void OnDestroyed() => World?.Unregister(this);

    private void Changed() => World?.JointChanged(this);

    // ---- the world's bookkeeping -----------------------------------------------------------

    internal PhysicsWorld? World { get; set; }

    internal BallSocket? Socket { get; set; }

    internal ConeLimit? Cone { get; set; }

    internal TwistAngle? Twist { get; set; }

    /// <summary>The bodies the formed joint joins (null Second: the world), kept to undo the no-collision pair.</summary>
    internal Body? First { get; set; }

    internal Body? Second { get; set; }

    internal bool PairRegistered { get; set; }

    internal bool MissingBodyReported { get; set; }
}
