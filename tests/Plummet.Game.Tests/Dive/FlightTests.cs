/*
 * Checks the diver's flight: speed along the dive line, the sideways band, the lean of the body,
 * the test for missing the landing site, and the set-up at initialisation. Each test builds a dive
 * level, changes what it needs before or after Start, holds the stick and flies a number of
 * frames. Tests that compare velocities or distances pass StepFrame, so that frames and physics
 * steps can be counted as one; the others use the level's own frame time.
 */
using System.Numerics;
using Plummet.Game.Tests.Fixtures;

namespace Plummet.Game.Tests.Dive;

public class FlightTests
{
    /// <summary>One physics step per frame, so that each frame's velocity is exactly one step's.</summary>
    private const float StepFrame = 0.02f;

    /// <summary>
    /// The rows fit a speed of 10 + 5 × stick y. The pitch rises by 0.25 × y when diving but stays
    /// at 1 when braking, so it does not mirror the speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f)]
    [InlineData(1f, 15f, 1.25f)]
    [InlineData(-1f, 5f, 1f)]
    [InlineData(0.5f, 12.5f, 1.125f)]
    public void The_stick_sets_the_forward_speed_along_the_dive_line_and_the_pitch(float stickY, float speed, float pitch)
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        if (stickY != 0f) level.HoldStick(0f, stickY);
        level.Fly(3);

