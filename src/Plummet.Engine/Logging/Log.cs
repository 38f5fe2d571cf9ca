namespace Plummet.Engine.Logging;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The engine log: levelled lines to every sink the host adds. Errors raised by components
/// arrive here as the engine's error report; the frame loop goes on after one. Any thread may write:
/// workers that make art or build a scene while the host opens its window do.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public int ErrorCount { get; private set; }

    public void AddSink(ILogSink sink)
    {
        lock (sinks) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinks) sinks.Remove(sink);
    }

    /// <summary>Starts capturing every later line; for tests and tools.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }

    public void Write(LogLevel level, string text)
    {
        lock (sinks)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level < MinimumLevel) return;
            var line = new LogLine(level, text);
            for (int i = 0; i < sinks.Count; i++) sinks[i].Write(line);
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>The engine's error report for an operation that failed; the caller carries on.</summary>
    public void ReportError(string context, Exception exception)
    {
        Error($"{context}: {exception.GetType().Name}: {exception.Message}");
        Debug(exception.StackTrace ?? "");
    }
}

/// <summary>Keeps every line it sees, for tests and the authoring tool.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogLine> lines = [];

    public IReadOnlyList<LogLine> Lines => lines;

    public void Write(in LogLine line) => lines.Add(line);

    public bool Contains(string text) => lines.Exists(l => l.Text == text);

    public int Count(string text) => lines.FindAll(l => l.Text == text).Count;

    public IEnumerable<string> Texts(LogLevel minimum = LogLevel.Debug) =>
        lines.Where(l => l.Level >= minimum).Select(l => l.Text);

    public IEnumerable<string> Errors => Texts(LogLevel.Error);

    public void Clear() => lines.Clear();
}

/// <summary>Writes lines to a text writer (the console), with the level in front of warnings and errors.</summary>
public sealed class TextLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level < minimum) return;
        writer.WriteLine(line.Level switch
        {
            LogLevel.Warning => "warning: " + line.Text,
            LogLevel.Error => "error: " + line.Text,
            _ => line.Text,
        });
    }
}

/// <summary>Appends lines to a log file; a file that cannot be written is given up quietly.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (IOException) { writer = null; }
        catch (UnauthorizedAccessException) { writer = null; }
    }

    public void Write(in LogLine line) => writer?.WriteLine($"{line.Level,-7} {line.Text}");

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
