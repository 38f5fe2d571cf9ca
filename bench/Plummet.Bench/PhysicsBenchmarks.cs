/*
 * Measures what the engine's physics layer adds to the Jitter2 library, for a whole fixed step and
 * for single queries. PhysicsBenchScene builds the world and runs 200 steps in its constructor, so
 * each benchmark starts from a world already in motion. The step benchmarks drive that scene on
 * from one invocation to the next, through Step or RawStep, while the query benchmarks ask about a
 * world they do not step. In each pair the raw Jitter call is the baseline, and both sides must
 * keep the same shapes, distances and layer filter for the ratio to mean anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Plummet.Engine;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Bench;

/// <summary>
/// A level-sized physics scene: 300 static building boxes, 30 kinematic trigger bodies circling
/// through the street, and a diver of 12 kinematic capsule limbs flying along it.
/// </summary>
internal sealed class PhysicsBenchScene
{
    /// <summary>
    /// Each kind of object has a layer of its own, so a mask of BuildingLayer alone leaves coins
    /// and limbs out of a query. RawAccepts shifts 1 by the layer, so the numbers must stay within
    /// 0 to 31.
    /// </summary>
    public const int BuildingLayer = 8;
    public const int TriggerLayer = 9;
    public const int DiverLayer = 10;

    /// <summary>
    /// An entry's index is the i that MoverPosition takes, so the order of adding decides which
    /// circle a coin follows.
    /// </summary>
    private readonly List<SceneObject> movers = [];
    private readonly List<Body> limbs = [];
    private readonly List<Collider> limbColliders = [];
    /// <summary>
    /// Shared by Step and RawStep: the diver's direction and the coins' angles are worked out from
    /// this count alone, so the driven motion repeats from run to run.
    /// </summary>
    private int step;

    public PhysicsBenchScene()
    {
        Runtime = new Runtime();
        Scene = new Scene("Bench", Runtime);
        Runtime.Scenes.Show(Scene);
        // Ten columns 10 m apart in thirty rows 30 m apart. The boxes are 6 m wide, so those
        // centred at x = -5 and x = 5 leave a street from x = -2 to x = 2, and they stand from y =
        // 0 to y = 40.
        for (int i = 0; i < 300; i++)
        {
            var building = Scene.CreateObject($"building{i}");
            building.Layer = BuildingLayer;
            building.Node.LocalPosition = new Vector3(-45 + 10 * (i % 10), 20, 30 * (i / 10));
            building.Add<BoxCollider>().Size = new Vector3(6, 40, 6);
        }
        for (int i = 0; i < 30; i++)
        {
            var mover = Scene.CreateObject($"coin{i}");
            mover.Layer = TriggerLayer;
            mover.Node.LocalPosition = MoverPosition(i, 0);
            var body = mover.Add<Body>();
            body.Kinematic = true;
            var sphere = mover.Add<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;
            movers.Add(mover);
        }
        Diver = Scene.CreateObject("diver");
        Diver.Layer = DiverLayer;
        Diver.Node.LocalPosition = new Vector3(0, 30, 100);
        Root = Diver.Add<Body>();
        Root.AffectedByGravity = false;
        Root.LinearDrag = 0f;
        BuildLimbs();
        // Has to be set before the loop below, because Step goes through World.
        World = Scene.Physics;
        // Past the first steps, which size the world's pools.
        for (int i = 0; i < 200; i++) Step();
    }

    public Runtime Runtime { get; }

    public Scene Scene { get; }

    public PhysicsWorld World { get; }

    public SceneObject Diver { get; }

    public Body Root { get; }

    /// <summary>One fixed step as the frame loop runs it: the game moves what it drives, then the world steps.</summary>
    public void Step()
    {
        step++;
        // The direction flips every 250 steps, which is 5 s or 50 m, so the diver shuttles between
        // about z = 100 and z = 150 and stays among the buildings however many invocations are
        // run.
        Root.LinearVelocity = new Vector3(0, 0, (step / 250) % 2 == 0 ? 10f : -10f);
        for (int i = 0; i < movers.Count; i++) movers[i].Node.Position = MoverPosition(i, step);
        World.Step(0.02f);
    }

    /// <summary>
    /// The same motion set straight on the Jitter bodies, then Jitter's own step: no node sync, no
    /// contact delivery. The limbs are left to ride on their last velocities.
    /// </summary>
    public void RawStep()
    {
        step++;
        var jitter = World.Jitter;
        // Crash makes the root kinematic, and its velocity is then left alone here.
        if (Root.Rigid!.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            Root.Rigid.Velocity = new JVector(0, 0, (step / 250) % 2 == 0 ? 10f : -10f);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            // The derivative of MoverPosition: one radian a second round a circle of 8 m.
            float a = i * 0.7f + step * 0.02f;
            movers[i].Get<Body>()!.Rigid!.Velocity = new JVector(-8f * MathF.Sin(a), 0, 8f * MathF.Cos(a));
        }
        jitter.Step(0.02f, false);
    }

    /// <summary>The limbs fall as a ragdoll, onto a roof put under the diver.</summary>
    public void Crash()
    {
        // The roof is 2 m thick and centred 3 m below the root, so its top is 2 m down. In the
        // built pose the feet reach about 1.01 m down (0.05 + 0.42 + 0.54), which leaves a fall of
        // roughly 1 m.
        var roof = Scene.CreateObject("roof");
        roof.Layer = BuildingLayer;
        roof.Node.LocalPosition = Root.Node.Position + new Vector3(0, -3, 0);
        roof.Add<BoxCollider>().Size = new Vector3(30, 2, 30);
        Root.Kinematic = true;
        foreach (var limb in limbs)
        {
            limb.Kinematic = false;
            limb.AffectedByGravity = true;
        }
        // Trigger shapes only report overlaps, so the limbs have to become solid to land on the
        // roof.
        foreach (var c in limbColliders) c.IsTrigger = false;
    }

    /// <summary>
    /// A circle of 8 m radius in the horizontal plane, with 0.02 radians added per step.
    /// Neighbouring coins start 0.7 radians and 10 m apart, at heights of 10, 14, 18, 22 or 26 m.
    /// RawStep holds the derivative of this formula, so the two must change together.
    /// </summary>
    private static Vector3 MoverPosition(int i, int step)
    {
        float a = i * 0.7f + step * 0.02f;
        return new Vector3(8f * MathF.Cos(a), 10f + (i % 5) * 4f, 100f + 10f * i + 8f * MathF.Sin(a));
    }

    /// <summary>
    /// Builds the limbs in table order. Parent is an index into the same table and must point to an
    /// earlier row, because the parent object is looked up while the list is still growing; -1
    /// hangs the limb on the diver itself. At is measured from the parent limb.
    /// </summary>
    private void BuildLimbs()
    {
        (string Name, int Parent, Vector3 At, Vector3 Along, float Length, float Radius)[] parts =
        [
            ("pelvis", -1, Vector3.Zero, Vector3.UnitY, 0.15f, 0.14f),
            ("spine", 0, new Vector3(0, 0.17f, 0), Vector3.UnitY, 0.2f, 0.13f),
            ("chest", 1, new Vector3(0, 0.22f, 0), Vector3.UnitY, 0.25f, 0.15f),
            ("head", 2, new Vector3(0, 0.3f, 0), Vector3.UnitY, 0.2f, 0.11f),
            ("upperArm.L", 2, new Vector3(-0.2f, 0.22f, 0), -Vector3.UnitX, 0.3f, 0.06f),
            ("lowerArm.L", 4, new Vector3(-0.32f, 0, 0), -Vector3.UnitX, 0.3f, 0.05f),
            ("upperArm.R", 2, new Vector3(0.2f, 0.22f, 0), Vector3.UnitX, 0.3f, 0.06f),
            ("lowerArm.R", 6, new Vector3(0.32f, 0, 0), Vector3.UnitX, 0.3f, 0.05f),
            ("thigh.L", 0, new Vector3(-0.1f, -0.05f, 0), -Vector3.UnitY, 0.4f, 0.08f),
            ("shin.L", 8, new Vector3(0, -0.42f, 0), -Vector3.UnitY, 0.4f, 0.07f),
            ("thigh.R", 0, new Vector3(0.1f, -0.05f, 0), -Vector3.UnitY, 0.4f, 0.08f),
            ("shin.R", 10, new Vector3(0, -0.42f, 0), -Vector3.UnitY, 0.4f, 0.07f),
        ];
        var objects = new List<SceneObject>();
        foreach (var (name, parent, at, along, length, radius) in parts)
        {
            var limb = Scene.CreateObject(name, parent < 0 ? Diver.Node : objects[parent].Node);
            limb.Layer = DiverLayer;
            limb.Node.LocalPosition = at;
            var body = limb.Add<Body>();
            body.Kinematic = true;
            body.AffectedByGravity = false;
            body.Interpolated = true;
            var capsule = limb.Add<CapsuleCollider>();
            // Only the axis is chosen here, X or else Y; the sign of along goes into Center below.
            // A limb along Z would be given a Y capsule.
            capsule.Direction = MathF.Abs(along.X) > 0.5f ? CapsuleDirection.X : CapsuleDirection.Y;
            capsule.Radius = radius;
            // The height includes both round ends, and the centre lies half of it along the limb,
            // so the capsule starts at the limb's origin. For upperArm.L that is 0.3 + 2 * 0.06 =
            // 0.42 high, centred 0.21 out.
            capsule.Height = length + 2f * radius;
            capsule.Center = along * (length * 0.5f + radius);
            capsule.IsTrigger = true;
            // The pelvis has no parent limb and so no joint, which leaves 11 joints for 12 limbs.
            if (parent >= 0)
            {
                var joint = limb.Add<BallSocketJoint>();
                joint.ConnectedBody = objects[parent].Get<Body>();
                joint.TwistAxis = along;
                joint.SwingLimit = 70f;
            }
            objects.Add(limb);
            limbs.Add(body);
            limbColliders.Add(capsule);
        }
    }
}

/// <summary>Cost of one world step with the diver in flight and, after a crash, as a ragdoll on a roof.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private PhysicsBenchScene scene = null!;

    [Params(false, true)]
    public bool Crashed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsBenchScene();
        if (!Crashed) return;
        scene.Crash();
        // Two seconds of simulated time for the limbs to drop onto the roof before anything is
        // measured.
        for (int i = 0; i < 100; i++) scene.Step();
    }

    [Benchmark]
    public void WorldStep() => scene.Step();

    /// <summary>Jitter's own step of the same world and motion, without the node sync and contact delivery around it.</summary>
    [Benchmark(Baseline = true)]
    public void JitterStepOnly() => scene.RawStep();
}

/// <summary>
/// Each query of <see cref="PhysicsWorld"/> next to the raw Jitter2 call it wraps, with the same
/// layer filter; the ratio is the wrapper's cost.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsQueryBenchmarks
{
    private static readonly LayerMask Buildings = LayerMask.FromLayers(PhysicsBenchScene.BuildingLayer);
    /// <summary>
    /// The middle of the street, level with the centres of the row at z = 300; the nearest walls
    /// are 2 m away on either side.
    /// </summary>
    private static readonly Vector3 Street = new(0, 20, 300);

    private readonly List<Collider> results = new(64);
    private readonly List<IDynamicTreeProxy> rawResults = new(64);
    private PhysicsBenchScene scene = null!;
    private PhysicsWorld world = null!;
    private DynamicTree tree = null!;
    private int rawMask;
    /// <summary>
    /// The filters are kept as delegates built once in Setup, so the raw calls do not allocate one
    /// per query and distort the memory column. Jitter has a separate delegate type for each kind
    /// of query, hence three fields for the one RawAccepts.
    /// </summary>
    private DynamicTree.RayCastFilterPre rawRayPre = null!;
    private DynamicTree.SweepCastFilterPre rawSweepPre = null!;
    private DynamicTree.FindNearestFilterPre rawNearestPre = null!;
    private DynamicTree.SweepCastFilterPost rawSweepCollect = null!;
    private DynamicTree.FindNearestFilterPost rawNearestCollect = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsBenchScene();
        world = scene.World;
        tree = world.Jitter.DynamicTree;
        rawMask = Buildings.Value;
        rawRayPre = RawAccepts;
        rawSweepPre = RawAccepts;
        rawNearestPre = RawAccepts;
        // Returning false rejects the hit after noting it, so the search never settles on a
        // nearest one and goes on to the other candidates. That turns a nearest-hit query into one
        // that collects them all, and the count is read from rawResults, not from the call's
        // result.
        rawSweepCollect = r =>
        {
            rawResults.Add(r.Entity!);
            return false;
        };
        rawNearestCollect = r =>
        {
            rawResults.Add(r.Entity!);
            return false;
        };
        // Stops the run if the scene or the mask is wrong: the wall at x = 2 is well within the 5
        // m ray.
        if (!world.RayCast(Street, Vector3.UnitX, 5f, Buildings, out _)) throw new InvalidOperationException("the ray should hit a building");
    }

    // The raw filter does what the wrapper's does: a layer test on the shape's tag.
    private bool RawAccepts(IDynamicTreeProxy proxy) => proxy is ITaggedShape s && (rawMask & (1 << s.Tag.Layer)) != 0 && !s.Tag.IsTrigger;

    [Benchmark(Baseline = true), BenchmarkCategory("Ray")]
    public bool RawRayCast() => tree.RayCast(Street.ToJ(), JVector.UnitX, 5f, rawRayPre, null, out _, out _, out _);

    [Benchmark, BenchmarkCategory("Ray")]
    public bool RayCast() => world.RayCast(Street, Vector3.UnitX, 5f, Buildings, out _, TriggerHits.Ignore);

    /// <summary>
    /// The sphere is centred on the top edge of the building at x = 5, whose near wall is at x = 2
    /// and whose top is at y = 40.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("SphereCast")]
    public bool RawSphereCast() => tree.SweepCastSphere(2f, new JVector(2f, 40f, 300f), -JVector.UnitY, 2f, rawSweepPre, null, out _, out _, out _, out _, out _);

    [Benchmark, BenchmarkCategory("SphereCast")]
    public bool SphereCast() => world.SphereCast(new Vector3(2f, 40f, 300f), 2f, -Vector3.UnitY, 2f, Buildings, out _, TriggerHits.Ignore);

    [Benchmark(Baseline = true), BenchmarkCategory("CapsuleSweep")]
    public int RawCapsuleSweep()
    {
        rawResults.Clear();
        // Jitter's capsule stands along Y, so it is turned onto Z. Its centre at z = 250 and half
        // length of 50 match the end points z = 200 and z = 300 given to the wrapper. The swept
        // volume reaches the rows from z = 210 to z = 390 on both sides, 14 buildings.
        var orientation = JQuaternion.CreateFromToRotation(JVector.UnitY, JVector.UnitZ);
        tree.SweepCastCapsule(5f, 50f, orientation, new JVector(0, 20, 250), JVector.UnitZ, 100f, rawSweepPre, rawSweepCollect, out _, out _, out _, out _, out _);
        return rawResults.Count;
    }

    [Benchmark, BenchmarkCategory("CapsuleSweep")]
    public int CapsuleSweep() =>
        world.CapsuleSweep(new Vector3(0, 20, 300), new Vector3(0, 20, 200), 5f, Vector3.UnitZ, 100f, Buildings, results, TriggerHits.Ignore);

    [Benchmark(Baseline = true), BenchmarkCategory("SphereOverlap")]
    public int RawSphereOverlap()
    {
        rawResults.Clear();
        // A maximum distance of 0 keeps only shapes that the sphere overlaps. With a radius of 20
        // m those are four buildings of the row at z = 300, at x = -15, -5, 5 and 15.
        tree.FindNearestSphere(20f, Street.ToJ(), 0f, rawNearestPre, rawNearestCollect, out _, out _, out _, out _, out _);
        return rawResults.Count;
    }

    [Benchmark, BenchmarkCategory("SphereOverlap")]
    public int SphereOverlap() => world.SphereOverlap(Street, 20f, Buildings, results, TriggerHits.Ignore);

    /// <summary>
    /// The case of a miss: the sphere reaches 1.5 m to each side and the walls are 2 m away, so no
    /// building is found.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("SphereCheck")]
    public bool RawSphereCheck() => tree.FindNearestSphere(1.5f, new JVector(0, 20, 297), 0f, rawNearestPre, null, out _, out _, out _, out _, out _);

    [Benchmark, BenchmarkCategory("SphereCheck")]
    public bool SphereCheck() => world.SphereCheck(new Vector3(0, 20, 297), 1.5f, Buildings, TriggerHits.Ignore);
}
