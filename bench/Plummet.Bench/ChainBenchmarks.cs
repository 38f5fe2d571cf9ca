using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine.Animation;
using Plummet.Game.Fallers;
using Plummet.TestSupport.Levels;

namespace Plummet.Bench;

/// <summary>
/// A crowded level in flight: 6 free AI divers ahead on the path, a chain of 20 members hanging below
/// the player's diver (all inside its catch sphere, so each is offered a catch every frame), and 300
/// buildings in rows either side of the lateral band. A frame runs every diver's crash test (two sphere
/// casts each), the catch sphere and the 20 follow steps; the other two benchmarks take the catch
/// sphere and the follow steps alone. In steady state nothing allocates.
/// </summary>
[MemoryDiagnoser]
public class ChainBenchmarks
{
    public const int FreeDivers = 6;
    public const int Members = 20;
    public const int Buildings = 300;
    private const int FramesPerOp = 300;

    /// <summary>The steps alone move no diver along the dive, so they can run long enough for an iteration of about 100 ms.</summary>
    private const int StepsPerOp = 4000;

    private DiveLevel level = null!;
    private List<Trailer> chain = null!;
    private int frame;

    /// <summary>Rebuilt before every iteration, so that the diver never reaches the end of the dive.</summary>
    [IterationSetup]
    public void Rebuild()
    {
        level = Build();
        chain = level.Player.trailComponents;
        frame = 0;
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "frame: 6 AI divers, chain of 20, 300 buildings")]
    public void Chain_frame()
    {
        for (int i = 0; i < FramesPerOp; i++) level.HoldStick((frame++ % 2 == 0) ? 0.6f : -0.6f, 0.2f);
    }

    [Benchmark(OperationsPerInvoke = StepsPerOp, Description = "catch sphere alone, 20 members inside it")]
    public void Catch_sphere()
    {
        for (int i = 0; i < StepsPerOp; i++) level.Player.CatchLoop();
    }

    [Benchmark(OperationsPerInvoke = StepsPerOp, Description = "follow steps alone, chain of 20")]
    public void Follow_steps()
    {
        for (int i = 0; i < StepsPerOp; i++)
        {
            for (int m = 0; m < chain.Count; m++) chain[m].TrailLoop();
        }
    }

    private static DiveLevel Build()
    {
        var level = new DiveLevel();
        level.Hub.xSplitMaxTravel = 10f;
        var members = level.AddAIDivers(Members, firstAt: 200f, spacing: 5f);
        level.AddAIDivers(FreeDivers, firstAt: 150f, spacing: 60f);
        foreach (var m in members)
        {
            var hands = level.Scene.CreateObject("Hands", m.Node);
            var ik = hands.Add<AttachHandsIKController>();
            ik.rig = hands.Add<HandRig>();
            ik.leftPos = level.Scene.CreateObject("LeftHandTarget", hands.Node).Node;
            ik.rightPos = level.Scene.CreateObject("RightHandTarget", hands.Node).Node;
        }
        var start = level.Player.Node.Position;
        for (int i = 0; i < Buildings; i++)
        {
            // Rows either side, 20 m apart along the dive, well clear of the diver's rays and spheres.
            float side = i % 2 == 0 ? -1f : 1f;
            var at = start + level.DiveDirection * (20f * (i / 2)) + new Vector3(side * 40f, -30f, 0f);
            level.AddBuilding(at, new Vector3(20f, 20f, 15f));
        }
        level.Start();
        foreach (var m in members)
        {
            m.Node.Position = level.Player.Node.Position - new Vector3(0f, 3f, 0f);
            m.CatchNPC();
        }
        level.HoldStick(0.5f, 0.2f);
        level.Fly(120);
        if (level.Player.CurrentTrailPoints() != Members || level.Player.crashed || level.Log.Errors.Any())
        {
            throw new InvalidOperationException($"The bench level has a chain of {level.Player.CurrentTrailPoints()}, crashed {level.Player.crashed}, errors: {string.Join("; ", level.Log.Errors)}");
        }
        return level;
    }
}
