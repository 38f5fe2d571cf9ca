/*
 * Flies a diver through a built level and checks the flight rules: forward and sideways speed, the
 * lateral band, boost, parachute, lean and tilt, the miss test, and what initialising sets up.
 * Tests build a DiveLevel, change whatever Start has to pick up before calling Start, then hold
 * the stick, fly a number of frames and read the velocity, position or log. Where one step's
 * velocity or travel matters the level gets StepFrame; the others use the default frame time.
 */
using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Player;

public class FlightTests
{
    /// <summary>One physics step per frame, so that each frame's velocity is exactly one step's.</summary>
    private const float StepFrame = 0.02f;

    /// <summary>
    /// Speed is 10 + 5 × stickY, so −1 gives 5 and 0.5 gives 12.5. Pitch rises by 0.25 × stickY for
    /// forward input only: 0.5 gives 1.125, while −1 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f)]
    [InlineData(1f, 15f, 1.25f)]
    [InlineData(-1f, 5f, 1f)]
    [InlineData(0.5f, 12.5f, 1.125f)]
    public void The_stick_sets_the_forward_speed_along_the_dive_line_and_the_pitch(float stickY, float speed, float pitch)
    {
        var level = new DiveLevel(frameTime: StepFrame).Start();
        // A zero row never touches the stick, so it also covers a diver that has had no input.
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
        // GetPlayerDir is held to the full velocity, 10 m/s long here, and not to a unit
        // direction.
        Approx.Equal(level.PlayerBody.LinearVelocity, level.Hub.GetPlayerDir());
    }

    /// <summary>
    /// Sideways speed is 20 × stickX, and it is dropped when the next step would end outside ±10
    /// and further out. From 9.5 the step ends at 9.9 and is kept; from 12 with the stick at −1 it
    /// ends at 11.6, still outside but moving inward, so it is kept too.
    /// </summary>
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
        // The limit is set on the hub before Start because starting the level hands it to the
        // player, which the assertion below confirms.
        level.Hub.xSplitMaxTravel = 10f;
        level.Start();
        Assert.Equal(10f, level.Player.xSplitMaxTravel);

        level.HoldStick(stickX, 0f);
        var p = level.Player.Node.Position;
        // The diver is placed after the stick is held, so the single frame flown starts from
        // exactly x. A start even 0.4 m off would turn the 9.5 and 9.9 rows into different cases.
        level.Player.Node.Position = new Vector3(x, p.Y, p.Z);
        level.Fly(1);

