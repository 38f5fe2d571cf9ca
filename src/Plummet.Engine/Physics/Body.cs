using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>
/// A rigid body on a scene object. A dynamic body moves its node after every world step; a kinematic
/// body follows its node (whoever moves the node) and pushes dynamic bodies on the way. Moving the node
/// of a dynamic body from game code places the body there (its velocity is kept). The colliders on this
/// object and on its children, down to the next body, are the body's shapes.
/// </summary>
/// <remarks>
/// Velocities are in world space. Angular velocity is a rotation vector in radians per second: the body
/// turns about its direction by its length per second, as <see cref="Quaternion.CreateFromAxisAngle"/>
/// builds it; in the left-handed world a positive turn about +y takes forward (+z) towards the right (+x),
/// clockwise seen from above.
/// </remarks>
public sealed class Body : Component
{
    private bool kinematic;
    private bool affectedByGravity = true;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool interpolated;
    private Vector3 centreOfMass;
    private bool rotationLocked;
    private float mass = 1f;
    private float friction = PhysicsWorld.DefaultFriction;
    private Vector3 linearVelocity;
    private Vector3 angularVelocity;

    /// <summary>A kinematic body follows its node and ignores forces, gravity and contacts.</summary>
    [Stored]
    public bool Kinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            World?.BodyModeChanged(this);
        }
    }

    /// <summary>Whether gravity, (0, −9.81, 0) m/s², pulls the body.</summary>
    [Stored]
    public bool AffectedByGravity
    {
        get => affectedByGravity;
        set
        {
            affectedByGravity = value;
            if (Rigid is not null) Rigid.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: the speed falls by the factor e^(−drag·t). 0 means no damping.</summary>
    [Stored]
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = SanitizeDrag(value);
            World?.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second: the spin falls by the factor e^(−drag·t). 0 means no damping.</summary>
    [Stored]
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = SanitizeDrag(value);
            World?.ApplyDamping(this);
        }
    }

    /// <summary>When set, the node of a dynamic body shows its pose interpolated between the last two world steps.</summary>
    [Stored]
    public bool Interpolated
    {
        get => interpolated;
        set => interpolated = value;
    }

    /// <summary>Centre of mass in the node's local space (scaled with the node); the body turns about it.</summary>
    [Stored]
    public Vector3 CentreOfMass
    {
        get => centreOfMass;
        set
        {
            if (centreOfMass == value || !JitterMath.IsFinite(value)) return;
            centreOfMass = value;
            World?.BodyLayoutChanged(this);
        }
    }

    /// <summary>When set, the body does not turn about any axis, whatever hits it.</summary>
    [Stored]
    public bool RotationLocked
    {
        get => rotationLocked;
        set
        {
            if (rotationLocked == value) return;
            rotationLocked = value;
            if (Rigid is null) return;
            Rigid.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            if (value) Rigid.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Mass in kilograms, spread over the body's shapes by their volume; must be positive.</summary>
    [Stored]
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) return;
            mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Coefficient of friction against what the body slides on (0: none); static colliders have <see cref="PhysicsWorld.DefaultFriction"/>.</summary>
    [Stored]
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) return;
            friction = value;
            if (Rigid is not null) Rigid.Friction = value;
        }
    }

    /// <summary>
    /// Velocity of the centre of mass in metres per second, world space. For a kinematic body it is the
    /// velocity that follows its node; a value set on a kinematic body is replaced at the next world step.
    /// </summary>
    public Vector3 LinearVelocity
    {
        get => Rigid is null ? linearVelocity : Rigid.Velocity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            linearVelocity = value;
            if (Rigid is null) return;
            Rigid.Velocity = value.ToJ();
            if (!Rigid.IsActive && value != Vector3.Zero) Rigid.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second, world space (see the remarks on <see cref="Body"/>).</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is null ? angularVelocity : Rigid.AngularVelocity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (rotationLocked) value = Vector3.Zero;
            angularVelocity = value;
            if (Rigid is null) return;
            Rigid.AngularVelocity = value.ToJ();
            if (!Rigid.IsActive && value != Vector3.Zero) Rigid.SetActivationState(true);
        }
    }

    /// <summary>The body's pose in the physics world: where its node is, without interpolation. Valid in a running scene.</summary>
    public Vector3 PhysicsPosition => Rigid is null ? Node.Position : World!.NodePositionOf(this);

    public Quaternion PhysicsRotation => Rigid is null ? Node.Rotation : Rigid.Orientation.ToQ();

    /// <summary>True while the physics has put the body to rest; any push, velocity or move wakes it.</summary>
    public bool IsSleeping => Rigid is { IsActive: false };

    /// <summary>
    /// Changes the spin at once by an angular impulse in kg·m²/s (world space), through the body's
    /// inertia. No effect on a kinematic body or one whose rotation is locked.
    /// </summary>
    public void AddAngularImpulse(Vector3 impulse)
    {
        if (Rigid is null || kinematic || rotationLocked || !JitterMath.IsFinite(impulse)) return;
        World!.Flush();
        var rot = Rigid.Orientation;
        var local = JVector.ConjugatedTransform(impulse.ToJ(), rot);
        var inv = Rigid.InverseInertia;
        var spinLocal = JVector.Transform(local, inv);
        var spin = JVector.Transform(spinLocal, rot);
        Rigid.AngularVelocity += spin;
        if (!Rigid.IsActive) Rigid.SetActivationState(true);
    }

    /// <summary>Changes the velocity at once by a linear impulse in N·s (world space) at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Rigid is null || kinematic || !JitterMath.IsFinite(impulse)) return;
        World!.Flush();
        Rigid.Velocity += impulse.ToJ() * (1f / Rigid.Mass);
        if (!Rigid.IsActive) Rigid.SetActivationState(true);
    }

    protected internal override void OnEnabled() => Owner.Scene?.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    protected internal override void OnDestroyed() => World?.Unregister(this);

    private static float SanitizeDrag(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    // ---- the world's bookkeeping -----------------------------------------------------------

    internal PhysicsWorld? World { get; set; }

    internal RigidBody? Rigid { get; set; }

    internal List<Collider> Colliders { get; } = [];

    internal int Serial { get; set; }

    internal int Depth { get; set; }

    internal int SyncVersion { get; set; }

    /// <summary>A kinematic body that its last drive left on its node's pose, at rest: until its node moves it needs no drive.</summary>
    internal bool AtTarget { get; set; }

    /// <summary>Centre of mass offset in the node's axes, scaled: world centre = node position + node rotation × this.</summary>
    internal Vector3 ScaledCentre { get; set; }

    internal Vector3 SyncScale { get; set; }

    /// <summary>Where a kinematic body is being driven: its node's pose at the last push, centre of mass and rotation.</summary>
    internal Vector3 TargetPosition { get; set; }

    internal Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    internal bool HasHistory { get; set; }

    internal bool MovedByGame { get; set; }

    /// <summary>False while the node shows an interpolated pose rather than the last physics pose.</summary>
    internal bool NodeAtPhysicsPose { get; set; } = true;

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; }

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; }

    internal Vector3 StoredLinearVelocity => linearVelocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void KeepVelocities()
    {
        if (Rigid is null) return;
        linearVelocity = Rigid.Velocity.ToV();
        angularVelocity = Rigid.AngularVelocity.ToV();
    }
}
