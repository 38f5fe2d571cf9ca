using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Tests.Player;

/// <summary>What a crash does to the diver itself, on a rig whose spine and head stand apart from its root.</summary>
public class CrashTests
{
    /// <summary>Spine 1.5 m below the root, head 2.5 m ahead of the spine: a sphere at the root reaches neither's contacts.</summary>
    private static readonly Vector3 SpineAt = new(0f, -1.5f, 0f);

    private static readonly Vector3 HeadAt = new(0f, -1.5f, 2.5f);

    /// <summary>
    /// The chain level with the offset rig, two limbs that a crash must turn into a ragdoll, a root body
    /// made kinematic so that the crash has to let it go, and a diver that holds still.
    /// </summary>
    private static ChainLevel OffsetRig(out List<Body> limbs, out List<Collider> limbColliders)
    {
        var c = new ChainLevel();
        var p = c.Player;
        p.midSpine!.LocalPosition = SpineAt;
        p.head!.LocalPosition = HeadAt;
        limbs = [];
        limbColliders = [];
        foreach (var (name, parent) in new[] { ("UpperArm", p.midSpine), ("Skull", p.head) })
        {
            var limb = c.Scene.CreateObject(name, parent);
            limb.Layer = GameLayers.Player;
            limbs.Add(limb.Add<Body>());
            var sphere = limb.Add<SphereCollider>();
            sphere.Radius = 0.2f;
            limbColliders.Add(sphere);
        }
        c.Level.PlayerBody.Kinematic = true;
        c.Hover();
        c.Start();
        return c;
    }

    private static SceneObject WallBeforeTheHead(ChainLevel c) =>
        c.AddBuilding(c.Player.head!.Position + new Vector3(0f, 0f, 0.8f), new Vector3(2f, 1f, 0.2f));

    [Fact]
    public void A_crash_turns_the_limbs_into_a_ragdoll_drops_the_root_body_stops_the_animator_and_every_trail()
    {
        var c = OffsetRig(out var limbs, out var limbColliders);
        c.Fly(5);
        // Flying, the limbs follow the animation: kinematic, weightless, their colliders triggers.
        Assert.All(limbs, b => Assert.True(b.Kinematic && !b.AffectedByGravity));
        Assert.All(limbColliders, l => Assert.True(l.IsTrigger));
        Assert.True(c.Player.animator!.Enabled);
        Assert.True(c.DiveTrail.Emitting && c.ParaTrail.Emitting);

        WallBeforeTheHead(c);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.crashed, 10));

        Assert.All(limbs, b => Assert.False(b.Kinematic, "a limb stayed kinematic"));
        Assert.All(limbs, b => Assert.True(b.AffectedByGravity, "a limb stayed weightless"));
        Assert.All(limbColliders, l => Assert.True(l.Enabled && !l.IsTrigger, "a limb's collider stayed a trigger"));
        var root = c.Level.PlayerBody;
        Assert.False(root.Kinematic);
        Assert.True(root.AffectedByGravity);
        Assert.False(c.Player.animator.Enabled);
        var trails = c.Player.Owner.GetAllInChildren<RibbonTrail>();
        Assert.Equal(2, trails.Count);
        Assert.All(trails, t => Assert.False(t.Emitting, $"{t.Owner.Name} goes on emitting"));

        // It falls from where it crashed (slowly: the lost level runs at a quarter of the speed).
        float y = c.Player.Node.Position.Y;
        c.Fly(120);
        Assert.True(c.Player.Node.Position.Y < y - 0.5f);
    }

    [Fact]
    public void A_wall_that_only_the_head_sphere_reaches_crashes_the_diver()
    {
        var c = OffsetRig(out _, out _);
        c.Fly(2);
        var wall = WallBeforeTheHead(c).Get<BoxCollider>()!;
        // Neither the root's sphere nor the spine's touches the wall: only the head's does.
        float wallFront = wall.Node.Position.Z - 0.1f;
        Assert.True(wallFront - c.Player.Node.Position.Z > c.Player.crashRadius);
        Assert.True(wallFront - c.Player.midSpine!.Position.Z > c.Player.crashRadius);
        Assert.True(wallFront - c.Player.head!.Position.Z < c.Player.crashRadius);

        c.Fly(3);

        Assert.True(c.Player.crashed);
        Assert.Contains("Failed", c.Lines);
    }

    public enum Stick
    {
        Neutral,
        Back,
    }

    [Theory]
    [InlineData(Stick.Back, false)]
    [InlineData(Stick.Neutral, true)]
    public void The_landing_zone_is_found_at_the_spine_not_at_the_root(Stick stick, bool crashed)
    {
        var c = OffsetRig(out _, out _);
        if (stick == Stick.Back) c.Level.HoldStick(0f, -1f);
        // The root's sphere stays 1 m clear of the ground; the spine's, 1.5 m lower, reaches into it.
        c.AboveGround(2f);

        c.Fly(3);

        Assert.True(c.Player.landed);
        Assert.Equal(crashed, c.Player.crashed);
        Assert.Contains("Won", c.Lines);
        Assert.DoesNotContain("Failed", c.Lines);
    }
}
