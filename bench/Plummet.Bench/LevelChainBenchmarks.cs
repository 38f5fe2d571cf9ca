using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Game;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.TestSupport.Levels;

namespace Plummet.Bench;

/// <summary>
/// Game_1 in flight with a chain of real AI divers (the shipped template: limbs, ragdoll, hands)
/// hanging below the player's diver: the time of one frame against the chain's length. Crashes are
/// switched off so that the chain keeps its length through the measured frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 1)]
public class LevelChainBenchmarks
{
    private const int Frames = 600;

    private Runtime runtime = null!;
    private HeadlessHost host = null!;
    private Autopilot pilot = null!;
    private CollectInfo hub = null!;

    [Params(0, 5, 10, 20, 40)]
    public int Members { get; set; }

    [IterationSetup]
    public void Catch()
    {
        runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime);
        if (!runtime.Scenes.LoadNow("Game_1")) throw new InvalidOperationException("Game_1 could not be loaded; run the authoring tool's build-levels.");
        host = new HeadlessHost(runtime);
        pilot = new Autopilot();
        Run(30);
        hub = CollectInfo.In(runtime)!;
        hub.crashMask = default;
        var player = hub.player!;
        HungChain.Catch(runtime, host, player, Members);
        Run(120);
        if (player.CurrentTrailPoints() < Members) throw new InvalidOperationException($"The chain holds {player.CurrentTrailPoints()} of {Members}.");
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "Game_1 in flight with a chain: one frame")]
    public void Frame() => Run(Frames);

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            pilot.Step(runtime);
            host.RunFrame();
        }
    }
}
