/*
 * Flies whole levels with the autopilot and judges it by how they end: win, chain length and coins
 * paid. PilotFlight sets up the level, and obstacles, divers and pickups are added before Start.
 * FlyUntil then runs the flight until a condition holds or the time is up, and returns whether it
 * held. Two tests drive the frames themselves, one with the pilot as a scene component and one to
 * measure each step's allocations.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game.Controls;
using Plummet.Game.Tests.Fixtures;


namespace Plummet.Game.Tests.Controls;

/// <summary>
/// Tests of one collection run one after another, which keeps these apart from the other classes
/// that join it.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class AutopilotTests
{
    [Fact]
    public void Lands_the_diver_in_the_landing_zone_and_wins()
    {
        var flight = new PilotFlight().Start();
        Assert.True(flight.FlyUntil(() => flight.Finished, 120f), "the level did not end");
        // Finished only says that the level ended, which a crash does too, so the outcome is
        // checked separately.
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
        var at = level.Path.GetPointAtDist(220f);
        level.AddBuilding(at, new Vector3(16f, 30f, 12f));
        flight.Start();
        Assert.True(flight.FlyUntil(() => flight.Finished, 150f), "the level did not end");
        Assert.True(level.Hub.HasWon, $"crashed at {flight.PlayerPosition}, wall at {at}");
        // The wall is 16 m wide and centred on the path, so it reaches 8 m to each side. Passing
        // that width shows that the diver went round it, and was not merely lucky to miss it.
        Assert.True(flight.WidestX > MathF.Abs(at.X) + 8f, $"never left the wall's width: widest x {flight.WidestX}");
        Assert.Equal(1, level.Player.CurrentTrailPoints());
    }

    /// <summary>
    /// Each pickup is tried on both sides of the line, so a pilot that steers only one way fails.
    /// </summary>
    [Theory]
    [InlineData(true, 6f, 10)]
    [InlineData(true, -6f, 10)]
    [InlineData(false, 12f, 1)]
    [InlineData(false, -12f, 1)]
    public void Takes_a_hoop_or_a_coin_off_its_line(bool hoop, float aside, int paid)
    {
        var flight = new PilotFlight();
        var at = flight.Level.Path.GetPointAtDist(150f) + new Vector3(aside, 0f, 0f);
        flight.AddPickup(hoop, at);
        flight.Start();
        Assert.True(flight.FlyUntil(() => flight.Finished, 120f), "the level did not end");
        Assert.True(flight.Level.Hub.HasWon);
        // The autopilot brakes to touch down, and a clean landing pays its bonus on top.
        Assert.True(flight.Level.Hub.Tally.LandedClean);
        Assert.Equal(paid + Plummet.Game.Hub.LevelTally.CleanLandingBonus, flight.Level.Hud.coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keeps_clear_of_a_prop_in_its_way(bool watchProps)
    {
        var flight = new PilotFlight();
        var at = flight.Level.Path.GetPointAtDist(120f);
        flight.AddProp(at);
        // A clearance of zero is the control run: it must lose, which proves that the prop really
        // stands in the way.
        if (!watchProps) flight.Pilot.PropClearance = 0f;
        flight.Start();
        Assert.True(flight.FlyUntil(() => flight.Finished, 120f), "the level did not end");
        // Without a chain a prop crashes the diver: watching props is what wins here.
        Assert.Equal(watchProps, flight.Level.Hub.HasWon);
    }

    [Fact]
    public void Flies_from_inside_the_scene_as_a_component()
    {
        var flight = new PilotFlight();
        var driver = flight.Level.Scene.CreateObject("Demo").Add<AutopilotDriver>();
        // Only the level is started here, and the driver in the scene steps its own pilot as the
        // frames run.
        flight.Level.Start();
        Assert.True(flight.Level.Host.RunUntil(() => flight.Finished, 60 * 120), "the level did not end");
        Assert.True(flight.Level.Hub.HasWon);
        Assert.Equal(AutopilotAim.Idle, driver.Pilot.Aim);
    }

    [Fact]
    public void A_step_allocates_nothing_while_it_flies_a_chain_round_walls_and_props()
    {
        var flight = new PilotFlight(diveLength: 500f);
        var level = flight.Level;
        level.AddAIDivers(2, firstAt: 20f, spacing: 10f);
        level.AddBuilding(level.Path.GetPointAtDist(250f), new Vector3(16f, 30f, 12f));
        flight.AddProp(level.Path.GetPointAtDist(300f));
        flight.Start();
        long steady = 0;
        var aims = new HashSet<AutopilotAim>();
        for (int i = 0; i < 60 * 120 && !flight.Finished; i++)
        {
            // Only the pilot's step lies between the two readings; the frame itself may allocate
            // and runs after them.
            long before = GC.GetAllocatedBytesForCurrentThread();
            flight.Pilot.Step(level.Runtime);
            // Add returns false for an aim seen before. If Evade first appears at step 300, that
            // step's bytes are left out and those of step 301 count.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first step of each kind may meet first uses (the physics' query pools): steady state is after.
            if (!aims.Add(flight.Pilot.Aim)) steady += allocated;
            level.Host.RunFrame();
        }
        Assert.True(level.Hub.HasWon);
        // Zero bytes would mean little had the pilot never evaded or caught anyone, so the flight
        // must have done both.
        Assert.Contains(AutopilotAim.Evade, aims);
        Assert.Equal(2, level.Player.CurrentTrailPoints());
        Assert.Equal(0, steady);
    }

    [Fact]
    public void Leaves_the_stick_at_rest_without_a_level()
    {
        var runtime = new Runtime();
        var pilot = new Autopilot();
        pilot.Step(runtime);
        Assert.Equal(Vector2.Zero, pilot.Input);
        Assert.Equal(AutopilotAim.Idle, pilot.Aim);
        Assert.Equal(0f, runtime.Input.GetAxis(Autopilot.VerticalAxis));
    }
}
