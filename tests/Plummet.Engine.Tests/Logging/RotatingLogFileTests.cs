/*
 * Checks the per-run log file: rotation of earlier runs, writing straight to disk, the size limit
 * and a folder that can't be made. OpenRun opens a file as a starting program would and writes one
 * line to mark the run; Read then looks at a file by name. The newest run is game.log, and higher
 * numbers are older.
 */
using Plummet.Engine.Logging;

namespace Plummet.Engine.Tests.Logging;

public sealed class RotatingLogFileTests : IDisposable
{
    /// <summary>
    /// The inner "logs" folder is left for Open to create, so Dispose has to delete its parent, the
    /// temporary folder.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("plummet-logs-").FullName, "logs");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    private RotatingLogFile OpenRun(string line, int keep = 3, long maxBytes = 1 << 20)
    {
        var file = RotatingLogFile.Open(folder, "game", keep, out string? problem, maxBytes);
        Assert.Null(problem);
        Assert.NotNull(file);
        file.Write(new LogLine(LogLevel.Info, line));
        return file;
    }

    private string Read(string name) => File.ReadAllText(Path.Combine(folder, name));

    [Fact]
    public void Each_run_moves_the_earlier_ones_down_and_the_oldest_beyond_the_count_goes()
    {
        // The count of 3 includes the current file, so after four runs the files hold runs 4, 3
        // and 2, and run 1 is gone.
        for (int run = 1; run <= 4; run++) OpenRun($"run {run}").Dispose();
        Assert.Equal(["game.1.log", "game.2.log", "game.log"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Contains("Info    run 4", Read("game.log"), StringComparison.Ordinal);
        Assert.Contains("run 3", Read("game.1.log"), StringComparison.Ordinal);
        Assert.Contains("run 2", Read("game.2.log"), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_are_on_disk_while_the_run_goes_on_and_a_second_run_can_rotate_an_open_one()
    {
        using var first = OpenRun("first");
        Assert.Contains("first", Read("game.log"), StringComparison.Ordinal);
        using var second = OpenRun("second");
        // The first run's file was renamed while open, and its writes follow it to game.1.log
        // instead of going into the new run's file.
        first.Write(new LogLine(LogLevel.Warning, "still first"));
        Assert.Contains("still first", Read("game.1.log"), StringComparison.Ordinal);
        Assert.DoesNotContain("first", Read("game.log"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_writes_too_much_stops_with_a_line_saying_so_but_details_still_go_in()
    {
        using (var file = OpenRun("start", maxBytes: 200))
        {
            // Fifty lines go well past the 200 bytes, so most are dropped and the closing notice
            // must appear just once.
            for (int i = 0; i < 50; i++) file.Write(new LogLine(LogLevel.Debug, $"line {i}"));
            // Written after the limit was reached, yet it must still arrive, as the last text in
            // the file.
            file.WriteDetails("the error's details");
        }
        string text = Read("game.log");
        Assert.True(text.Length < 400, text);
        Assert.Single(text.Split('\n'), l => l.StartsWith("(the log stops here", StringComparison.Ordinal));
        Assert.EndsWith("the error's details" + Environment.NewLine, text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_file_and_says_why()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // A file already has the folder's name, so the folder can't be created; Open then returns
        // null and a reason instead of throwing.
        File.WriteAllText(folder, "a file where the folder should be");
        Assert.Null(RotatingLogFile.Open(folder, "game", 3, out string? problem));
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }
}
