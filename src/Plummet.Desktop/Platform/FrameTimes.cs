using System.Diagnostics;
using System.Globalization;

namespace Plummet.Desktop.Platform;

/// <summary>Frame times and draw calls of a run, kept in fixed buffers, summarised at the end (--stats).</summary>
internal sealed class FrameTimes
{
    private const int Capacity = 1 << 16;
    private readonly float[] frameMs = new float[Capacity];
    private readonly float[] workMs = new float[Capacity];
    private readonly float[] updateMs = new float[Capacity];
    private readonly int[] drawCalls = new int[Capacity];
    private readonly long[] allocated = new long[Capacity];
    private int count;

    /// <summary>Milliseconds from the process's start to the first frame on screen; negative until then.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    public void MarkFirstFrame()
    {
        if (FirstFrameMs >= 0) return;
        FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        firstFrameJitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        firstFrameJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
    }

    private double firstFrameJitMs;
    private long firstFrameJitMethods;

    /// <summary>One frame: its whole length, the part spent running and submitting it, the part of that in the engine's frame loop, its draw calls and the managed bytes it allocated.</summary>
    public void Add(double frame, double work, double update, int calls, long allocatedBytes)
    {
        int i = count++ % Capacity;
        allocated[i] = allocatedBytes;
        updateMs[i] = (float)update;
        frameMs[i] = (float)frame;
        workMs[i] = (float)work;
        drawCalls[i] = calls;
    }

    /// <summary>The summary, leaving out the first frames (shader compiles, first uploads) when there are enough.</summary>
    public string Summary()
    {
        int n = Math.Min(count, Capacity);
        int skip = n > 30 ? 10 : 0;
        if (n - skip <= 0) return string.Create(CultureInfo.InvariantCulture, $"no frames were measured; first frame at {FirstFrameMs:0} ms after start, {firstFrameJitMs:0} ms of it compiling {firstFrameJitMethods} methods");
        var f = frameMs.AsSpan(skip, n - skip).ToArray();
        var w = workMs.AsSpan(skip, n - skip).ToArray();
        var u = updateMs.AsSpan(skip, n - skip).ToArray();
        var a = allocated.AsSpan(skip, n - skip).ToArray();
        var d = drawCalls.AsSpan(skip, n - skip).ToArray();
        Array.Sort(f);
        Array.Sort(w);
        Array.Sort(d);
        Array.Sort(u);
        Array.Sort(a);
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {f.Length}: frame time median {Pick(f, 0.5):0.00} ms, p99 {Pick(f, 0.99):0.00} ms; " +
            $"work median {Pick(w, 0.5):0.00} ms, p99 {Pick(w, 0.99):0.00} ms (of which the frame loop {Pick(u, 0.5):0.00} ms, p99 {Pick(u, 0.99):0.00} ms); " +
            $"draw calls median {d[d.Length / 2]}, max {d[^1]}; managed bytes allocated a frame median {a[a.Length / 2]}, max {a[^1]}; first frame at {FirstFrameMs:0} ms after start, {firstFrameJitMs:0} ms of it compiling {firstFrameJitMethods} methods");
    }

    private static float Pick(float[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
