using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Game;
using Plummet.Game.Controls;

namespace Plummet.Bench;

/// <summary>
/// A shipped level played headless with the autopilot, as the authoring tool's <c>simulate</c>
/// plays it: the time of one simulated frame (1/60 s) over the first minute of the dive, from the
/// start through the first catches. 2,000 frames per second of CPU means 500 µs a frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 1)]
public class LevelBenchmarks
{
    private const int Frames = 3600;

    private Runtime runtime = null!;
    private HeadlessHost host = null!;
    private Autopilot pilot = null!;

    [Params(1, 5, 10)]
    public int Level { get; set; }

    [IterationSetup]
    public void LoadLevel()
    {
        runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime);
        if (!runtime.Scenes.LoadNow("Game_" + Level)) throw new InvalidOperationException($"Game_{Level} could not be loaded; run the authoring tool's build-levels.");
        host = new HeadlessHost(runtime);
        pilot = new Autopilot();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "level with the autopilot: one frame")]
    public void PlayLevel()
    {
        for (int i = 0; i < Frames; i++)
        {
            pilot.Step(runtime);
            host.RunFrame();
        }
        if (runtime.Log.ErrorCount != 0) throw new InvalidOperationException($"Game_{Level} reported errors while it was played.");
    }
}
