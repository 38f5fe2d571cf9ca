using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.TestSupport.Levels;

namespace Plummet.Bench;

/// <summary>
/// Frames of a level in flight: the player's diver steering with the stick held, one member hanging
/// in its chain, two free AI divers and a path-following diver ahead, the follow camera and the HUD.
/// </summary>
[MemoryDiagnoser]
public class DiveBenchmarks
{
    private const int FramesPerOp = 1200;

    private DiveLevel level = null!;
    private int frame;

    /// <summary>Rebuilt before every iteration, so that the diver never reaches the end of the dive.</summary>
    [IterationSetup]
    public void Rebuild()
    {
        level = Build();
        frame = 0;
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void Dive_frame()
    {
        for (int i = 0; i < FramesPerOp; i++)
        {
            // The finger sweeps from side to side, so every frame carries a drag.
            level.HoldStick((frame++ % 2 == 0) ? 0.8f : -0.8f, 0.3f);
        }
    }

    private static DiveLevel Build()
    {
        var level = new DiveLevel();
        level.Hub.xSplitMaxTravel = 10f;
        level.AddAIDivers(1, firstAt: -45f);
        level.AddAIDivers(2);
        var p = level.Player.Node.Position;
        level.AddBuilding(p + level.DiveDirection * 400f + new Vector3(30f, 0f, 0f), new Vector3(10f, 10f, 10f));
        level.Start();
        var path = level.AddPathDiver(p + new Vector3(5f, 0f, 0f));
        path.StartAI([p + new Vector3(5f, 0f, 0f) + level.DiveDirection * 1000f]);
        level.HoldStick(0.5f, 0.5f);
        level.Fly(120);
        return level;
    }
}
