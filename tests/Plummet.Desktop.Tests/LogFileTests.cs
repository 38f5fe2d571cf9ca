using Plummet.Desktop.Platform;
using Plummet.Engine.Logging;
using Plummet.Game;

namespace Plummet.Desktop.Tests;

/// <summary>The log file of the last runs, and where an unexpected error's details go.</summary>
public class LogFileTests
{
    [SkippableFact]
    public void A_run_logs_into_its_folder_under_the_version_and_the_run_before_is_kept_beside()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
        string logs = Path.GetDirectoryName(GameProcess.TempFile("x"))!;
        var environment = new Dictionary<string, string?> { [GameFolders.LogsVariable] = logs };
        for (int run = 0; run < 2; run++)
        {
            // The menu, not a check scene: release builds carry no check scenes.
            var result = GameProcess.Run(["--scene", "Menu", "--frames", "2", "--mute", "--settings", GameProcess.TempFile("settings.json")], environment);
            Assert.True(result.ExitCode == 0, result.All);
        }
        string latest = File.ReadAllText(Path.Combine(logs, "plummet.log"));
        Assert.StartsWith($"{GameInfo.Title} {GameInfo.Version} started ", latest, StringComparison.Ordinal);
        Assert.Contains("Command line: --scene Menu", latest, StringComparison.Ordinal);
        // Lines the terminal leaves out of a plain run are in the file.
        Assert.Contains("Info ", latest, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(logs, "plummet.1.log")));
    }

    [Fact]
    public void An_unexpected_error_goes_into_the_log_file_and_the_player_is_told_which()
    {
        string folder = Path.GetDirectoryName(GameProcess.TempFile("x"))!;
        using var file = RotatingLogFile.Open(folder, GameLog.Name, GameLog.Runs, out _)!;
        var error = Record(new InvalidOperationException("the chain came apart"));

        string where = CrashReport.Write(error, file);

        Assert.Equal($"\"{file.Path}\".", where);
        string text = File.ReadAllText(file.Path);
        Assert.Contains("Unexpected error:", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the chain came apart", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Record), text, StringComparison.Ordinal); // the stack, not just the message
    }

    private static Exception Record(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception thrown)
        {
            return thrown;
        }
    }
}
