using Plummet.Game.Authoring;
using Plummet.Game.Replays;

namespace Plummet.Desktop.Tests.Replays;

/// <summary>Watching a replay in the window: a good one plays in the level it was recorded on, a bad one is refused with its reason.</summary>
// Plays levels in this process: the level hub is one per process, so nothing else may play beside it.
[Collection(InputCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-replay-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void RequireDisplay()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
    }

    [SkippableFact]
    public void A_recorded_run_plays_in_the_window_and_a_damaged_replay_is_refused_with_exit_code_6()
    {
        RequireDisplay();
        var run = LevelRun.Play(1, new LevelRunOptions(Seed: 4, MaxSeconds: 3f, Record: true));
        string good = Path.Combine(folder, "good.replay");
        ReplayFile.Save(run.Replay!, good);
        string shot = Path.Combine(folder, "replay.png");
        string settings = Path.Combine(folder, "settings.json");

        var watched = GameProcess.Run(["--replay", good, "--mute", "--screenshot", shot, "--frames", "30", "--settings", settings]);
        Assert.True(watched.ExitCode == 0, watched.All);
        Assert.Contains("Screenshot saved", watched.Output);
        Assert.Equal((1280, 720), (new Picture(shot).Width, new Picture(shot).Height));

        string bad = Path.Combine(folder, "bad.replay");
        byte[] bytes = File.ReadAllBytes(good);
        File.WriteAllBytes(bad, bytes[..(bytes.Length / 2)]);
        var refused = GameProcess.Run(["--replay", bad, "--mute", "--settings", settings]);
        Assert.Equal(ExitCodes.BadReplay, refused.ExitCode);
        Assert.Contains($"The replay \"{bad}\" cannot be played: the file is damaged or cut short", refused.All);
    }
}
