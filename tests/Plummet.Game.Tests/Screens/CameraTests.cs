/*
 * Tests the dive camera in two settings: a built test level with a fake chain and buildings added
 * as needed, and the shipped first level run headless. A test sets camera fields such as lerp,
 * mostly before Start, flies a number of frames or seconds, then compares the holder (Camera.Node)
 * with a place worked out from the diver's position, offset and zoomVal. The shake is read
 * separately, as the local position of CameraNode. Expected places are computed after the flight,
 * since diver and camera both move each frame.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Screens;

public class CameraTests
{
    /// <summary>A level whose camera closes the whole distance every frame (smoothed frame time × lerp ≥ 1), so that it sits exactly where it wants to be.</summary>
    private static DiveLevel Level()
    {
        var level = new DiveLevel();
        // At a frame time of 1/60 s, 60 × 1/60 = 1, so a test can compare the holder with its goal
        // directly instead of allowing for lag.
        level.Camera.lerp = 60f;
        return level;
    }

    /// <summary>
    /// The distance is 5 units per chain member but at least 1, and the rise is half a unit per
    /// member: 10 members give 50 back and 5 up, 20 give 100 and 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f)]    // an empty chain still backs off 1 unit
    [InlineData(10, 50f, 5f)]
    [InlineData(20, 100f, 10f)] // no cap
    public void The_holder_backs_away_and_rises_with_the_chain(int members, float back, float rise)
    {
        var level = Level().Start();
        level.FakeChain(members);
        // zoomVal moves at a limited speed, so the flight must be long enough for it to arrive
        // before it is compared.
        level.FlySeconds(6f);

        Assert.Equal(back, level.Camera.zoomVal, 1e-3f);
        var target = level.Player.Node.Position;
        var o = level.Camera.offset;
        // The rise is added to the offset's Y and the distance taken from its Z; X stays as it is.
        Approx.Equal(target + new Vector3(o.X, o.Y + rise, o.Z - back), level.Camera.Node.Position, 1e-3f);
    }

    [Fact]
    public void A_shrinking_chain_brings_the_holder_in_at_the_zoom_speed()
    {
        var level = Level().Start();
        level.FakeChain(10);
        level.FlySeconds(3f);
        Assert.Equal(50f, level.Camera.zoomVal, 1e-3f);

        level.FakeChain(0);
        // One second is short enough to catch the zoom under way: it has dropped by zoomSpeed, a
        // steady rate. The next check needs the remaining way down to 1 done within three seconds
        // in all, so zoomSpeed must be at least 49 / 3, about 16.3 units per second.
        level.FlySeconds(1f);
        Assert.Equal(50f - level.Camera.zoomSpeed, level.Camera.zoomVal, 0.01f);
        level.FlySeconds(2f);
        Assert.Equal(1f, level.Camera.zoomVal, 1e-3f);
    }

    [Fact]
    public void A_slow_holder_closes_a_fraction_of_the_distance_each_frame()
    {
        var level = new DiveLevel();
        level.Camera.lerp = 6f;
        level.Start();
        // Taken after Start and before the only frame, so the difference is that one frame's step.
        var before = level.Camera.Node.Position;
        level.Fly(1);

        // The first frames' smoothed frame time is 1/60: a tenth of the way.
        var target = level.Player.Node.Position + level.Camera.offset + new Vector3(0f, 0f, -level.Camera.zoomVal);
        // With lerp 6 the share is 6 × 1/60 = 0.1. The goal uses the diver's position and zoomVal
        // as they stand after the frame.
        Approx.Equal(before + (target - before) * 0.1f, level.Camera.Node.Position, 1e-3f);
    }

    [Fact]
    public void The_holder_turns_to_look_ahead_of_the_diver_and_the_camera_shakes_within_its_radius()
    {
        var level = Level().Start();
        level.FlySeconds(5f);

        var look = level.Player.Node.Position + level.Camera.headOffset * level.Player.Node.Forward;
        var toLook = Vector3.Normalize(look - level.CameraNode.Position);
        // A dot product of 0.999 allows about 2.5 degrees. The direction starts at the shaken
        // camera while the heading is the holder's, so the two need not match exactly.
        Assert.True(Vector3.Dot(toLook, level.Camera.Node.Forward) > 0.999f);
        Assert.Equal(level.Camera.fallShake, level.Camera.currentShake);
        var shake = level.CameraNode.LocalPosition;
        // The length check below would also pass with no shake at all, so this one proves that the
        // camera does move.
        Assert.NotEqual(Vector3.Zero, shake);
        Assert.True(shake.Length() <= level.Camera.fallShake + 1e-4f);
    }

    [Theory]
    [InlineData(false, true, 0.25f)]
    [InlineData(false, false, 0.5f)]
    [InlineData(true, true, 0.125f)]
    [InlineData(true, false, 0.25f)]
    public void The_shake_radius_follows_the_dive_and_halves_under_the_parachute(bool parachute, bool attacking, float radius)
    {
        var level = Level().Start();
        // The flag has to be set before the call: no frame runs between the call and the check, so
        // the radius is worked out in the call itself.
        level.Player.parachuteDeployed = parachute;
        if (attacking) level.Camera.Attacking();
        else level.Camera.NormalShake();
        Assert.Equal(radius, level.Camera.currentShake);
    }

    [Fact]
    public void The_end_view_keeps_its_exact_offset_and_faces_the_target()
    {
        // Unlike most tests here, this one keeps the default lerp, so the exact match in the first
        // frame after EnableEndCam shows that the end view does not ease into place.
        var level = new DiveLevel().Start();
        level.Fly(10);
        level.Camera.EnableEndCam();
        for (int i = 0; i < 30; i++)
        {
            level.Fly(1);
            var target = level.Player.Node.Position;
            Assert.Equal(target + level.Camera.endCamOffset, level.Camera.Node.Position);
            // The holder sits at target + endCamOffset, so the way back to the target is the
            // negated offset.
            Approx.Equal(Vector3.Normalize(-level.Camera.endCamOffset), level.Camera.Node.Forward, 1e-5f);
            Assert.Equal(Vector3.Zero, level.CameraNode.LocalPosition);
        }
    }

    [Fact]
    public void After_a_crash_the_holder_follows_the_dead_target_without_shaking()
    {
        var level = Level();
        // The failure slows time to a quarter: the holder still closes the whole distance each frame.
        level.Camera.lerp = 240f;
        // 240 × 1/60 × 1/4 = 1, the same full step that 60 gives at normal speed.
        level.Start();
        level.Fly(30);
        // A wide, thin slab 5 units ahead on the line of the dive, so the diver runs into it.
        level.AddBuilding(level.Player.Node.Position + level.DiveDirection * 5f, new Vector3(10f, 10f, 2f));
        Assert.True(level.Host.RunUntil(() => level.Player.crashed, 120), "the diver never crashed");
        level.Fly(2);

        Assert.Same(level.Player.midSpine, level.Camera.currentTarget);
        for (int i = 0; i < 20; i++)
        {
            level.Fly(1);
            var dead = level.Player.midSpine!.Position;
            var o = level.Camera.offset;
            // The same sum as for a living diver, but measured from midSpine, and with no rise
            // since there is no chain.
            Approx.Equal(dead + new Vector3(o.X, o.Y, o.Z - level.Camera.zoomVal), level.Camera.Node.Position, 1e-3f);
            Assert.Equal(Vector3.Zero, level.CameraNode.LocalPosition);
        }
    }

    [Fact]
    public void Change_fov_eases_the_offset_on_scaled_time_and_looks_along_the_target_up_axis()
    {
        var level = Level().Start();
        // At half speed the ease is still between its two ends after the first second flown and
        // rests exactly on parachuteFOV after the next. An ease that ignored the time scale would
        // not be slowed.
        level.Runtime.Time.TimeScale = 0.5f;
        float from = level.Camera.offset.Z;
        level.Camera.ChangeFOV();
        Assert.True(level.Camera.deployed);

        level.FlySeconds(1f);
        Assert.NotEqual(level.Camera.parachuteFOV, level.Camera.offset.Z);
        Assert.NotEqual(from, level.Camera.offset.Z);
        level.FlySeconds(1f);
        Assert.Equal(level.Camera.parachuteFOV, level.Camera.offset.Z);

        // Gives the holder time to turn to its new look point, which lies along the diver's Up
        // axis instead of Forward.
        level.FlySeconds(3f);
        var look = level.Player.Node.Position + level.Camera.headOffset * level.Player.Node.Up;
        var toLook = Vector3.Normalize(look - level.CameraNode.Position);
        Assert.True(Vector3.Dot(toLook, level.Camera.Node.Forward) > 0.999f);
    }

    [Fact]
    public void The_camera_idles_until_it_is_started()
    {
        var level = new DiveLevel();
        // Has to come before Start, so that the camera is never set going and its holder keeps its
        // place and its unturned rotation.
        level.Hub.Enabled = false;
        level.Start();
        var before = level.Camera.Node.Position;
        level.Fly(10);
        Assert.Equal(before, level.Camera.Node.Position);
        Assert.Equal(Vector3.Zero, level.CameraNode.LocalPosition);
        Assert.Equal(MathX.Euler(0f, 0f, 0f), level.Camera.Node.Rotation);
    }
}

/// <summary>The shipped levels' camera: how it answers the player's steering.</summary>
public class ShippedCameraTests
{
    /// <summary>
    /// Taps the stick for 18 frames after a settling second, then watches 162 more frames (2.7 s)
    /// for a swing back or an overshoot.
    /// </summary>
    [Fact]
    public void A_short_tap_sideways_turns_and_moves_the_view_smoothly_without_overshooting()
    {
        var runtime = new Engine.Runtime(new Engine.Logging.Log(), seed: 7);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        var scene = runtime.Scenes.Current!;
        var host = new Engine.Hosting.HeadlessHost(runtime, frameTime: 1f / 60f);
        var cam = scene.FindFirst<Plummet.Game.Screens.CameraController>()!;
        // Without the shake, what remains of the holder's motion is the answer to the stick.
        cam.fallShake = cam.attackShake = 0f;
        host.RunFrame();
        var diver = scene.FindFirst<Plummet.Game.Hub.CollectInfo>()!.player!.Node;

        float maxYaw = 0f, minYawAfter = 0f, maxX = float.MinValue, lastYaw = 0f, biggestStep = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            bool tapping = frame >= 60 && frame < 78; // 0.3 s
            runtime.Input.SetAxis("Horizontal", tapping ? 1f : 0f);
            host.RunFrame();
            var forward = cam.Node.Forward;
            // Heading in degrees on the X-Z plane: 0 looks along +Z and positive values turn
            // towards +X.
            float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            // Steps count from frame 61 on, so turning while the level starts is left out.
            if (frame > 60) biggestStep = MathF.Max(biggestStep, MathF.Abs(yaw - lastYaw));
            lastYaw = yaw;
            maxYaw = MathF.Max(maxYaw, yaw);
            // Starts from 0, so only a swing to the other side of straight ahead lowers it.
            if (frame >= 78) minYawAfter = MathF.Min(minYawAfter, yaw);
            maxX = MathF.Max(maxX, cam.Node.Position.X);
        }
        float finalX = diver.Position.X;
        // Without this check the limits below would also pass if the stick did nothing.
        Assert.True(finalX > 1f, "the tap did not move the diver sideways");
        Assert.True(maxX <= finalX + 0.01f, $"the holder went {maxX - finalX} m past where the diver came to rest");
        Assert.True(minYawAfter > -0.05f, $"the view swung back past straight ahead by {-minYawAfter} degrees after the tap");
        // The holder slides after the diver rather than turning to it: the view's heading barely moves.
        Assert.True(biggestStep < 0.1f, $"the view turned {biggestStep} degrees in one frame: a jolt");
        Assert.True(maxYaw < 0.5f, $"a 0.3 s tap swung the view {maxYaw} degrees");
    }
}
