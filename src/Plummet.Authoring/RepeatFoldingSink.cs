using Plummet.Engine.Logging;

namespace Plummet.Authoring;

/// <summary>
/// The tool's console log while operations run: a line that repeats (one per building placed) is
/// written once with how often it came, when the next different line arrives or on
/// <see cref="Flush"/>; with <c>verbose</c> every line is written as it comes.
/// </summary>
internal sealed class RepeatFoldingSink(TextWriter writer, bool verbose) : ILogSink
{
    private readonly TextLogSink plain = new(writer);
    private LogLine last;
    private int repeats;

    public void Write(in LogLine line)
    {
        if (verbose || line.Level != LogLevel.Info)
        {
            Flush();
            plain.Write(line);
            return;
        }
        if (repeats > 0 && line.Text == last.Text)
        {
            repeats++;
            return;
        }
        Flush();
        last = line;
        repeats = 1;
    }

    /// <summary>Writes the line held back, with its count when it came more than once.</summary>
    public void Flush()
    {
        if (repeats == 0) return;
        writer.WriteLine(repeats == 1 ? last.Text : $"{last.Text} ({repeats} times)");
        repeats = 0;
    }
}
