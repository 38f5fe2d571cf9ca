using Plummet.Desktop.Platform;
using Plummet.Desktop.Replays;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.Game;
using Plummet.Game.Options;
using Plummet.Game.Replays;

namespace Plummet.Desktop;

public static class Program
{
    // Reached from the last-chance handler below, which runs after the host is gone.
    private static RunRecorder? recorder;
    private static RotatingLogFile? logFile;

    public static int Main(string[] args)
    {
        StartupSteps.Done("entry");
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        // An error on a worker thread (the art being made) ends the game as one on this thread does.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception error) return;
            Report(error);
            Environment.Exit(ExitCodes.Crashed);
        };
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            Report(e);
            return ExitCodes.Crashed;
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    // A player gets one clear line; the details are kept for a bug report.
    private static void Report(Exception error)
    {
        string details = CrashReport.Write(error, logFile);
        // The run in progress goes beside the log, where a bug report's details already are.
        string folder = logFile is not null ? Path.GetDirectoryName(logFile.Path)! : GameFolders.Logs();
        string? replay = recorder?.SaveAfterCrash(folder);
        string kept = replay is null ? "" : $" The run in progress is kept as a replay: \"{replay}\".";
        Console.Error.WriteLine($"Plummet stopped after an unexpected error: {error.Message} The details are in {details}{kept}");
    }

    private static int Run(string[] args)
    {
        // Asking the driver for a context takes longer than reading the command line, the log and the
        // settings: it is asked meanwhile, on the guess that a window will open, and its answer waits
        // until they are done, so a bad command line or a damaged settings file is still reported first.
        var probe = Task.Run(() =>
        {
            var window = WindowProbe.Run();
            StartupSteps.Done("window probed");
            return window;
        });
        Interface.Fonts.StartRasterizing();
        WindowIcon.StartDrawing();
        var options = DesktopOptions.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null)
        {
            Abandon(probe);
            return exitCode;
        }
        StartupSteps.Done("command line");

        var log = new Log();
        logFile = GameLog.Open(args, log);
        // Progress lines are for the log file and --verbose; a plain run's terminal shows what needs the player's attention.
        log.AddSink(new TextLogSink(Console.Out, options.Verbose ? LogLevel.Debug : LogLevel.Warning));
        StartupSteps.Done("log");
        Replay? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = ReplayFile.Load(replayPath);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine(e.Message);
                Abandon(probe);
                return ExitCodes.BadReplay;
            }
            options = ReplayWindow.Fit(options, replay);
        }
        var settings = new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath(), log);
        // A win or a changed option is saved on the store's worker, not in the frame that made it.
        settings.SaveInBackground();
        ulong seed = replay?.Seed ?? options.Seed ?? (ulong)Random.Shared.NextInt64(1, long.MaxValue);
        var runtime = new Runtime(log, settings, seed);
        // Pictures this build drew in an earlier run are read back, not drawn again.
        runtime.Assets.TextureCache ??= new TextureFileCache(GameFolders.Cache(), DesktopStart.ArtBuild);
        if (options.Seed is null) log.Debug($"Random seed {seed}.");
        PlayerOptions.Migrate(runtime);
        StartupSteps.Done("settings");

        // The scenes are registered and the first one built on a worker while the window opens: nothing
        // else touches them until it is joined, and the scene is shown (its components run) on this thread.
        var content = Task.Run(() => FirstScene.Prepare(runtime, options, replay is null));
        try
        {
            return Run(options, runtime, replay, probe, content);
        }
        finally
        {
            // An early return leaves the worker nothing to write into once the log is closed.
            ((IAsyncResult)content).AsyncWaitHandle.WaitOne();
            settings.Flush();
        }
    }

    /// <summary>
    /// Lets the display go once the probe no one needs is done. Waited for, not left behind: a process
    /// that ends while the probe's worker is inside the GL driver can crash on its way out.
    /// </summary>
    private static void Abandon(Task<WindowProbe> probe)
    {
        ((IAsyncResult)probe).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(5));
        if (probe.IsCompletedSuccessfully) probe.Result.Dispose();
    }

    private static int Run(DesktopOptions options, Runtime runtime, Replay? replay, Task<WindowProbe> probe, Task<FirstScene> content)
    {
        var log = runtime.Log;
        // Held until the game ends, so the display never sees its last client leave before the window is up.
        using var window = probe.GetAwaiter().GetResult();
        if (window.DisplayProblem is { } reason)
        {
            Console.Error.WriteLine($"Plummet cannot open its window: {reason}");
            return ExitCodes.NoDisplay;
        }
        if (window.GraphicsProblem is { } glReason)
        {
            Console.Error.WriteLine($"Plummet cannot draw its window: {glReason} The game needs OpenGL 3.3.");
            return ExitCodes.NoGraphics;
        }
        StartupSteps.Done("OpenGL probe");
        using var host = new DesktopHost(runtime, options);
        int opened = host.Open();
        if (opened != ExitCodes.Ok) return opened;
        var first = content.GetAwaiter().GetResult();
        StartupSteps.Done("waited for the first scene");
        if (replay is not null)
        {
            var playback = new ReplayPlayback(replay, runtime, options.ReplayPath!);
            try
            {
                playback.Begin();
            }
            catch (ReplayFileException e)
            {
                log.Error(e.Message);
                return ExitCodes.BadReplay;
            }
            return host.Run(playback);
        }
        recorder = host.Recorder;

        if (!runtime.Scenes.Registry.Contains(first.Name))
        {
            log.Error(options.Level is { } level && options.Scene is null
                ? $"There is no level {level}."
                : $"There is no scene named \"{first.Name}\".");
            return ExitCodes.NoContent;
        }
        if (first.Scene is null)
        {
            log.Error(first.Error!);
            return ExitCodes.NoContent;
        }
        runtime.Scenes.ShowNow(first.Scene);
        StartupSteps.Done("first scene shown");
        return host.Run();
    }
}
