/*
 * Measures how the shipped levels are paced by loading them with a fixed seed and running them
 * without a screen. Start returns the runtime, its host and the level hub after one frame. One
 * test only counts the coins within lateral reach; the other two let an Autopilot steer before
 * each frame until the hub reports a win or a failure. Times are counted in frames, and the canopy
 * ride is converted to seconds with LevelRun.FrameTime.
 */
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Mathematics;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Screens;
using Plummet.Game.Tests.Fixtures;

namespace Plummet.Game.Tests.Authoring;

/// <summary>The shipped levels give the player something to do early and all the way down.</summary>
public class LevelPacingTests
{
    private static (Runtime Runtime, HeadlessHost Host, CollectInfo Hub) Start(int level)
    {
        var runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime, null);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(level)));
        // The host steps by LevelRun.FrameTime, the same value that later turns counted frames
        // into seconds; the two must stay equal or the canopy limits lose their meaning.
        var host = new HeadlessHost(runtime, frameTime: LevelRun.FrameTime);
        host.RunFrame();
        return (runtime, host, CollectInfo.In(runtime)!);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void Every_level_has_coins_within_the_divers_reach(int level)
    {
        var (runtime, _, hub) = Start(level);
        // Reach is judged by sideways distance alone, with the edge of the band included.
        int reachable = runtime.CurrentScene!.FindAll<Coin>().Count(c => MathF.Abs(c.Node.Position.X) <= hub.xSplitMaxTravel);
        Assert.True(reachable >= 5, $"Game_{level} has {reachable} coins within the lateral band.");
    }

    /// <summary>Seconds under the canopy: time to steer into a ring and brake, and not so long that the wait bores.</summary>
    public const float CanopyMinSeconds = 8f, CanopyMaxSeconds = 16f;

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void Every_levels_canopy_ride_is_long_enough_to_steer_into_a_ring_and_short_enough_not_to_bore(int level)
    {
        var (runtime, host, hub) = Start(level);
        var player = hub.player!;
        // The dive itself is skipped: the diver is put on the dive line a little before the parachute opens.
        var n = MathX.NormalizeSafe(hub.stuffSpawner!.diveAngle);
        // Dividing by n.Z turns a depth along Z into a distance along the dive line. With
        // openChuteAt 1000 and n.Z 0.8 that is 1250, less 15 gives 1235, and the diver starts at Z
        // 988, 12 short of the opening.
        player.Node.Position = n * (player.openChuteAt / n.Z - 15f);
        var pilot = new Autopilot();
        long canopyFrames = 0;
        while (host.Frames < 60 * 120 && !hub.HasWon && !hub.HasFailed)
        {
            pilot.Step(runtime);
            host.RunFrame();
            if (player.IsParaOpen()) canopyFrames++;
        }
        Assert.True(hub.HasWon, $"Game_{level} was not won from the end of its dive");
        Assert.InRange(canopyFrames * LevelRun.FrameTime, CanopyMinSeconds, CanopyMaxSeconds);
    }

    [Fact]
    public void Game_1s_first_diver_is_caught_in_the_first_third_of_the_dive()
    {
        var (runtime, host, hub) = Start(1);
        var pilot = new Autopilot();
        // The -1 means nobody has been caught yet, and it lies below the range asked for at the
        // end, so a flight without a catch fails there.
        long caughtAt = -1;
        while (host.Frames < 60 * 300 && !hub.HasWon && !hub.HasFailed)
        {
            pilot.Step(runtime);
            host.RunFrame();
            if (caughtAt < 0 && hub.player!.CurrentTrailPoints() > 0) caughtAt = host.Frames;
        }
        Assert.True(hub.HasWon);
        // The third is taken from the whole run up to the win, canopy ride included: a win at
        // frame 3000 allows a catch up to frame 1000.
        Assert.InRange(caughtAt, 1, host.Frames / 3);
    }
}
