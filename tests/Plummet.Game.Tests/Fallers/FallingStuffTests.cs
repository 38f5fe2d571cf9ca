/*
 * Checks falling people and props: which catch counts, how a person approaches and then follows a
 * target, and what a crash or an attachment changes. Person wires one up by hand in a BareScene;
 * the tests then go Live, call Initialize and only after that catch, move or attach it. The follow
 * step is driven from outside, by Follower in each late frame or by a direct call. Its two phases
 * are split by pointReached, which some tests set themselves to skip the approach. The goal's
 * offset depends on the player's parachute, so that test uses a whole level.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Effects;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Player;
using Plummet.Game.Tests.Player;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Fallers;

public class FallingStuffTests
{
    /// <summary>Calls the person's follow step once per late frame step and records where it put the person.</summary>
    private sealed class Follower : Component
    {
        public FallingStuff? Person;
        public readonly List<(Vector3 Position, bool Reached)> Steps = [];

        protected override void OnLateFrame()
        {
            Person!.CallPersonalUpdate();
            // Recording straight after the call pairs the position with the flag exactly as that
            // one step left them.
            Steps.Add((Person.Node.Position, Person.pointReached));
        }
    }

    /// <summary>
    /// Builds a person with the spine, feet and hands wired before the scene goes live. With
    /// withBody it also gets a main body, a second body on an arm and a ribbon trail, so a test can
    /// tell the main body from the remaining ones.
    /// </summary>
    private static FallingStuff Person(BareScene s, Vector3 at, bool withBody = false)
    {
        var o = s.Object("person");
        o.Node.Position = at;
        var stuff = o.Add<FallingStuff>();
        stuff.fallType = FallingThings.NPC;
        stuff.midSpine = s.Object("midSpine", o).Node;
        stuff.leftFoot = s.Object("leftFoot", o).Node;
        stuff.rightFoot = s.Object("rightFoot", o).Node;
        stuff.leftFoot.LocalPosition = new Vector3(-0.2f, -1f, 0f);
        stuff.rightFoot.LocalPosition = new Vector3(0.2f, -1f, 0f);
        var hands = s.Object("hands", o);
        var rig = hands.Add<HandRig>();
        stuff.iKController = hands.Add<AttachHandsIKController>();
        stuff.iKController.rig = rig;
        if (withBody)
        {
            var body = o.Add<Body>();
            // Gravity is off on both bodies so that the person is still at its starting place when
            // frames have run.
            body.AffectedByGravity = false;
            o.Add<SphereCollider>();
            var arm = s.Object("arm", o);
            arm.Add<Body>().AffectedByGravity = false;
            arm.Add<SphereCollider>();
            s.Object("trail", o).Add<RibbonTrail>();
        }
        return stuff;
    }

    [Theory]
    [InlineData(FallingThings.Prop)]
    [InlineData(FallingThings.NPC)]
    public void Only_the_first_catch_of_a_person_counts_and_a_prop_is_never_caught(FallingThings kind)
    {
        var s = new BareScene();
        var stuff = Person(s, Vector3.Zero);
        stuff.fallType = kind;
        s.Live();
        stuff.Initialize(Vector3.Zero);

        stuff.CatchNPC(true);
        // The second call passes the opposite flag: aSpecialHuman staying true for a person shows
        // that this call changed nothing. For a prop neither call sets a flag.
        stuff.CatchNPC(false);

        Assert.Equal(kind == FallingThings.NPC, stuff.catchAttempted);
        Assert.Equal(kind == FallingThings.NPC, stuff.aSpecialHuman);
        // A catch alone does not set humanCaught; AttachmentSuccessfull does that later.
        Assert.False(stuff.humanCaught);
    }

    /// <summary>
    /// The person and a PlayerController share one object. The catch has to switch the controller
    /// off and make the body kinematic and weightless, or steering and physics would go on moving
    /// the person against its follow step.
    /// </summary>
    [Fact]
    public void A_person_caught_on_a_diver_stops_that_diver_for_good()
    {
        var s = new BareScene();
        var stuff = Person(s, Vector3.Zero);
        var body = stuff.Owner.Add<Body>();
        var diver = stuff.Owner.Add<PlayerController>();
        diver.myBody = body;
        s.Live();
        stuff.Initialize(Vector3.Zero);

        stuff.CatchNPC(false);

        Assert.True(diver.disconnected);
        Assert.False(diver.Enabled);
        Assert.True(body.Kinematic);
        Assert.False(body.AffectedByGravity);
    }

    [Fact]
    public void The_approach_lasts_two_seconds_within_a_metre_of_its_start_then_jumps_to_the_goal()
    {
        var s = new BareScene();
        var start = new Vector3(10f, 90f, 30f);
        var stuff = Person(s, start);
        var target = s.Object("target").Node;
        target.Position = new Vector3(0f, 100f, 50f);
        var follower = s.Object("driver").Add<Follower>();
        follower.Person = stuff;
        s.Live();
        stuff.Initialize(Vector3.Zero);
        stuff.MoveTo(target);
        // Steps recorded before MoveTo are dropped, so index 0 is the first step of the approach
        // and the count below starts there.
        follower.Steps.Clear();

        // This stops one step short of two seconds, so the flag must still be unset everywhere.
        s.Frames(119);
        Assert.All(follower.Steps, step => Assert.False(step.Reached));
        // The goal is about 20.6 m from the start (10, 10 and 15 m along the axes), yet the person
        // strays at most 1 m. Nearly the whole way is therefore covered by the final jump.
        Assert.All(follower.Steps, step => Assert.InRange(Vector3.Distance(start, step.Position), 0f, 1f + 1e-4f));
        s.Frames(2);

        // Two seconds are 120 steps; summing 1/120 in single precision may take one more.
        // Without a level there is no player: the goal lies the usual 5 m behind the target along z.
        var goal = new Vector3(0f, 100f, 45f);
        // FindIndex gives -1 if the point was never reached, which makes steps 0 and fails the
        // range check before the list is indexed.
        int steps = follower.Steps.FindIndex(step => step.Reached) + 1;
        Assert.InRange(steps, 120, 121);
        Assert.Equal(goal, follower.Steps[steps - 1].Position);
    }

    [Fact]
    public void Following_matches_the_goal_in_y_and_z_and_eases_towards_it_in_x()
    {
        var s = new BareScene();
        var stuff = Person(s, Vector3.Zero);
        var target = s.Object("target").Node;
        var follower = s.Object("driver").Add<Follower>();
        follower.Person = stuff;
        s.Live();
        stuff.Initialize(Vector3.Zero);
        stuff.MoveTo(target);
        // Setting the flag by hand skips the two-second approach, so the first frame already
        // follows.
        stuff.pointReached = true;

        for (int i = 1; i <= 5; i++)
        {
            var before = stuff.Node.Position;
            // The target moves on all three axes before each frame, so y and z can match only if
            // they are taken afresh in every step.
            target.Position = new Vector3(8f * i, -3f * i, 2f * i);
            s.Frames(1);
            var goal = target.Position - new Vector3(0f, 0f, 5f);
            var now = stuff.Node.Position;
            Assert.Equal(goal.Y, now.Y);
            Assert.Equal(goal.Z, now.Z);
            // The share of the x gap closed per frame is a smoothstep of k = 10/60: 1/36 × 2.667 ≈
            // 0.074. In the first round the gap is 8 m, so x moves about 0.59 m.
            float k = 10f / 60f;
            Assert.Equal(before.X + (goal.X - before.X) * k * k * (3f - 2f * k), now.X, 4);
        }
    }

    /// <summary>
    /// An ordinary person keeps 5 m from the target and a special one 3 m. The open parachute turns
    /// that distance from z to y.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, -5f)]
    [InlineData(false, true, 0f, -3f)]
    [InlineData(true, false, -5f, 0f)]
    [InlineData(true, true, -3f, 0f)]
    public void The_goal_lies_behind_the_target_in_free_fall_and_below_it_under_the_parachute(bool open, bool special, float y, float z)
    {
        var c = new ChainLevel();
        var person = c.Scene.CreateObject("Person");
        var stuff = person.Add<FallingStuff>();
        var target = c.Scene.CreateObject("Target").Node;
        c.Start();
        if (open) c.Player.DeployParachute();
        target.Position = c.Player.Node.Position + new Vector3(2f, -10f, 6f);
        stuff.Initialize(Vector3.Zero);
        // The flag given at the catch is what shortens the distance from 5 m to 3 m, so the catch
        // comes before the follow step.
        stuff.CatchNPC(special);
        stuff.MoveTo(target);
        // With the approach skipped, a single follow step is enough to show the goal in y and z.
        stuff.pointReached = true;

        stuff.CallPersonalUpdate();

        // y and z take the goal's at once; x only eases towards it.
        var goal = target.Position + new Vector3(0f, y, z);
        Assert.Equal(goal.Y, stuff.Node.Position.Y, 4);
        Assert.Equal(goal.Z, stuff.Node.Position.Z, 4);
    }

    [Fact]
    public void A_crashed_person_lets_go_once_and_follows_no_more()
    {
        var s = new BareScene();
        var stuff = Person(s, Vector3.Zero);
        var target = s.Object("target").Node;
        target.Position = new Vector3(0f, 0f, 20f);
        s.Live();
        stuff.Initialize(Vector3.Zero);
        stuff.MoveTo(target);
        stuff.iKController!.SetHangs(target, target);

        stuff.Crashed();
        Assert.Equal(0f, stuff.iKController.rig!.Weight);
        // The weight is raised again between the two crashes: a second release would pull it back
        // to 0, so finding 1 afterwards shows that only the first one acted.
        stuff.iKController.rig.Weight = 1f;
        stuff.Crashed();
        stuff.CallPersonalUpdate();

        Assert.Equal(1f, stuff.iKController.rig.Weight);
        // The target is 20 m away, so a follow step that still worked would have moved the person
        // off the origin.
        Assert.Equal(Vector3.Zero, stuff.Node.Position);
    }

    [Fact]
    public void A_touched_prop_spins_by_one_factor_and_a_prop_at_rest_stays_at_rest()
    {
        var s = new BareScene();
        var spinning = s.Object("spinning");
        spinning.Add<Body>().AffectedByGravity = false;
        spinning.Add<SphereCollider>();
        var prop = spinning.Add<FallingStuff>();
        prop.fallType = FallingThings.Prop;
        var resting = s.Object("resting");
        var restingBody = resting.Add<Body>();
        restingBody.AffectedByGravity = false;
        resting.Add<SphereCollider>();
        var still = resting.Add<FallingStuff>();
        still.fallType = FallingThings.Prop;
        s.Live();
        prop.Initialize(Vector3.Zero);
        s.Frames(1);

        var before = prop.myBody!.AngularVelocity;
        // The spin about y has to be above zero here, because the factor below is found by
        // dividing by it.
        Assert.True(before.Y > 0f);
        prop.PropCaught();
        var after = prop.myBody.AngularVelocity;
        float factor = after.Y / before.Y;
        Assert.InRange(factor, 0.75f, 1.5f);
        // The factor is worked out from y alone and must explain x and z too, so the spin changes
        // in size but not in axis.
        Assert.Equal(before * factor, after);

        // Initialize is not called on this prop, so its body is assigned by hand. Scaling a spin
        // of zero gives zero whatever the factor is.
        still.myBody = restingBody;
        still.PropCaught();
        Assert.Equal(Vector3.Zero, restingBody.AngularVelocity);
    }

    [Fact]
    public void An_attached_person_drops_its_main_body_and_leaves_its_trails_in_the_air()
    {
        var s = new BareScene();
        var stuff = Person(s, new Vector3(1f, 2f, 3f), withBody: true);
        s.Live();
        stuff.Initialize(Vector3.Zero);
        // The body and the trail are fetched before the attachment, since afterwards the body is
        // destroyed and the trail has left the person.
        var main = stuff.myBody!;
        var trail = stuff.airTrails!.Single();

        stuff.AttachmentSuccessfull(4);
        s.Frames(1);

        Assert.True(main.IsDestroyed);
        Assert.True(stuff.humanCaught);
        Assert.Equal(4, stuff.GetID());
        // Destroyed bodies are filtered out because the list may still hold the main one; those
        // that survive must be kinematic.
        Assert.All(stuff.allNPCRagBodies.Where(b => !b.IsDestroyed), b => Assert.True(b.Kinematic));
        Assert.All(stuff.allNPCRagColliders, c => Assert.True(c.IsTrigger));
        Assert.Null(trail.Node.Parent);
        // The trail sat at the person's origin, so keeping its world position when unparented
        // leaves it at (1, 2, 3).
        Assert.Equal(new Vector3(1f, 2f, 3f), trail.Node.Position);
    }
}
