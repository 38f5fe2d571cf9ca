using System.Globalization;
using System.Text;
using Plummet.Engine;
using Plummet.Game.Screens;

namespace Plummet.Desktop.Platform;

/// <summary>
/// The benchmark mode: every shipped level in turn, flown by the autopilot from the same seed at a
/// fixed frame time and drawn as fast as the machine can, one line of figures a level.
/// </summary>
internal sealed class BenchmarkRun
{
    /// <summary>Frames measured in each level, after the ones it takes to settle.</summary>
    public const int DefaultFrames = 1200;

    /// <summary>The first second of a level (first uploads, first starts) is flown but not measured.</summary>
    private const int SettleFrames = 60;

    private readonly Runtime runtime;
    private readonly LoadTimes loads;
    private readonly TextWriter output;
    private readonly ulong seed;
    private readonly int framesPerLevel;
    private readonly List<string> levels = [];
    private readonly float[] frameMs;
    private readonly int[] drawCalls;
    private readonly int[] triangles;
    private readonly long[] allocated;
    private readonly long[] allocatedEveryRun;
    private readonly int runs;
    private const int MenuFrames = 120;
    private const int MaxMenuFrames = 1200;

    private int level = -1;
    private int run;
    private int menuFrames;
    private int frame;
    private TimeSpan cpuAtStart;

    public BenchmarkRun(Runtime runtime, LoadTimes loads, TextWriter output, ulong seed, int? frames, int? onlyLevel, int runs = 1)
    {
        this.runs = Math.Max(1, runs);
        // A measurement is no player's: the levels it wins leave the stored progress as it was.
        runtime.Settings.HoldChanges();
        this.runtime = runtime;
        this.loads = loads;
        this.output = output;
        this.seed = seed;
        framesPerLevel = frames ?? DefaultFrames;
        frameMs = new float[framesPerLevel];
        drawCalls = new int[framesPerLevel];
        triangles = new int[framesPerLevel];
        allocated = new long[framesPerLevel];
        allocatedEveryRun = new long[framesPerLevel];
        if (onlyLevel is { } only) levels.Add(LevelFlow.LevelScene(only));
        else for (int n = 1; runtime.Scenes.Registry.Contains(LevelFlow.LevelScene(n)); n++) levels.Add(LevelFlow.LevelScene(n));
    }

    public bool Done { get; private set; }

    /// <summary>Whether the menu has made and uploaded what the levels need; the host sets it.</summary>
    public Func<bool> MenuReady { get; init; } = static () => true;

    /// <summary>Before a frame: moves on to the next level when this one has had its frames.</summary>
    public void BeforeFrame()
    {
        // The menu first, as long as a player would look at it before pressing Play, and until what it
        // prepares for the levels is ready (within reason).
        if (level < 0 && (menuFrames < MenuFrames || (!MenuReady() && menuFrames < MaxMenuFrames)))
        {
            menuFrames++;
            return;
        }
        if (Done || (level >= 0 && frame < SettleFrames + framesPerLevel)) return;
        if (level >= 0) Report();
        while (NextRun())
        {
            frame = 0;
            runtime.Random.Reseed(seed);
            if (runtime.Scenes.LoadNow(levels[level]))
            {
                runtime.Time.TimeScale = 1f;
                return;
            }
            // The log says why; the figures of the other levels are still worth having.
            output.WriteLine($"benchmark {levels[level]}: could not be loaded");
            Failed = true;
        }
        Done = true;
    }

    /// <summary>Moves on to the level's next run, or the next level's first; false when all are done.</summary>
    private bool NextRun()
    {
        if (level >= 0 && ++run < runs) return true;
        run = 0;
        return ++level < levels.Count;
    }

    /// <summary>Whether a level could not be loaded.</summary>
    public bool Failed { get; private set; }

    /// <summary>After a frame is on screen: its length, draw calls, triangles and the managed bytes it allocated.</summary>
    public void AfterFrame(double ms, int calls, int tris, long bytes)
    {
        if (Done || level < 0) return;
        int i = frame++ - SettleFrames;
        // Every thread's time, the driver's rasterisers too: on a shared machine the work done says
        // more than the wall clock, which waits for cores that others hold.
        if (i == -1) cpuAtStart = Environment.CpuUsage.TotalTime;
        if (i < 0 || i >= framesPerLevel) return;
        frameMs[i] = (float)ms;
        drawCalls[i] = calls;
        triangles[i] = tris;
        allocated[i] = bytes;
    }

    private void Report()
    {
        int n = Math.Min(framesPerLevel, Math.Max(0, frame - SettleFrames));
        if (n == 0) return;
        var times = frameMs.AsSpan(0, n).ToArray();
        Array.Sort(times);
        long bytes = 0;
        int allocating = 0, maxCalls = 0, maxTris = 0;
        for (int i = 0; i < n; i++)
        {
            bytes += allocated[i];
            if (allocated[i] > 0) allocating++;
            allocatedEveryRun[i] = run == 0 || allocatedEveryRun[i] > 0 ? allocated[i] : 0;
            maxCalls = Math.Max(maxCalls, drawCalls[i]);
            maxTris = Math.Max(maxTris, triangles[i]);
        }
        double cpuMs = (Environment.CpuUsage.TotalTime - cpuAtStart).TotalMilliseconds / n;
        var calls = drawCalls.AsSpan(0, n).ToArray();
        var tris = triangles.AsSpan(0, n).ToArray();
        Array.Sort(calls);
        Array.Sort(tris);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"benchmark {levels[level]}: ready {loads.LastReadyMilliseconds:0} ms (loaded in {runtime.Scenes.LastLoadMilliseconds:0} ms, next frame {loads.LastNextFrameMilliseconds:0} ms); {n} frames: median {Pick(times, 0.5):0.00} ms, p99 {Pick(times, 0.99):0.00} ms, max {times[^1]:0.00} ms; " +
            $"draw calls median {calls[n / 2]}, max {maxCalls}; triangles median {tris[n / 2]}, max {maxTris}; allocated {bytes} B in {allocating} frames; cpu {cpuMs:0.00} ms a frame"));
        if (runs > 1 && run == runs - 1) ReportEveryRun(n);
    }

    /// <summary>
    /// The frames that allocated in every run of the level: its own work. A frame that allocates in the
    /// first run only is the process's first-time work (the runtime's, or a cache filled once).
    /// </summary>
    private void ReportEveryRun(int n)
    {
        var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"benchmark {levels[level]}: allocated in all {runs} runs on "));
        int count = 0;
        for (int i = 0; i < n; i++) if (allocatedEveryRun[i] > 0) count++;
        line.Append(count.ToString(CultureInfo.InvariantCulture)).Append(" frames");
        int listed = 0;
        for (int i = 0; i < n && listed < 10; i++)
        {
            if (allocatedEveryRun[i] <= 0) continue;
            line.Append(listed++ == 0 ? ": " : ", ").Append(string.Create(CultureInfo.InvariantCulture, $"frame {i + SettleFrames} {allocatedEveryRun[i]} B"));
        }
        output.WriteLine(line.ToString());
    }

    private static float Pick(float[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
