using System.Diagnostics;
using System.Globalization;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Desktop.Platform;

/// <summary>
/// How long a scene took from the start of its load to the end of its first whole frame (its starts
/// run and the frame drawn), written to the log once per load.
/// </summary>
internal sealed class LoadTimes
{
    private readonly SceneManager scenes;
    private readonly Log log;
    private Scene? loaded;
    private long loadedAt;
    private int framesToGo;

    public LoadTimes(SceneManager scenes, Log log)
    {
        this.scenes = scenes;
        this.log = log;
        scenes.Loaded += OnLoaded;
    }

    /// <summary>The last report, for the benchmark mode.</summary>
    public double LastReadyMilliseconds { get; private set; } = -1;

    private void OnLoaded(Scene scene)
    {
        loaded = scene;
        loadedAt = Stopwatch.GetTimestamp();
        // The frame that loads draws the scene once before its components have started; the next one is its first whole frame.
        framesToGo = 2;
    }

    /// <summary>Called after every presented frame.</summary>
    public void FrameShown()
    {
        if (loaded is null || --framesToGo > 0) return;
        double load = scenes.LastLoadMilliseconds;
        double after = Stopwatch.GetElapsedTime(loadedAt).TotalMilliseconds;
        if (scenes.LastBuiltWhileFading)
        {
            // Built on a worker under the fade: the player waits only for what the covered frame still did.
            double build = scenes.LastBuildMilliseconds, wait = scenes.LastFadeWaitMilliseconds, show = load - build;
            LastReadyMilliseconds = wait + show + after;
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Scene \"{loaded.Name}\" ready in {LastReadyMilliseconds:0} ms after the fade covered the screen: built in {build:0} ms on a worker while it faded (the fade waited {wait:0} ms for it), shown in {show:0} ms, first frame {after:0} ms later."));
        }
        else
        {
            LastReadyMilliseconds = load + after;
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Scene \"{loaded.Name}\" ready in {load + after:0} ms: loaded in {load:0} ms, first frame {after:0} ms later."));
        }
        loaded = null;
    }
}
