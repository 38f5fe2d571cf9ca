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

    [Fact]
    public void Joining_ends_a_resting_solid_contact_at_once()
    {
        using var f = new PhysicsFixture();
        var floorRoot = f.Object("ground", Vector3.Zero);
        var ground = floorRoot.Add<CollisionGroup>();
        f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), parent: floorRoot.Node);
        var crate = f.BoxBody("crate", new Vector3(0, 0.6f, 0), gravity: true);
        var crateGroup = crate.Owner.Add<CollisionGroup>();
        f.Steps(100);
        float resting = crate.Node.Position.Y;

        crateGroup.Join(ground);
        f.Steps(25);

        Assert.InRange(resting, 0.45f, 0.55f);
        Assert.True(crate.Node.Position.Y < resting - 1f, $"the crate should fall through the floor of its own group, it is at {crate.Node.Position.Y}");
    }
}
