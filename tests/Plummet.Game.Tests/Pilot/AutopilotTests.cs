/*
 * Lets the autopilot fly shortened dives and checks that it lands and wins, catches a diver ahead,
 * goes round a wall, and rests when there is no level. Divers and buildings are added before the
 * flight starts. FlyUntil then alternates a pilot step with a frame until its condition holds or
 * the time runs out.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game.Controls;

namespace Plummet.Game.Tests.Pilot;

public class AutopilotTests
{
    [Fact]
    public void Lands_the_diver_in_the_landing_zone_and_wins()
    {
        var flight = new PilotFlight().Start();
        // Finished is true for a loss as well as a win, so the outcome needs the separate checks
        // below.
        Assert.True(flight.FlyUntil(() => flight.Finished, 120f), "the level did not end");
        Assert.True(flight.Level.Hub.HasWon);
        Assert.False(flight.Level.Hub.HasFailed);
        Assert.True(flight.Level.Player.landed);
        Assert.False(flight.Level.Player.crashed);
    }

    [Fact]
    public void Catches_the_AI_diver_ahead()
    {
        var flight = new PilotFlight();
        var diver = flight.Level.AddAIDivers(1, firstAt: 60f)[0];
        flight.Start();
        Assert.True(flight.FlyUntil(() => diver.catchCalled, 60f), "the AI diver was not caught");
        Assert.Equal(1, flight.Level.Player.CurrentTrailPoints());
    }

    [Fact]
    public void Steers_round_a_wall_on_its_line_and_keeps_its_chain()
    {
        var flight = new PilotFlight(diveLength: 500f);
        var level = flight.Level;
        level.AddAIDivers(1, firstAt: 20f);
        // The wall is centred on the dive path itself, 220 m down, so flying straight on would hit
        // it.
        var at = level.Path.GetPointAtDist(220f);
        level.AddBuilding(at, new Vector3(16f, 30f, 12f));
        flight.Start();
        Assert.True(flight.FlyUntil(() => flight.Finished, 150f), "the level did not end");
        Assert.True(level.Hub.HasWon, $"crashed at {flight.PlayerPosition}, wall at {at}");
        // The wall is 16 m wide, so its edge lies 8 m from its centre. Passing over or under it
        // would leave the widest x short of that.
        Assert.True(flight.WidestX > MathF.Abs(at.X) + 8f, $"never left the wall's width: widest x {flight.WidestX}");
        Assert.Equal(1, level.Player.CurrentTrailPoints());
    }

    [Fact]
    public void Leaves_the_stick_at_rest_without_a_level()
    {
        var runtime = new Runtime();
        var pilot = new Autopilot();
        // A runtime with no scene loaded must neither throw here nor leave a stick value behind.
        pilot.Step(runtime);
        Assert.Equal(Vector2.Zero, pilot.Input);
        Assert.Equal(AutopilotAim.Idle, pilot.Aim);
        Assert.Equal(0f, runtime.Input.GetAxis(Autopilot.VerticalAxis));
    }
}
