/*
 * Checks which colliders a collision group keeps apart. `Figure` builds two overlapping kinematic
 * trigger limbs under a root that carries the group; the tests place such figures within reach of
 * one another, join or leave groups, run physics steps and read the limbs' contact logs. Logs only
 * grow, so an expected count covers the test from its start. The chain test also reads the broad
 * phase's pair set, and the last one a crate's height.
 */
using System.Numerics;
using Plummet.Engine.Physics;

namespace Plummet.Engine.Tests.Physics;

public class CollisionGroupTests
{
    /// <summary>A figure: a group on its root and two kinematic limbs with overlapping trigger boxes.</summary>
    private static (CollisionGroup Group, BoxCollider[] Limbs, ContactLog[] Logs) Figure(PhysicsFixture f, string name, Vector3 at)
    {
        var root = f.Object(name, at);
        var group = root.Add<CollisionGroup>();
        var limbs = new BoxCollider[2];
        var logs = new ContactLog[2];
        for (int i = 0; i < 2; i++)
        {
            // With a parent given, `Object` sets the world position, so `at` is not added twice
            // although the root already stands there.
            var limb = f.Object($"{name}.limb{i}", at + new Vector3(0.3f * i, 0, 0), root.Node);
            limb.Add<Body>().Kinematic = true;
            limbs[i] = limb.Add<BoxCollider>();
            limbs[i].IsTrigger = true;
            logs[i] = limb.Add<ContactLog>();
        }
        return (group, limbs, logs);
    }

    [Fact]
    public void Limbs_of_one_figure_never_touch_each_other_but_still_sense_the_rest()
    {
        using var f = new PhysicsFixture();
        var (_, limbs, logs) = Figure(f, "diver", Vector3.Zero);
        // Centred between the limbs at x = 0 and x = 0.3 but not under their root, so it stays
        // outside the group and both must sense it.
        var hoop = f.StaticBox("hoop", new Vector3(0.15f, 0, 0), new Vector3(3, 3, 0.5f), trigger: true);

        f.Steps(3);

        Assert.Equal(0, logs[0].Triggers(limbs[1]));
        Assert.Equal(0, logs[1].Triggers(limbs[0]));
        Assert.All(logs, log => Assert.Equal(1, log.Triggers(hoop)));
    }

    [Fact]
    public void Joined_figures_stop_touching_and_touch_again_once_one_leaves()
    {
        using var f = new PhysicsFixture();
        var upper = Figure(f, "upper", Vector3.Zero);
        var lower = Figure(f, "lower", new Vector3(0, -0.5f, 0));
        f.Steps(2);
        Assert.Equal(1, lower.Logs[0].Triggers(upper.Limbs[0]));

        lower.Group.Join(upper.Group);
        f.Steps(3);
        lower.Group.Leave();
        f.Steps(2);

        // The pair ended while joined, so leaving starts it anew.
        Assert.Equal(2, lower.Logs[0].Triggers(upper.Limbs[0]));
        Assert.Equal(2, upper.Logs[1].Triggers(lower.Limbs[1]));
    }

    /// <summary>
    /// A hanging chain: figures a little apart, each overlapping the next, all joined to the first. The broad
    /// phase keeps no pair inside it, whether a figure joined before it came close or while it overlapped, so
    /// the chain costs the same per figure however long it is; a figure that leaves pairs again at once.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(20, true)]
    [InlineData(20, false)]
    public void A_joined_chain_keeps_no_broad_phase_pair_inside_it(int figures, bool joinWhileOverlapping)
    {
        using var f = new PhysicsFixture();
        var chain = new List<(CollisionGroup Group, BoxCollider[] Limbs, ContactLog[] Logs)>();
        for (int i = 0; i < figures; i++) chain.Add(Figure(f, $"figure{i}", new Vector3(0, -0.5f * i, 0)));
        if (joinWhileOverlapping) f.Steps(2);
        for (int i = 1; i < figures; i++) chain[i].Group.Join(chain[0].Group);
        f.Steps(3);

        Assert.Equal(0, KeptPairs(f));

        // A middle figure, index 2 of 5 or 10 of 20, has neighbours on both sides. Index 0 would
        // not do, because the others joined it.
        var left = chain[figures / 2];
        left.Group.Leave();
        f.Steps(2);

        Assert.True(KeptPairs(f) > 0, "a figure that left the chain should pair with its neighbours again");
        Assert.True(left.Logs[0].Triggers(chain[figures / 2 - 1].Limbs[0]) > 0);
    }

    [Fact]
    public void A_group_that_leaves_takes_the_groups_that_joined_it_along()
    {
        using var f = new PhysicsFixture();
        var top = Figure(f, "top", Vector3.Zero);
        var middle = Figure(f, "middle", new Vector3(0, -0.5f, 0));
        // Lies 0.8 m below the top and 0.3 m below the middle, near enough to overlap both. It
        // joins only the middle, so whatever ties it to the top has to come through there.
        var bottom = Figure(f, "bottom", new Vector3(0, -0.8f, 0));
        bottom.Group.Join(middle.Group);
        middle.Group.Join(top.Group);
        f.Steps(3);
        Assert.Equal(0, bottom.Logs[0].Triggers(top.Limbs[0]));

        middle.Group.Leave();
        f.Steps(2);

        Assert.Equal(1, bottom.Logs[0].Triggers(top.Limbs[0]));
        Assert.Equal(0, bottom.Logs[0].Triggers(middle.Limbs[0]));
    }

    /// <summary>
    /// Counts pairs in the whole world, so it speaks for the chain only while the scene holds
    /// nothing else.
    /// </summary>
    private static int KeptPairs(PhysicsFixture f) => f.World.Jitter.DynamicTree.HashSetInfo.Count;

    [Fact]
    public void Joining_ends_a_resting_solid_contact_at_once()
    {
        using var f = new PhysicsFixture();
        var floorRoot = f.Object("ground", Vector3.Zero);
        var ground = floorRoot.Add<CollisionGroup>();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), parent: floorRoot.Node);
        var crate = f.BoxBody("crate", new Vector3(0, 0.6f, 0), gravity: true);
        var crateGroup = crate.Owner.Add<CollisionGroup>();
        // The floor's upper face is at y = 0 and the crate is 1 m high, so it drops 0.1 m and
        // settles near y = 0.5 within these 2 s.
        f.Steps(100);
        float resting = crate.Node.Position.Y;

        crateGroup.Join(ground);
        // Free fall at 9.8 m/s² covers about 1.2 m in these 0.5 s, so a contact that lingered
        // would leave the crate short of the 1 m drop asserted below.
        f.Steps(25);

        Assert.InRange(resting, 0.45f, 0.55f);
        Assert.True(crate.Node.Position.Y < resting - 1f, $"the crate should fall through the floor of its own group, it is at {crate.Node.Position.Y}");
    }
}
