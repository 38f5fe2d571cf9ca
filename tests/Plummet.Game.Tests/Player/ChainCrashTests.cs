/*
 * Checks which members leave a chain, and in what state, when a member, a prop or the player
 * itself is hit, and that pickups respond only to caught divers. Each test builds a ChainLevel,
 * sets authored values, starts it and catches divers. It then either places an obstacle and flies
 * frames so that physics finds the hit, or calls the crash methods directly. Results are read from
 * the player's live member list, the members' flags and the order of the logged lines.
 */
using System.Numerics;
using Plummet.Engine.Physics;

namespace Plummet.Game.Tests.Player;

public class ChainCrashTests
{
    [Fact]
    public void A_member_hitting_a_building_takes_itself_and_everything_below_out_of_the_chain()
    {
        var c = new ChainLevel(divers: 5);
        foreach (var d in c.Divers) d.crashRadius = 0.3f;
        c.Start();
        // Catch returns a new list, so chain still holds the five members after the player's own
        // list has shrunk.
        var chain = c.Catch(5);
        c.Fly(10);

        // A small block right below member 2, out of the reach of its neighbours' crash spheres.
        var at = chain[2].Node.Position;
        // The block's farthest corner is about 0.73 m from member 2; with the 0.3 m crash radius
        // that makes 1.03 m, so neighbours over 1.5 m away stay clear.
        Assert.True(Vector3.Distance(at, chain[1].Node.Position) > 1.5f && Vector3.Distance(at, chain[3].Node.Position) > 1.5f);
        c.AddBuilding(at - new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 0.2f, 0.6f));
        c.Fly();

        Assert.Equal([chain[0], chain[1]], c.Player.trailComponents);
        // A member's ID must go on matching its index in the list.
        Assert.Equal([0, 1], c.Player.trailComponents.Select(m => m.GetID()));
        Assert.All(chain.Take(2), m => Assert.False(m.crashed));
        Assert.All(chain.Skip(2), m => Assert.True(m.crashed));
        Assert.All(chain.Skip(2), m => Assert.Equal(0f, m.iKController!.rig!.Weight));
        // Members crash from the tail upwards, so the log runs 4, 3, 2.
        Assert.Equal(["Crashed it 4", "Crashed it 3", "Crashed it 2"], c.Lines.Where(l => l.StartsWith("Crashed it", StringComparison.Ordinal)));
        Assert.False(c.Player.crashed);

