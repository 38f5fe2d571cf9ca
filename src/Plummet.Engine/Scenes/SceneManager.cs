using System.Numerics;

namespace Plummet.Engine.Scenes;

/// <summary>
/// The running scene, loading by name, and the scene fade. A load is carried out at the end of the
/// frame; a name that does not exist, or a scene that fails to build, is reported and the current
/// scene goes on.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private string? pendingLoad;
    private Task<BuiltScene>? fadeBuild;
    private string? fadeBuildName;
    private readonly Lock building = new();

    private readonly record struct BuiltScene(Scene? Scene, string? Error);

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    public SceneRegistry Registry { get; } = new();

    public Scene? Current { get; private set; }

    public SceneFade Fade { get; } = new();

    /// <summary>
    /// Whether a fade builds its scene on a worker while the screen covers, so that the covered frame only
    /// shows it. For hosts whose frames are drawn in real time; headless runs build in the covered frame.
    /// </summary>
    public bool BuildWhileFading { get; set; }

    /// <summary>
    /// Raised by <see cref="Build"/> for each scene built, on the thread that built it (a worker while a
    /// fade covers) and before anything of it runs: a host makes here what it will ask the scene for, such
    /// as its <see cref="Scene.ActiveList{T}"/>s, off the frame that shows it. A handler touches that scene alone.
    /// </summary>
    public event Action<Scene>? Built;

    /// <summary>Raised when a new scene is about to go live: the old one is gone and nothing of the new one has run yet.</summary>
    public event Action<Scene>? GoingLive;

    /// <summary>Raised after a new scene went live.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public bool Load(string name)
    {
        if (!Registry.Contains(name))
        {
            runtime.Log.Error($"There is no scene named \"{name}\"; staying in \"{Current?.Name}\".");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    /// <summary>Replaces the current scene with <paramref name="name"/> at once; for hosts and tests between frames.</summary>
    public bool LoadNow(string name)
    {
        LastBuiltWhileFading = false;
        var scene = Build(name, out string? error);
        if (scene is null)
        {
            runtime.Log.Error(error!);
            if (Current is not null) runtime.Log.Error($"Staying in \"{Current.Name}\".");
            return false;
        }
        ShowNow(scene);
        return true;
    }

    /// <summary>
    /// Builds <paramref name="name"/> without showing it, the slow half of <see cref="LoadNow"/>: a host
    /// may run it on another thread while nothing shows scenes (builds wait for one another), then hand
    /// the scene to <see cref="ShowNow"/>. Null, with the reason, when the scene does not exist or fails to build.
    /// </summary>
    public Scene? Build(string name, out string? error)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Scene? scene;
        // One build at a time, whichever threads ask: a fade's worker may find a host's warm-up building.
        lock (building)
        {
            scene = Registry.Build(name, runtime, out error);
            if (scene is null)
            {
                error ??= $"Scene \"{name}\" could not be loaded.";
                return null;
            }
            try
            {
                Built?.Invoke(scene);
            }
            catch (Exception e)
            {
                // What a handler prepares is only made ahead: the scene still shows, and makes it when asked.
                runtime.Log.ReportError($"Preparing scene \"{name}\"", e);
            }
        }
        scene.BuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return scene;
    }

    /// <summary>Makes a scene from <see cref="Build"/> the current one at once, as <see cref="LoadNow"/> does.</summary>
    public void ShowNow(Scene built)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Show(built);
        LastBuildMilliseconds = built.BuildMilliseconds;
        LastLoadMilliseconds = built.BuildMilliseconds + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Wall-clock time of the last successful <see cref="LoadNow"/>: reading, building and starting to show the scene.</summary>
    public double LastLoadMilliseconds { get; private set; }

    /// <summary>Makes an already built scene the current one; the old scene's objects are destroyed.</summary>
    public void Show(Scene scene)
    {
        var old = Current;
        if (old is not null)
        {
            old.Unload();
            runtime.Tweens.Clear();
            runtime.DelayedCalls.Clear();
        }
        Current = scene;
        GoingLive?.Invoke(scene);
        scene.GoLive();
        Loaded?.Invoke(scene);
    }

    /// <summary>
    /// Fades to <paramref name="color"/> at <paramref name="speedMultiplier"/> on unscaled time, loads
    /// <paramref name="name"/>, and fades back in. Refused (false) while a fade runs or when the name is unknown.
    /// </summary>
    public bool FadeTo(string name, Vector4 color, float speedMultiplier)
    {
        if (Fade.IsRunning) return false;
        if (!Registry.Contains(name))
        {
            runtime.Log.Error($"There is no scene named \"{name}\"; staying in \"{Current?.Name}\".");
            return false;
        }
        Fade.Begin(name, color, speedMultiplier);
        if (BuildWhileFading)
        {
            fadeBuildName = name;
            fadeBuild = Task.Run(() =>
            {
                try
                {
                    var scene = Build(name, out string? error);
                    return new BuiltScene(scene, error);
                }
                catch (Exception e)
                {
                    return new BuiltScene(null, $"Scene \"{name}\" could not be loaded: {e.Message}");
                }
            });
        }
        return true;
    }

    /// <summary>The covered frame of a fade: shows the scene its worker built (waiting for it if it is not done yet), or builds it now.</summary>
    private bool ShowFaded(string name)
    {
        var task = fadeBuild;
        fadeBuild = null;
        if (task is null || fadeBuildName != name) return LoadNow(name);
        long waited = System.Diagnostics.Stopwatch.GetTimestamp();
        var built = task.GetAwaiter().GetResult();
        LastFadeWaitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(waited).TotalMilliseconds;
        if (built.Scene is null)
        {
            runtime.Log.Error(built.Error ?? $"Scene \"{name}\" could not be loaded.");
            if (Current is not null) runtime.Log.Error($"Staying in \"{Current.Name}\".");
            return false;
        }
        LastBuiltWhileFading = true;
        ShowNow(built.Scene);
        return true;
    }

    /// <summary>Whether the last scene shown was built on a worker while a fade covered the screen (see <see cref="BuildWhileFading"/>).</summary>
    public bool LastBuiltWhileFading { get; private set; }

    /// <summary>With <see cref="LastBuiltWhileFading"/>: how long the covered frame waited for the worker to finish building.</summary>
    public double LastFadeWaitMilliseconds { get; private set; }

    /// <summary>How long the last scene took to build (read and made, not yet shown), on whichever thread built it.</summary>
    public double LastBuildMilliseconds { get; private set; }

    internal void EndOfFrame(float unscaledDt)
    {
        if (pendingLoad is not null)
        {
            string name = pendingLoad;
            pendingLoad = null;
            LoadNow(name);
        }
        string? fadeLoad = Fade.Advance(unscaledDt);
        if (fadeLoad is not null && !ShowFaded(fadeLoad)) Fade.Abort();
    }
}

