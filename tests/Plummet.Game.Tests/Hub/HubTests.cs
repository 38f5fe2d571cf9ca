/*
 * Drives the hub's near-miss meter, its win and fail effects and its guide drawing, and checks
 * that two of its per-frame paths allocate nothing. The meter tests switch the boost state by hand
 * with StartEndBoost, where false begins a run and true ends it, then advance frames and read
 * score, label text and label width. The allocation tests first run the same work once unmeasured,
 * then compare the thread's allocated byte count before and after.
 */
using System.Globalization;
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Game.Authoring;
using Plummet.Game.Hub;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Hub;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps this class
/// apart from the others that measure allocations.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class HubTests
{
    private static DiveLevel Level()
    {
        var level = new DiveLevel();
        // The label is flattened to zero width before Start, so a run shows as growth towards 1.
        level.NearMissLabel.Node.LocalScale = new Vector3(0f, 1f, 1f);
        return level.Start();
    }

    [Fact]
    public void The_meter_counts_five_points_a_second_during_a_run_and_restarts_from_zero()
    {
        var level = Level();
        level.Hub.StartEndBoost(false);
        level.FlySeconds(1f);
        Assert.Equal("NEARMISS x 5", level.NearMissLabel.Text);
        Assert.Equal(1f, level.NearMissLabel.Node.LocalScale.X, 1e-4f);

        level.Hub.StartEndBoost(true);
        Assert.Equal(0f, level.Hub.nearMissScore);
        level.FlySeconds(1f);
        Assert.Equal("NEARMISS x 5", level.NearMissLabel.Text);   // shrunk away, the last text kept
        Assert.Equal(0f, level.NearMissLabel.Node.LocalScale.X, 1e-4f);

        level.Hub.StartEndBoost(false);
        // One frame adds about 5 / 60 = 0.08 points, which is shown as 0. A count resumed from the
        // earlier run would show 5.
        level.Fly(1);
        Assert.Equal("NEARMISS x 0", level.NearMissLabel.Text);
    }

    [Fact]
    public void Only_a_change_of_boost_state_has_an_effect()
    {
        var level = Level();
        // No run is on yet, so ending one changes nothing and must not start a tween on the label.
        level.Hub.StartEndBoost(true);
        Assert.False(level.Runtime.Tweens.IsTweening(level.NearMissLabel.Owner));

        level.Hub.StartEndBoost(false);
        level.FlySeconds(0.5f);
        float score = level.Hub.nearMissScore;
        // Half a second has earned about 2.5 points. Announcing the same state again must neither
        // reset them nor stop the count.
        level.Hub.StartEndBoost(false);
        Assert.Equal(score, level.Hub.nearMissScore);
        level.Fly(1);
        Assert.True(level.Hub.nearMissScore > score);
    }

    [Fact]
    public void A_run_that_ends_while_the_label_grows_shrinks_it_from_where_it_stood()
    {
        var level = Level();
        level.Hub.StartEndBoost(false);
        level.Fly(3);
        float mid = level.NearMissLabel.Node.LocalScale.X;
        // The label must be caught partway: at 0 or at full width, shrinking from where it stood
        // would look the same as shrinking from an end.
        Assert.InRange(mid, 0.1f, 0.95f);

        level.Hub.StartEndBoost(true);
        // One remaining tween means the shrink replaced the growth. Two would both be writing the
        // same scale.
        Assert.Equal(1, level.Runtime.Tweens.Count);
        level.Fly(1);
        Assert.Equal(mid, level.NearMissLabel.Node.LocalScale.X, 0.05f);
        level.FlySeconds(0.5f);
        Assert.Equal(0f, level.NearMissLabel.Node.LocalScale.X, 1e-4f);
    }

    [Fact]
    public void Game_failed_repeats_its_effects_and_game_won_keeps_the_time_scale()
    {
        var level = Level();
        level.Hub.GameWon();
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
        Assert.True(level.WinPanel.ActiveSelf);

        level.Hub.GameFailed();
        // Put back to 1 so that the 0.25 read below has to come from the second call.
        level.Runtime.Time.TimeScale = 1f;
        level.Hub.GameFailed();
        Assert.Equal(2, level.Log.Count("Failed"));
        Assert.Equal(1, level.Log.Count("Won"));
        Assert.Equal(0.25f, level.Runtime.Time.TimeScale);
        Assert.True(level.LosePanel.ActiveSelf);
    }

    [Fact]
    public void Regression_the_band_guides_allocated_an_array_every_frame_of_the_overlay()
    {
        var level = new DiveLevel();
        level.Hub.xSplitMaxTravel = 12f;
        var guides = new GuideDrawing();
        // This first draw takes one-time costs out of the measurement, and clearing the lines
        // leaves the second draw's two to be compared below.
        level.Hub.DrawGuides(guides);
        guides.Lines.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        level.Hub.DrawGuides(guides);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var end = level.DiveDirection * 5000f;
        Assert.Equal(
            [new GuideLine(new(-12f, 0f, 0f), new(-12f, end.Y, end.Z), Color.Red), new GuideLine(new(12f, 0f, 0f), new(12f, end.Y, end.Z), Color.Red)],
            guides.Lines);
    }

    /// <summary>
    /// The values sit where rounding is delicate: exact halves, a hair below a half, carries into
    /// another digit such as 99.5, and negatives close to zero.
    /// </summary>
    public static TheoryData<float> Scores => new() { 0f, 0.49999997f, 0.5f, 1.5f, 2.5f, 4.9999f, 12.5f, 99.5f, 9999.4f, 9999.5f, 123456.7f, -0.4f, -3f };

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_meter_text_is_the_score_with_no_decimal_places(float score) =>
        Assert.Equal("NEARMISS x " + score.ToString("F0", CultureInfo.InvariantCulture), CollectInfo.NearMissText(score));

    [Fact]
    public void Regression_the_near_miss_meter_allocated_a_text_every_frame_of_a_boost_run()
    {
        var level = new DiveLevel();
        var p = level.Player.Node.Position;
        // A long wall 4 m to the left of the dive line keeps the diver on a boost run.
        var wall = level.AddBuilding(p + level.DiveDirection * 250f + new Vector3(-4f, 0f, 0f), new Vector3(2f, 2f, 600f));
        // The box is 600 m long on Z, so Z is turned along the dive. Centred 250 m down, it
        // reaches from 50 m behind the start to 550 m ahead.
        wall.Node.Rotation = MathX.LookRotation(level.DiveDirection);
        level.Start();
        level.FlySeconds(25f);   // every whole score up to here has been shown once
        Assert.False(level.Hub.lastBoostState);

        // Back to the start of the wall, with the score back to where it was 20 s ago.
        level.Player.Node.Position = p;
        // Five measured seconds take the score from 5 to about 30, inside the 125 points or so
        // already shown in the first 25 s.
        level.Hub.nearMissScore = 5f;
        level.Fly(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        level.FlySeconds(5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The run must still be on and the diver intact, or zero bytes would say nothing about the
        // meter.
        Assert.False(level.Hub.lastBoostState);
        Assert.False(level.Player.crashed);
        Assert.Equal(0, allocated);
        Assert.StartsWith("NEARMISS x ", level.NearMissLabel.Text);
    }
}
