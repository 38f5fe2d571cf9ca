using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Tests.Content;

/// <summary>The hoop and coin layouts along the AI path, and what a hoop and a coin do when a diver passes.</summary>
public class HoopCoinTests
{
    /// <summary>A straight path from the origin to the dive end, <paramref name="length"/> metres long.</summary>
    private static ContentLevel StraightPath(float length, ulong seed = 1)
    {
        var level = new ContentLevel(seed);
        level.Spawner.diveLength = length;
        level.ControlPoint(Vector3.Zero);
        return level;
    }

    public static TheoryData<string, float, int, float[]> HoopRuns() => new()
    {
        // 10 hoops 350 m apart from 50 m to 3200 m.
        { "the example", 3600f, 10, [50f, 400f, 750f, 1100f, 1450f, 1800f, 2150f, 2500f, 2850f, 3200f] },
        { "one hoop", 3600f, 1, [50f] },
        // A path shorter than the two margins steps backwards: past the end is the origin,
        // below zero the backward extension of the first segment.
        { "a short path", 10f, 3, [50f, 20f, -10f] },
        { "no hoops", 3600f, 0, [] },
    };

    [Theory]
    [MemberData(nameof(HoopRuns))]
    public void Hoops_stand_evenly_from_the_start_margin_facing_along_the_dive(string run, float pathLength, int maxHoops, float[] distances)
    {
        _ = run;
        var level = StraightPath(pathLength);
        level.Spawner.maxHoops = maxHoops;

        level.Spawner.GenerateHoops();

        var holder = Assert.Single(level.Roots("Hoop_Holder"));
        var n = level.DiveDirection;
        var expected = distances.Select(d => new Placement("Hoop", d > pathLength ? Vector3.Zero : n * d, MathX.LookRotation(n, MathX.Up), Vector3.One, true)).ToList();
        Near.Equal(expected, Placement.Of(Children(holder)), 0.01f);
        Assert.Equal("Gen hoops - done", level.Lines[^1]);
    }

    [Fact]
    public void On_a_path_without_control_points_every_hoop_lands_at_the_origin()
    {
        var level = new ContentLevel();
        level.Spawner.GenerateHoops();
        var hoops = Children(Assert.Single(level.Roots("Hoop_Holder")));
        Assert.Equal(10, hoops.Count);
        Assert.All(hoops, h => Assert.Equal(Vector3.Zero, h.Node.Position));
    }

    [Fact]
    public void A_second_run_replaces_the_hoops_under_the_holder_it_remembers()
    {
        var level = StraightPath(3600f);
        level.Spawner.GenerateHoops();
        var first = Placement.Of(Children(level.Spawner.hoopHolder!));
        level.Spawner.GenerateHoops();

        var holder = Assert.Single(level.Roots("Hoop_Holder"));
        Assert.Same(holder, level.Spawner.hoopHolder);
        Near.Equal(first, Placement.Of(Children(holder)));
    }

    /// <summary>A level diving straight along +z for <paramref name="length"/> m between walls whose faces stand 10 m to each side.</summary>
    private static ContentLevel Corridor(float length, bool leftWall = true, ulong seed = 1)
    {
        var level = new ContentLevel(seed);
        level.Spawner.diveAngle = new Vector3(0f, 0f, 1f);
        level.Spawner.diveLength = length;
        level.ControlPoint(Vector3.Zero);
        level.Wall(new Vector3(10.5f, 0f, 150f), new Vector3(1f, 10f, 400f));
        if (leftWall) level.Wall(new Vector3(-10.5f, 0f, 150f), new Vector3(1f, 10f, 400f));
        return level;
    }

