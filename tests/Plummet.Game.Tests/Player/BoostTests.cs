/*
 * Checks boost runs: flying close to a surface starts wind, spark, sound, extra speed and the
 * near-miss meter, and the run ends two seconds after the last close pass. Tests place walls at
 * measured gaps from the diver, advance frames and read that state back. Those that need a lasting
 * run or a clean end let the diver hover, which is set before Start. Landing and crashing are
 * checked separately, because they stop different parts of a run.
 */
using System.Numerics;
using Plummet.Engine.Scenes;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Player;

[Collection(AllocationMeasurements.Name)]
public class BoostTests
{
    /// <summary>A tall, long wall whose face is <paramref name="gap"/> metres from the diver along <paramref name="side"/>.</summary>
    private static SceneObject Wall(ChainLevel c, Vector3 side, float gap)
    {
        var p = c.Player.Node.Position;
        var size = new Vector3(400f, 400f, 400f);
        // The box is 400 m wide, so its centre goes 200 m beyond the gap: a gap of 4 puts the
        // centre at 204 and the face at 4. The side must be a unit vector along an axis.
        return c.AddBuilding(p + side * (gap + 200f), size);
    }

    /// <summary>
    /// The wind stands for the run itself: it survives a landing, as the meter does, and stops with
    /// a crash.
    /// </summary>
    private static bool Running(ChainLevel c) => c.Wind.IsPlaying;

    [Fact]
    public void A_wall_four_metres_to_the_right_starts_a_run_with_its_spark_off_the_face()
    {
        var c = new ChainLevel().Start();
        Wall(c, Vector3.UnitX, 4f);
        c.Fly();

        var p = c.Player.Node.Position;
        // The face is 4 m to the right and the spark stands 5 m off it, so it ends up 1 m to the
        // diver's left.
        Approx.Equal(new Vector3(p.X + 4f - 5f, p.Y, p.Z), c.Sparks[1].Node.Position);
        Assert.True(c.Sparks[1].IsPlaying);
        Assert.False(c.Sparks[0].IsPlaying);
        Assert.False(c.Sparks[2].IsPlaying);
        Assert.True(Running(c));
        Assert.True(c.BoostSound.IsPlaying);
        Assert.False(c.Level.Hub.lastBoostState);
        Assert.Equal(1.5f, c.Player.speedMultiplier);

        c.Fly(60);
        // The multiplier of 1.5 shows in the speed: 15 is one and a half times 10.
        Approx.Equal(15f, c.Level.PlayerBody.LinearVelocity.Length(), 1e-3f);
        Approx.Equal(5f, c.Level.Hub.nearMissScore, 0.1f);
        Assert.Equal("NEARMISS x 5", c.Level.NearMissLabel.Text);
        p = c.Player.Node.Position;
        Approx.Equal(new Vector3(p.X - 1f, p.Y, p.Z), c.Sparks[1].Node.Position);
    }

    /// <summary>
    /// The two gaps lie 5 cm to either side of the rays' 5 m reach.
    /// </summary>
    [Theory]
    [InlineData(4.95f, true)]
    [InlineData(5.05f, false)]
    public void A_wall_just_inside_the_rays_reach_starts_a_run_and_one_just_beyond_it_does_not(float gap, bool runs)
    {
        var c = new ChainLevel().Start();
        Wall(c, Vector3.UnitX, gap);
        c.Fly();

        Assert.Equal(runs, Running(c));
        Assert.Equal(runs, c.Sparks[1].IsPlaying);
    }

