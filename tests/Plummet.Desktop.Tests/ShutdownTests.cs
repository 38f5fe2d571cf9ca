/*
 * Starts the real game at 640x360, resizes its window, ends it with a signal and then reads its
 * output and settings file. The expected exit codes follow the shell convention of 128 plus the
 * signal number: 128 + 2 = 130 for INT, 128 + 15 = 143 for TERM.
 */
namespace Plummet.Desktop.Tests;

/// <summary>A signal ends the game as Quit does: the window is remembered, the stats printed, and the exit code says which signal.</summary>
[Collection(InputCollection.Name)]
public sealed class ShutdownTests
{
    [SkippableTheory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void A_signal_saves_the_window_prints_the_stats_and_exits_with_its_code(string signal, int exitCode)
    {
        string? why = InputSession.CannotRunReason();
        Skip.If(why is not null, why);
        using var game = InputSession.Start("--level", "1", "--size", "640x360");
        game.Screenshot();
        game.Resize(800, 450);
        game.WaitUntil(() => game.WindowSize() == (800, 450), "the window to take its new size");
        Thread.Sleep(300);

        game.Signal(signal);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == exitCode, $"SIG{signal} ended the game with {run.ExitCode}:\n{run.All}");
        Assert.Matches(@"frames \d+: frame time median", run.Output);
        Assert.Contains("diver at", run.Output, StringComparison.Ordinal);
        // Read only after the process has ended; 800 x 450 differs from the starting size, so
        // these numbers can only come from the resize.
        string stored = File.ReadAllText(game.SettingsFile);
        Assert.Contains("\"WindowWidth\": 800", stored, StringComparison.Ordinal);
        Assert.Contains("\"WindowHeight\": 450", stored, StringComparison.Ordinal);
    }
}
