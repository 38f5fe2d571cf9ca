using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Screens;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Authoring;

/// <summary>
/// Every shipped level, flown by the autopilot from a fixed seed, allocates nothing on any frame after its
/// first second: catches, coins and their bursts, hoops, boosts, landings in the rings, the frame that
/// ends the level and stores the player's progress (in a settings file saved in the background, as the
/// desktop game saves it), and the result panel's reveal after the end.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public sealed class LevelFrameAllocationTests : IDisposable
{
    private const int FramesPerSecond = 60;
    private const int SecondsAfterTheEnd = 3;

    private readonly string folder = Directory.CreateTempSubdirectory("plummet-frames-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void No_frame_after_the_first_second_allocates(int level)
    {
        WarmUp();
        // Each run on a thread of its own, as a fresh game's first level runs on a thread that has
        // never run one: what a thread keeps for itself (a pool's store, a stock of copies) shows.
        var first = Allocations.OnFreshThread(() => AllocatingFrames(level, Path.Combine(folder, "first.json")));
        if (first.Count == 0) return;
        // The runtime's own warm-up (tiered compilation) allocates on a frame now and then; a frame's
        // own work allocates in every run of the same seeded flight.
        var again = Allocations.OnFreshThread(() => AllocatingFrames(level, Path.Combine(folder, "again.json")));
        var both = first.Keys.Where(again.ContainsKey).Order().ToList();
        Assert.True(both.Count == 0, $"Game_{level}: {both.Count} frames allocated in both runs: "
            + string.Join(", ", both.Take(20).Select(f => string.Create(CultureInfo.InvariantCulture, $"frame {f} {first[f]} B"))));
    }

    private static readonly Lazy<bool> WarmedUp = new(() =>
    {
        // The process's first catch, coin and landing make the runtime's first calls; a level played
        // once before makes the measurement independent of test order.
        AllocatingFrames(10, settingsPath: null);
        return true;
    });

    private static void WarmUp() => _ = WarmedUp.Value;

    /// <summary>The frames of the level's seeded autopilot flight that allocated, with their bytes.</summary>
    private static Dictionary<long, long> AllocatingFrames(int level, string? settingsPath)
    {
        // A log without sinks: what the game writes costs the game nothing more than the line it made.
        var log = new Log();
        var settings = settingsPath is null ? SettingsStore.InMemory(log) : new SettingsStore(settingsPath, log);
        settings.SaveInBackground();
        var runtime = new Runtime(log, settings, seed: 1);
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
            if (endedAt < 0 && CollectInfo.In(runtime) is { } hub && (hub.HasWon || hub.HasFailed)) endedAt = host.Frames;
            if (allocated > 0 && host.Frames > FramesPerSecond && allocating.Count < 256) allocating[host.Frames] = allocated;
        }
        Assert.True(endedAt > 0, $"Game_{level} did not end within {maxFrames} frames.");
        settings.Flush();
        if (settingsPath is not null && CollectInfo.In(runtime) is { HasWon: true })
        {
            Assert.NotEqual(1, new SettingsStore(settingsPath, new Log()).Get(Landing.LevelKey, 1));
        }
        return allocating;
    }
}