    [Theory]
    [InlineData(-1f, 0f, 0)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, -1f, 2)]
    public void A_single_ray_keeps_the_run_going_whatever_the_others_see(float x, float y, int spark)
    {
        var c = new ChainLevel();
        c.Hover();
        c.Start();
        Wall(c, new Vector3(x, y, 0f), 4f);
        // 200 frames are over three seconds, longer than a run lasts without a close pass, so the
        // one ray must keep renewing it.
        c.Fly(200);

        Assert.True(Running(c));
        Assert.Equal(1f, c.Player.boostCounter);
        // Sparks are indexed by side: 0 is left, 1 is right and 2 is below.
        for (int i = 0; i < 3; i++) Assert.Equal(i == spark, c.Sparks[i].IsPlaying);
        Assert.False(c.Player.crashed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void The_run_ends_two_seconds_of_game_time_after_the_last_close_pass(float timeScale)
    {
        var c = new ChainLevel();
        c.Hover();
        c.Start();
        c.Runtime.Time.TimeScale = timeScale;
        var wall = Wall(c, Vector3.UnitX, 4f);
        c.Fly(30);
        // The wall is still there in this frame and is destroyed before the next, so these two
        // clocks mark the last close pass.
        double lastPass = c.Runtime.Time.Time;
        double lastPassReal = c.Runtime.Time.UnscaledTime;
        c.Scene.DestroyNow(wall);

        Assert.True(c.Level.Host.RunUntil(() => !Running(c), 2000));

        double frame = DiveLevel.Frame;
        // The end is noticed on a frame, so up to one frame of delay is allowed. At a time scale
        // of 0.25 the two game seconds take eight real ones.
        Assert.InRange(c.Runtime.Time.Time - lastPass, 2.0 - 1e-4, 2.0 + frame * timeScale + 1e-4);
        Assert.InRange(c.Runtime.Time.UnscaledTime - lastPassReal, 2.0 / timeScale - 1e-3, 2.0 / timeScale + frame + 1e-3);
        Assert.Equal(1f, c.Player.speedMultiplier);
        Assert.False(c.BoostSound.IsPlaying);
        Assert.True(c.Level.Hub.lastBoostState);
        Assert.Equal(0f, c.Level.Hub.nearMissScore);
    }

    [Fact]
    public void Each_run_of_a_level_begins_and_ends_the_meter_once_and_counts_from_zero()
    {
        var c = new ChainLevel();
        c.Hover();
        c.Start();
        var label = c.Level.NearMissLabel.Owner.Node;
        for (int run = 0; run < 3; run++)
        {
            var wall = Wall(c, Vector3.UnitX, 4f);
            // Of the 37 frames 36 are counted, and 36 / 60 × 5 gives exactly 3 points.
            c.Fly(37);

            // The meter counts from the frame after the one in which the run began.
            Assert.True(Running(c));
            Approx.Equal(36f / 60f * 5f, c.Level.Hub.nearMissScore, 1e-3f);
            Assert.Equal("NEARMISS x 3", c.Level.NearMissLabel.Text);
            Assert.Equal(1f, label.LocalScale.X, 3);
            c.Scene.DestroyNow(wall);
            // The run needs about 120 frames to lapse, so a limit of 200 leaves room without
            // hiding a run that never ends.
            Assert.True(c.Level.Host.RunUntil(() => !Running(c), 200));
            string last = c.Level.NearMissLabel.Text;
            c.Fly(20);
            Assert.Equal(0f, c.Level.Hub.nearMissScore);
            Assert.Equal(0f, label.LocalScale.X, 3);
            Assert.Equal(last, c.Level.NearMissLabel.Text);
        }
    }

    [Fact]
    public void Landing_during_a_run_stops_the_sparks_and_leaves_the_wind_and_the_meter_going()
    {
        var c = new ChainLevel().Start();
        c.AboveGround(2.5f);
        Wall(c, Vector3.UnitX, 4f);
        c.Level.HoldStick(0f, -1f);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.landed, 120));
        Assert.False(c.Player.crashed);
        float score = c.Level.Hub.nearMissScore;
        c.Fly(60);

        Assert.All(c.Sparks, s => Assert.False(s.IsPlaying));
        Assert.True(Running(c));
        Assert.False(c.Level.Hub.lastBoostState);
        // Sixty frames add about 5 points. Asking for more than 4 leaves slack while still proving
        // that the count goes on.
        Assert.True(c.Level.Hub.nearMissScore > score + 4f);
        Assert.False(c.BoostSound.IsPlaying);
    }

    [Fact]
    public void Crashing_during_a_run_stops_the_wind_and_sparks_and_the_meter_shrinks_away()
    {
        var c = new ChainLevel().Start();
        Wall(c, Vector3.UnitX, 4f);
        c.Fly(10);
        var p = c.Player.Node.Position;
        // A small box 4 m ahead on the dive line makes the diver crash while the wall still keeps
        // the run going.
        c.AddBuilding(p + c.Level.DiveDirection * 4f, new Vector3(3f, 3f, 3f));
        Assert.True(c.Level.Host.RunUntil(() => c.Player.crashed, 60));
        c.Fly();

        Assert.False(Running(c));
        Assert.All(c.Sparks, s => Assert.False(s.IsPlaying));
        Assert.True(c.Level.Hub.lastBoostState);
        Assert.Equal(0f, c.Level.Hub.nearMissScore);
        Assert.False(c.BoostSound.IsPlaying);
        Assert.Equal(1, c.BoostSound.OneShotsPlaying);
        // Unlike a run that lapses, a crash leaves the multiplier where it was.
        Assert.Equal(1.5f, c.Player.speedMultiplier);

        // The level is lost, so the shrinking takes four times as long.
        c.Fly(61);
        // At a quarter of normal speed, 61 frames are about 0.25 s of game time, enough for the
        // label to vanish.
        Assert.Equal(0f, c.Level.NearMissLabel.Owner.Node.LocalScale.X, 3);
    }

    [Fact]
    public void The_boost_rays_allocate_nothing()
    {
        var c = new ChainLevel();
        c.Hover();
        c.Start();
        Wall(c, Vector3.UnitX, 4f);
        Wall(c, -Vector3.UnitY, 3f);
        c.Fly(10);

        long least = Allocations.Least(5, () =>
        {
            // BoostLoop is called directly, so the count covers the ray work without the rest of a
            // frame. Walls to the right and below give two of the rays something to hit.
            for (int i = 0; i < 1000; i++) c.Player.BoostLoop();
        });

        Assert.Equal(0, least);
        Assert.True(Running(c));
    }
}
