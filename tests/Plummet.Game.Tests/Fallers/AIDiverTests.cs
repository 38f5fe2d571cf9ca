/*
 * Flies self-steering divers in a whole test level and checks when they are removed, crash, loop
 * or never start. Each test builds a ChainLevel, starts it, steps frames with Fly and reads the
 * diver's state. Fields and positions set before Start decide how a diver begins, such as its
 * first path index; positions written after Start place it for the next frames. Free divers are
 * judged against the player, the ground and buildings, menu divers only against their path.
 */
using System.Numerics;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Tests.Player;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Fallers;

public class AIDiverTests
{
    /// <summary>
    /// The player stays at z 0, so the row's z is the whole distance: exactly 50 m behind is kept,
    /// 50.01 m is removed, and a menu diver is kept even at 80 m.
    /// </summary>
    [Theory]
    [InlineData(-50f, false, false)]
    [InlineData(-50.01f, false, true)]
    [InlineData(-80f, true, false)]
    public void A_free_diver_is_removed_only_once_it_is_more_than_fifty_metres_behind(float z, bool menu, bool removed)
    {
        var c = new ChainLevel(divers: 1);
        c.Hover();
        var d = c.Divers[0];
        // Without dive speed the diver keeps to the row's z, which matters with rows only a
        // centimetre apart.
        d.diveSpeed = 0f;
        d.menuDiver = menu;
        c.Start();
        c.Player.Node.Position = new Vector3(0f, 0f, 0f);
        d.Node.Position = new Vector3(0f, 0f, z);
        c.Fly(3);

        Assert.Equal(0f, c.Player.Node.Position.Z);
        Assert.Equal(removed, d.Owner.IsDestroyed);
    }

