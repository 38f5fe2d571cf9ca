using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Physics;

/// <summary>
/// The physics of one scene, on Jitter2: the bodies, colliders and joints of the scene's live components,
/// stepped single-threaded and deterministically at the frame loop's fixed rate.
/// </summary>
/// <remarks>
/// Each step first pushes what game code moved into the physics (kinematic bodies are driven towards
/// their nodes, static colliders and moved dynamic bodies are placed), steps, writes dynamic bodies'
/// poses back to their nodes, then calls <see cref="Component.OnTriggerContact"/> and
/// <see cref="Component.OnSolidContact"/> for the contacts that began, in scene order. Contacts are seen
/// with the poses at the start of the step. Queries see the world as of the last step, plus what was
/// added or changed since; <see cref="SyncTransforms"/> also pushes moved nodes at once.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Gravity in m/s², world space.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Friction of static colliders and the default of bodies; Jitter's own default lets bodies slide far.</summary>
    public const float DefaultFriction = 0.6f;

    /// <summary>A kinematic body whose node jumps farther than this in one step is placed there instead of swept.</summary>
    private const float TeleportDistance = 5f;

    /// <summary>Room made up front in the per-step pair sets, event list and waiting colliders.</summary>
    private const int PairCapacity = 512;

    /// <summary>
    /// Tags made up front for colliders that change in play: a whole chain of 40 ragdolls turning solid at
    /// once changes ~500 colliders, whose old tags may be given out again only two steps later.
    /// </summary>
    private const int SpareTagCapacity = 512;

    /// <summary>Room made up front in each moving body's contact sets: a ragdoll limb on a roof touches a few things at most.</summary>
    private const int BodyContactCapacity = 16;

    /// <summary>
    /// The same for a static collider's body: a roof or a pad that several bodies rest on; a chain of
    /// crashed ragdolls on one roof touches it with a dozen limbs each.
    /// </summary>
    private const int StaticContactCapacity = 64;

    // The other collider of the contact being delivered, read by the two hooks. A field of the world's,
    // not a thread-static one: a thread's first use of a thread-static reference allocates its storage.
    private Collider? deliveryOther;
    private readonly Action<Component> triggerHook;
    private readonly Action<Component> solidHook;

    private static readonly Comparison<ContactEvent> EventOrder = CompareEvents;
    private static readonly Comparison<Body> WriteOrder = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial);

    private readonly World world;
    private readonly List<Body> bodies = [];
    private readonly List<Body> writeOrder = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> pending = new(PairCapacity);
    private readonly List<BallSocketJoint> joints = [];
    private readonly Dictionary<long, int> unjoinedPairs = [];
    private readonly uint[] layerCollision = new uint[32];
    // Sized up front for more than a level's busiest step, so that the sets and lists never grow in play.
    private readonly List<ContactEvent> events = new(PairCapacity);
    private readonly List<Arbiter> arbiterScratch = new(PairCapacity);
    private readonly Action<Arbiter> onBeginCollide;
    private HashSet<TriggerPair> triggerPairs = new(PairCapacity);
    private HashSet<TriggerPair> lastTriggerPairs = new(PairCapacity);
    private readonly HashSet<TriggerPair> separatedPairs = new(PairCapacity);
    private readonly Queue<(ShapeTag Tag, long Step)> retiredTags = new(PairCapacity);
    private readonly Stack<ShapeTag> spareTags = new(SpareTagCapacity);
    private long completedSteps;
    private int shapeSerial;
    private int bodySerial;
    private bool dirty;
    private bool jointsDirty;
    private bool orderDirty;
    private bool disposed;
    private bool stepFailed;
    private float stepLength = GameClock.PhysicsStep;

    internal PhysicsWorld(Scene scene)
    {
        triggerHook = c => c.OnTriggerContact(deliveryOther!);
        solidHook = c => c.OnSolidContact(deliveryOther!);
        Scene = scene;
        JitterReserve.WarmUp();
        // The pair sets' comparer is made the first time a process compares two pairs: now, not at the first contact.
        GC.KeepAlive(EqualityComparer<TriggerPair>.Default);
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = Gravity.ToJ(),
        };
        world.BroadPhaseFilter = new PairFilter(this);
        world.DynamicTree.Filter = MayPair;
        JitterReserve.World(world, PairCapacity);
        // Room for the busiest moment seen: the limbs of a crashed chain of 15 piled up make ~2,700 pairs.
        JitterReserve.PairSlots(world, 16 * PairCapacity);
        Array.Fill(layerCollision, uint.MaxValue);
        onBeginCollide = OnBeginCollide;
        InitQueries();
        for (int i = 0; i < SpareTagCapacity; i++) spareTags.Push(new ShapeTag());
    }

    public Scene Scene { get; }

    /// <summary>Solver substeps per world step: more keep fast ragdolls' joints tighter at a proportional cost. At least 1.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    internal World Jitter => world;

    internal int BodyCount => bodies.Count;

    internal int ColliderCount => colliders.Count;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch each other (solid or trigger). All pairs do by default.</summary>
    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerCollision[a] & (1u << b)) != 0;

    /// <summary>Lets colliders on two layers touch or pass through each other; contacts between them end at once.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31 || GetLayerCollision(a, b) == collide) return;
        if (collide)
        {
            layerCollision[a] |= 1u << b;
            layerCollision[b] |= 1u << a;
        }
        else
        {
            layerCollision[a] &= ~(1u << b);
            layerCollision[b] &= ~(1u << a);
        }
        foreach (var c in colliders)
        {
            int layer = c.Owner.Layer;
            if (layer == a || layer == b) MarkPending(c, force: true);
        }
    }

    /// <summary>Pushes every moved node into the physics now, so that queries see it before the next step.</summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        Flush();
        PushNodes(stepLength, drive: false);
        Flush();
    }

    // ---- stepping --------------------------------------------------------------------------

    /// <summary>Advances the world by one fixed step and delivers the contacts that began in it.</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        if (dt != stepLength)
        {
            stepLength = dt;
            foreach (var b in bodies) ApplyDamping(b);
        }
        Flush();
        PushNodes(dt, drive: true);
        Flush();
        try
        {
            world.Step(dt, false);
        }
        catch (Exception e)
        {
            // A broken step must not stop the frame loop; say so once rather than every step.
            if (!stepFailed) Scene.Runtime.Log.ReportError($"Physics step in scene \"{Scene.Name}\"", e);
            stepFailed = true;
            events.Clear();
            triggerPairs.Clear();
            separatedPairs.Clear();
            completedSteps++;
            return;
        }
        WriteBack();
        FinishTriggers();
        completedSteps++;
        Deliver();
    }

    /// <summary>Shows interpolating bodies between their last two physics poses; <paramref name="alpha"/> is the fraction of a step since the last one.</summary>
    internal void Interpolate(float alpha)
    {
        if (disposed) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        // Game code may have moved nodes since the last step; those bodies are placed at the next push.
        // Any other node that changes below is moved by a parent's write here and gets its own pose back.
        foreach (var b in writeOrder) b.MovedByGame = b.Node.Version != b.SyncVersion;
        foreach (var b in writeOrder)
        {
            if (b.Kinematic || b.MovedByGame || !b.HasHistory) continue;
            if (b.Interpolated && (b.PreviousPosition != b.CurrentPosition || b.PreviousRotation != b.CurrentRotation))
            {
                var pos = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
                var rot = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
                SetNodePose(b, pos, rot);
                b.NodeAtPhysicsPose = false;
            }
            else if (!b.NodeAtPhysicsPose || b.Node.Version != b.SyncVersion)
            {
                SetNodePose(b, b.CurrentPosition, b.CurrentRotation);
                b.NodeAtPhysicsPose = true;
            }
        }
    }

    private void PushNodes(float dt, bool drive)
    {
        foreach (var b in bodies)
        {
            var node = b.Node;
            var rigid = b.Rigid!;
            if (node.Version != b.SyncVersion)
            {
                var scale = node.LossyScale;
                if (scale != b.SyncScale)
                {
                    b.SyncScale = scale;
                    b.ScaledCentre = b.CentreOfMass * scale;
                    foreach (var c in b.Colliders) MarkPending(c, force: true);
                }
                var rot = node.Rotation;
                var pos = node.Position + Vector3.Transform(b.ScaledCentre, rot);
                b.SyncVersion = node.Version;
                // Depth orders the writing back of moving bodies only; a kinematic one takes it when it turns dynamic.
                if (!b.Kinematic)
                {
                    int depth = DepthOf(node);
                    if (depth != b.Depth)
                    {
                        b.Depth = depth;
                        orderDirty = true;
                    }
                }
                b.TargetPosition = pos;
                b.TargetRotation = rot;
                b.AtTarget = false;
                if (!b.Kinematic || !drive)
                {
                    // Game code placed the body: put it there, keep its velocity.
                    rigid.Position = pos.ToJ();
                    rigid.Orientation = rot.ToJ();
                    ResetHistory(b, pos, rot);
                    if (b.Kinematic)
                    {
                        rigid.Velocity = JVector.Zero;
                        rigid.AngularVelocity = JVector.Zero;
                    }
                    continue;
                }
            }
            // A kinematic body resting on its node's pose would be driven to where it is: skip it until its node moves.
            if (b.Kinematic && drive && !(b.AtTarget && rigid.Velocity == JVector.Zero && rigid.AngularVelocity == JVector.Zero)) Drive(b, dt);
        }

        foreach (var c in colliders)
        {
            if (c.Shape is null) continue;
            var node = c.Node;
            if (node.Version == c.SyncVersion) continue;
            c.SyncVersion = node.Version;
            var body = c.Attached;
            bool ownNode = body is not null && body.Node == node;
            // A body's own colliders share the scale its push just read.
            var scale = ownNode && body!.SyncVersion == node.Version ? body.SyncScale : node.LossyScale;
            if (scale != c.SyncScale || (!ownNode && FindBody(c.Owner) != body))
            {
                // A static shape that only changed size keeps its shape, and so its contacts.
                if (body is null && c.StaticBody is { } still && FindBody(c.Owner) is null && c.Resize(c.Shape, scale))
                {
                    c.SyncScale = scale;
                    still.Position = node.TransformPoint(c.Center).ToJ();
                    PlaceStatic(c, still);
                    continue;
                }
                MarkPending(c, force: true);
                continue;
            }
            if (body is null)
            {
                PlaceStatic(c, c.StaticBody!);
            }
            else if (!ownNode)
            {
                RelativePlacement(c, body, out var t, out var r);
                if (Vector3.DistanceSquared(t, c.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, c.RelativeRotation)) < 1f - 1e-7f)
                {
                    MarkPending(c, force: true);
                }
            }
        }
    }

    /// <summary>Sets a kinematic body's velocities so that this step carries it onto its node's pose.</summary>
    private static void Drive(Body b, float dt)
    {
        var rigid = b.Rigid!;
        b.AtTarget = false;
        var cur = rigid.Position.ToV();
        var delta = b.TargetPosition - cur;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            rigid.Position = b.TargetPosition.ToJ();
            rigid.Orientation = b.TargetRotation.ToJ();
            rigid.Velocity = JVector.Zero;
            rigid.AngularVelocity = JVector.Zero;
            return;
        }
        var turn = b.TargetRotation * Quaternion.Conjugate(rigid.Orientation.ToQ());
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        Vector3 spin = sinHalf > 1e-9f ? axis * (2f * MathF.Atan2(sinHalf, turn.W) / (sinHalf * dt)) : Vector3.Zero;
        var velocity = delta.LengthSquared() > 1e-14f ? delta / dt : Vector3.Zero;
        if (b.RotationLocked && spin != Vector3.Zero)
        {
            rigid.Orientation = b.TargetRotation.ToJ();
            spin = Vector3.Zero;
        }
        if (velocity == Vector3.Zero && spin == Vector3.Zero)
        {
            if (rigid.Velocity != JVector.Zero) rigid.Velocity = JVector.Zero;
            if (rigid.AngularVelocity != JVector.Zero) rigid.AngularVelocity = JVector.Zero;
            b.AtTarget = true;
            return;
        }
        rigid.Velocity = velocity.ToJ();
        rigid.AngularVelocity = spin.ToJ();
        if (!rigid.IsActive) rigid.SetActivationState(true);
    }

    private void WriteBack()
    {
        foreach (var b in writeOrder)
        {
            if (b.Kinematic) continue;
            var rigid = b.Rigid!;
            var pos = rigid.Position.ToV();
            var rot = rigid.Orientation.ToQ();
            bool moved = pos != b.CurrentPosition || rot != b.CurrentRotation;
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            b.CurrentPosition = pos;
            b.CurrentRotation = rot;
            b.HasHistory = true;
            if (!moved && b.NodeAtPhysicsPose && b.Node.Version == b.SyncVersion) continue;
            SetNodePose(b, pos, rot);
            b.NodeAtPhysicsPose = true;
        }
    }

    private static void SetNodePose(Body b, Vector3 centre, Quaternion rot)
    {
        var node = b.Node;
        node.SetPositionAndRotation(centre - Vector3.Transform(b.ScaledCentre, rot), rot);
        b.SyncVersion = node.Version;
    }

    private static void ResetHistory(Body b, Vector3 pos, Quaternion rot)
    {
        b.PreviousPosition = b.CurrentPosition = pos;
        b.PreviousRotation = b.CurrentRotation = rot;
        b.HasHistory = true;
        b.NodeAtPhysicsPose = true;
    }

    internal Vector3 NodePositionOf(Body b)
    {
        var rigid = b.Rigid!;
        return rigid.Position.ToV() - Vector3.Transform(b.ScaledCentre, rigid.Orientation.ToQ());
    }

    private static int DepthOf(SceneNode node)
    {
        int depth = 0;
        for (var p = node.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    // ---- contacts --------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        var a = FindTag(arbiter, key.Key1);
        var b = FindTag(arbiter, key.Key2);
        if (a is null || b is null || !a.Live || !b.Live) return;
        events.Add(ContactEvent.Of(a, b, trigger: false));
    }

    private static ShapeTag? FindTag(Arbiter arbiter, ulong shapeId) => FindTag(arbiter.Body1, shapeId) ?? FindTag(arbiter.Body2, shapeId);

    private static ShapeTag? FindTag(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId) return (shapes[i] as ITaggedShape)?.Tag;
        }
        return null;
    }

    private void FinishTriggers()
    {
        // The physics does not test pairs whose bodies rest or are static: such a pair still overlaps
        // as long as the shapes' boxes do.
        foreach (var p in lastTriggerPairs)
        {
            if (!p.A.Live || !p.B.Live || triggerPairs.Contains(p) || separatedPairs.Contains(p) || SameGroup(p.A, p.B)) continue;
            var sa = p.A.Collider.Shape;
            var sb = p.B.Collider.Shape;
            if (sa is null || sb is null) continue;
            var boxA = sa.WorldBoundingBox;
            var boxB = sb.WorldBoundingBox;
            if (!JBoundingBox.Disjoint(boxA, boxB)) triggerPairs.Add(p);
        }
        foreach (var p in triggerPairs)
        {
            if (!lastTriggerPairs.Contains(p)) events.Add(ContactEvent.Of(p.A, p.B, trigger: true));
        }
        (lastTriggerPairs, triggerPairs) = (triggerPairs, lastTriggerPairs);
        triggerPairs.Clear();
        separatedPairs.Clear();
    }

    private void Deliver()
    {
        if (events.Count == 0) return;
        var span = CollectionsMarshal.AsSpan(events);
        span.Sort(EventOrder);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Both bodies of a solid pair report it.
            if (i > 0 && events[i - 1].A == e.A && events[i - 1].B == e.B && events[i - 1].Trigger == e.Trigger) continue;
            if (!e.A.Live || !e.B.Live) continue;
            DeliverTo(e.A, e.B.Collider, e.Trigger);
            DeliverTo(e.B, e.A.Collider, e.Trigger);
        }
        events.Clear();
    }

    private void DeliverTo(ShapeTag tag, Collider other, bool trigger)
    {
        var obj = tag.Collider.Owner;
        DeliverToObject(obj, other, trigger);
        var bodyObj = tag.Body?.Owner;
        if (bodyObj is not null && bodyObj != obj) DeliverToObject(bodyObj, other, trigger);
    }

    private void DeliverToObject(SceneObject obj, Collider other, bool trigger)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            deliveryOther = other;
            Scene.Invoke(c, trigger ? triggerHook : solidHook, trigger ? "trigger contact" : "solid contact");
        }
        deliveryOther = null;
    }

    private static int CompareEvents(ContactEvent x, ContactEvent y)
    {
        int c = x.A.Collider.Sequence.CompareTo(y.A.Collider.Sequence);
        if (c != 0) return c;
        c = x.B.Collider.Sequence.CompareTo(y.B.Collider.Sequence);
        if (c != 0) return c;
        c = x.A.Serial.CompareTo(y.A.Serial);
        if (c != 0) return c;
        c = x.B.Serial.CompareTo(y.B.Serial);
        return c != 0 ? c : x.Trigger.CompareTo(y.Trigger);
    }

    private bool AcceptPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ITaggedShape sa || proxyB is not ITaggedShape sb) return true;
        var a = sa.Tag;
        var b = sb.Tag;
        if (!a.Live || !b.Live) return false;
        if ((layerCollision[a.Layer] & (1u << b.Layer)) == 0) return false;
        if (SameGroup(a, b)) return false;
        if (a.Body is not null && b.Body is not null && unjoinedPairs.Count != 0 && unjoinedPairs.ContainsKey(PairKey(a.Body.Serial, b.Body.Serial))) return false;
        if (!a.IsTrigger && !b.IsTrigger) return true;
        if (a.Body is null && b.Body is null) return false;
        var shapeA = (RigidBodyShape)proxyA;
        var shapeB = (RigidBodyShape)proxyB;
        ref var da = ref shapeA.RigidBody.Data;
        ref var db = ref shapeB.RigidBody.Data;
        var pair = TriggerPair.Of(a, b);
        if (NarrowPhase.Overlap(shapeA, shapeB, da.Orientation, db.Orientation, da.Position, db.Position)) triggerPairs.Add(pair);
        else separatedPairs.Add(pair);
        // Triggers never make a solid contact.
        return false;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.AcceptPair(proxyA, proxyB);
    }

    private readonly struct TriggerPair : IEquatable<TriggerPair>
    {
        private TriggerPair(ShapeTag a, ShapeTag b)
        {
            A = a;
            B = b;
        }

        public ShapeTag A { get; }

        public ShapeTag B { get; }

        public static TriggerPair Of(ShapeTag a, ShapeTag b) => a.Serial < b.Serial ? new(a, b) : new(b, a);

        public bool Equals(TriggerPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is TriggerPair other && Equals(other);

        public override int GetHashCode() => (A.Serial * 486187739) ^ B.Serial;
    }

    private readonly struct ContactEvent
    {
        private ContactEvent(ShapeTag a, ShapeTag b, bool trigger)
        {
            A = a;
            B = b;
            Trigger = trigger;
        }

        public ShapeTag A { get; }

        public ShapeTag B { get; }

        public bool Trigger { get; }

        /// <summary>The pair with the collider that comes first in the scene as A.</summary>
        public static ContactEvent Of(ShapeTag a, ShapeTag b, bool trigger)
        {
            bool swap = a.Collider.Sequence > b.Collider.Sequence || (a.Collider.Sequence == b.Collider.Sequence && a.Serial > b.Serial);
            return swap ? new(b, a, trigger) : new(a, b, trigger);
        }
    }

    // ---- bodies ----------------------------------------------------------------------------

    internal void Register(Body b)
    {
        if (disposed || b.Rigid is not null) return;
        var rigid = world.CreateRigidBody();
        JitterReserve.Body(rigid, BodyContactCapacity);
        rigid.Tag = b;
        b.World = this;
        b.Rigid = rigid;
        b.Serial = ++bodySerial;
        var node = b.Node;
        b.SyncScale = node.LossyScale;
        b.ScaledCentre = b.CentreOfMass * b.SyncScale;
        var rot = node.Rotation;
        var pos = node.Position + Vector3.Transform(b.ScaledCentre, rot);
        b.SyncVersion = node.Version;
        b.Depth = DepthOf(node);
        b.TargetPosition = pos;
        b.TargetRotation = rot;
        b.AtTarget = false;
        rigid.Position = pos.ToJ();
        rigid.Orientation = rot.ToJ();
        rigid.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rigid.AffectedByGravity = b.AffectedByGravity;
        rigid.Friction = b.Friction;
        rigid.AllowedMotion = b.RotationLocked ? MotionAxes.Linear : MotionAxes.All;
        ApplyDamping(b);
        rigid.SetMassInertia(b.Mass);
        rigid.Velocity = b.StoredLinearVelocity.ToJ();
        if (!b.RotationLocked) rigid.AngularVelocity = b.StoredAngularVelocity.ToJ();
        rigid.BeginCollide += onBeginCollide;
        ResetHistory(b, pos, rot);
        bodies.Add(b);
        writeOrder.Add(b);
        orderDirty = true;
        MarkSubtree(b.Owner);
        MarkJointsOf(b);
    }

    internal void Unregister(Body b)
    {
        if (b.World != this || b.Rigid is null) return;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.First == b || j.Second == b)
            {
                Dissolve(j);
                jointsDirty = true;
            }
        }
        foreach (var c in b.Colliders)
        {
            if (c.Tag is not null) c.Tag.Live = false;
            c.Tag = null;
            c.Shape = null;
            c.Attached = null;
            if (c.World == this) MarkPending(c, force: true);
        }
        b.Colliders.Clear();
        b.KeepVelocities();
        var rigid = b.Rigid;
        rigid.BeginCollide -= onBeginCollide;
        b.Rigid = null;
        b.World = null;
        if (!disposed) world.Remove(rigid);
        bodies.Remove(b);
        writeOrder.Remove(b);
        dirty = true;
    }

    internal void BodyModeChanged(Body b)
    {
        var rigid = b.Rigid;
        if (rigid is null) return;
        rigid.MotionType = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyMass(b);
        var pos = rigid.Position.ToV();
        var rot = rigid.Orientation.ToQ();
        ResetHistory(b, pos, rot);
        b.TargetPosition = pos;
        b.TargetRotation = rot;
        b.AtTarget = false;
        // The node may be ahead of a body that was following it; the next push places the body there.
        b.SyncVersion = b.Node.Version - 1;
        rigid.SetActivationState(true);
    }

    internal void BodyLayoutChanged(Body b)
    {
        if (b.Rigid is null) return;
        b.SyncVersion = b.Node.Version - 1;
        b.ScaledCentre = b.CentreOfMass * b.Node.LossyScale;
        var rot = b.Node.Rotation;
        var pos = b.Node.Position + Vector3.Transform(b.ScaledCentre, rot);
        b.Rigid.Position = pos.ToJ();
        ResetHistory(b, pos, rot);
        foreach (var c in b.Colliders) MarkPending(c, force: true);
    }

    internal void ApplyDamping(Body b)
    {
        if (b.Rigid is null) return;
        float lin = 1f - MathF.Exp(-b.LinearDrag * stepLength);
        float ang = 1f - MathF.Exp(-b.AngularDrag * stepLength);
        b.Rigid.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyMass(Body b)
    {
        var rigid = b.Rigid;
        if (rigid is null) return;
        try
        {
            rigid.SetMassInertia(b.Mass);
        }
        catch (InvalidOperationException)
        {
            // Shapes too thin for an inertia tensor: fall back to a unit sphere's.
            var inertia = JSymmetricMatrix.Identity;
            inertia = JSymmetricMatrix.Multiply(inertia, 0.4f * b.Mass);
            rigid.SetMassInertia(inertia, b.Mass, false);
        }
    }

    private Body? FindBody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Body { Rigid: not null } b && b.World == this) return b;
            }
        }
        return null;
    }

    private void MarkSubtree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.World == this) MarkPending(c, force: false);
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) MarkSubtree(obj.Node.GetChild(i).Owner);
    }

    private void SortWriteOrder()
    {
        orderDirty = false;
        CollectionsMarshal.AsSpan(writeOrder).Sort(WriteOrder);
    }

    // ---- colliders -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (disposed || c.World == this) return;
        c.World = this;
        colliders.Add(c);
        MarkPending(c, force: true);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        colliders.Remove(c);
        c.World = null;
        c.Pending = false;
    }

    internal void ColliderChanged(Collider c) => MarkPending(c, force: true);

    internal void LayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.World == this) MarkPending(c, force: true);
        }
    }

    private void MarkPending(Collider c, bool force)
    {
        if (force) c.ForceRebuild = true;
        dirty = true;
        if (c.Pending) return;
        c.Pending = true;
        pending.Add(c);
    }

    /// <summary>Builds what waits: shapes of new or changed colliders, joints whose bodies are there.</summary>
    internal void Flush()
    {
        if (!dirty || disposed) return;
        dirty = false;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (!c.Pending) continue;
            c.Pending = false;
            bool force = c.ForceRebuild;
            c.ForceRebuild = false;
            if (c.World != this) continue;
            var body = FindBody(c.Owner);
            if (!force && c.Shape is not null && body == c.Attached) continue;
            Detach(c);
            Attach(c, body);
        }
        pending.Clear();
        if (jointsDirty) FormJoints();
        if (orderDirty) SortWriteOrder();
    }

    private void Attach(Collider c, Body? body)
    {
        var node = c.Node;
        var scale = node.LossyScale;
        c.SyncScale = scale;
        c.SyncVersion = node.Version;
        var tag = NewTag(c, body);
        tag.Group = GroupOf(c.Owner);
        tag.PairGroup = tag.Group?.Leader;
        // A collider that only changed a flag (a part turning solid, a body coming to rest) keeps its shape.
        RigidBodyShape shape;
        // A shape made ahead takes a fresh id, so that contacts order it as the new shape it stands for.
        if (c.SpareShape is { RigidBody: null } spare && (c.SpareScale == scale || c.Resize(spare, scale))
            && (!c.SpareMadeAhead || JitterReserve.Renumber(spare)))
        {
            shape = spare;
            ((ITaggedShape)shape).Tag = tag;
        }
        else
        {
            shape = c.CreateShape(scale, tag);
        }
        c.SpareShape = shape;
        c.SpareScale = scale;
        c.SpareMadeAhead = false;
        if (body is null)
        {
            var rigid = world.CreateRigidBody();
            JitterReserve.StaticBody(rigid, StaticContactCapacity);
            rigid.Tag = c;
            rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rigid.MotionType = MotionType.Static;
            rigid.Friction = DefaultFriction;
            c.StaticBody = rigid;
            PlaceStatic(c, rigid);
        }
        else
        {
            RelativePlacement(c, body, out var t, out var r);
            c.RelativePosition = t;
            c.RelativeRotation = r;
            if (t.LengthSquared() > 1e-12f || MathF.Abs(r.W) < 1f - 1e-7f)
            {
                bool placed = c.SpareWrapperPosition == t && c.SpareWrapperRotation == r;
                // A limb's placement on its body drifts by rounding as the limb is posed: a wrapper
                // placed elsewhere is moved, with a new id as a new wrapper would have.
                if (c.SpareWrapper is { RigidBody: null } wrapper && c.SpareWrapped == shape && (placed || JitterReserve.Renumber(wrapper)))
                {
                    wrapper.Tag = tag;
                    if (!placed)
                    {
                        wrapper.Translation = t.ToJ();
                        wrapper.Transformation = JitterMath.ToMatrix(r);
                        c.SpareWrapperPosition = t;
                        c.SpareWrapperRotation = r;
                    }
                }
                else
                {
                    wrapper = new TaggedTransformedShape(shape, t.ToJ(), JitterMath.ToMatrix(r), tag);
                    c.SpareWrapper = wrapper;
                    c.SpareWrapped = shape;
                    c.SpareWrapperPosition = t;
                    c.SpareWrapperRotation = r;
                }
                shape = wrapper;
            }
            body.Rigid!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Colliders.Add(c);
            ApplyMass(body);
            c.Attached = body;
        }
        c.Shape = shape;
        c.Tag = tag;
    }

    private void Detach(Collider c)
    {
        if (c.Tag is not null) Retire(c.Tag);
        var body = c.Attached;
        if (body?.Rigid is not null && c.Shape is not null)
        {
            body.Rigid.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            body.Colliders.Remove(c);
            ApplyMass(body);
        }
        if (c.StaticBody is not null && !disposed) world.Remove(c.StaticBody);
        c.StaticBody = null;
        c.Attached = null;
        c.Shape = null;
        c.Tag = null;
    }

    /// <summary>
    /// A tag for a collider's new shape: a retired one that no pair can name any more; else, for a collider
    /// that had a shape before (a change in play), one from the stock; else a new one. A level's own
    /// colliders, made while it loads, leave the stock to play.
    /// </summary>
    private ShapeTag NewTag(Collider c, Body? body)
    {
        if (retiredTags.Count > 0 && retiredTags.Peek().Step + 2 <= completedSteps)
        {
            return retiredTags.Dequeue().Tag.Begin(c, body, c.Owner.Layer, c.IsTrigger, ++shapeSerial);
        }
        if (c.SpareShape is not null && spareTags.TryPop(out var spare))
        {
            return spare.Begin(c, body, c.Owner.Layer, c.IsTrigger, ++shapeSerial);
        }
        return new ShapeTag(c, body, c.Owner.Layer, c.IsTrigger, ++shapeSerial);
    }

    /// <summary>
    /// Ends a tag's contacts. The pair sets still name it until the end of the next step's trigger
    /// bookkeeping, so it is given out again only after that.
    /// </summary>
    private void Retire(ShapeTag tag)
    {
        if (!tag.Live) return;
        tag.Live = false;
        retiredTags.Enqueue((tag, completedSteps));
    }

    private static void PlaceStatic(Collider c, RigidBody rigid)
    {
        var node = c.Node;
        var pos = node.TransformPoint(c.Center).ToJ();
        if (rigid.Position != pos) rigid.Position = pos;
        // Each placement puts the shape through the broad phase again; a sphere spinning in place need not be.
        if (!c.ShapeTurns) return;
        var rot = (node.Rotation * c.AxisRotation).ToJ();
        if (rigid.Orientation != rot) rigid.Orientation = rot;
    }

    /// <summary>The collider's shape frame relative to its body's centre of mass and rotation, from the nodes.</summary>
    private static void RelativePlacement(Collider c, Body body, out Vector3 position, out Quaternion rotation)
    {
        var bodyNode = body.Node;
        var bodyRot = bodyNode.Rotation;
        var inverse = Quaternion.Conjugate(bodyRot);
        var centre = bodyNode.Position + Vector3.Transform(body.ScaledCentre, bodyRot);
        var node = c.Node;
        position = Vector3.Transform(node.TransformPoint(c.Center) - centre, inverse);
        rotation = Quaternion.Normalize(inverse * node.Rotation * c.AxisRotation);
    }

    // ---- joints ----------------------------------------------------------------------------

    internal void Register(BallSocketJoint j)
    {
        if (disposed || j.World == this) return;
        j.World = this;
        joints.Add(j);
        jointsDirty = dirty = true;
    }

    internal void Unregister(BallSocketJoint j)
    {
        if (j.World != this) return;
        Dissolve(j);
        joints.Remove(j);
        j.World = null;
    }

    internal void JointChanged(BallSocketJoint j)
    {
        Dissolve(j);
        jointsDirty = dirty = true;
    }

    private void MarkJointsOf(Body b)
    {
        if (joints.Count == 0) return;
        jointsDirty = dirty = true;
    }

    private void FormJoints()
    {
        jointsDirty = false;
        foreach (var j in joints)
        {
            if (j.Socket is not null) continue;
            var first = j.Owner.Get<Body>();
            var second = j.ConnectedBody;
            if (first is null && !j.MissingBodyReported)
            {
                j.MissingBodyReported = true;
                Scene.Runtime.Log.Warning($"The BallSocketJoint on \"{j.Owner.Name}\" joins nothing: add a Body to that object.");
            }
            if (first?.Rigid is null || first.World != this) continue;
            if (second is not null && (second.Rigid is null || second.World != this)) continue;
            if (second == first) continue;
            var r1 = first.Rigid;
            var r2 = second?.Rigid ?? world.NullBody;
            var node = j.Node;
            var anchor = node.TransformPoint(SafeVector(j.Anchor, Vector3.Zero));
            var axis = MathX.NormalizeSafe(node.TransformDirection(SafeVector(j.TwistAxis, Vector3.UnitY)));
            if (axis == Vector3.Zero) axis = Vector3.UnitY;
            float swing = float.IsFinite(j.SwingLimit) ? Math.Clamp(j.SwingLimit, 0.5f, 179.5f) : 45f;
            float twistMin = float.IsFinite(j.TwistMin) ? Math.Clamp(j.TwistMin, -179f, 179f) : 0f;
            float twistMax = float.IsFinite(j.TwistMax) ? Math.Clamp(j.TwistMax, -179f, 179f) : 0f;

            var socket = world.CreateConstraint<BallSocket>(r1, r2);
            socket.Initialize(anchor.ToJ());
            var cone = world.CreateConstraint<ConeLimit>(r1, r2);
            cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, swing));
            var twist = world.CreateConstraint<TwistAngle>(r1, r2);
            twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(twistMin, twistMax));
            j.Socket = socket;
            j.Cone = cone;
            j.Twist = twist;
            j.First = first;
            j.Second = second;
            if (second is not null && !j.CollideConnected)
            {
                long key = PairKey(first.Serial, second.Serial);
                unjoinedPairs[key] = unjoinedPairs.GetValueOrDefault(key) + 1;
                j.PairRegistered = true;
                RemoveContactsBetween(r1, r2);
            }
        }
    }

    private void Dissolve(BallSocketJoint j)
    {
        if (j.Socket is null) return;
        if (!disposed)
        {
            if (j.Socket.IsValid) world.Remove(j.Socket);
            if (j.Cone is { IsValid: true }) world.Remove(j.Cone);
            if (j.Twist is { IsValid: true }) world.Remove(j.Twist);
        }
        if (j.PairRegistered && j.First is not null && j.Second is not null)
        {
            long key = PairKey(j.First.Serial, j.Second.Serial);
            int count = unjoinedPairs.GetValueOrDefault(key) - 1;
            if (count > 0) unjoinedPairs[key] = count;
            else unjoinedPairs.Remove(key);
        }
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.First = null;
        j.Second = null;
        j.PairRegistered = false;
    }

    private void RemoveContactsBetween(RigidBody a, RigidBody b)
    {
        arbiterScratch.Clear();
        foreach (var arbiter in a.Contacts)
        {
            if (arbiter.Body1 == b || arbiter.Body2 == b) arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in arbiterScratch) world.Remove(arbiter);
        arbiterScratch.Clear();
    }

    private static Vector3 SafeVector(Vector3 v, Vector3 fallback) => JitterMath.IsFinite(v) ? v : fallback;

    // ---- lifetime --------------------------------------------------------------------------

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in colliders)
        {
            c.World = null;
            c.Attached = null;
            c.StaticBody = null;
            c.Shape = null;
            if (c.Tag is not null) c.Tag.Live = false;
            c.Tag = null;
        }
        foreach (var b in bodies)
        {
            b.KeepVelocities();
            b.World = null;
            b.Rigid = null;
            b.Colliders.Clear();
        }
        foreach (var j in joints)
        {
            j.World = null;
            j.Socket = null;
            j.Cone = null;
            j.Twist = null;
        }
        colliders.Clear();
        bodies.Clear();
        writeOrder.Clear();
        joints.Clear();
        pending.Clear();
        events.Clear();
        world.Dispose();
    }
}