        Approx.Equal(level.DiveDirection * speed, level.PlayerBody.LinearVelocity, 1e-3f);
        Approx.Equal(pitch, level.Player.audioSource!.Pitch);
    }

    [Fact]
    public void The_diver_flies_along_the_dive_line_with_nothing_accumulating()
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        var start = level.Player.Node.Position;
        level.Fly(100);

        // 100 steps of 0.02 s at 10 m/s.
        Approx.Equal(start + level.DiveDirection * 20f, level.Player.Node.Position, 0.05f);
        Approx.Equal(level.DiveDirection * 10f, level.PlayerBody.LinearVelocity, 1e-3f);
        Approx.Equal(level.Player.Node.Position, level.Hub.GetPlayerPos());
        Approx.Equal(level.PlayerBody.LinearVelocity, level.Hub.GetPlayerDir());
    }

    [Theory]
    [InlineData(9.9f, 1f, 0f)]     // 9.9 + 20 × 0.02 = 10.3: out of the band
    [InlineData(9.9f, -1f, -20f)]
    [InlineData(-9.9f, -1f, 0f)]
    [InlineData(-9.9f, 1f, 20f)]
    [InlineData(9.5f, 1f, 20f)]    // 9.9 stays inside
    [InlineData(12f, 1f, 0f)]
    [InlineData(12f, -1f, -20f)]   // steering back into the band is always allowed
    [InlineData(-12f, 1f, 20f)]
    [InlineData(0f, 0.5f, 10f)]
    public void The_lateral_band_stops_only_sideways_speed_that_leaves_it(float x, float stickX, float sideways)
    {
        var level = new DiveLevel(frameTime: StepFrame);
        // Set on the hub before Start, because the player takes its own copy of the limit over by
        // then.
        level.Hub.xSplitMaxTravel = 10f;
        level.Start();
        Assert.Equal(10f, level.Player.xSplitMaxTravel);

        level.HoldStick(stickX, 0f);
        var p = level.Player.Node.Position;
        // The diver is placed after the stick is held, since holding the stick runs a frame that
        // would move it off the tested x. Only x changes, so it stays on its dive line otherwise.
        level.Player.Node.Position = new Vector3(x, p.Y, p.Z);
        level.Fly(1);

        var v = level.PlayerBody.LinearVelocity;
        Approx.Equal(sideways, v.X, 1e-3f);
        // Cutting the sideways speed must leave the forward part whole, at 10 along the dive line.
        Approx.Equal(level.DiveDirection * 10f, v with { X = 0f }, 1e-3f);
    }

    [Fact]
    public void Steering_sideways_stops_at_the_edge_of_the_band()
    {
        var level = new DiveLevel(frameTime: StepFrame);
        level.Hub.xSplitMaxTravel = 10f;
        level.Start();
        level.HoldStick(1f, 0f);
        level.Fly(100);

        float x = level.Player.Node.Position.X;
        // Each step covers 20 × 0.02 = 0.4 m, and a step that would end beyond 10 is not taken.
        // The diver therefore stops within the last 0.4 m of the band, not exactly on its edge.
        Assert.InRange(x, 9.6f, 10f);
        Assert.Equal(0f, level.PlayerBody.LinearVelocity.X, 1e-3f);

        level.HoldStick(-1f, 0f);
        level.Fly(5);
        // Five steps of 0.4 m make 2 m, well over the 1 m asked for: the diver is not stuck at the
        // edge.
        Assert.True(level.Player.Node.Position.X < x - 1f);
    }

    [Theory]
    [InlineData(0f, 1f, 335f, 0f)]  // −25°, read in [0, 360)
    [InlineData(0f, -1f, 25f, 0f)]
    [InlineData(1f, 0f, 0f, 20f)]
    [InlineData(-1f, 0f, 0f, 340f)]
    public void Lean_and_tilt_settle_at_their_full_angles(float stickX, float stickY, float tiltX, float leanZ)
    {
        var level = new DiveLevel().Start();
        level.HoldStick(stickX, stickY);
        // Sixty frames are one second, enough for the easing to settle at the full 25° tilt or 20°
        // lean. Negative angles read from the other end, so a lean of −20° is 340°.
        level.Fly(60);

        var e = level.Player.tiltPivot!.EulerAngles;
        Approx.SameAngle(tiltX, e.X, 0.01f);
        Approx.SameAngle(leanZ, e.Z, 0.01f);
        Approx.SameAngle(0f, e.Y, 0.01f);
        Assert.InRange(e.X, 0f, 360f);

        level.ReleaseStick();
        level.Fly(60);
        e = level.Player.tiltPivot.EulerAngles;
        Approx.SameAngle(0f, e.X, 0.01f);
        Approx.SameAngle(0f, e.Z, 0.01f);
    }

    [Fact]
    public void Lean_eases_in_by_rate_times_frame_time()
    {
        var level = new DiveLevel().Start();
        level.HoldStick(1f, 0f);

        // One late frame step with full right input: 20° × (1/60 × 20).
        Approx.SameAngle(20f / 3f, level.Player.tiltPivot!.EulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void A_diver_far_past_the_landing_site_fails_the_level_every_frame()
    {
        var level = new DiveLevel().Start();
        var site = level.LandingSite.Node.Position;
        // The miss is judged by z: this test uses 51 m past the site and a later one 49 m, with
        // the same height, so the limit lies between them.
        level.Player.Node.Position = site + new Vector3(0f, 100f, 51f);
        level.Log.Clear();
        level.Fly(5);

        // One entry for each frame flown: having failed once does not stop the test from running
        // again, nor does the slowed time.
        Assert.Equal(5, level.Log.Count("Failed"));
        Assert.Equal(0.25f, level.Runtime.Time.TimeScale);
        Assert.True(level.LosePanel.ActiveSelf);
    }

    [Fact]
    public void The_miss_test_runs_before_initialise_too()
    {
        var level = new DiveLevel().Start();
        // Only this diver is past the site, so the three entries below come from it and not from
        // the player, who is still far up the line.
        var idle = level.AddPathDiver(level.LandingSite.Node.Position + new Vector3(0f, 100f, 60f));
        level.Log.Clear();
        level.Fly(3);

        Assert.False(idle.initialized);
        Assert.Equal(3, level.Log.Count("Failed"));
    }

    [Fact]
    public void Just_within_the_miss_distance_the_level_goes_on()
    {
        var level = new DiveLevel().Start();
        level.Player.Node.Position = level.LandingSite.Node.Position + new Vector3(0f, 100f, 49f);
        // A single frame moves the diver about 0.12 m in z, which keeps it under the limit; a
        // longer flight would carry it across.
        level.Fly(1);
        Assert.Equal(0, level.Log.Count("Failed"));
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Get_velocity_is_zero_until_the_diver_is_initialised()
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        var idle = level.AddPathDiver(new Vector3(30f, 0f, 0f));
        level.Fly(1);
        // The body is given a speed by hand, so that the zero from GetVelocity must come from the
        // missing initialisation and not from a body at rest.
        idle.myBody!.LinearVelocity = new Vector3(3f, 0f, 4f);
        level.Fly(1);

        Assert.NotEqual(Vector3.Zero, idle.myBody.LinearVelocity);
        Assert.Equal(Vector3.Zero, idle.GetVelocity());
        Assert.Equal(level.PlayerBody.LinearVelocity, level.Player.GetVelocity());
        Assert.NotEqual(Vector3.Zero, level.Player.GetVelocity());
    }

    [Fact]
    public void Initialise_sets_up_trails_ragdoll_and_the_parachute_height()
    {
        var level = new DiveLevel();
        // The limb is hung below the player before Start, so that initialising can gather it into
        // the ragdoll. The player's own collider must stay out of that list.
        var limb = level.Scene.CreateObject("Limb", level.Player.tiltPivot);
        var limbBody = limb.Add<Engine.Physics.Body>();
        var limbCollider = limb.Add<Engine.Physics.SphereCollider>();
        limbCollider.Enabled = false;
        // A drag other than zero, so that the check after Start proves it was cleared.
        level.PlayerBody.LinearDrag = 3f;
        level.Start();

        Assert.Equal(0f, level.PlayerBody.LinearDrag);
        Assert.Equal([limbBody], level.Player.myRagBodies);
        Assert.DoesNotContain(level.PlayerCollider, level.Player.myRagColliders);
        Assert.True(limbBody.Kinematic && limbBody.Interpolated && !limbBody.AffectedByGravity);
        // 4500 m down the default dive line, in z.
        Approx.Equal(4500f / MathF.Sqrt(2f), level.Player.openChuteAt, 0.01f);
    }
}
