using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Screens;
using Plummet.Game.Tests.Fixtures;

namespace Plummet.Game.Tests.Authoring;

/// <summary>
/// Every shipped level, flown by the autopilot from a fixed seed, allocates nothing on any frame after its
/// first second: catches, coins and their bursts, hoops, boosts, landings in the rings, and the result
/// panel's reveal after the end. The frame that ends the level is left out: it stores the player's
/// progress, which is a file write.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class LevelFrameAllocationTests
{
    private const int FramesPerSecond = 60;
    private const int SecondsAfterTheEnd = 3;

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void No_frame_after_the_first_second_allocates(int level)
    {
        WarmUp();
        var first = AllocatingFrames(level);
        if (first.Count == 0) return;
        // The runtime's own warm-up (tiered compilation) allocates on a frame now and then; a frame's
        // own work allocates in every run of the same seeded flight.
        var again = AllocatingFrames(level);
        var both = first.Keys.Where(again.ContainsKey).Order().ToList();
        Assert.True(both.Count == 0, $"Game_{level}: {both.Count} frames allocated in both runs: "
            + string.Join(", ", both.Take(20).Select(f => string.Create(CultureInfo.InvariantCulture, $"frame {f} {first[f]} B"))));
    }

    private static readonly Lazy<bool> WarmedUp = new(() =>
    {
        // The process's first catch, coin and landing make its caches (messages by name, the
        // runtime's first calls); a level played once before makes the measurement independent of test order.
        AllocatingFrames(10);
        return true;
    });

    private static void WarmUp() => _ = WarmedUp.Value;

    /// <summary>The frames of the level's seeded autopilot flight that allocated, with their bytes.</summary>
    private static Dictionary<long, long> AllocatingFrames(int level)
    {
        // A log without sinks: what the game writes costs the game nothing more than the line it made.
        var runtime = new Runtime(new Log(), seed: 1);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(level)), $"Game_{level} could not be loaded.");
        var host = new HeadlessHost(runtime);
        var pilot = new Autopilot();
        var allocating = new Dictionary<long, long>(256);
        long endedAt = -1;
        long maxFrames = FramesPerSecond * 600L;
        while (host.Frames < maxFrames && (endedAt < 0 || host.Frames < endedAt + FramesPerSecond * SecondsAfterTheEnd))
        {
            pilot.Step(runtime);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var hub = CollectInfo.In(runtime);
            bool ended = hub is not null && (hub.HasWon || hub.HasFailed);
            bool endingFrame = ended && endedAt < 0;
            if (endingFrame) endedAt = host.Frames;
            if (allocated > 0 && host.Frames > FramesPerSecond && !endingFrame && allocating.Count < 256) allocating[host.Frames] = allocated;
        }
        Assert.True(endedAt > 0, $"Game_{level} did not end within {maxFrames} frames.");
        return allocating;
    }
}
