using System.Numerics;
using Plummet.Game.Screens;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Player;

/// <summary>What the flight does around the end of the dive: landing, crashing, and the camera's shake choice.</summary>
public class LandingFlightTests
{
    /// <summary>A level whose diver is a few metres above the landing ground, on the dive line, holding the stick back.</summary>
    private static DiveLevel AboutToLand()
    {
        var level = new DiveLevel().Start();
        var site = level.LandingSite.Node.Position;
        level.HoldStick(0f, -1f);
        level.Player.Node.Position = site - level.DiveDirection * 6f;
        Assert.True(level.Host.RunUntil(() => level.Player.landed, 600), "the diver never landed");
        return level;
    }

    [Fact]
    public void Landing_with_the_stick_back_wins_the_level()
    {
        var level = AboutToLand();

        Assert.False(level.Player.crashed);
        Assert.True(level.Log.Contains("Won"));
        Assert.Equal(2, level.Runtime.Settings.Get(Landing.LevelKey, 1));
        Assert.True(level.WinPanel.ActiveSelf);
    }

    [Fact]
    public void After_landing_a_forward_stick_still_picks_the_attacking_shake_while_the_pose_returns_to_neutral()
    {
        var level = AboutToLand();
        level.HoldStick(0f, 1f);
        level.Fly(90);

        // The parachute is open by now, which halves the radius.
        Assert.True(level.Player.parachuteDeployed);
        Assert.Equal(level.Camera.attackShake * 0.5f, level.Camera.currentShake);
        Assert.Equal(1f, level.Stick.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, level.Player.input);
        Assert.Equal(1f, level.Player.audioSource!.Pitch);
        Assert.Equal(0f, level.Player.lastAttack, 1e-3f);
        var e = level.Player.tiltPivot!.EulerAngles;
        Approx.SameAngle(0f, e.X, 0.01f);
        Approx.SameAngle(0f, e.Z, 0.01f);
    }

    [Fact]
    public void Flying_into_a_building_crashes_the_diver_and_fails_the_level()
    {
        var level = new DiveLevel().Start();
        var p = level.Player.Node.Position;
        level.AddBuilding(p + level.DiveDirection * 10f, new Vector3(10f, 10f, 2f));
        Assert.True(level.Host.RunUntil(() => level.Player.crashed, 120), "the diver never crashed");

        Assert.True(level.Log.Contains("Crashed"));
        Assert.True(level.Log.Contains("Failed"));
        Assert.Equal(0.25f, level.Runtime.Time.TimeScale);
        Assert.True(level.Camera.crashed);
    }
}