/// <summary>
/// The screen cover of a scene change: its colour and how much it covers (0 to 1) for the host to draw.
/// </summary>
public sealed class SceneFade
{
    /// <summary>Seconds of one half of a fade at a speed multiplier of 1.</summary>
    public const float BaseSeconds = 1f;

    private enum Phase
    {
        Idle,
        Covering,
        Uncovering,
    }

    /// <summary>Frame times are floats; a fade this close to its end (in seconds) has reached it.</summary>
    private const double EndTolerance = 1e-5;

    private Phase phase;
    private string? target;
    private float speed = 1f;
    private double elapsed;

    public bool IsRunning => phase != Phase.Idle;

    public Vector4 Color { get; private set; }

    /// <summary>How much of the screen's picture is hidden under the colour: 0 clear, 1 covered.</summary>
    public float Cover { get; private set; }

    internal void Begin(string name, Vector4 color, float speedMultiplier)
    {
        target = name;
        Color = color;
        speed = float.IsFinite(speedMultiplier) && speedMultiplier > 0 ? speedMultiplier : 1f;
        phase = Phase.Covering;
        Cover = 0f;
        elapsed = 0;
    }

    /// <summary>Moves the fade on; returns the scene name in the frame the screen is fully covered.</summary>
    internal string? Advance(float dt)
    {
        if (phase == Phase.Idle) return null;
        // Seconds of this half, kept in double so that float frame times add up to the whole half.
        elapsed += dt;
        double half = BaseSeconds / speed;
        bool done = elapsed >= half - EndTolerance;
        float part = done ? 1f : (float)(elapsed / half);
        if (phase == Phase.Covering)
        {
            Cover = part;
            if (!done) return null;
            phase = Phase.Uncovering;
            elapsed = 0;
            return target;
        }
        Cover = 1f - part;
        if (done) phase = Phase.Idle;
        return null;
    }

    /// <summary>The load failed while covered: uncover over the scene that stays.</summary>
    internal void Abort()
    {
        phase = Phase.Uncovering;
        elapsed = (1f - Cover) * (double)BaseSeconds / speed;
    }
}
