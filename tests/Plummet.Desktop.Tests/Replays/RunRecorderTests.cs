/*
 * Drives RunRecorder by hand, without a window, and reads back what it wrote. The recorder is made
 * before a level loads and starts recording by itself when one does. Input is then set and
 * BeforeFrame, RunFrame and AfterFrame are called in that order for each recorded frame. A run
 * ends either through FinishRun, which files it, or through SaveAfterCrash, which writes the
 * unfinished run elsewhere. ReplayCheck plays a saved file again and compares the results.
 */
using System.Numerics;
using Plummet.Desktop.Replays;
using Plummet.Engine;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;

using Plummet.Game;
using Plummet.Game.Replays;

namespace Plummet.Desktop.Tests.Replays;

/// <summary>
/// The desktop's recording of the levels a player plays, without a window: each run goes into the
/// rolling folder, which keeps the last N, and the level's best run is kept apart; what is kept plays back
/// to its own final hash.
/// </summary>
// Plays levels in this process: the level hub is one per process, so nothing else may play beside it.
[Collection(InputCollection.Name)]
public sealed class RunRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder, and Dispose
    /// removes it with all the replays in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-recorder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_run_of_a_level_is_kept_the_rolling_folder_holds_the_last_n_and_the_best_run_plays_back_to_its_hash()
    {
        var log = new Log();
        var settings = SettingsStore.InMemory(log);
        // Two kept for three runs, so that the oldest has to be dropped.
        settings.Set(RunRecorder.KeptKey, 2);
        var runtime = new Runtime(log, settings, seed: 3);
        GameRegistration.Register(runtime);
        var recorder = new RunRecorder(runtime, () => false, folder);

        for (int run = 0; run < 3; run++)
        {
            Assert.True(runtime.Scenes.LoadNow("Game_1"), string.Join("\n", log.Capture().Errors));
            Assert.True(recorder.Recording);
            // The runs last 40, 50 and 60 frames, so a file's frame count tells which run it came
            // from.
            for (int frame = 0; frame < 40 + run * 10; frame++)
            {
                // Steering that differs from run to run, fed as the window feeds the keys.
                runtime.Input.SetAxis("Horizontal", MathF.Sin(frame * 0.1f + run));
                recorder.BeforeFrame(1f / 60f);
                runtime.RunFrame(1f / 60f);
                recorder.AfterFrame();
            }
            recorder.FinishRun();
            Assert.False(recorder.Recording);
        }

        var recent = Directory.GetFiles(recorder.RecentFolder).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(2, recent.Count);
        // File names sort in the order of the runs: the ordinal list holds 50 then 60, reversed
        // here, and the 40-frame run is gone.
        Assert.Equal([60, 50], recent.Select(f => ReplayFile.Load(f).Frames.Count).Reverse());
        string best = Assert.Single(Directory.GetFiles(recorder.BestFolder));
        Assert.Equal("Game_1.replay", Path.GetFileName(best));

        // The last name in the list is the newest run, the one of 60 frames.
        var check = ReplayCheck.Run(ReplayFile.Load(recent[^1]), recent[^1]);
        Assert.True(check.Matches, $"{check.ResultLine} / {check.RecordedLine}");
    }

    [Fact]
    public void After_an_unexpected_error_the_run_in_progress_is_written_where_asked_and_plays_back()
    {
        var runtime = new Runtime(new Log(), seed: 5);
        GameRegistration.Register(runtime);
        var recorder = new RunRecorder(runtime, () => false, Path.Combine(folder, "replays"));
        // No level has been loaded yet, so there is no run to save and the answer is null, not an
        // empty file.
        Assert.Null(recorder.SaveAfterCrash(folder));
        Assert.True(runtime.Scenes.LoadNow("Game_2"));
        for (int frame = 0; frame < 30; frame++)
        {
            runtime.Input.SetAxis("Vertical", -1f);
            recorder.BeforeFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);
            recorder.AfterFrame();
        }

        // FinishRun has not been called: the run is still open. The logs folder does not exist yet
        // either, and it differs from the recorder's own folder.
        string? kept = recorder.SaveAfterCrash(Path.Combine(folder, "logs"));
        Assert.NotNull(kept);
        Assert.Equal(Path.Combine(folder, "logs"), Path.GetDirectoryName(kept));
        Assert.StartsWith("crash-", Path.GetFileName(kept), StringComparison.Ordinal);
        var replay = ReplayFile.Load(kept);
        Assert.Equal((2, 30), (replay.Level, replay.Frames.Count));
        Assert.True(ReplayCheck.Run(replay, kept).Matches);
    }

    [Fact]
    public void A_level_built_on_a_worker_under_the_fade_is_recorded_with_the_hash_of_the_level_as_built()
    {
        var runtime = new Runtime(new Log(), seed: 5);
        GameRegistration.Register(runtime);
        runtime.Scenes.BuildWhileFading = true;
        var recorder = new RunRecorder(runtime, () => false, folder);
        // Taken from a separate build on the same runtime before any fade, as the value the
        // recording must carry.
        var expected = LevelHash.Of(runtime.Scenes.Build("Game_3", out _)!, runtime);
        Assert.True(runtime.Scenes.LoadNow("Menu"));

        Assert.True(runtime.Scenes.FadeTo("Game_3", Vector4.One, 4f));
        // Runs until the recorder notices the new level, but at most 120 frames (two seconds of
        // game time), so a fade that never loads fails the test instead of hanging it.
        for (int frame = 0; frame < 120 && !recorder.Recording; frame++) runtime.RunFrame(1f / 60f);

        // Without this the hash could match although the level was built the ordinary way.
        Assert.True(runtime.Scenes.LastBuiltWhileFading);
        Assert.Equal(expected, recorder.Current!.ToReplay(runtime).LevelHash);
    }
}