        var v = level.PlayerBody.LinearVelocity;
        Approx.Equal(sideways, v.X, 1e-3f);
        // With X removed the whole dive speed must remain: stopping at the band's edge costs no
        // forward speed.
        Approx.Equal(level.DiveDirection * 10f, v with { X = 0f }, 1e-3f);
    }

    [Fact]
    public void A_boost_run_speeds_up_forward_and_sideways_flight_alike()
    {
        var level = new DiveLevel(frameTime: StepFrame);
        var p = level.Player.Node.Position;
        // A wide slab along the dive line, 3 m below it: the downward ray keeps the run going.
        var slab = level.AddBuilding(p + level.DiveDirection * 200f + new Vector3(0f, -3f, 0f), new Vector3(40f, 1f, 500f));
        // Turns the slab's 500 m side onto the dive line. Left level, the slab would not keep its
        // 3 m distance below the diver as the dive goes on.
        slab.Node.Rotation = MathX.LookRotation(level.DiveDirection);
        level.Start();
        level.HoldStick(0.5f, 0f);
        level.Fly(3);

        Assert.Equal(1.5f, level.Player.speedMultiplier);
        var v = level.PlayerBody.LinearVelocity;
        // Half stick gives 0.5 × 20 = 10 m/s, and the multiplier of 1.5 raises it to 15. Forward
        // flight goes from 10 to 15 in the same way.
        Approx.Equal(15f, v.X, 1e-3f);
        Approx.Equal(level.DiveDirection * 15f, v with { X = 0f }, 1e-3f);
    }

    /// <summary>
    /// The expected attack is −y, floored at zero: −0.8 gives 0.8, while forward or purely sideways
    /// input gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0f, 1f, 0f)]    // forward input no longer shows under the parachute
    [InlineData(1f, 0f, 0f)]
    [InlineData(-0.6f, -0.8f, 0.8f)]
    public void Under_the_parachute_the_canopy_swings_with_the_stick_and_only_braking_shows(float x, float y, float attack)
    {
        var level = new DiveLevel(frameTime: StepFrame);
        level.Player.openChuteBefore = 6000f;   // opens at once
        level.Start();
        level.HoldStick(x, y);
        level.FlySeconds(2f);

        Assert.True(level.Player.parachuteDeployed);
        Assert.Equal(attack, level.Player.lastAttack, 1e-3f);
        // Compares whole rotations, so angles that wrap past 0° cannot upset the result. For the
        // stick at (−0.6, −0.8) the target is −16° about X and 12° about Z.
        float angle = MathX.Angle(MathX.Euler(20f * y, 0f, -20f * x), level.Player.parachute!.Node.Rotation);
        Assert.True(angle < 0.05f, $"the canopy is {angle}° off its target");
        var v = level.PlayerBody.LinearVelocity;
        // The open parachute halves forward speed after the stick has set it: y = −1 gives 0.5 × 5
        // = 2.5 m/s, and y = 1 gives 7.5.
        Approx.Equal(level.DiveDirection * 0.5f * (10f + 5f * y), v with { X = 0f }, 1e-3f);
        Approx.Equal(20f * x, v.X, 1e-3f);   // sideways speed is not slowed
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
        // A full-stick step covers 20 × 0.02 = 0.4 m and is refused once it would pass 10, so the
        // diver comes to rest within one step of the edge, between 9.6 and 10.
        Assert.InRange(x, 9.6f, 10f);
        Assert.Equal(0f, level.PlayerBody.LinearVelocity.X, 1e-3f);

        level.HoldStick(-1f, 0f);
        // Five steps back cover up to 2 m, which leaves slack over the 1 m asked for below.
        level.Fly(5);
        Assert.True(level.Player.Node.Position.X < x - 1f);
    }

    /// <summary>
    /// Tilt runs against the stick, up to 25° about X, and lean runs with it, up to 20° about Z. A
    /// lean of −20° reads as 340.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 335f, 0f)]  // −25°, read in [0, 360)
    [InlineData(0f, -1f, 25f, 0f)]
    [InlineData(1f, 0f, 0f, 20f)]
    [InlineData(-1f, 0f, 0f, 340f)]
    public void Lean_and_tilt_settle_at_their_full_angles(float stickX, float stickY, float tiltX, float leanZ)
    {
        var level = new DiveLevel().Start();
        level.HoldStick(stickX, stickY);
        // Lean closes a third of its remaining gap each frame, so after 60 frames what is left is
        // far below the 0.01° tolerance.
        level.Fly(60);

        var e = level.Player.tiltPivot!.EulerAngles;
        Approx.SameAngle(tiltX, e.X, 0.01f);
        Approx.SameAngle(leanZ, e.Z, 0.01f);
        Approx.SameAngle(0f, e.Y, 0.01f);
        // Checks the raw reading as well, since −25° and 335° are the same angle but only the
        // second lies in the expected range.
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
        // No Fly follows, so the expected angle depends on HoldStick itself running one frame.
        // Another frame here would ease the lean beyond 6.67°.
        level.HoldStick(1f, 0f);

        // One late frame step with full right input: 20° × (1/60 × 20).
        Approx.SameAngle(20f / 3f, level.Player.tiltPivot!.EulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void A_diver_far_past_the_landing_site_fails_the_level_every_frame()
    {
        var level = new DiveLevel().Start();
        var site = level.LandingSite.Node.Position;
        // 51 m past the site in z, against 49 m in the test that goes on, puts the limit between
        // the two. The 100 m of height keeps the diver clear of the ground.
        level.Player.Node.Position = site + new Vector3(0f, 100f, 51f);
        // Cleared after the setup, so that the count below covers just the five frames flown.
        level.Log.Clear();
        level.Fly(5);

        Assert.Equal(5, level.Log.Count("Failed"));
        Assert.Equal(0.25f, level.Runtime.Time.TimeScale);
        Assert.True(level.LosePanel.ActiveSelf);
    }

    [Fact]
    public void The_miss_test_runs_before_initialise_too()
    {
        var level = new DiveLevel().Start();
        // Added once the level has started, so this diver stays uninitialised, as asserted below.
        // The level's own diver is still near the top, so the failures counted come from the idle
        // one.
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
        // A real velocity is put on the body, so the zero from GetVelocity must come from the
        // missing initialisation and not from a body at rest.
        idle.myBody!.LinearVelocity = new Vector3(3f, 0f, 4f);
        level.Fly(1);

        Assert.NotEqual(Vector3.Zero, idle.myBody.LinearVelocity);
        Assert.Equal(Vector3.Zero, idle.GetVelocity());
        Assert.Equal(level.PlayerBody.LinearVelocity, level.Player.GetVelocity());
        Assert.NotEqual(Vector3.Zero, level.Player.GetVelocity());
    }

    [Fact]
    public void Initialise_sets_up_the_ragdoll_the_body_and_the_parachute_height()
    {
        var level = new DiveLevel();
        var limb = level.Scene.CreateObject("Limb", level.Player.tiltPivot);
        var limbBody = limb.Add<Body>();
        var limbCollider = limb.Add<SphereCollider>();
        // Disabled here, and the drag set to 3 further down, so that the values asserted after
        // Start can only be ones that initialising wrote.
        limbCollider.Enabled = false;
        var hidden = level.Scene.CreateObject("HiddenLimb", level.Player.tiltPivot);
        hidden.Add<Body>();
        // An inactive limb must not be gathered: myRagBodies is expected to hold limbBody alone.
        hidden.SetActive(false);
        level.PlayerBody.LinearDrag = 3f;
        level.Start();

        Assert.Equal(0f, level.PlayerBody.LinearDrag);
        Assert.Equal([limbBody], level.Player.myRagBodies);
        Assert.Equal([limbCollider], level.Player.myRagColliders);
        Assert.True(limbBody.Kinematic && limbBody.Interpolated && !limbBody.AffectedByGravity);
        Assert.True(limbCollider.Enabled && limbCollider.IsTrigger);
        // 4500 m down the default dive line, in z.
        Approx.Equal(4500f / MathF.Sqrt(2f), level.Player.openChuteAt, 0.01f);

        // Turning the ragdoll on reverses the limb's flight state: physics and gravity now move
        // it, and its collider becomes solid where it was a trigger. The player's own collider
        // must be solid as well.
        level.Player.RagdollIt(true);
        Assert.True(!limbBody.Kinematic && limbBody.AffectedByGravity);
        Assert.True(limbCollider.Enabled && !limbCollider.IsTrigger);
        Assert.True(level.PlayerCollider.Enabled && !level.PlayerCollider.IsTrigger);
    }

    [Fact]
    public void Initialise_records_where_each_trail_belongs_and_shows_only_the_dive_trails()
    {
        var level = new DiveLevel();
        RibbonTrail Trail(string name, Vector3 at)
        {
            var obj = level.Scene.CreateObject(name, level.Player.tiltPivot);
            obj.Node.LocalPosition = at;
            return obj.Add<RibbonTrail>();
        }
        var dive = Trail("DiveTrail", new Vector3(1f, 0f, 0f));
        var other = Trail("OtherTrail", new Vector3(0f, 2f, 0f));
        var para = Trail("ParaTrail", new Vector3(0f, 0f, 3f));
        var inactive = Trail("InactiveTrail", Vector3.Zero);
        inactive.Owner.SetActive(false);
        // Hidden beforehand, so that finding it visible later shows that initialising switched it
        // on.
        dive.Visible = false;
        level.Player.onDiveTrails = [dive];
        level.Player.paraTrails = [para];
        level.Start();

        // OtherTrail is in neither list given to the player, yet it joins the dive pack. Trails
        // named in paraTrails go to the other pack, and the inactive one to neither.
        Assert.Equal([dive, other], level.Player.trailPack.Select(r => r.trailOBJ));
        Assert.Equal([para], level.Player.paraTrailPack.Select(r => r.trailOBJ));
        Assert.All(level.Player.trailPack.Concat(level.Player.paraTrailPack), r =>
        {
            Assert.Same(level.Player.tiltPivot, r.parentOBJ);
            Assert.Equal(r.trailOBJ!.Node.LocalPosition, r.pos);
        });
        Assert.True(dive.Visible && other.Visible);
        Assert.False(para.Visible);

        level.Player.ToggleTrail([dive, para], false);
        Assert.False(dive.Visible || para.Visible);
        // Toggling a trail off hides it but leaves it attached to its parent.
        Assert.Same(level.Player.tiltPivot, dive.Node.Parent);
    }
}
