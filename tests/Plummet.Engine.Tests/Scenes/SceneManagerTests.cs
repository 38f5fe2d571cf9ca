/*
 * Exercises the scene manager from registration to display: loading at once, loading at the end of
 * a frame, building apart from showing, and fading from one scene to another. The constructor
 * registers two working scenes, whose builders add a probe that writes to a shared journal, and
 * one that throws when built. Tests then request scenes, step the headless host and check the
 * current scene, the journal and the captured errors. A request that fails leaves the current
 * scene running. Several fade tests run twice, with the build on a worker thread or in the covered
 * frame, and expect the same result.
 */
using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests.Scenes;

public class SceneManagerTests
{
    private readonly Runtime runtime = new();
    private readonly HeadlessHost host;
    private readonly LogCapture capture;
    private readonly Journal journal = new();
    private readonly Dictionary<string, int> builds = [];
    /// <summary>
    /// Taken when the test object is constructed, so a builder can tell whether it runs on this
    /// thread or on a worker.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Written by a builder on a worker and polled by the test thread, hence the Volatile access on
    /// both sides.
    /// </summary>
    private bool builtOnWorker;

    public SceneManagerTests()
    {
        host = new HeadlessHost(runtime);
        capture = runtime.Log.Capture();
        foreach (string name in new[] { "Menu", "Game_1" })
        {
            runtime.Scenes.Registry.Register(name, scene =>
            {
                builds[name] = builds.GetValueOrDefault(name) + 1;
                if (Environment.CurrentManagedThreadId != mainThread) Volatile.Write(ref builtOnWorker, true);
                var o = scene.CreateObject(name + "Object");
                o.Add(new Probe { Journal = journal, Label = name });
            });
        }
        // The name is registered, so requests for it are accepted and the failure appears only
        // when the scene is built. That differs from an unknown name, which is refused straight
        // away.
        runtime.Scenes.Registry.Register("Broken", _ => throw new InvalidDataException("no such file"));
    }

    private Scene Current => runtime.Scenes.Current!;

    [Fact]
    public void Scenes_are_registered_and_loaded_by_name()
    {
        Assert.True(runtime.Scenes.Registry.Contains("Menu"));
        // Names are matched with regard to case.
        Assert.False(runtime.Scenes.Registry.Contains("menu"));
        Scene? loaded = null;
        runtime.Scenes.Loaded += s => loaded = s;
        Assert.True(runtime.Scenes.LoadNow("Menu"));
        Assert.Equal("Menu", Current.Name);
        Assert.Same(Current, loaded);
        Assert.Same(Current, runtime.CurrentScene);
        Assert.True(Current.IsLive);
        host.RunFrames(2);
        Assert.Equal(2, journal.Count("Menu:frame"));
    }

    [Fact]
    public async Task A_scene_built_on_another_thread_runs_nothing_until_it_is_shown_and_then_runs_as_one_loaded_at_once()
    {
        Scene? loaded = null;
        runtime.Scenes.Loaded += s => loaded = s;
        // Build only returns the scene: it is not current, not live, and its probe has had no
        // frame. ShowNow is the step that makes it current, raises Loaded and sets it live.
        var built = await Task.Run(() => runtime.Scenes.Build("Menu", out string? error) ?? throw new InvalidOperationException(error));
        Assert.False(built.IsLive);
        Assert.Equal(0, journal.Count("Menu:frame"));
        Assert.Null(runtime.Scenes.Current);
        runtime.Scenes.ShowNow(built);
        Assert.Same(built, Current);
        Assert.Same(built, loaded);
        Assert.True(built.IsLive);
        Assert.True(runtime.Scenes.LastLoadMilliseconds > 0);
        host.RunFrames(2);
        Assert.Equal(2, journal.Count("Menu:frame"));
    }