    [Theory]
    [InlineData(300f, 10, true)]
    // The side is drawn again before every probe.
    [InlineData(300f, 0, true)]
    // The last probe lies beyond the end of the path and starts from the origin.
    [InlineData(301f, 10, true)]
    // A probe that misses changes nothing but the distance: the run goes on with the next hit.
    [InlineData(300f, 4, false)]
    public void Coins_line_the_walls_probe_by_probe_with_the_side_drawn_every_run(float length, int maxInOneWay, bool leftWall)
    {
        var level = Corridor(length, leftWall, seed: 17);
        level.Spawner.maxCoinsInOneWay = maxInOneWay;
        var r = level.Replay();

        level.Spawner.GenerateCoins();

        var expected = new List<Placement>();
        int side = r.Range(0, 2), run = 0;
        for (float d = 0f; d < length;)
        {
            if (run >= maxInOneWay)
            {
                side = r.Range(0, 2);
                run = 0;
            }
            d += level.Spawner.coinDistance;
            var p = d <= length ? new Vector3(0f, 0f, d) : Vector3.Zero;
            if (side == 0 && !leftWall) continue;
            // The wall face at ±10 m, and the coin 5 m out from it, back towards the path.
            expected.Add(new Placement("Coin", new Vector3(side == 1 ? 5f : -5f, 0f, p.Z), MathX.Euler(0f, expected.Count * 15f, 0f), Vector3.One, true));
            run++;
        }
        var coins = Children(Assert.Single(level.Roots("Coin_Holder")));
        Near.Equal(expected, Placement.Of(coins));
        Assert.Same(level.Roots("Coin_Holder")[0], level.Spawner.coinHolder);
        Assert.Equal($"Gen coins - done - {expected.Count} -- Removed -- 0", level.Lines[^1]);
        if (length > 300f) Assert.Equal(0f, coins[^1].Node.Position.Z);
    }

    [Fact]
    public void The_first_coin_is_not_turned_and_the_24th_is_turned_by_345_degrees()
    {
        var level = Corridor(300f);
        level.Spawner.GenerateCoins();
        var coins = Children(level.Roots("Coin_Holder")[0]);
        Near.Equal(Quaternion.Identity, coins[0].Node.Rotation);
        Near.Equal(MathX.Euler(0f, 345f, 0f), coins[23].Node.Rotation);
    }

    [Fact]
    public void Coins_near_an_active_hoop_in_z_are_cleared_however_far_to_the_side_and_still_counted_as_placed()
    {
        var level = Corridor(300f);
        level.Hoop(new Vector3(100f, 0f, 150f));
        level.Hoop(new Vector3(0f, 0f, 60f)).Owner.SetActive(false);

        level.Spawner.GenerateCoins();

        var left = Children(level.Roots("Coin_Holder")[0]);
        // Coins every 3 m: those at 141 ... 159 m lie within 10 m of the hoop's z.
        Assert.Equal("Gen coins - done - 100 -- Removed -- 7", level.Lines[^1]);
        Assert.Equal(93, left.Count);
        Assert.DoesNotContain(left, c => MathF.Abs(c.Node.Position.Z - 150f) < 10f);
        Assert.Contains(left, c => c.Node.Position.Z == 60f);
    }

