using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Plummet.Desktop.Platform;

/// <summary>
/// How long each step of the start took, up to the first frame on screen, and how much of it the JIT
/// spent compiling: what --stats prints, so a slow start can be laid at the right step's door. Steps
/// done on workers (while the window opens) are shown with the time they finished at.
/// </summary>
internal static class StartupSteps
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly List<(string Step, double Ms, double JitMs, bool Main)> Steps = [];
    private static readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>Notes that <paramref name="step"/> has just finished; any thread.</summary>
    public static void Done(string step)
    {
        double ms = Clock.Elapsed.TotalMilliseconds, jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        lock (Steps) Steps.Add((step, ms, jit, Environment.CurrentManagedThreadId == MainThread));
    }

    /// <summary>One line: each step's own time and the JIT's part of it (on every thread).</summary>
    public static string Summary()
    {
        // Asked only here: the process's start time costs a time-zone lookup the start itself can do without.
        double runtimeMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - Clock.Elapsed.TotalMilliseconds;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"start: runtime {runtimeMs:0} ms");
        double last = 0, lastJit = 0;
        lock (Steps)
        {
            foreach (var (step, ms, jit, main) in Steps)
            {
                if (!main)
                {
                    text.Append(CultureInfo.InvariantCulture, $", [worker] {step} at {ms:0} ms");
                    continue;
                }
                text.Append(CultureInfo.InvariantCulture, $", {step} {ms - last:0} ms (jit {jit - lastJit:0})");
                last = ms;
                lastJit = jit;
            }
        }
        return text.ToString();
    }
}