    [Theory]
    [InlineData("Nowhere", "There is no scene named \"Nowhere\".")]
    [InlineData("Broken", "Scene \"Broken\" could not be built: no such file")]
    public void Building_a_scene_that_is_missing_or_broken_gives_the_reason_and_leaves_the_current_one(string name, string reason)
    {
        runtime.Scenes.LoadNow("Menu");
        // Build hands the reason back through its out parameter and logs nothing, so reporting is
        // left to the caller. LoadNow, by contrast, writes the failure to the log.
        Assert.Null(runtime.Scenes.Build(name, out string? error));
        Assert.Equal(reason, error);
        Assert.Equal("Menu", Current.Name);
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void Loading_destroys_the_old_scene_s_objects_at_the_end_of_the_frame()
    {
        runtime.Scenes.LoadNow("Menu");
        host.RunFrame();
        var menu = Current;
        var menuObject = menu.FindObject("MenuObject")!;
        // The tween and the delayed call would both last 10 seconds, so the zero counts after the
        // switch can only mean that unloading dropped them.
        runtime.Tweens.Scale(menuObject, Vector3.Zero, 10f);
        menuObject.Get<Probe>()!.CallLater(nameof(Probe.Ping), 10f);

        // Load only accepts the request; the switch comes when the frame ends. The old scene
        // therefore still gets that frame, which makes its total 2: one before the request and one
        // during it.
        Assert.True(runtime.Scenes.Load("Game_1"));
        Assert.Same(menu, Current);
        host.RunFrame();
        Assert.Equal("Game_1", Current.Name);
        Assert.True(menu.IsUnloaded);
        Assert.True(menuObject.IsDestroyed);
        Assert.Empty(menu.Roots);
        Assert.Equal(1, journal.Count("Menu:destroyed"));
        Assert.Equal(0, runtime.Tweens.Count);
        Assert.Equal(0, runtime.DelayedCalls.Count);
        host.RunFrames(2);
        Assert.Equal(2, journal.Count("Game_1:frame"));
        Assert.Equal(2, journal.Count("Menu:frame"));
    }

    [Fact]
    public void Loading_a_name_that_does_not_exist_is_reported_and_the_current_scene_goes_on()
    {
        runtime.Scenes.LoadNow("Menu");
        host.RunFrame();
        // The three ways to ask for a scene check the name before anything changes, so a wrong
        // name does not even start the cover.
        Assert.False(runtime.Scenes.Load("Game_99"));
        Assert.False(runtime.Scenes.LoadNow("Game_99"));
        Assert.False(runtime.Scenes.FadeTo("Game_99", Vector4.One, 1f));
        Assert.False(runtime.Scenes.Fade.IsRunning);
        host.RunFrames(2);
        Assert.Equal("Menu", Current.Name);
        Assert.Equal(3, journal.Count("Menu:frame"));
        Assert.Contains("There is no scene named \"Game_99\"; staying in \"Menu\".", capture.Errors);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_reported_and_the_current_scene_goes_on()
    {
        runtime.Scenes.LoadNow("Menu");
        Assert.False(runtime.Scenes.LoadNow("Broken"));
        // The reason comes first, then a second entry naming the scene that stays.
        Assert.Equal(["Scene \"Broken\" could not be built: no such file", "Staying in \"Menu\"."], capture.Errors);
        host.RunFrame();
        Assert.Equal(1, journal.Count("Menu:frame"));
    }

    // Built on a worker while the screen covers, or in the covered frame: the same frames see the same scenes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fade_covers_on_unscaled_time_loads_once_uncovers_and_refuses_a_second_request(bool buildWhileFading)
    {
        runtime.Scenes.BuildWhileFading = buildWhileFading;
        runtime.Scenes.LoadNow("Menu");
        runtime.Time.TimeScale = 0.25f; // the fade ignores it
        var black = new Vector4(0, 0, 0, 1);
        Assert.True(runtime.Scenes.FadeTo("Game_1", black, 2f)); // half a second each way
        Assert.True(runtime.Scenes.Fade.IsRunning);
        // The worker has the half second of real time a player's fade gives it; these frames take none.
        if (buildWhileFading) Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref builtOnWorker), 10_000), "The scene was not built on a worker.");
        Assert.Equal(black, runtime.Scenes.Fade.Color);

        host.RunFrames(15);
        // At speed 2 and 60 frames a second the cover grows by 1/30 a frame, so 15 frames give
        // 0.5. Had the time scale of 0.25 applied, it would be 0.125.
        Assert.Equal(0.5f, runtime.Scenes.Fade.Cover, 1e-4f);
        // A running fade turns down any further request, including one for the scene it is already
        // heading to, and goes on refusing while it uncovers.
        Assert.False(runtime.Scenes.FadeTo("Menu", black, 1f));
        Assert.False(runtime.Scenes.FadeTo("Game_1", black, 1f));
        Assert.Equal("Menu", Current.Name);

