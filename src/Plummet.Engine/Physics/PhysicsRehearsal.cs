using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Physics;

/// <summary>
/// Runs a small scene of its own through what a level's first frames ask of the physics: static
/// colliders of every kind, moving and kinematic bodies with offset parts, triggers and solid
/// contacts, a joint inside a collision group, every query, changes of mode, and the removals of an
/// unload. Most of that code is generic over value types (Jitter's queries and solver, the contact
/// and trigger sets), which compiling methods ahead of use cannot reach; run once, it is compiled
/// before a level's first step needs it. Any thread: the scene, its runtime and its log are this call's alone.
/// </summary>
public static class PhysicsRehearsal
{
    private const int Frames = 40;

    /// <summary>Runs the rehearsal; the errors its scene reported, which reach no other log (none, unless the physics is broken).</summary>
    public static IReadOnlyList<string> Run()
    {
        var host = new HeadlessHost(frameTime: GameClock.PhysicsStep);
        var capture = host.Runtime.Log.Capture();
        var scenes = host.Runtime.Scenes;
        scenes.Registry.Register("physics rehearsal", Build);
        scenes.Registry.Register("physics rehearsal over", static _ => { });
        if (!scenes.LoadNow("physics rehearsal")) return [.. capture.Errors];
        var scene = scenes.Current!;
        var physics = scene.Physics;
        var mover = scene.FindObject("mover")!;
        var limb = scene.FindObject("limb")!.Get<Body>()!;
        var hits = new List<Collider>();
        var all = LayerMask.All;
        for (int frame = 0; frame < Frames; frame++)
        {
            host.RunFrame();
            mover.Node.Position = new Vector3(frame * 0.1f, 1.5f, 0f);
            physics.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, all, out _);
            physics.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, -Vector3.UnitY, 10f, all, out _, TriggerHits.Ignore);
            physics.CapsuleSweep(new Vector3(-1f, 3f, 0f), new Vector3(1f, 3f, 0f), 0.3f, -Vector3.UnitY, 5f, all, hits);
            physics.SphereOverlap(new Vector3(0f, 1f, 0f), 2f, all, hits);
            physics.SphereCheck(new Vector3(0f, 1f, 0f), 2f, all);
            // A figure's limbs going limp and back, as a crash and a catch make them.
            if (frame == Frames / 2) SetLimp(limb, true);
            if (frame == Frames * 3 / 4) SetLimp(limb, false);
        }
        scene.Destroy(mover);
        host.RunFrame();
        scenes.LoadNow("physics rehearsal over");
        return [.. capture.Errors];
    }

    private static void SetLimp(Body body, bool limp)
    {
        body.Kinematic = !limp;
        body.AffectedByGravity = limp;
        foreach (var c in body.Owner.Components) if (c is Collider collider) collider.IsTrigger = !limp;
    }

    private static void Build(Scene scene)
    {
        var ground = scene.CreateObject("ground");
        ground.Node.LocalPosition = new Vector3(0f, -0.5f, 0f);
        ground.Add<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var post = scene.CreateObject("post");
        post.Node.LocalPosition = new Vector3(3f, 1f, 0f);
        post.Add<CapsuleCollider>();
        post.Add<SphereCollider>().Center = Vector3.UnitY;
        var ball = scene.CreateObject("ball trigger");
        ball.Node.LocalPosition = new Vector3(0.5f, 1.5f, 0f);
        ball.Add<SphereCollider>().IsTrigger = true;
        var gate = scene.CreateObject("box trigger");
        gate.Node.LocalPosition = new Vector3(2f, 1.5f, 0f);
        gate.Add<BoxCollider>().IsTrigger = true;

        // A falling body of three parts, one turned and one off its centre.
        var faller = scene.CreateObject("faller");
        faller.Node.LocalPosition = new Vector3(0f, 3f, 0.5f);
        var fallerBody = faller.Add<Body>();
        fallerBody.Interpolated = true;
        faller.Add<BoxCollider>();
        faller.Add<Listener>();
        var arm = scene.CreateObject("arm", faller.Node);
        arm.Node.LocalPosition = new Vector3(0.6f, 0f, 0f);
        arm.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.6f, 0f);
        arm.Add<CapsuleCollider>().Radius = 0.2f;
        arm.Add<SphereCollider>().Center = new Vector3(0f, 0.4f, 0f);

        // A kinematic trigger moved by hand through the ball trigger, as an animated figure's limbs are.
        var mover = scene.CreateObject("mover");
        mover.Add<Body>().Kinematic = true;
        mover.Add<CapsuleCollider>().IsTrigger = true;
        mover.Add<Listener>();

        // Two limbs of one figure: jointed, in one collision group, one of them kinematic until it goes limp.
        var torso = scene.CreateObject("torso");
        torso.Node.LocalPosition = new Vector3(-2f, 2f, 0f);
        var torsoBody = torso.Add<Body>();
        torso.Add<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.2f);
        var group = torso.Add<CollisionGroup>();
        var limb = scene.CreateObject("limb");
        limb.Node.LocalPosition = new Vector3(-2f, 1.4f, 0f);
        var limbBody = limb.Add<Body>();
        limbBody.Kinematic = true;
        limbBody.AffectedByGravity = false;
        limb.Add<CapsuleCollider>().IsTrigger = true;
        limb.Add<CollisionGroup>().Join(group);
        var joint = limb.Add<BallSocketJoint>();
        joint.ConnectedBody = torsoBody;
        joint.Anchor = new Vector3(0f, 0.3f, 0f);
        joint.SwingLimit = 45f;
    }

    /// <summary>Takes the contacts' hooks, so that their delivery runs too.</summary>
    private sealed class Listener : Component
    {
        public int Contacts;

        protected internal override void OnTriggerContact(Collider other) => Contacts++;

        protected internal override void OnSolidContact(Collider other) => Contacts++;
    }
}
