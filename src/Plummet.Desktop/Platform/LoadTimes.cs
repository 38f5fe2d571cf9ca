using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Scenes;

namespace Plummet.Desktop.Platform;

/// <summary>
/// How long a scene took from the start of its load to the end of its first whole frame (its starts
/// run and the frame drawn), written to the log once per load; and, for the benchmark, how long the
/// frame after it took, where whatever the first frame put off would show.
/// </summary>
internal sealed class LoadTimes
{
    private readonly Runtime runtime;
    private Scene? loaded;
    private long loadedAt;
    private long frameAtLoad;
    private long firstFrameEnd;

    public LoadTimes(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.Loaded += OnLoaded;
    }

    /// <summary>The last report, for the benchmark mode.</summary>
    public double LastReadyMilliseconds { get; private set; } = -1;

    /// <summary>How long the frame after the last load's first whole frame took, for the benchmark mode.</summary>
    public double LastNextFrameMilliseconds { get; private set; } = -1;

    private void OnLoaded(Scene scene)
    {
        loaded = scene;
        loadedAt = Stopwatch.GetTimestamp();
        frameAtLoad = runtime.Time.FrameCount;
        firstFrameEnd = 0;
        LastNextFrameMilliseconds = -1;
    }

    /// <summary>Called after every presented frame.</summary>
    public void FrameShown()
    {
        if (loaded is null) return;
        if (firstFrameEnd != 0)
        {
            LastNextFrameMilliseconds = Stopwatch.GetElapsedTime(firstFrameEnd).TotalMilliseconds;
            loaded = null;
            return;
        }
        // A scene loaded at the end of a frame is drawn once before its components have started; the
        // first whole frame is the first one the scene itself ran. A host that loads between frames gets it at once.
        if (runtime.Time.FrameCount == frameAtLoad) return;
        firstFrameEnd = Stopwatch.GetTimestamp();
        var scenes = runtime.Scenes;
        double load = scenes.LastLoadMilliseconds;
        double after = Stopwatch.GetElapsedTime(loadedAt, firstFrameEnd).TotalMilliseconds;
        if (scenes.LastBuiltWhileFading)
        {
            // Built on a worker under the fade: the player waits only for what the covered frame still did.
            double build = scenes.LastBuildMilliseconds, wait = scenes.LastFadeWaitMilliseconds, show = load - build;
            LastReadyMilliseconds = wait + show + after;
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Scene \"{loaded.Name}\" ready in {LastReadyMilliseconds:0} ms after the fade covered the screen: built in {build:0} ms on a worker while it faded (the fade waited {wait:0} ms for it), shown in {show:0} ms, first frame {after:0} ms later."));
        }
        else
        {
            LastReadyMilliseconds = load + after;
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Scene \"{loaded.Name}\" ready in {load + after:0} ms: loaded in {load:0} ms, first frame {after:0} ms later."));
        }
    }
}
