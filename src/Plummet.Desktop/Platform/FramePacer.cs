using System.Diagnostics;
using Raylib_cs;

namespace Plummet.Desktop.Platform;

/// <summary>
/// Holds the frame rate the way raylib's own limit would, but keeps polling the devices about once a
/// millisecond while it waits, so that a press shorter than a frame lands in a poll of its own and is seen.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next;

    /// <summary>Waits for the start of the next frame at <paramref name="framesPerSecond"/> (0: no wait), collecting input meanwhile.</summary>
    public void WaitForNextFrame(int framesPerSecond, InputSource input)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (framesPerSecond <= 0)
        {
            next = now;
            return;
        }
        double period = 1.0 / framesPerSecond;
        next += period;
        // After a hitch the schedule starts afresh rather than racing to catch up.
        if (next < now - period) next = now;
        while (next - now > 0)
        {
            if (next - now > 0.0015) Thread.Sleep(1);
            else Thread.SpinWait(200);
            Raylib.PollInputEvents();
            input.Collect();
            now = clock.Elapsed.TotalSeconds;
        }
    }
}
