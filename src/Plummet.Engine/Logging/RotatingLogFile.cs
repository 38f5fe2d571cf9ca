using System.Globalization;

namespace Plummet.Engine.Logging;

/// <summary>
/// The log of the last runs in one folder: NAME.log is this run's, NAME.1.log the run before, up to
/// NAME.(keep-1).log; opening one moves the older files down and drops the oldest. Every line is
/// written with its time, and flushed, so a run that dies still leaves what it wrote. A run that
/// writes too much stops at <see cref="MaxBytes"/> with a line saying so.
/// </summary>
public sealed class RotatingLogFile : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private long written;
    private bool full;

    private RotatingLogFile(string path, StreamWriter writer, long maxBytes)
    {
        Path = path;
        this.writer = writer;
        MaxBytes = maxBytes;
    }

    /// <summary>This run's file.</summary>
    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>
    /// Rotates the files of <paramref name="name"/> in <paramref name="folder"/> (made if missing) and
    /// opens this run's. Null, with <paramref name="problem"/> saying why, when the folder cannot take a
    /// file; the game then runs without one.
    /// </summary>
    public static RotatingLogFile? Open(string folder, string name, int keep, out string? problem, long maxBytes = 16 << 20)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        try
        {
            Directory.CreateDirectory(folder);
            string Run(int run) => System.IO.Path.Combine(folder, run == 0 ? $"{name}.log" : $"{name}.{run}.log");
            Remove(Run(keep - 1));
            for (int run = keep - 2; run >= 0; run--) Move(Run(run), Run(run + 1));
            string path = Run(0);
            // Shared for reading and renaming: a second game started meanwhile can still rotate this one aside.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            problem = null;
            return new RotatingLogFile(path, new StreamWriter(stream) { AutoFlush = true }, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void Remove(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException) { } // in use by a game still running: it stays, and the next move gives way
    }

    private static void Move(string from, string to)
    {
        try
        {
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        catch (IOException) { } // gone meanwhile (another game rotated it) or in use: this run still logs
    }

    public void Write(in LogLine line)
    {
        if (full) return;
        // Formatted into one reused buffer: a line the game writes in play (a catch, a landing) allocates nothing.
        int length;
        while (!TryFormat(line, buffer, out length)) buffer = new char[buffer.Length * 2];
        written += length + 1;
        if (written > MaxBytes)
        {
            full = true;
            Append($"(the log stops here: this run wrote more than {MaxBytes >> 20} MiB)");
            return;
        }
        Append(buffer.AsSpan(0, length));
    }

    private char[] buffer = new char[256];

    /// <summary>"time level text"; the time formatted on its own, as an interpolated one costs a small allocation.</summary>
    private static bool TryFormat(in LogLine line, Span<char> to, out int length)
    {
        length = 0;
        if (!DateTime.Now.TryFormat(to, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) return false;
        string level = LevelName(line.Level);
        int total = n + 1 + Math.Max(level.Length, 7) + 1 + line.Text.Length;
        if (total > to.Length) return false;
        to[n++] = ' ';
        level.CopyTo(to[n..]);
        for (int i = level.Length; i < 7; i++) to[n + i] = ' ';
        n += Math.Max(level.Length, 7);
        to[n++] = ' ';
        line.Text.CopyTo(to[n..]);
        length = n + line.Text.Length;
        return true;
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => nameof(LogLevel.Debug),
        LogLevel.Info => nameof(LogLevel.Info),
        LogLevel.Warning => nameof(LogLevel.Warning),
        LogLevel.Error => nameof(LogLevel.Error),
        _ => "Level",
    };

    /// <summary>Writes a block of text whatever the limit, such as an unexpected error's details.</summary>
    public void WriteDetails(string text) => Append(text);

    private void Append(ReadOnlySpan<char> text)
    {
        try
        {
            writer.WriteLine(text);
        }
        catch (IOException)
        {
            full = true; // the disk filled up or went away: the game goes on without its log
        }
        catch (ObjectDisposedException)
        {
            full = true;
        }
    }

    public void Dispose() => writer.Dispose();
}
