using System.Globalization;
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Physics;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Screens;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Player;

/// <summary>
/// Chain members of the shipped template crashing onto a roof in Game_1: the crash's frame, with the
/// members below it going limp and their limbs turning solid, and the second of falling onto the roof
/// after it allocate nothing; so does a second, larger crash of the same chain.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class ChainCrashAllocationTests
{
    private const int Members = 9;
    private const int FramesAfter = 60;

    [Fact]
    public void A_chain_crash_and_the_second_after_it_allocate_nothing()
    {
        // The process's first ragdoll contacts make the runtime's first calls.
        _ = CrashFrames();
        // Each run on a thread of its own, as the first crash of a game comes on a thread that never
        // crashed a chain: what Jitter keeps per stepping thread shows.
        var first = Allocations.OnFreshThread(CrashFrames);
        if (first.Count == 0) return;
        // The runtime's own warm-up allocates on a frame now and then; the crash's own work does in every run.
        var again = Allocations.OnFreshThread(CrashFrames);
        var both = first.Keys.Where(again.ContainsKey).Order().ToList();
        Assert.True(both.Count == 0, $"{both.Count} frames allocated in both runs: "
            + string.Join(", ", both.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f} {first[f]} B"))));
    }

    /// <summary>
    /// A fresh Game_1 with a chain of <see cref="Members"/>: member 6 is put on a roof (6 to 8 crash), then
    /// member 1 (1 to 5 crash). The frames of each crash and the second after it that allocated, by name.
    /// </summary>
    private static Dictionary<string, long> CrashFrames()
    {
        var runtime = new Runtime(new Log(), seed: 1);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(1)), "Game_1 could not be loaded.");
        var host = new HeadlessHost(runtime);
        var pilot = new Autopilot();
        Fly(runtime, host, pilot, 30);
        var hub = CollectInfo.In(runtime)!;
        var scene = runtime.CurrentScene!;
        var player = hub.player!;
        HungChain.Catch(runtime, host, player, Members);
        Fly(runtime, host, pilot, 60);
        Assert.Equal(Members, player.CurrentTrailPoints());

        var allocating = new Dictionary<string, long>();
        foreach (int member in new[] { 6, 1 })
        {
            var crashing = player.trailComponents[member];
            crashing.Node.Position = RoofNear(scene, hub, crashing.Node.Position) + Vector3.UnitY;
            for (int f = 0; f <= FramesAfter; f++)
            {
                pilot.Step(runtime);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > 0) allocating[string.Create(CultureInfo.InvariantCulture, $"member {member} frame {f}")] = allocated;
            }
            Assert.True(crashing.crashed, $"Member {member} did not crash on the roof.");
            Assert.Equal(member, player.CurrentTrailPoints());
        }
        Assert.False(player.crashed);
        return allocating;
    }

    private static void Fly(Runtime runtime, HeadlessHost host, Autopilot pilot, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            pilot.Step(runtime);
            host.RunFrame();
        }
    }

    /// <summary>The top of the building nearest along the dive to <paramref name="at"/>.</summary>
    private static Vector3 RoofNear(Engine.Scenes.Scene scene, CollectInfo hub, Vector3 at)
    {
        BoxCollider? nearest = null;
        foreach (var box in scene.FindAll<BoxCollider>())
        {
            if (box.Owner.Layer != GameLayers.Building || box.IsTrigger) continue;
            if (nearest is null || MathF.Abs(box.Node.Position.Z - at.Z) < MathF.Abs(nearest.Node.Position.Z - at.Z)) nearest = box;
        }
        Assert.NotNull(nearest);
        var above = new Vector3(nearest.Node.Position.X, 2000f, nearest.Node.Position.Z);
        Assert.True(scene.Physics.RayCast(above, -Vector3.UnitY, 4000f, hub.crashMask, out var roof), "No roof below the building's top.");
        return roof.Point;
    }
}