        // The two that stay go on hanging below the diver.
        var before = chain[1].Node.Position;
        c.Fly(10);
        Assert.NotEqual(before, chain[1].Node.Position);
        Assert.Equal(2, c.Player.trailComponents.Count);
    }

    [Fact]
    public void A_landed_member_below_a_crash_stays_standing_and_the_rest_crash()
    {
        var c = new ChainLevel(divers: 4).Start();
        var chain = c.Catch(4);
        // Landing alone leaves member 2 in the chain; the crash above it is what takes it out,
        // without crashing it.
        chain[2].Land();

        chain[1].Crash();

        Assert.Equal([chain[0]], c.Player.trailComponents);
        Assert.True(chain[3].crashed);
        Assert.False(chain[2].crashed);
        Assert.True(chain[2].landed);
        // The gap between 3 and 1 shows that the landed member was passed over.
        Assert.Equal(["Crashed it 3", "Crashed it 1"], c.Lines.Where(l => l.StartsWith("Crashed it", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_crash_report_for_a_member_no_longer_in_the_chain_is_ignored()
    {
        var c = new ChainLevel(divers: 3).Start();
        var chain = c.Catch(3);
        // This already removes members 1 and 2, so the report below names a member that is no
        // longer listed.
        chain[1].Crash();
        int lines = c.Lines.Count;

        c.Player.ReportCrash(chain[2]);

        Assert.Equal([chain[0]], c.Player.trailComponents);
        // An unchanged line count proves that the late report did not log a second crash.
        Assert.Equal(lines, c.Lines.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_prop_costs_the_last_member_or_crashes_a_diver_without_a_chain(int members)
    {
        var c = new ChainLevel(divers: 3).Start();
        var chain = c.Catch(members);
        c.Fly(5);
        var prop = c.AddProp(c.Player.Node.Position);
        prop.Initialize(Vector3.Zero);
        var spin = prop.myBody!.AngularVelocity;
        // The spin must be above zero because it is the divisor of the factor below.
        Assert.True(spin.Y > 0f);

        c.Fly(5);

        var lines = c.Lines.ToList();
        int trigger = lines.IndexOf("Prop Trigger");
        Assert.True(trigger >= 0, string.Join(" | ", lines));
        // The prop stays near the diver for several frames, yet may count as only one hit.
        Assert.Equal(1, lines.Count(l => l == "Prop Trigger"));
        // AddProp sets no angular drag, so the ratio shows what the hit did to the spin: from 2 to
        // 3 rad/s would give 1.5. A ratio that rounds to 1.000 means the spin was left alone, and
        // fails.
        float factor = prop.myBody.AngularVelocity.Y / spin.Y;
        Assert.InRange(factor, 0.75f, 1.5f);
        Assert.NotEqual(1f, factor, 3);
        if (members == 0)
        {
            Assert.True(c.Player.crashed);
            int crashed = lines.IndexOf("Crashed");
            // Without a chain the diver's own crash is logged before the prop's trigger line.
            Assert.True(crashed >= 0 && crashed < trigger);
        }
        else
        {
            Assert.False(c.Player.crashed);
            // With three members the first two stay, with IDs 0 and 1; with one member both
            // expected sequences are empty.
            Assert.Equal(chain.Take(members - 1), c.Player.trailComponents);
            Assert.Equal(Enumerable.Range(0, members - 1), c.Player.trailComponents.Select(m => m.GetID()));
            Assert.True(chain[^1].crashed);
            Assert.All(chain.Take(members - 1), m => Assert.False(m.crashed));
        }
    }

    [Fact]
    public void A_prop_hitting_a_landed_last_member_still_takes_it_out_of_the_chain()
    {
        var c = new ChainLevel(divers: 2).Start();
        var chain = c.Catch(2);
        chain[1].Land();

        // Called directly, so the outcome depends on the chain's state and not on a physics
        // contact.
        c.Player.CaughtAProp();

        Assert.Equal([chain[0]], c.Player.trailComponents);
        Assert.False(chain[1].crashed);
    }

    [Fact]
    public void The_players_crash_crashes_the_whole_chain()
    {
        var c = new ChainLevel(divers: 3).Start();
        var chain = c.Catch(3);
        c.Fly(5);
        var p = c.Player.Node.Position;
        // The slab is 2 m thick and centred 3 m below the diver, so its top lies 2 m down and the
        // diver has to fall onto it.
        c.AddBuilding(p + new Vector3(0f, -3f, 3f), new Vector3(20f, 2f, 20f));
        c.Fly(30);

        Assert.True(c.Player.crashed);
        Assert.Empty(c.Player.trailComponents);
        Assert.All(chain, m => Assert.True(m.crashed));
        // Crashed bodies must be handed over to the physics, no longer held kinematic.
        Assert.All(chain, m => Assert.False(m.myBody!.Kinematic));
    }

    [Fact]
    public void A_wall_that_only_the_player_meets_crashes_the_whole_chain_in_the_same_step()
    {
        var c = new ChainLevel(divers: 3).Start();
        // Without forward speed the diver keeps its place, so the gaps measured to the wall below
        // still hold when it is hit.
        c.Hover();
        var chain = c.Catch(3);
        c.Fly(20);
        // The wall stands before the head; the members hang behind the feet, out of their crash spheres' reach.
        var wall = c.AddBuilding(c.Player.head!.Position + new Vector3(0f, 0f, 0.8f), new Vector3(2f, 1f, 0.2f));
        // Half of the wall's 0.2 m depth gives the face turned towards the diver.
        float wallFront = wall.Node.Position.Z - 0.1f;
        Assert.All(chain, m => Assert.True(wallFront - m.Node.Position.Z > m.crashRadius));

        // Stops as soon as the player has crashed, so the assertions below see the chain before
        // another frame could crash it late.
        Assert.True(c.Level.Host.RunUntil(() => c.Player.crashed, 10));

        Assert.All(chain, m => Assert.True(m.crashed));
        Assert.Empty(c.Player.trailComponents);
        var lines = c.Lines;
        // The player's line comes first, then the members from the tail up; the prefix matches
        // both kinds of line.
        Assert.Equal(["Crashed", "Crashed it 2", "Crashed it 1", "Crashed it 0"], lines.Where(l => l.StartsWith("Crashed", StringComparison.Ordinal)));
        Assert.Contains("Failed", lines);
    }

    [Fact]
    public void Only_a_caught_diver_opens_a_hoop_or_takes_a_coin()
    {
        var c = new ChainLevel(divers: 2);
        var hoops = new List<Engine.Scenes.SceneObject>();
        var coins = new List<Engine.Scenes.SceneObject>();
        // Each diver gets its own hoop and coin, so the uncaught second diver serves as the
        // control for the first.
        foreach (var d in c.Divers)
        {
            var hoop = c.Scene.CreateObject("Hoop");
            hoop.Tag = GameTags.Hoop;
            hoop.Layer = GameLayers.Pickup;
            hoop.Add<Plummet.Game.Content.Hoop>();
            var ring = hoop.Add<SphereCollider>();
            ring.IsTrigger = true;
            ring.Radius = 3f;
            hoops.Add(hoop);
            var coin = c.Scene.CreateObject("Coin");
            coin.Tag = GameTags.Coin;
            coin.Layer = GameLayers.Pickup;
            coin.Add<Plummet.Game.Content.Coin>();
            var disc = coin.Add<SphereCollider>();
            disc.IsTrigger = true;
            disc.Radius = 3f;
            coins.Add(coin);
        }
        c.Start();
        c.Catch(1);
        c.Fly();
        // The pickups are moved only now, after the catch, so that each diver meets its pair in a
        // known state.
        for (int i = 0; i < 2; i++)
        {
            hoops[i].Node.Position = c.Divers[i].Node.Position;
            coins[i].Node.Position = c.Divers[i].Node.Position;
        }
        c.Fly(3);

        // An opened hoop loses its collider and starts a tween, while a taken coin is destroyed
        // outright.
        Assert.Null(hoops[0].Get<SphereCollider>());
        Assert.NotNull(hoops[1].Get<SphereCollider>());
        Assert.True(coins[0].IsDestroyed);
        Assert.False(coins[1].IsDestroyed);
        Assert.True(c.Runtime.Tweens.IsTweening(hoops[0]));
        Assert.False(c.Runtime.Tweens.IsTweening(hoops[1]));
        Assert.Empty(c.Level.Log.Errors);
    }
}
