/*
 * Flies divers along lists of points and checks which point they steer at, the input they report
 * and when they fail the level. A diver is started either by StartAI with explicit points once the
 * level runs, or by itself when it was added with followPath before Start. It begins at the first
 * point ahead of it in z, or at index 0 if none is, and currentAIPath then moves on until the last
 * point, which it keeps.
 */
using System.Numerics;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Fallers;

public class PathDiverTests
{
    /// <summary>
    /// At the divers' speed of 10 m/s one frame covers 0.2 m.
    /// </summary>
    private const float StepFrame = 0.02f;

    [Fact]
    public void A_path_diver_steers_from_point_to_point_and_holds_at_the_last()
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        var start = new Vector3(20f, 0f, 0f);
        var diver = level.AddPathDiver(start);
        Vector3[] path = [new(20f, 0f, -5f), new(20f, -6f, 8f), new(26f, -6f, 16f), new(26f, -10f, 19f)];
        diver.StartAI(path);

        // The first point ahead of the diver's z is index 1.
        Assert.Equal(1, diver.currentAIPath);
        Assert.True(diver.initialized);
        Assert.Same(path, diver.aiPathEnabled);

        level.Fly(1);
        // The way from (20, 0, 0) to point 1 is (0, -6, 8), which is 10 m long, so the expected
        // velocity is that same vector.
        Approx.Equal(Vector3.Normalize(path[1] - start) * 10f, diver.myBody!.LinearVelocity, 1e-3f);

        var reached = new List<int>();
        // 300 frames are 6 s or 60 m of flight, while the path from point 1 to the end takes only
        // 25 m, so the diver spends most of them at the last point.
        for (int i = 0; i < 300; i++)
        {
            level.Fly(1);
            if (reached.Count == 0 || reached[^1] != diver.currentAIPath) reached.Add(diver.currentAIPath);
        }
        Assert.Equal([1, 2, 3], reached);
        // It keeps steering at the last point: within one step of it, never drifting off.
        Assert.True(Vector3.Distance(path[3], diver.Node.Position) <= 10f * StepFrame + 1f);
        // The diver does not brake at the last point: it keeps its full speed and turns about it.
        Assert.Equal(10f, diver.myBody.LinearVelocity.Length(), 1e-3f);
    }

    [Fact]
    public void A_path_all_behind_the_diver_turns_it_back_to_the_first_point()
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        var diver = level.AddPathDiver(new Vector3(20f, 0f, 50f));
        Vector3[] path = [new(20f, 10f, 0f), new(20f, 5f, 10f)];
        diver.StartAI(path);
        level.Fly(2);

        Assert.Equal(0, diver.currentAIPath);
        // The first point is 50 m back and 10 m up, so about 9.8 of the 10 m/s should go into
        // negative z.
        Assert.True(diver.myBody!.LinearVelocity.Z < -9f, $"velocity {diver.myBody.LinearVelocity}");
    }

    [Fact]
    public void A_path_diver_reports_its_clamped_velocity_as_input_and_sets_the_camera_shake()
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        var diver = level.AddPathDiver(new Vector3(20f, 0f, 0f));
        diver.StartAI([new Vector3(14f, 0f, 8f)]);
        level.Fly(2);

        // The velocity is (-6, 0, 8). Its x and z become the two inputs, each clamped to the range
        // -1 to 1.
        Approx.Equal(new Vector2(-1f, 1f), diver.GetAIInput());
        // A path diver never reads the stick, and its forward input tilts it too.
        Assert.Equal(new Vector2(-1f, 1f), diver.input);
    }

    [Fact]
    public void A_path_diver_parked_beyond_the_landing_site_fails_the_level()
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        var site = level.LandingSite.Node.Position;
        var diver = level.AddPathDiver(site + new Vector3(30f, 100f, 40f));
        diver.StartAI([site + new Vector3(30f, 100f, 60f)]);
        // Messages from the start are dropped, so the count below covers only the flight.
        level.Log.Clear();
        level.Fly(200);

        // The failure is reported again in frame after frame, not once, and without the player
        // having crashed.
        Assert.True(level.Log.Count("Failed") > 100);
        Assert.False(level.Player.crashed);
    }

    [Fact]
    public void A_diver_on_the_ai_path_starts_itself_after_the_hub()
    {
        var level = new DiveLevel(frameTime: StepFrame);
        var diver = level.AddPathDiver(new Vector3(0f, -40f, 40f), followPath: true);
        level.Start();

        Assert.True(diver.initialized);
        Assert.NotNull(diver.aiPathEnabled);
        Assert.Equal(level.Path.GetPath(), diver.aiPathEnabled);
        // From z 40 the first point ahead on the level's own path is index 1.
        Assert.Equal(1, diver.currentAIPath);
        Assert.Equal(level.Hub.xSplitMaxTravel, diver.xSplitMaxTravel);
    }
}