    [Theory]
    // The crash sweep moves the diver's sphere one radius down: it reaches two radii below the diver.
    [InlineData(-0.05f, true)]
    [InlineData(0.05f, false)]
    public void A_free_diver_crashes_on_a_roof_just_within_its_crash_sweep_and_not_on_one_just_beyond(float beyondReach, bool crashes)
    {
        var c = new ChainLevel(divers: 1);
        c.Hover();
        var d = c.Divers[0];
        d.diveSpeed = 0f;
        c.Start();
        var at = d.Node.Position;
        // A beyondReach of -0.05 lifts the roof 5 cm into the sweep's reach, and 0.05 leaves it 5
        // cm below. The box is 2 m high and centred 1 m under the roof, so its top lies exactly
        // there.
        float roof = at.Y - 2f * d.crashRadius - beyondReach;
        c.AddBuilding(new Vector3(at.X, roof - 1f, at.Z), new Vector3(10f, 2f, 10f));
        c.Fly();

        Assert.Equal(crashes, d.crashed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_diver_over_the_landing_zone_crashes_even_under_the_open_parachute(bool withBuilding)
    {
        var c = new ChainLevel(divers: 2).Start();
        c.Player.DeployParachute();
        var d = c.Divers[1];
        var site = c.Level.LandingSite.Node.Position;
        d.Node.Position = new Vector3(site.X + 20f, c.GroundTop + 1.5f, site.Z);
        // The building is centred on the ground's top and 1 m high, so its roof is 0.5 m above the
        // ground and 1 m below the diver.
        if (withBuilding) c.AddBuilding(d.Node.Position - new Vector3(0f, 1.5f, 0f), new Vector3(2f, 1f, 2f));
        c.Fly();

        Assert.True(d.crashed);
        Assert.False(d.landed);
        Assert.True(d.bodyCollider!.IsTrigger);
        Assert.False(d.myBody!.AffectedByGravity);
        Assert.Equal(Vector3.Zero, d.myBody.LinearVelocity);
        Assert.Empty(c.Player.trailComponents);
        Assert.DoesNotContain(c.Lines, l => l.StartsWith("Crashed it", StringComparison.Ordinal));

        // A crashed diver stays where it fell: no more flight, no removal.
        c.Player.Node.Position += new Vector3(0f, 0f, 500f);
        c.Fly(5);
        Assert.False(d.Owner.IsDestroyed);
        Assert.Equal(Vector3.Zero, d.myBody.LinearVelocity);
    }

    [Fact]
    public void A_menu_diver_flies_up_to_the_third_point_from_the_end_and_jumps_back_to_the_first()
    {
        var c = new ChainLevel(divers: 1);
        var d = c.Divers[0];
        d.menuDiver = true;
        d.diveSpeed = 40f;
        c.Start();
        var path = d.aiPathEnabled;
        Assert.Equal(6, path.Length);
        d.Node.Position = path[0] - new Vector3(0f, 0f, 0.5f);
        d.currentAIPath = 0;

        var seen = new List<int> { 0 };
        bool jumped = false;
        for (int i = 0; i < 1200; i++)
        {
            c.Fly();
            // Only changes of index are recorded, so the list is the order of points steered at
            // and not one entry per frame.
            if (d.currentAIPath != seen[^1])
            {
                seen.Add(d.currentAIPath);
                // Being within a metre of the first point in the very frame the index returns to 0
                // means the diver was moved there; a diver that steered back would still be far
                // off.
                if (d.currentAIPath == 0) jumped = jumped || Vector3.Distance(path[0], d.Node.Position) < 1f;
            }
        }

        // With six points the third from the end is index 3. Reaching it wraps to 0, so 4 never
        // turns up.
        Assert.Equal([0, 1, 2, 3, 0, 1], seen.Take(6));
        Assert.DoesNotContain(4, seen);
        Assert.True(jumped);
        Assert.False(d.Owner.IsDestroyed);
    }

    [Fact]
    public void A_free_diver_with_no_point_ahead_turns_back_to_the_first_point()
    {
        var c = new ChainLevel(divers: 1);
        var d = c.Divers[0];
        // Ten metres past the end of the dive in z, no path point is ahead of the diver.
        d.Node.Position = c.Level.Path.DiveEnd() + new Vector3(0f, -10f, 10f);
        c.Start();
        c.Fly(3);

        Assert.Equal(0, d.currentAIPath);
        // The unit vector to the first point times diveSpeed checks direction and speed together.
        var toFirst = Vector3.Normalize(d.aiPathEnabled[0] - d.Node.Position) * d.diveSpeed;
        Approx.Equal(toFirst, d.myBody!.LinearVelocity, 1e-2f);
    }

    [Fact]
    public void A_path_diver_starts_on_its_path_and_one_without_a_path_stays_put()
    {
        var c = new ChainLevel();
        var first = c.Level.Path.Node.GetChild(2).Position;
        // One metre before child 2 in z, the first point ahead is index 2, so the diver must not
        // begin at 0.
        var onPath = c.Level.AddPathDiver(first - new Vector3(0f, 0f, 1f), followPath: true, name: "OnPath");
        var empty = c.Scene.CreateObject("EmptyPath").Add<AIPath>();
        var onEmpty = c.Level.AddPathDiver(new Vector3(0f, 0f, 10f), followPath: true, name: "OnEmptyPath");
        onEmpty.Owner.Get<AIDiver>()!.myPath = empty;
        var without = c.Level.AddPathDiver(new Vector3(3f, 0f, 0f), followPath: true, name: "NoPath");
        without.Owner.Get<AIDiver>()!.myPath = null;
        c.Start();

        Assert.True(onPath.initialized);
        Assert.Equal(2, onPath.currentAIPath);
        Assert.Same(onPath, onPath.Owner.Get<AIDiver>()!.pc);
        Assert.True(onEmpty.initialized);
        // A path without points of its own still yields the dive end, which is enough for the
        // diver to start.
        Assert.Equal([c.Level.Path.DiveEnd()], onEmpty.aiPathEnabled!);
        // With no path at all the diver stays uninitialized, and this counts as a normal case: no
        // error is logged.
        Assert.False(without.initialized);
        Assert.Null(without.Owner.Get<AIDiver>()!.pc);
        Assert.Empty(c.Level.Log.Errors);
    }
}
