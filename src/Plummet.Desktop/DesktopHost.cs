using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Plummet.Desktop.Audio;
using Plummet.Desktop.Interface;
using Plummet.Desktop.Platform;
using Plummet.Desktop.Rendering;
using Plummet.Desktop.Replays;
using Plummet.Engine;
using Plummet.Engine.Interface;
using Plummet.Game;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Options;
using Plummet.Game.Replays;
using Plummet.Game.Screens;
using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>
/// The game in a native window: runs the engine's frame loop on real time, feeds it the devices,
/// draws and plays what the engine's model holds, and owns the host's own keys (pause, fullscreen,
/// screenshot, guides).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly Runtime runtime;
    private readonly DesktopOptions options;
    private WindowSettings opened;
    private readonly FrameStats stats = new();
    private readonly FrameTimes times = new();
    private readonly LoadTimes loads;
    private readonly FrameGraph frameGraph = new();
    private BenchmarkRun? benchmark;
    private readonly InputSource input = new();
    private readonly FramePacer pacer = new();
    private X11ButtonWatch? buttons;
    private WindowSettings current;
    private Fonts? fonts;
    private WorldRenderer? world;
    private GpuWarmup? warmup;
    private Task? preparing;
    private Task? compiling;
    private GpuTextures? textures;
    private InterfaceRenderer? screenInterface;
    private PausePanel? pausePanel;
    private AudioDevice? audio;
    private bool windowOpen;
    private string? capturesFolder;
    private bool paused;
    private bool fullscreenShown;
    private bool optionsClosed;
    private bool vsyncOn;
    private bool showGuides;
    private bool warmUpCollected;
    private readonly OverlayCaption overlayCaption = new();
    private readonly Plummet.Game.Authoring.GuideDrawing guides = new();
    private bool quitRequested;
    private int pendingScreenshots;
    private volatile int signalExit;
    private readonly IdleDemo demo;
    private readonly Autopilot? pilot;
    private readonly RunRecorder? recorder;
    private ReplayViewer? viewer;
    private Rectangle saveButton;
    private ReplayRecorder? savedRun;
    private static readonly string DemoCaption = "DEMO  -  press any key";
    private static readonly string VersionCaption = "v" + GameInfo.Version;

    /// <summary>The window's title: the game and its version, so a bug report's screenshot says which build.</summary>
    public static string WindowTitle { get; } = $"{GameInfo.Title} {GameInfo.Version}";

    private const double WarmupBudgetMs = 3;

    public DesktopHost(Runtime runtime, DesktopOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        opened = WindowSettings.Resolve(options, runtime.Settings);
        current = opened;
        demo = new IdleDemo(runtime);
        pilot = options.Autopilot || options.Benchmark ? new Autopilot() : null;
        loads = new LoadTimes(runtime);
        // Frames go on in real time while the screen fades to black: the next scene is built meanwhile.
        runtime.Scenes.BuildWhileFading = true;
        runtime.Scenes.Built += WorldRenderer.PrepareLists;
        // Measured and scripted runs are no player's; a replay being watched records nothing either.
        recorder = Scripted || options.ReplayPath is not null ? null : new RunRecorder(runtime, () => demo.Active);
    }

    /// <summary>Records the levels played, when this run records them.</summary>
    public RunRecorder? Recorder => recorder;

    /// <summary>A run of a fixed number of frames (screenshots, measurements): no automatic pause.</summary>
    private bool Scripted => options.Frames is not null || options.Benchmark;

    /// <summary>A screenshot run: a fixed frame time and no pacing, so the picture does not depend on the machine's speed.</summary>
    private bool FixedStep => options.ScreenshotPath is not null || options.Benchmark;

    /// <summary>Opens the window; returns <see cref="ExitCodes.Ok"/> or why it could not.</summary>
    public int Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        vsyncOn = PlayerOptions.VSync(runtime.Settings);
        Raylib.SetConfigFlags(vsyncOn ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        // A window larger than the screen only costs memory: the size asked for is brought within it first.
        var screen = DisplayProbe.ScreenSize() ?? WindowSettings.SaneMaximum;
        FitWindow(screen.Width, screen.Height);
        StartupSteps.Done("host");
        Raylib.InitWindow(opened.Width, opened.Height, WindowTitle);
        StartupSteps.Done("window");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("The game window could not be opened: the graphics driver offers no OpenGL 3.3 context.");
            return ExitCodes.NoGraphics;
        }
        windowOpen = true;
        WindowIcon.Set();
        capturesFolder = BuiltInCaptures.Redirect();
        if (Rlgl.GetVersion() < GlVersion.OpenGl33)
        {
            runtime.Log.Error($"The game needs OpenGL 3.3; this display offers {Rlgl.GetVersion()}.");
            return ExitCodes.NoGraphics;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        buttons = X11ButtonWatch.TryStart();
        input.Watch(buttons);
        runtime.Log.Debug(buttons is null ? "Mouse buttons are read from raylib alone." : "Mouse buttons are read from the X input extension as well.");
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        int monitor = Raylib.GetCurrentMonitor();
        if (FitWindow(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor))) Raylib.SetWindowSize(opened.Width, opened.Height);
        if (opened.Fullscreen) Raylib.ToggleBorderlessWindowed();
        runtime.Screen.Fullscreen = fullscreenShown = current.Fullscreen;

        StartupSteps.Done("window set up");
        fonts = new Fonts(runtime.Log);
        StartupSteps.Done("fonts");
        textures = new GpuTextures();
        world = new WorldRenderer(stats, textures);
        StartupSteps.Done("shaders");
        warmup = new GpuWarmup(runtime.Assets, world);
        if (!world.ShadersValid)
        {
            runtime.Log.Error("The graphics driver refused the game's shaders (GLSL 3.30).");
            return ExitCodes.NoGraphics;
        }
        screenInterface = new InterfaceRenderer(fonts, textures, stats);
        pausePanel = new PausePanel(fonts);
        audio = AudioDevice.Open(runtime.Log, wanted: !options.Mute);
        audio.Attach(runtime.Audio, runtime.Log);
        StartupSteps.Done("sound");
        return ExitCodes.Ok;
    }

    /// <summary>Shows <paramref name="playback"/>, its level loaded, until the window closes or the viewer quits.</summary>
    public int Run(ReplayPlayback playback)
    {
        viewer = new ReplayViewer(playback);
        return Run();
    }

    /// <summary>Brings the window to be opened within <paramref name="width"/> × <paramref name="height"/> and says so; true when it had to shrink.</summary>
    private bool FitWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        var fitted = opened.FitWithin(width, height);
        if (fitted == opened) return false;
        runtime.Log.Warning($"A window of {opened.Width}x{opened.Height} does not fit the {width}x{height} screen; it opens at {fitted.Width}x{fitted.Height}.");
        opened = fitted;
        current = fitted;
        return true;
    }

    /// <summary>Runs until the window closes, the player quits, or the scripted frames are done.</summary>
    public int Run()
    {
        // Made here, not with the host: the scenes it counts are registered while the window opens.
        if (options.Benchmark) benchmark ??= new BenchmarkRun(runtime, loads, Console.Out, options.Seed ?? 1, options.Frames, options.Level, options.Runs)
        {
            MenuReady = () => warmup is { Done: true } && compiling is { IsCompleted: true },
        };
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        int exit = ExitCodes.Ok;
        using var interrupt = OnSignal(PosixSignal.SIGINT, ExitCodes.Interrupted);
        using var terminate = OnSignal(PosixSignal.SIGTERM, ExitCodes.Terminated);
        while (!quitRequested && signalExit == 0 && !runtime.QuitRequested && !Raylib.WindowShouldClose())
        {
            double start = clock.Elapsed.TotalSeconds;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            float realSeconds = FixedStep ? 1f / Math.Max(1, runtime.Time.TargetFrameRate) : Raylib.GetFrameTime();
            frame++;
            bool lastScripted = options.Frames is { } n && frame >= n && benchmark is null;
            benchmark?.BeforeFrame();
            if (benchmark is { Done: true })
            {
                if (benchmark.Failed) exit = ExitCodes.NoContent;
                break;
            }

            input.BeginFrame();
            UpdateScreen();
            bool focused = Scripted || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            bool touched = AnyInput();
            var optionsScreen = OptionsScreen.Showing(runtime);
            // Sitting in the options is no idleness: the demo waits.
            bool endedDemo = viewer is null && !paused && focused && demo.Step(touched || optionsScreen is not null, realSeconds);
            if (!endedDemo) HandleHostKeys(optionsOpen: optionsScreen is not null);
            optionsClosed = false;
            if (optionsScreen is not null && focused)
            {
                optionsScreen.Step(MenuFrame());
                optionsClosed = !optionsScreen.IsOpen;
            }
            if (!focused && !paused) Pause();
            if (viewer is not null)
            {
                if (!paused && focused) viewer.HandleKeys(input);
            }
            else if (paused || !focused) runtime.Input.ReleaseAll();
            else if (!demo.Active)
            {
                FeedInput(steer: pilot is null);
                pilot?.Step(runtime);
                HandleSaveButton();
            }

            double beforeUpdate = clock.Elapsed.TotalSeconds;
            if (!paused) RunFrames(realSeconds);
            double update = clock.Elapsed.TotalSeconds - beforeUpdate;
            if (times.FirstFrameMs < 0) StartupSteps.Done("first frame run");
            audio!.Backend?.SetPaused(paused);
            audio.Backend?.Update();

            stats.Reset();
            Raylib.BeginDrawing();
            Draw(focused);
            long framesLeft = options.Frames is { } total ? total - frame : long.MaxValue;
            if (options.ScreenshotPath is { } shot && framesLeft < options.Burst)
            {
                string file = DesktopOptions.BurstPath(shot, (int)framesLeft);
                string? error = Screenshots.SaveCurrentFrame(file);
                if (error is null) ScreenshotSaved(Path.GetFullPath(file));
                else
                {
                    runtime.Log.Error($"The screenshot \"{file}\" could not be saved: {error}.");
                    exit = ExitCodes.ScreenshotFailed;
                }
            }
            else if (pendingScreenshots > 0)
            {
                // One picture a frame; taps that came faster are taken on the next frames.
                pendingScreenshots--;
                string path = Screenshots.NextPlayerPath(DateTime.Now);
                string? error = Screenshots.SaveCurrentFrame(path);
                if (error is null) ScreenshotSaved(path);
                else runtime.Log.Error($"The screenshot \"{path}\" could not be saved: {error}.");
            }
            double work = clock.Elapsed.TotalSeconds - start;
            Raylib.EndDrawing();
            input.Collect();
            if (times.FirstFrameMs < 0) StartupSteps.Done("first frame");
            times.MarkFirstFrame();
            loads.FrameShown();
            // The menu has time to spare: a worker makes the levels' art and sounds, and their meshes and
            // textures go up a few a frame, so that Play finds them ready. Nowhere else, where the worker's
            // garbage would show as hitches in play; nor on a scripted run's last frame, where nothing follows.
            if (runtime.Scenes.Current?.Name == DesktopStart.MenuScene && !lastScripted)
            {
                preparing ??= Game.Art.GameArt.PrepareInBackground(runtime.Assets);
                compiling ??= CodeWarmup.Start(LevelCode(), RehearseLevelBuild(LevelFlow.LevelScene(runtime.Settings.Get(Landing.LevelKey, 1))));
                warmup?.Step(WarmupBudgetMs);
                audio.WarmUp(runtime.Assets);
                CollectWarmUpGarbage();
            }
            double now = clock.Elapsed.TotalSeconds;
            benchmark?.AfterFrame((now - last) * 1000, stats.DrawCalls + stats.Batches, stats.Triangles, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            frameGraph.Add((now - last) * 1000);
            if (frame > 1) times.Add((now - last) * 1000, work * 1000, update * 1000, stats.DrawCalls + stats.Batches, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            last = now;
            if (lastScripted) break;
            pacer.WaitForNextFrame(FixedStep ? 0 : PlayerOptions.FramePace(runtime), input);
        }
        recorder?.FinishRun();
        if (options.Stats)
        {
            Console.WriteLine(times.Summary());
            Console.WriteLine(StartupSteps.Summary());
            if (DiverLine() is { } diver) Console.WriteLine(diver);
        }
        return signalExit != 0 ? signalExit : exit;
    }

    /// <summary>
    /// Once the menu's warm-ups are over, the garbage they left (reflection, the physics rehearsal,
    /// the art made on workers) is collected on a menu frame, which has time to spare: otherwise the
    /// collection it brings on came on the frames that load a level (two on Game_10's).
    /// </summary>
    private void CollectWarmUpGarbage()
    {
        if (warmUpCollected || warmup is not { Done: true } || compiling is not { IsCompleted: true } || preparing is not { IsCompleted: true }) return;
        warmUpCollected = true;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>
    /// Builds, and drops, the level Play loads, on the warm-up worker. Reading a level's file compiles the
    /// reader's long loops and the stubs that set each component's stored values: when no level had been
    /// read before, 6–18 ms of its build on the main thread. The scene is never shown; only its garbage is left.
    /// </summary>
    private Action RehearseLevelBuild(string level) => () =>
    {
        // Not once the player has moved on: the real load is under way, or over.
        var scenes = runtime.Scenes;
        if (!scenes.Fade.IsRunning && scenes.Current?.Name == DesktopStart.MenuScene && scenes.Registry.Contains(level)) scenes.Build(level, out _);
    };

    /// <summary>The code a level runs beyond the menu's: the game's, the engine's, the drawing's and the physics library's.</summary>
    private static Assembly[] LevelCode()
    {
        var physics = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "Jitter2");
        Assembly[] ours = [typeof(GameRegistration).Assembly, typeof(Runtime).Assembly, typeof(DesktopHost).Assembly, typeof(Raylib).Assembly];
        return physics is null ? ours : [.. ours, physics];
    }

    /// <summary>
    /// A signal ends the loop like Quit, so the window is saved and the stats printed; a second one
    /// while the first is handled ends the process at once, for a game that no longer responds.
    /// </summary>
    private PosixSignalRegistration? OnSignal(PosixSignal signal, int exitCode)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (signalExit != 0) return;
                context.Cancel = true;
                signalExit = exitCode;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Where a screenshot went is for the player to see even when the terminal shows only warnings.</summary>
    private void ScreenshotSaved(string path)
    {
        string line = $"Screenshot saved to \"{path}\".";
        runtime.Log.Info(line);
        if (!options.Verbose) Console.WriteLine(line);
    }

    /// <summary>Where the player's diver ended up, for runs driven from outside (the input tests steer through the window).</summary>
    private string? DiverLine()
    {
        var scene = runtime.Scenes.Current;
        var diver = scene?.FindFirst<CollectInfo>()?.player;
        if (scene is null || diver is null) return null;
        var p = diver.Node.Position;
        return string.Create(CultureInfo.InvariantCulture, $"diver at x {p.X:F2}, y {p.Y:F2}, z {p.Z:F2} in {scene.Name}");
    }

    private void HandleHostKeys(bool optionsOpen)
    {
        if (input.Pressed(KeyboardKey.F11) || input.AltEnter) ToggleFullscreen();
        var bindings = InputBindings.Of(runtime);
        pendingScreenshots += input.Presses(bindings.Get(GameAction.Screenshot, BindingSlot.Key)) + input.Presses(bindings.Get(GameAction.Screenshot, BindingSlot.AltKey))
            + (input.PadPressed(bindings.Get(GameAction.Screenshot, BindingSlot.Pad)) ? 1 : 0);
        if (input.Pressed(KeyboardKey.F3))
        {
            showGuides = !showGuides;
            world!.Guides = showGuides ? guides : null;
        }
        // Over the options, Escape and the pause keys belong to them.
        if (optionsOpen) return;
        int toggles = input.Presses(bindings.Get(GameAction.Pause, BindingSlot.Key)) + input.Presses(bindings.Get(GameAction.Pause, BindingSlot.AltKey))
            + (input.PadPressed(bindings.Get(GameAction.Pause, BindingSlot.Pad)) ? 1 : 0);
        // Escape always leaves the pause panel, whichever key pauses.
        if (paused && toggles == 0 && input.Pressed(KeyboardKey.Escape)) toggles = 1;
        for (int i = 0; i < toggles; i++)
        {
            if (paused) Resume();
            else Pause();
        }
    }

    /// <summary>This frame's presses as a menu screen reads them: the arrows or d-pad, Enter or A, Escape or B, the mouse, and the first key and button.</summary>
    private MenuInput MenuFrame()
    {
        var commands = MenuKeys.Read(input);
        int step(InterfaceCommand less, InterfaceCommand more) => (commands.HasFlag(more) ? 1 : 0) - (commands.HasFlag(less) ? 1 : 0);
        return new MenuInput
        {
            Vertical = step(InterfaceCommand.Up, InterfaceCommand.Down),
            Horizontal = step(InterfaceCommand.Left, InterfaceCommand.Right),
            // Space chooses too on the options screen, whose rows are switches.
            Confirm = commands.HasFlag(InterfaceCommand.Submit) || input.Pressed(KeyboardKey.Space),
            Back = commands.HasFlag(InterfaceCommand.Cancel),
            Pointer = ScreenSpace.FromWindow(Raylib.GetMousePosition(), runtime.Screen.Height),
            PointerMoved = input.MouseDelta != Vector2.Zero,
            PointerPressed = input.MousePressed,
            PointerReleased = input.MouseReleased,
            Key = input.FirstKeyPressed(),
            PadButton = input.FirstPadPressed(),
        };
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        current = current with { Fullscreen = !current.Fullscreen };
    }

    private void UpdateScreen()
    {
        // The game asks for fullscreen or vsync through the options; the window follows.
        if (runtime.Screen.Fullscreen != fullscreenShown && runtime.Screen.Fullscreen != current.Fullscreen) ToggleFullscreen();
        runtime.Screen.Fullscreen = fullscreenShown = current.Fullscreen;
        bool vsync = PlayerOptions.VSync(runtime.Settings);
        if (vsync != vsyncOn)
        {
            vsyncOn = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        runtime.Screen.Width = w;
        runtime.Screen.Height = h;
        if (!current.Fullscreen && !Raylib.IsWindowMinimized() && w > 0 && h > 0) current = current with { Width = w, Height = h };
    }

    /// <summary>Whether the player used any device this frame: a key, a button, the mouse or the gamepad.</summary>
    private bool AnyInput()
    {
        if (input.AnyPressed) return true;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)) return true;
        if (Raylib.GetTouchPointCount() > 0) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        return MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)) > 0.3f || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) > 0.3f;
    }

    private void FeedInput(bool steer)
    {
        int h = runtime.Screen.Height;
        if (Raylib.GetTouchPointCount() > 0)
        {
            runtime.Input.SetPointer(ScreenSpace.FromWindow(Raylib.GetTouchPosition(0), h), true);
        }
        else
        {
            runtime.Input.SetPointer(ScreenSpace.FromWindow(Raylib.GetMousePosition(), h), input.MouseDown);
            if (input.MousePressed) runtime.Input.NotePointerPress();
            if (input.MouseReleased) runtime.Input.NotePointerRelease();
        }
        var pad = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        // The options take their keys straight from the host, and the press that closed them is theirs too.
        if (!optionsClosed && OptionsScreen.Showing(runtime) is null) MenuKeys.Feed(input, runtime.Input);
        if (!steer) return;
        var bindings = InputBindings.Of(runtime);
        var axes = StickAxes.Combine(Held(bindings, GameAction.SteerLeft), Held(bindings, GameAction.SteerRight), Held(bindings, GameAction.Dive), Held(bindings, GameAction.Brake), pad);
        runtime.Input.SetAxis("Horizontal", axes.X);
        runtime.Input.SetAxis("Vertical", axes.Y);
    }

    private static bool Held(InputBindings bindings, GameAction action) =>
        InputSource.KeyDown(bindings.Get(action, BindingSlot.Key)) || InputSource.KeyDown(bindings.Get(action, BindingSlot.AltKey))
        || InputSource.PadDown(bindings.Get(action, BindingSlot.Pad));

    /// <summary>Only a level pauses: the menu has its own Quit, and a panel over the title would hide it.</summary>
    private void Pause()
    {
        if (paused || runtime.Scenes.Current?.FindFirst<CollectInfo>() is null) return;
        paused = true;
        pausePanel?.Reset();
    }

    private void Resume() => paused = false;

    private void Draw(bool focused)
    {
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        var scene = runtime.Scenes.Current;
        // Under a fade that hides everything (the frame a new scene is shown in, before it has run), a
        // draw would be work no one sees, on the frame that already does a load's showing.
        var fade = runtime.Scenes.Fade;
        bool hidden = fade.Cover >= 1f && fade.Color.W >= 1f;
        if (scene is not null && !hidden)
        {
            world!.CameraOverride = viewer?.Camera(scene, world.Camera);
            world.Draw(scene, w, h);
            if (times.FirstFrameMs < 0) StartupSteps.Done("first world drawn");
            screenInterface!.Draw(scene, h);
            if (times.FirstFrameMs < 0) StartupSteps.Done("first interface drawn");
        }
        if (demo.Active) DrawDemoCaption(w, h);
        else if (scene?.Name == DesktopStart.MenuScene) DrawVersion(h);
        if (viewer is not null) DrawReplayStatus(h);
        else if (SaveButtonShown) DrawSaveButton(w, h);
        DrawFade(w, h);
        if (showGuides) DrawGuideOverlay(h);
        if (paused && OptionsScreen.Showing(runtime) is null)
        {
            pausePanel!.MenuAvailable = viewer is null && runtime.Scenes.Registry.Contains(DesktopStart.MenuScene) && scene?.Name != DesktopStart.MenuScene;
            pausePanel.SaveAvailable = recorder is { Current.FrameCount: > 0 };
            // The press that closed the options is not the panel's too.
            switch (pausePanel.Update(w, h, focused && !optionsClosed ? input : null))
            {
                case PauseChoice.Resume: Resume(); break;
                case PauseChoice.Options: OptionsScreen.Open(runtime); break;
                case PauseChoice.SaveReplay:
                    pausePanel.Notice = SaveReplay() is { } saved ? $"Replay saved: {saved}" : "The replay could not be saved (the log says why).";
                    break;
                case PauseChoice.Menu:
                    Resume();
                    // Leaving is the host's doing, not the game's: a replay of the run ends here, where its input does.
                    recorder?.FinishRun();
                    LevelFlow.LoadMenu(runtime);
                    break;
                case PauseChoice.Quit: quitRequested = true; break;
            }
        }
    }

    /// <summary>The game's frame of <paramref name="realSeconds"/>, recorded; or, watching a replay, the recorded frames that time covers.</summary>
    private void RunFrames(float realSeconds)
    {
        if (viewer is not null)
        {
            viewer.Advance(realSeconds);
            return;
        }
        recorder?.BeforeFrame(realSeconds);
        runtime.RunFrame(realSeconds);
        recorder?.AfterFrame();
    }

    /// <summary>Saves the run in progress into the saved replays; the file, or null (logged).</summary>
    private string? SaveReplay()
    {
        string? saved = recorder?.SaveNow();
        if (saved is not null)
        {
            savedRun = recorder!.Current;
            runtime.Log.Info($"Replay saved to \"{saved}\".");
        }
        return saved;
    }

    /// <summary>The result screen's offer: once the level is won or lost, a button (or R) saves the run.</summary>
    private bool SaveButtonShown => !paused && recorder?.Current is { Result.Finished: true } run && !ReferenceEquals(run, savedRun);

    private void HandleSaveButton()
    {
        if (!SaveButtonShown) return;
        bool clicked = input.MouseReleased && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), saveButton);
        if (clicked || input.Pressed(KeyboardKey.R)) SaveReplay();
    }

    private void DrawSaveButton(int w, int h)
    {
        float scale = Math.Max(0.5f, h / 720f);
        saveButton = new Rectangle(w - 250 * scale, 20 * scale, 230 * scale, 48 * scale);
        Raylib.DrawRectangleRounded(saveButton, 0.35f, 8, new Color(240, 240, 245, 235));
        const string label = "Save replay (R)";
        float size = 24 * scale;
        var extent = Raylib.MeasureTextEx(fonts!.Bold, label, size, 0);
        var at = new Vector2(saveButton.X + (saveButton.Width - extent.X) * 0.5f, saveButton.Y + (saveButton.Height - extent.Y) * 0.5f);
        Raylib.DrawTextEx(fonts.Bold, label, at, size, 0, new Color(25, 30, 45, 255));
        stats.Batches++;
    }

    private void DrawReplayStatus(int h)
    {
        float size = Math.Max(14f, h / 36f);
        string text = viewer!.Status();
        // At the bottom, clear of the HUD's progress bar and coins.
        var at = new Vector2(12, h - size - 12);
        Raylib.DrawTextEx(fonts!.Bold, text, at + new Vector2(2, 2), size, 0, new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(fonts.Bold, text, at, size, 0, Color.White);
        stats.Batches++;
    }

    private void DrawFade(int w, int h)
    {
        var fade = runtime.Scenes.Fade;
        if (fade.Cover <= 0f) return;
        var c = fade.Color;
        Raylib.DrawRectangle(0, 0, w, h, Colors.ToRaylib(new Vector4(c.X, c.Y, c.Z, c.W * Math.Clamp(fade.Cover, 0f, 1f))));
        stats.Batches++;
    }

    private void DrawDemoCaption(int w, int h)
    {
        float size = MathF.Round(Math.Max(16f, h / 24f));
        var font = fonts!.Bold;
        var extent = Raylib.MeasureTextEx(font, DemoCaption, size, 0);
        var at = new Vector2(MathF.Round((w - extent.X) * 0.5f), MathF.Round(h - extent.Y - h / 30f));
        Raylib.DrawTextEx(font, DemoCaption, at + new Vector2(2, 2), size, 0, new Color(0, 0, 0, 140));
        Raylib.DrawTextEx(font, DemoCaption, at, size, 0, Color.White);
        stats.Batches++;
    }

    private void DrawVersion(int h)
    {
        float size = MathF.Round(Math.Max(14f, h / 45f));
        var at = new Vector2(MathF.Round(size * 0.6f), MathF.Round(h - size * 1.6f));
        Raylib.DrawTextEx(fonts!.Regular, VersionCaption, at + Vector2.One, size, 0, new Color(0, 0, 0, 120));
        Raylib.DrawTextEx(fonts.Regular, VersionCaption, at, size, 0, new Color(255, 255, 255, 220));
        stats.Batches++;
    }

    private void DrawGuideOverlay(int h)
    {
        float size = Math.Max(14f, h / 40f);
        overlayCaption.Draw(fonts!.Regular, Raylib.GetFPS(), runtime.Scenes.Current?.Name, new Vector2(10, 10), size, Color.White);
        // Bottom right, clear of the HUD's labels above and the stick on the left.
        frameGraph.Draw(fonts.Regular, Raylib.GetScreenWidth() - FrameGraph.Width - 70, h - 100, 80);
    }

    public void Dispose()
    {
        if (!windowOpen) return;
        demo.Abandon();
        current.Store(runtime.Settings, opened);
        runtime.Audio.SetBackend(null);
        audio?.Dispose();
        buttons?.Dispose();
        world?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        Raylib.CloseWindow();
        BuiltInCaptures.Remove(capturesFolder);
        windowOpen = false;
    }
}
