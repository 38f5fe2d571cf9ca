using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Game.Controls;
using Plummet.TestSupport.Levels;

namespace Plummet.Bench;

/// <summary>
/// One autopilot step, with the level held still: along a clear line (one plan probed), and with a
/// wall across the line 30 m ahead and two members in the chain (every lane probed, fast and slow).
/// </summary>
[MemoryDiagnoser]
public class PilotBenchmarks
{
    private DiveLevel level = null!;
    private readonly Autopilot pilot = new();

    // The level hub is class-wide: each benchmark flies a level of its own, built just before it.
    [GlobalSetup(Target = nameof(Clear_line))]
    public void BuildClear() => level = Fly(wall: false);

    [GlobalSetup(Target = nameof(Wall_ahead))]
    public void BuildBlocked() => level = Fly(wall: true);

    [Benchmark(Baseline = true, Description = "Autopilot step, clear line")]
    public Vector2 Clear_line()
    {
        pilot.Step(level.Runtime);
        return pilot.Input;
    }

    [Benchmark(Description = "Autopilot step, wall ahead, chain of 2")]
    public Vector2 Wall_ahead()
    {
        pilot.Step(level.Runtime);
        return pilot.Input;
    }

    /// <summary>The dive fixture flown for 15 s, two members caught, a third AI diver far ahead, and the wall (if any) put 30 m ahead.</summary>
    private DiveLevel Fly(bool wall)
    {
        var built = new DiveLevel();
        built.AddAIDivers(2, firstAt: 10f, spacing: 5f);
        built.AddAIDivers(1, firstAt: 900f);
        built.Start();
        for (int i = 0; i < 60 * 15; i++)
        {
            pilot.Step(built.Runtime);
            built.Host.RunFrame();
        }
        if (wall) built.AddBuilding(built.Player.Node.Position + built.DiveDirection * 30f, new Vector3(16f, 30f, 12f));
        built.Host.RunFrame();
        pilot.Step(built.Runtime);
        if ((pilot.Aim == AutopilotAim.Evade) != wall || built.Player.CurrentTrailPoints() != 2)
            throw new InvalidOperationException($"The benchmark's level is not as meant: aim {pilot.Aim}, chain {built.Player.CurrentTrailPoints()}.");
        return built;
    }
}
