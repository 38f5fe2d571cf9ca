using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Plummet.Desktop.Platform;

/// <summary>
/// How long each step of the start took, up to the first frame on screen, and how much of it the JIT
/// spent compiling: what --stats prints, so a slow start can be laid at the right step's door.
/// </summary>
internal static class StartupSteps
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly List<(string Step, double Ms, double JitMs)> Steps = [];
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    /// <summary>Milliseconds from the process's start to this class's first use (the runtime's own start).</summary>
    private static readonly double RuntimeMs = (DateTime.Now - ProcessStart).TotalMilliseconds;

    /// <summary>Notes that <paramref name="step"/> has just finished.</summary>
    public static void Done(string step)
    {
        lock (Steps) Steps.Add((step, Clock.Elapsed.TotalMilliseconds, System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
    }

    /// <summary>One line: each step's own time and the JIT's part of it.</summary>
    public static string Summary()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"start: runtime {RuntimeMs:0} ms");
        double last = 0, lastJit = 0;
        lock (Steps)
        {
            foreach (var (step, ms, jit) in Steps)
            {
                text.Append(CultureInfo.InvariantCulture, $", {step} {ms - last:0} ms (jit {jit - lastJit:0})");
                last = ms;
                lastJit = jit;
            }
        }
        return text.ToString();
    }
}
