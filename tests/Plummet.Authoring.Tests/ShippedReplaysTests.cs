using System.Diagnostics;
using Plummet.Engine.Serialization;
using Plummet.Game.Replays;

namespace Plummet.Authoring.Tests;

/// <summary>
/// The autopilot's recorded runs of the shipped levels, kept in the repository, each played back by the
/// replay verb in a process of its own: every one ends with its recorded result line and final hash.
/// When a change to play or to the levels is meant, `record-replays` records them again.
/// </summary>
public sealed class ShippedReplaysTests
{
    private static string RepositoryFolder => Path.GetDirectoryName(ContentFolder.Find()!)!;

    [Fact]
    public async Task Every_shipped_level_has_a_replay_and_each_plays_back_to_its_recorded_end()
    {
        string folder = Path.Combine(RepositoryFolder, RecordReplays.TestReplaysFolder);
        var levels = Directory.GetFiles(ContentFolder.ScenesFolder(ContentFolder.Find()!), "Game_*" + SceneSerializer.SceneFileSuffix)
            .Select(f => SceneSerializer.NameFromPath(f) + ReplayFile.Suffix).Order(StringComparer.Ordinal).ToList();
        var replays = Directory.GetFiles(folder, "*" + ReplayFile.Suffix).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(levels, replays);

        // One process each, all at once: a level's hub is one per process, and ten levels one after another take long.
        var runs = replays.Select(r => Start(Path.Combine(folder, r))).ToList();
        var failures = new List<string>();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        foreach (var (process, stdout, stderr) in runs)
        {
            using (process)
            {
                await process.WaitForExitAsync(limit.Token);
                if (process.ExitCode != 0) failures.Add($"{await stdout}{await stderr}");
            }
        }
        Assert.True(failures.Count == 0,
            "These replays no longer end as recorded; if play or the levels were meant to change, run "
            + $"`dotnet run --project src/Plummet.Authoring -- record-replays` and commit the result:\n{string.Join("\n", failures)}");
    }

    private static (Process Process, Task<string> Output, Task<string> Error) Start(string replay)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("replay");
        start.ArgumentList.Add(replay);
        var process = Process.Start(start)!;
        return (process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }
}
