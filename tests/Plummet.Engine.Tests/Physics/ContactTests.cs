/*
 * Checks when contacts begin, how often they are reported, to whom and in which order. Most
 * scenarios place boxes with `PhysicsFixture`, move or change them, run a number of 0.02 s steps
 * and compare what `ContactLog` components heard. `HoopRun` is the shared setup for a diver
 * passing through a trigger hoop. Its log counts add up over a whole test, so a second contact
 * shows as 2. `Thrower` and `Destroyer` are handlers that disturb the delivery to others.
 */
using System.Numerics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A kinematic diver moved by its node along z, through a static trigger hoop at z = 10.</summary>
    private sealed class HoopRun : IDisposable
    {
        public HoopRun()
        {
            Hoop = F.StaticBox("hoop", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
            HoopLog = Hoop.Owner.Add<ContactLog>();
            Diver = F.BoxBody("diver", Vector3.Zero, kinematic: true);
            DiverLog = Diver.Owner.Add<ContactLog>();
            // Lets physics see the diver at z = 0, clear of the hoop, before a test moves it.
            F.Steps(1);
        }

        /// <summary>
        /// The initializer runs before the constructor body, which already builds the hoop and the
        /// diver with it.
        /// </summary>
        public PhysicsFixture F { get; } = new();

        public BoxCollider Hoop { get; }

        public ContactLog HoopLog { get; }

        public Body Diver { get; }

        public BoxCollider DiverBox => Diver.Owner.Get<BoxCollider>()!;

        public ContactLog DiverLog { get; }

        /// <summary>Moves the diver's node in steps of 0.25 m to <paramref name="z"/>, one physics step each.</summary>
        public void FlyTo(float z)
        {
            float from = Diver.Node.Position.Z;
            // Rounds up so that no move exceeds 0.25 m: 0 to 10 takes 40 moves, 10 to 10.2 takes
            // one. Hoop and diver are both 1 m deep and overlap from z = 9 to 11, so these moves
            // cannot skip the hoop. When the diver is already at `z`, n is 0, the loop and its
            // division are skipped and only the closing step runs.
            int n = (int)MathF.Ceiling(MathF.Abs(z - from) / 0.25f);
            for (int i = 1; i <= n; i++)
            {
                Diver.Node.Position = new Vector3(0, 0, from + (z - from) * i / n);
                F.Steps(1);
            }
            F.Steps(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_trigger_contact_fires_once_per_pair_and_again_only_after_the_pair_separated()
    {
        using var run = new HoopRun();

        run.FlyTo(10);
        Assert.Equal(1, run.HoopLog.Triggers(run.DiverBox));
        Assert.Equal(1, run.DiverLog.Triggers(run.Hoop));

        run.F.Steps(150); // resting inside long enough for the diver's body to fall asleep
        // Still inside the hoop, so waking and moving the diver must not count as a new contact.
        run.FlyTo(10.2f);
        Assert.Equal(1, run.HoopLog.Triggers(run.DiverBox));

        // z = 20 is well past 11, where the boxes part, so the way back has to start a second
        // contact.
        run.FlyTo(20);
        run.FlyTo(10);
        Assert.Equal(2, run.HoopLog.Triggers(run.DiverBox));
        Assert.Equal(2, run.DiverLog.Triggers(run.Hoop));
        Assert.All(run.HoopLog.Contacts, c => Assert.Equal("trigger", c.Kind));
    }

    [Fact]
    public void A_static_collider_that_swells_around_a_body_keeps_its_contact_and_shows_its_new_size_at_once()
    {
        using var run = new HoopRun();
        run.FlyTo(10);
        var ring = run.Hoop.Owner;

        for (int i = 1; i <= 20; i++)
        {
            // Grows x and y from 1.1 to 3 times the size. The 4 m hoop ends 12 m high and reaches
            // y = 6, so the probe at 5.5 lies inside it, but outside the unscaled reach of 2.
            ring.Node.LocalScale = new Vector3(1f + i * 0.1f, 1f + i * 0.1f, 1f);
            run.F.Steps(1);
        }

        Assert.Equal(1, run.HoopLog.Triggers(run.DiverBox));
        Assert.True(run.F.World.SphereCheck(new Vector3(0, 5.5f, 10), 0.1f, LayerMask.All), "the swollen ring reaches 6 m up");
        ring.Node.LocalScale = Vector3.One;
        // No step runs after the scale is reset, so the query below depends on this call to bring
        // the node's change into physics.
        run.F.World.SyncTransforms();
        Assert.False(run.F.World.SphereCheck(new Vector3(0, 5.5f, 10), 0.1f, LayerMask.All));
    }

    [Fact]
    public void A_collider_enabled_again_or_rebuilt_while_overlapping_starts_a_new_contact()
    {
        using var run = new HoopRun();
        run.FlyTo(10);

        run.Hoop.Enabled = false;
        run.F.Steps(3);
        // The probe at y = 1.8 lies within the hoop's reach of 2 but above the diver's 0.5, so
        // only the hoop could answer it.
        Assert.False(run.F.World.SphereCheck(new Vector3(0, 1.8f, 10), 0.1f, LayerMask.All));
        run.Hoop.Enabled = true;
        run.F.Steps(3);
        Assert.Equal(2, run.HoopLog.Triggers(run.DiverBox));

        // The diver stays inside throughout; setting the size alone has to produce the third
        // contact.
        run.Hoop.Size = new Vector3(5, 5, 1);
        run.F.Steps(3);
        Assert.Equal(3, run.HoopLog.Triggers(run.DiverBox));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_its_bodys_object()
    {
        using var f = new PhysicsFixture();
        var diver = f.Object("diver", Vector3.Zero);
        var body = diver.Add<Body>();
        body.Kinematic = true;
        var diverLog = diver.Add<ContactLog>();
        var limb = f.Object("limb", new Vector3(0, -2, 0), diver.Node);
        // The limb gets a collider but no body, so it attaches to the diver's body above it. The
        // diver has no collider of its own, so what its log hears comes through the limb.
        var limbBox = limb.Add<BoxCollider>();
        limbBox.IsTrigger = true;
        var limbLog = limb.Add<ContactLog>();
        var coin = f.StaticBox("coin", new Vector3(0, -2, 3), Vector3.One, trigger: true);
        f.Steps(1);
        Assert.Same(body, limbBox.AttachedBody);

        for (int i = 1; i <= 12; i++)
        {
            diver.Node.Position = new Vector3(0, 0, 0.25f * i);
            f.Steps(1);
        }

        Assert.Equal(1, limbLog.Triggers(coin));
        Assert.Equal(1, diverLog.Triggers(coin));
    }

    [Fact]
    public void A_solid_contact_fires_once_when_a_body_lands_and_not_while_it_rests()
    {
        using var f = new PhysicsFixture();
        var floor = f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.Owner.Add<ContactLog>();
        var box = f.BoxBody("box", new Vector3(0, 2, 0), gravity: true);
        var boxLog = box.Owner.Add<ContactLog>();

        f.Steps(150);

        // Compares to one decimal: the unit box rests with its centre half a metre above the
        // floor's upper face at y = 0.
        Assert.Equal(0.5f, box.Node.Position.Y, 1);
        // Comparing the whole list also rules out repeats and trigger entries. The cast gives the
        // tuple the element type of `Contacts`.
        Assert.Equal([("solid", (Collider)box.Owner.Get<BoxCollider>()!)], floorLog.Contacts);
        Assert.Equal([("solid", (Collider)floor)], boxLog.Contacts);
    }

    [Fact]
    public void Two_static_colliders_never_make_a_contact()
    {
        using var f = new PhysicsFixture();
        var a = f.StaticBox("a", Vector3.Zero, Vector3.One, trigger: true);
        // Overlaps the trigger by 0.8 m, so only the lack of a body on either side explains the
        // empty log.
        var b = f.StaticBox("b", new Vector3(0.2f, 0, 0), Vector3.One);
        var log = a.Owner.Add<ContactLog>();

        f.Steps(5);

        Assert.Empty(log.Contacts);
    }

    [Fact]
    public void A_floor_turned_trigger_lets_a_resting_body_fall_through_with_a_trigger_contact()
    {
        using var f = new PhysicsFixture();
        var floor = f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.Owner.Add<ContactLog>();
        var box = f.BoxBody("box", new Vector3(0, 0.5f, 0), gravity: true);
        f.Steps(100);
        Assert.Equal(0.5f, box.Node.Position.Y, 1);

        // Changed under a body at rest: the solid contact has to end, and the same pair has to
        // start again as a trigger contact.
        floor.IsTrigger = true;
        f.Steps(50);

        Assert.True(box.Node.Position.Y < -1f, $"the box rests at {box.Node.Position.Y}");
        Assert.Equal(["solid", "trigger"], floorLog.Contacts.Select(c => c.Kind));
    }

    [Fact]
    public void Layers_set_apart_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 4);
        var box = f.BoxBody("ghost", new Vector3(0, 0.5f, 0), gravity: true, layer: 5);
        f.World.SetLayerCollision(4, 5, false);

        f.Steps(50);

        Assert.True(box.Node.Position.Y < -1f);
        // Asks with the layers swapped, since the setting must hold for both orders.
        Assert.False(f.World.GetLayerCollision(5, 4));
    }

    [Fact]
    public void Contacts_that_begin_in_the_same_step_arrive_in_scene_order()
    {
        using var f = new PhysicsFixture();
        var coins = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            // Alternate sides so that the physics' own pair order is not the scene order.
            float x = (i % 2 == 0 ? 1 : -1) * (i + 1) * 0.3f;
            coins.Add(f.StaticBox($"coin{i}", new Vector3(x, 0, 5), new Vector3(0.2f, 0.2f, 0.2f), trigger: true));
        }
        var sweeper = f.BoxBody("sweeper", Vector3.Zero, kinematic: true, size: new Vector3(6, 1, 1));
        var log = sweeper.Owner.Add<ContactLog>();
        f.Steps(1);

        // The sweeper's front face lands at z = 5, past the coins' near faces at 4.9, so all six
        // contacts begin in this one step.
        sweeper.Node.Position = new Vector3(0, 0, 4.5f);
        f.Steps(1);
        sweeper.Node.Position = new Vector3(0, 0, 5f);
        f.Steps(2);

        Assert.Equal(coins.Cast<Collider>(), log.Contacts.Select(c => c.Other));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerContact(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_contact_handler_is_reported_and_the_others_still_hear_of_the_contact()
    {
        using var run = new HoopRun();
        var capture = run.F.Host.Runtime.Log.Capture();
        // Added before `late`, so the exception comes before `late` has its turn.
        run.Hoop.Owner.Add<Thrower>();
        var late = run.Hoop.Owner.Add<ContactLog>();

        run.FlyTo(10);

        Assert.Equal(1, late.Triggers(run.DiverBox));
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void A_collider_destroyed_by_an_earlier_handler_delivers_no_later_contact()
    {
        using var f = new PhysicsFixture();
        var hoop = f.StaticBox("hoop", new Vector3(0, 0, 2), new Vector3(4, 4, 1), trigger: true);
        // Created after the hoop, so in scene order its contact is delivered after the hoop's
        // handler has destroyed it.
        var coin = f.StaticBox("coin", new Vector3(0, 0, 2.2f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var coinLog = coin.Owner.Add<ContactLog>();
        hoop.Owner.Add<Destroyer>().Victim = coin.Owner;
        var diver = f.BoxBody("diver", Vector3.Zero, kinematic: true);
        f.Steps(1);

        // A single jump to where hoop and coin both lie, so both contacts begin in the same step
        // and the coin's is still due when the hoop's handler runs.
        diver.Node.Position = new Vector3(0, 0, 2);
        f.Steps(3);

        Assert.Empty(coinLog.Contacts);
    }

    private sealed class Destroyer : Component
    {
        public SceneObject? Victim { get; set; }

        protected internal override void OnTriggerContact(Collider other)
        {
            if (Victim is not null) Scene!.DestroyNow(Victim);
        }
    }
}
