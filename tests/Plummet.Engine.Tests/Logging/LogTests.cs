/*
 * Checks the log and its sinks: level filtering, counting, writing from several threads, error
 * reports, and output to text and to a file. Each test makes its own Log and attaches a capture or
 * another sink before writing, then reads back what arrived. The file tests work in a temporary
 * folder that Dispose deletes with all it holds.
 */
using Plummet.Engine.Logging;

namespace Plummet.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Lines_carry_their_level_and_the_minimum_level_filters_them()
    {
        var log = new Log();
        var capture = log.Capture();
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");
        // Applies to lines written from here on; the Debug and Info lines already captured stay.
        log.MinimumLevel = LogLevel.Warning;
        log.Info("hidden");
        log.Error("e2");
        Assert.Equal(
            [new LogLine(LogLevel.Debug, "d"), new LogLine(LogLevel.Info, "i"), new LogLine(LogLevel.Warning, "w"), new LogLine(LogLevel.Error, "e"), new LogLine(LogLevel.Error, "e2")],
            capture.Lines);
        Assert.Equal(["e", "e2"], capture.Errors);
        // Asking for Warning returns that level and those above it, in the order written.
        Assert.Equal(["w", "e", "e2"], capture.Texts(LogLevel.Warning));
        Assert.Equal(2, log.ErrorCount);
        Assert.True(capture.Contains("w"));
        Assert.Equal(1, capture.Count("i"));
        capture.Clear();
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Lines_written_from_several_threads_at_once_all_arrive_and_are_all_counted()
    {
        var log = new Log();
        var capture = log.Capture();
        const int Threads = 4, Lines = 5000;
        // The limit allows all four loops to run at once. Each line starts with its loop's number,
        // so the last check can tell whether loop 3 lost any of its 5000 lines.
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = 0; i < Lines; i++) log.Error($"{t}:{i}");
        });
        Assert.Equal(Threads * Lines, capture.Lines.Count);
        Assert.Equal(Threads * Lines, log.ErrorCount);
        Assert.Equal(Lines, capture.Lines.Count(l => l.Text.StartsWith("3:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_error_report_names_the_context_and_the_exception_and_keeps_the_stack_at_debug()
    {
        var log = new Log();
        var capture = log.Capture();
        try
        {
            // Really thrown, not just constructed, because an exception has no stack trace until
            // it is thrown.
            throw new ArgumentException("bad value");
        }
        catch (ArgumentException e)
        {
            log.ReportError("Hoop message \"Expand\" on \"hoop\"", e);
        }
        Assert.Equal(["Hoop message \"Expand\" on \"hoop\": ArgumentException: bad value"], capture.Errors);
        // This method's name occurs in the stack trace, so finding it in a Debug line shows that
        // the trace was logged there and not in the error line.
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Debug && l.Text.Contains(nameof(The_error_report_names_the_context_and_the_exception_and_keeps_the_stack_at_debug)));
    }

    [Fact]
    public void Captures_and_sinks_can_be_removed()
    {
        var log = new Log();
        var capture = log.Capture();
        log.RemoveSink(capture);
        log.Info("x");
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void The_text_sink_prefixes_warnings_and_errors()
    {
        var log = new Log();
        var text = new StringWriter();
        log.AddSink(new TextLogSink(text));
        log.Debug("quiet");
        log.Info("hello");
        log.Warning("careful");
        log.Error("broken");
        // Debug and Info lines have no prefix. Line endings are made equal first, since the writer
        // uses the platform's own.
        Assert.Equal("hello\nwarning: careful\nerror: broken\n", text.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_optional_log_file_gets_every_line()
    {
        string path = Path.Combine(folder, "logs", "plummet.log");
        var log = new Log();
        // The block closes the file before it is read back. The "logs" folder does not exist yet,
        // so the sink has to create it.
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.Info("started");
            log.Error("failed");
        }
        // Level names are padded to eight columns so that the texts line up.
        Assert.Equal(["Info    started", "Error   failed"], File.ReadAllLines(path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_given_up_quietly()
    {
        // An ordinary file stands where the log's folder would be, so the path can't be opened.
        // Neither creating the sink nor writing to it may throw, and the error still counts.
        string blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        var log = new Log();
        using var file = new FileLogSink(Path.Combine(blocker, "x.log"));
        log.AddSink(file);
        log.Error("nowhere to go");
        Assert.Equal(1, log.ErrorCount);
    }
}