    [Fact]
    public void A_run_without_walls_makes_no_coins_and_a_second_run_replaces_the_holder()
    {
        var level = StraightPath(300f);
        level.Spawner.GenerateCoins();
        var first = level.Spawner.coinHolder!;
        level.Spawner.GenerateCoins();

        Assert.Same(first, level.Spawner.coinHolder);
        Assert.Equal(0, Assert.Single(level.Roots("Coin_Holder")).Node.ChildCount);
        Assert.Equal("Gen coins - done - 0 -- Removed -- 0", level.Lines[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Regression_a_coin_distance_that_does_not_advance_is_refused_instead_of_probing_forever(float coinDistance)
    {
        var level = Corridor(300f);
        level.Spawner.coinDistance = coinDistance;

        var error = Assert.Throws<InvalidOperationException>(level.Spawner.GenerateCoins);

        Assert.Contains("coinDistance", error.Message);
        // Refused before anything changed.
        Assert.Empty(level.Roots("Coin_Holder"));
    }

    [Fact]
    public void A_hoop_passed_pays_10_coins_with_the_hoop_sound_then_expands_without_its_collider_and_goes()
    {
        var level = new ContentLevel().Start();
        var hoop = level.Hoop(new Vector3(0f, -100f, 100f));
        level.Frames(1);

        hoop.Owner.Send("Expand");
        // A second diver of the chain through the same hoop in the same frame pays nothing more.
        hoop.Owner.Send("Expand");

        Assert.Equal(10, level.Hud.coins);
        Assert.Equal("x 10", level.Hud.coinCount!.Text);
        Assert.Equal(1, level.Player.EffectSounds!.OneShotsPlaying);
        Assert.NotNull(hoop.Owner.Get<Collider>());
        level.Frames(1);
        Assert.Null(hoop.Owner.Get<Collider>());

        // Linear growth to (5, 5, 1) over half a second.
        level.Frames(14);
        Near.Equal(new Vector3(3f, 3f, 1f), hoop.Node.LocalScale, 0.01f);
        Assert.False(hoop.Owner.IsDestroyed);
        level.Frames(16);
        Assert.True(hoop.Owner.IsDestroyed);
        Assert.Equal(0, level.Runtime.DelayedCalls.Count);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_coin_touched_pays_1_and_leaves_its_burst_moving_with_the_camera()
    {
        var level = new ContentLevel().Start();
        var at = new Vector3(4f, -100f, 100f);
        var coin = level.Coin(at);
        level.Frames(1);

        coin.Owner.Send("GetCoin");
        coin.Owner.Send("GetCoin");

        Assert.Equal(1, level.Hud.coins);
        // The other bursts made with the level wait, inactive, for the next coins.
        var burst = Assert.Single(level.All("Burst"), o => o.ActiveInHierarchy);
        Assert.Same(level.CameraMain, burst.Node.Parent);
        Near.Equal(at, burst.Node.Position);
        Near.Equal(Quaternion.Identity, burst.Node.Rotation);
        Assert.False(coin.Owner.IsDestroyed);
        level.Frames(1);
        Assert.True(coin.Owner.IsDestroyed);
        Assert.False(burst.IsDestroyed);
        Assert.Empty(level.Errors);
    }

    [Theory]
    // 20° per frame step whatever the frame time: 1200° a second at 60 frames a second, half at 30.
    [InlineData(1f / 60f, 60, 1200f)]
    [InlineData(1f / 30f, 30, 600f)]
    public void A_coin_spins_about_its_own_up_axis_by_a_fixed_angle_per_frame(float frameTime, int frames, float degrees)
    {
        var level = new ContentLevel().Start();
        level.Host.FrameTime = frameTime;
        var tilt = MathX.Euler(30f, 0f, 20f);
        var coin = level.Coin(Vector3.Zero);
        coin.Node.Rotation = tilt;
        level.Frames(1);
        var before = coin.Node.Rotation;

        level.Frames(frames);

        Near.Equal(before * Quaternion.CreateFromAxisAngle(MathX.Up, degrees * MathX.Deg2Rad), coin.Node.Rotation, 1e-3f);
    }

    [Fact]
    public void A_coin_with_a_face_spins_the_face_about_the_coins_up_axis_and_leaves_its_collider_where_it_is()
    {
        var level = new ContentLevel().Start();
        var tilt = MathX.Euler(30f, 0f, 20f);
        var coin = level.Coin(Vector3.Zero);
        coin.face = level.Scene.CreateObject("face", coin.Node).Node;
        coin.Node.Rotation = tilt;
        level.Frames(1);
        var before = coin.face.Rotation;
        int placement = coin.Node.Version;

        level.Frames(60);

        Near.Equal(before * Quaternion.CreateFromAxisAngle(MathX.Up, 1200f * MathX.Deg2Rad), coin.face.Rotation, 1e-3f);
        // An unchanged node is what spares the physics placing the collider again every step.
        Assert.Equal(placement, coin.Node.Version);
        Near.Equal(tilt, coin.Node.Rotation);
    }

    private static List<SceneObject> Children(SceneObject holder) =>
        Enumerable.Range(0, holder.Node.ChildCount).Select(i => holder.Node.GetChild(i).Owner).ToList();
}