        host.RunFrames(14);
        Assert.Equal("Menu", Current.Name);
        host.RunFrame(); // 30 frames: fully covered, the new scene loads behind the cover
        Assert.Equal("Game_1", Current.Name);
        Assert.Equal(1f, runtime.Scenes.Fade.Cover);
        Assert.False(runtime.Scenes.FadeTo("Menu", black, 1f));

        host.RunFrames(29);
        Assert.True(runtime.Scenes.Fade.IsRunning);
        host.RunFrame();
        Assert.False(runtime.Scenes.Fade.IsRunning);
        Assert.Equal(0f, runtime.Scenes.Fade.Cover);
        // The builder ran once, so a scene prepared on the worker is the one shown and is not
        // built again in the covered frame.
        Assert.Equal(1, builds["Game_1"]);
        Assert.Equal(1, journal.Count("Game_1:start"));
        Assert.Equal(buildWhileFading, runtime.Scenes.LastBuiltWhileFading);

        Assert.True(runtime.Scenes.FadeTo("Menu", black, 1f));
        Assert.Empty(capture.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_made_as_the_scene_is_built_fills_as_it_goes_live_and_a_failing_handler_does_not_stop_the_load(bool buildWhileFading)
    {
        runtime.Scenes.BuildWhileFading = buildWhileFading;
        var seen = new List<(string Scene, bool Live, int Listed)>();
        runtime.Scenes.Built += scene =>
        {
            // The list is requested before the scene is live, so it is empty here and fills when
            // the components become active. The lock is needed because the handler may run on the
            // worker.
            var probes = scene.ActiveList<Probe>();
            lock (seen) seen.Add((scene.Name, scene.IsLive, probes.Count));
        };
        // Runs after the handler above and throws on each build. The error is logged under the
        // scene's name and the load carries on.
        runtime.Scenes.Built += _ => throw new InvalidOperationException("broken handler");
        runtime.Scenes.LoadNow("Menu");
        Assert.True(runtime.Scenes.FadeTo("Game_1", Vector4.One, 2f));
        // Covering takes 30 frames at speed 2; one more runs the new scene.
        host.RunFrames(31);

        Assert.Equal("Game_1", Current.Name);
        lock (seen) Assert.Equal([("Menu", false, 0), ("Game_1", false, 0)], seen);
        Assert.Equal("Game_1", Assert.Single(Current.ActiveList<Probe>()).Label);
        Assert.Equal(1, journal.Count("Game_1:start"));
        Assert.Equal(["Preparing scene \"Menu\": InvalidOperationException: broken handler", "Preparing scene \"Game_1\": InvalidOperationException: broken handler"], capture.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_to_a_scene_that_fails_to_build_uncovers_over_the_old_one(bool buildWhileFading)
    {
        runtime.Scenes.BuildWhileFading = buildWhileFading;
        runtime.Scenes.LoadNow("Menu");
        Assert.True(runtime.Scenes.FadeTo("Broken", Vector4.One, 4f));
        // At speed 4 each half takes 15 frames. The build has failed by the time the screen is
        // covered, so the fade must still uncover, now over Menu, and not leave the screen hidden.
        host.RunFrames(15);
        Assert.Equal("Menu", Current.Name);
        host.RunFrames(15);
        Assert.False(runtime.Scenes.Fade.IsRunning);
        Assert.Equal(["Scene \"Broken\" could not be built: no such file", "Staying in \"Menu\"."], capture.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_bad_fade_speed_falls_back_to_1(float speed)
    {
        runtime.Scenes.LoadNow("Menu");
        runtime.Scenes.FadeTo("Game_1", Vector4.One, speed);
        host.RunFrames(30);
        // Half covered after 30 frames means a full cover takes 60, which is speed 1. NaN is a
        // case of its own because a test such as speed <= 0 is false for it.
        Assert.Equal(0.5f, runtime.Scenes.Fade.Cover, 1e-4f);
    }
}
