using Plummet.Engine;
using Plummet.Engine.Audio;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Rendering;
using Plummet.Game.Art.Sounds;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Options;
using Plummet.Game.Player;
using Plummet.Game.Screens;
using Plummet.TestSupport.Audio;

namespace Plummet.Game.Tests.Player;

/// <summary>What a shipped level flown to its landing answers in sound and on the camera.</summary>
public class FeedbackTests
{
    private sealed record Flight(RecordingAudioBackend Sounds, List<float> KickEachFrame, List<float> FovEachFrame, List<bool> BoostEachFrame, List<(float Meter, float Reward)> RunEnds, CollectInfo Hub);

    private static Flight Fly(int level, ulong seed)
    {
        var runtime = new Runtime(new Log(), seed: seed);
        var sounds = new RecordingAudioBackend();
        runtime.Audio.SetBackend(sounds);
        runtime.Settings.Set(PlayerOptions.MusicVolumeKey, 0);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(level)));
        var host = new HeadlessHost(runtime, frameTime: 1f / 60f);
        var pilot = new Autopilot();
        var kick = new List<float>();
        var fov = new List<float>();
        var boost = new List<bool>();
        var runEnds = new List<(float, float)>();
        CollectInfo? hub = null;
        float meterBefore = 0f;
        for (int frame = 0; frame < 60 * 200; frame++)
        {
            pilot.Step(runtime);
            bool wasOn = hub is { lastBoostState: false };
            host.RunFrame();
            hub ??= CollectInfo.In(runtime);
            if (hub is null) continue;
            if (wasOn && hub.lastBoostState) runEnds.Add((meterBefore, hub.Tally.LastNearMissRun));
            meterBefore = hub.nearMissScore;
            kick.Add(hub.cameraController?.BoostKickNow ?? 0f);
            fov.Add(hub.cameraController?.cameraMain?.Owner.Get<Camera>()?.FieldOfView ?? 0f);
            boost.Add(!hub.lastBoostState);
            if (hub.HasWon || hub.HasFailed) break;
        }
        Assert.NotNull(hub);
        Assert.True(hub.HasWon, "The autopilot did not win the level.");
        for (int frame = 0; frame < 60; frame++) host.RunFrame();
        return new Flight(sounds, kick, fov, boost, runEnds, hub);
    }

    [Fact]
    public void A_level_flown_to_its_landing_sounds_every_cue_in_the_order_it_happened()
    {
        var f = Fly(1, seed: 1);
        var started = f.Sounds.Started;
        int First(string clip)
        {
            int at = started.IndexOf(clip);
            Assert.True(at >= 0, $"No {clip} was played; played: {string.Join(", ", started.Distinct())}.");
            return at;
        }
        int music = First(GameSounds.LevelMusic), chute = First(GameSounds.ChuteOpen), land = First(GameSounds.LandThump);
        // The level's music plays through the dive, on the music channel: the player turned music off,
        // so it sounds at nothing while the wind, an effect, is heard.
        Assert.True(music < chute);
        Assert.Equal(SoundChannel.Music, f.Hub.player!.LevelMusic!.Channel);
        Assert.Equal(0f, f.Sounds.Volumes[music]);
        Assert.True(f.Sounds.Volumes[First(GameSounds.WindLoop)] > 0f);
        foreach (var dive in new[] { GameSounds.CatchChime, GameSounds.HoopPass, GameSounds.CoinChime, GameSounds.BoostWhoosh })
        {
            Assert.True(First(dive) < chute, $"{dive} came after the parachute.");
        }
        Assert.True(chute < land);
        Assert.DoesNotContain(GameSounds.CrashThud, started[..land]);
        // The canopy's music takes over from the level's, its loop made while the level ran.
        Assert.True(First(GameSounds.MenuMusic) > music);
        Assert.True(f.Hub.player!.onDeployMusic!.IsPlaying);

        // A catch chimes a step higher for each member the chain already holds.
        var catchPitches = started.Select((name, i) => (name, i)).Where(p => p.name == GameSounds.CatchChime).Select(p => f.Sounds.Pitches[p.i]).ToList();
        Assert.Equal(catchPitches.Order(), catchPitches);
    }

    [Fact]
    public void Loading_a_level_leaves_both_music_loops_to_be_found_once_it_runs()
    {
        var runtime = new Runtime(new Log(), seed: 1);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(1)));
        // Either loop takes a while to make: a level started straight away must not wait for it while it loads.
        var diver = runtime.Scenes.Current!.FindFirst<PlayerController>()!;
        Assert.Null(diver.LevelMusic!.Clip);
        Assert.Null(diver.onDeployMusic!.Clip);
    }

    [Fact]
    public void The_boost_run_drops_the_camera_back_and_returns_it_and_pays_the_meter_score_as_its_reward()
    {
        var f = Fly(1, seed: 1);
        int firstOn = f.BoostEachFrame.IndexOf(true);
        Assert.True(firstOn >= 0, "The autopilot never started a boost run.");
        var camera = f.Hub.cameraController!;
        Assert.Contains(f.KickEachFrame, k => k == camera.BoostKickDistance);
        Assert.All(f.KickEachFrame.Take(firstOn), k => Assert.Equal(0f, k));
        // Off a run the camera only ever comes back in.
        for (int i = 1; i < f.BoostEachFrame.Count; i++)
        {
            if (!f.BoostEachFrame[i]) Assert.True(f.KickEachFrame[i] <= f.KickEachFrame[i - 1], $"Frame {i}: the camera dropped back off a run.");
        }
        Assert.Equal(0f, camera.BoostKickNow);

        // The view is at its widest on a run, and back to the level's own once the diver has landed.
        int widest = f.FovEachFrame.IndexOf(f.FovEachFrame.Max());
        Assert.True(f.BoostEachFrame[widest], $"the view was widest off a boost run, at frame {widest}");
        Assert.True(f.FovEachFrame[widest] > camera.BaseFieldOfView + camera.BoostWidenFov);
        Assert.Equal(camera.BaseFieldOfView, camera.cameraMain!.Owner.Get<Camera>()!.FieldOfView);

        Assert.NotEmpty(f.RunEnds);
        foreach (var (meter, reward) in f.RunEnds) Assert.Equal(meter, reward, 0.2f);
        Assert.Equal(f.RunEnds.Sum(r => r.Reward), f.Hub.Tally.NearMissPoints, 0.01f);
    }
}
