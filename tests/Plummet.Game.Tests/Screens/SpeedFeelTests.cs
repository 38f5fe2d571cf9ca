/*
 * Flies a shipped level on a headless host and measures what the player would see and hear of the
 * speed. Level stores the shake and motion options, loads the level and returns the runtime with
 * its host. One test holds the stick in three positions, each in a new runtime, and compares wind,
 * field of view and streaks. The other uses Shake, which lets the autopilot fly to the verdict and
 * records how far the camera strays from its holder, and compares the result under different
 * options.
 */
using Plummet.Engine;
using Plummet.Engine.Effects;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Rendering;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Options;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>How a shipped level shows and sounds its speed: the wind, the view, the streaks and the boost run's shake.</summary>
public class SpeedFeelTests
{
    private static (Runtime Runtime, HeadlessHost Host) Level(int level, int shake = 100, bool reducedMotion = false)
    {
        var runtime = new Runtime(new Log(), seed: 1);
        // The options are stored before registration and loading, so the level starts with them in
        // place.
        runtime.Settings.Set(PlayerOptions.ScreenShakeKey, shake);
        runtime.Settings.Set(PlayerOptions.ReducedMotionKey, reducedMotion ? 1 : 0);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(level)));
        return (runtime, new HeadlessHost(runtime, frameTime: 1f / 60f));
    }

    [Fact]
    public void Braking_plain_and_diving_faster_sound_and_look_ever_faster()
    {
        var felt = new List<(float Volume, float Pitch, float Fov, float Streaks)>();
        // The order matters: full brake, neutral, full dive. The comparison below expects each
        // reading to exceed the one before it.
        foreach (float stick in new[] { -1f, 0f, 1f })
        {
            var (runtime, host) = Level(1);
            // Two seconds of flight at 60 frames a second, with the axis set again before each
            // frame.
            for (int frame = 0; frame < 120; frame++)
            {
                runtime.Input.SetAxis("Vertical", stick);
                host.RunFrame();
            }
            var hub = CollectInfo.In(runtime)!;
            // A crash within the two seconds would make the readings meaningless, so it is ruled
            // out first.
            Assert.False(hub.HasFailed);
            var wind = hub.player!.audioSource!;
            var camera = hub.cameraController!.cameraMain!.Owner;
            felt.Add((wind.Volume, wind.Pitch, camera.Get<Camera>()!.FieldOfView, camera.Get<StreakField>()!.Intensity));
        }
        for (int i = 1; i < felt.Count; i++)
        {
            Assert.True(felt[i].Volume > felt[i - 1].Volume, $"the wind is no louder: {string.Join(", ", felt)}");
            Assert.True(felt[i].Pitch > felt[i - 1].Pitch, $"the wind is no higher: {string.Join(", ", felt)}");
            Assert.True(felt[i].Fov > felt[i - 1].Fov, $"the view is no wider: {string.Join(", ", felt)}");
            Assert.True(felt[i].Streaks > felt[i - 1].Streaks, $"no more streaks: {string.Join(", ", felt)}");
        }
    }

    /// <summary>Flies level 1 to its landing with the autopilot: the furthest the camera left its holder on a boost run, in the half second the canopy opens, and at any time.</summary>
    private static (float OnBoost, float OnChute, float Ever) Shake(int shake, bool reducedMotion)
    {
        var (runtime, host) = Level(1, shake, reducedMotion);
        var pilot = new Autopilot();
        float onBoost = 0f, onChute = 0f, ever = 0f;
        int chuteFrames = 0;
        bool boosted = false;
        for (int frame = 0; frame < 60 * 200; frame++)
        {
            pilot.Step(runtime);
            host.RunFrame();
            var hub = CollectInfo.In(runtime);
            if (hub?.cameraController?.cameraMain is not { } camera) continue;
            // The camera hangs from a holder, so the length of its local position is its
            // displacement, zero when nothing shakes it.
            float off = camera.LocalPosition.Length();
            ever = MathF.Max(ever, off);
            // A false lastBoostState is what marks a frame as part of a boost run here.
            if (!hub.lastBoostState)
            {
                boosted = true;
                onBoost = MathF.Max(onBoost, off);
            }
            // The counter goes up only on frames with the canopy deployed, because && skips it
            // otherwise. Its values 0 to 29 cover 30 frames, half a second.
            if (hub.player!.parachuteDeployed && chuteFrames++ < 30) onChute = MathF.Max(onChute, off);
            if (hub.HasWon || hub.HasFailed) break;
        }
        // Without these two checks, a flight with no boost run or no canopy would return zeros
        // that look like a steady camera.
        Assert.True(boosted, "the autopilot never started a boost run");
        Assert.True(chuteFrames > 0, "the canopy never opened");
        return (onBoost, onChute, ever);
    }

    [Fact]
    public void A_boost_run_and_the_canopy_shake_by_the_players_share_gentler_under_reduced_motion_and_not_at_all_at_0()
    {
        // Exact zeros are expected, not small values: the maxima start at 0 and no frame may raise
        // them, on a boost run or elsewhere.
        Assert.Equal((0f, 0f, 0f), Shake(0, reducedMotion: false));
        // Both flights use the same seed and autopilot, so reduced motion is the only setting that
        // differs.
        var full = Shake(100, reducedMotion: false);
        var gentle = Shake(100, reducedMotion: true);
        Assert.True(full.OnBoost > 0.3f, $"the boost run barely shook the camera: {full.OnBoost} m");
        Assert.True(gentle.OnBoost < full.OnBoost, $"reduced motion shook as much: {gentle.OnBoost} m against {full.OnBoost} m");
        // The canopy's jolt stands out from the canopy's own gentle shake (at most a quarter metre).
        Assert.True(full.OnChute > 0.45f, $"the canopy opened without a jolt: {full.OnChute} m");
        Assert.True(gentle.OnChute < full.OnChute, $"reduced motion jolted as much: {gentle.OnChute} m against {full.OnChute} m");
    }
}
