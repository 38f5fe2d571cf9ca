using Plummet.Desktop.Platform;
using Plummet.Desktop.Replays;
using Plummet.Engine;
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
        var options = DesktopOptions.Parse(args, Console.Out, Console.Error, out int exitCode);
        if (options is null) return exitCode;
        StartupSteps.Done("command line");
        Interface.Fonts.StartRasterizing();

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
                return ExitCodes.BadReplay;
            }
            options = ReplayWindow.Fit(options, replay);
        }
        var settings = new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath(), log);
        ulong seed = replay?.Seed ?? options.Seed ?? (ulong)Random.Shared.NextInt64(1, long.MaxValue);
        var runtime = new Runtime(log, settings, seed);
        if (options.Seed is null) log.Debug($"Random seed {seed}.");
        PlayerOptions.Migrate(runtime);
        StartupSteps.Done("settings");

        // Held until the game ends, so the display never sees its last client leave before the window is up.
        using var display = DisplayProbe.Hold(out string? reason);
        if (reason is not null)
        {
            Console.Error.WriteLine($"Plummet cannot open its window: {reason}");
            return ExitCodes.NoDisplay;
        }
        StartupSteps.Done("display");
        // Asking the driver for a context takes a while; the scenes are registered meanwhile (nothing
        // else uses the display's connection until the window opens).
        nint displayHandle = display?.Handle ?? 0;
        var glProbe = Task.Run(() => (GlProbe.CanCreateContext(displayHandle, out string? why), why));
        // The benchmark starts on the menu as a player does, whichever level it measures.
        string first = DesktopStart.RegisterScenes(runtime, options.Benchmark ? null : options.Level, options.ContentPath);
        StartupSteps.Done("scenes registered");
        var (glOk, glReason) = glProbe.Result;
        if (!glOk)
        {
            Console.Error.WriteLine($"Plummet cannot draw its window: {glReason} The game needs OpenGL 3.3.");
            return ExitCodes.NoGraphics;
        }
        StartupSteps.Done("OpenGL probe");
        // The pictures are made in code and take a while; they are made while the window opens.
        DesktopStart.PrepareArt(runtime);
        using var host = new DesktopHost(runtime, options);
        int opened = host.Open();
        if (opened != ExitCodes.Ok) return opened;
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

        if (options.Scene is not null) first = options.Scene;
        if (!runtime.Scenes.Registry.Contains(first))
        {
            log.Error(options.Level is { } level && options.Scene is null
                ? $"There is no level {level}."
                : $"There is no scene named \"{first}\".");
            return ExitCodes.NoContent;
        }
        if (!runtime.Scenes.LoadNow(first)) return ExitCodes.NoContent;
        StartupSteps.Done("first scene loaded");
        return host.Run();
    }
}
