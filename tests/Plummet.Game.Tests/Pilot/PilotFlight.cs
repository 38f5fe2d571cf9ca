using System.Numerics;
using Plummet.Game.Controls;
using Plummet.Game.Tests.Fixtures;

namespace Plummet.Game.Tests.Pilot;

/// <summary>The dive fixture shortened to a few hundred metres and flown by the autopilot.</summary>
internal sealed class PilotFlight
{
    public PilotFlight(float diveLength = 400f, float openChuteBefore = 120f)
    {
        Level = new DiveLevel();
        Level.Spawner.diveLength = diveLength;
        Level.Player.openChuteBefore = openChuteBefore;
        Pilot = new Autopilot();
    }

    public DiveLevel Level { get; }

    public Autopilot Pilot { get; }

    /// <summary>The most sideways the player was from its own start line while the autopilot flew.</summary>
    public float WidestX { get; private set; }

    public PilotFlight Start()
    {
        Level.Start();
        return this;
    }

    /// <summary>Flies with the autopilot until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; whether it held.</summary>
    public bool FlyUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / DiveLevel.Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Pilot.Step(Level.Runtime);
            Level.Host.RunFrame();
            WidestX = MathF.Max(WidestX, MathF.Abs(Level.Player.Node.Position.X));
        }
        return done();
    }

    public bool Finished => Level.Hub.HasWon || Level.Hub.HasFailed;

    public Vector3 PlayerPosition => Level.Player.Node.Position;
}
