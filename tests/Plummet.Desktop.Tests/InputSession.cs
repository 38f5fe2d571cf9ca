using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Plummet.Desktop.Tests;

/// <summary>Input tests drive one window at a time: keys and the pointer go to whichever window has the focus.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputCollection
{
    public const string Name = "Game window driven by xdotool";
}

/// <summary>
/// The game running in its own window, driven as a player would through xdotool (synthetic X input),
/// with its output read as it runs. F12 screenshots land in a folder of the session's own.
/// </summary>
internal sealed partial class InputSession : IDisposable
{
    /// <summary>
    /// How long a key or button is held. Raylib loses a press and release that fall into one frame, so
    /// a hold spans many frames even on a loaded machine.
    /// </summary>
    private const int HoldMs = 250;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder output = new();

    public string Pictures { get; }

    public string SettingsFile { get; }

    /// <summary>The folder the game was started from; the game has no business writing there.</summary>
    private string WorkingFolder { get; }

    public string WindowId { get; private set; } = "";

    /// <summary>Why input tests cannot run here, or null when they can.</summary>
    public static string? CannotRunReason()
    {
        if (GameProcess.NoDisplayReason() is { } noDisplay) return noDisplay;
        if (!OperatingSystem.IsLinux()) return "input is injected with xdotool, which needs X11 on Linux";
        try
        {
            var probe = Xdotool(["version"], throwOnError: false);
            return probe.ExitCode == 0 ? null : $"xdotool does not run here ({probe.Output.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "xdotool is not installed (apt-get install xdotool) to send keys and mouse input to the game's window";
        }
    }

    private InputSession(IEnumerable<string> args)
    {
        string folder = Path.GetDirectoryName(GameProcess.TempFile("x"))!;
        Pictures = Path.Combine(folder, "Pictures");
        Directory.CreateDirectory(Pictures);
        // The player's pictures folder comes from the XDG user directories.
        string config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{Pictures}\"\n");
        SettingsFile = Path.Combine(folder, "settings.json");
        WorkingFolder = Path.Combine(folder, "started-here");
        Directory.CreateDirectory(WorkingFolder);

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = WorkingFolder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plummet.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--mute", "--stats", "--seed", "1", "--settings", SettingsFile }) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = config;
        start.Environment[Plummet.Game.GameFolders.LogsVariable] = Path.Combine(folder, "logs");
        start.Environment[Plummet.Game.GameFolders.CacheVariable] = Path.Combine(Path.GetTempPath(), "plummet-desktop-tests", "cache");
        // The replays of these runs go to the test's folder, never the user's.
        start.Environment[Plummet.Game.GameFolders.ReplaysVariable] = Path.Combine(folder, "replays");
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the game with <paramref name="args"/>, waits for its window and gives it the focus.</summary>
    public static InputSession Start(params string[] args)
    {
        var session = new InputSession(args);
        try
        {
            session.AttachWindow();
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private void AttachWindow()
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var found = Xdotool(["search", "--onlyvisible", "--pid", Num(process.Id)], throwOnError: false);
            var ids = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (found.ExitCode == 0 && ids.Length > 0)
            {
                WindowId = ids[0];
                break;
            }
            if (process.HasExited) throw new InvalidOperationException($"The game exited ({process.ExitCode}) before its window showed:\n{Output}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"The game's window did not show within {Patience.TotalSeconds} s:\n{Output}");
            Thread.Sleep(50);
        }
        Xdotool(["windowfocus", "--sync", WindowId]);
    }

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Holds <paramref name="key"/> (an X key name such as Right, Escape, F12, alt+Return) long enough for the game to see it.</summary>
    public void Press(string key, int holdMs = HoldMs)
    {
        Xdotool(["keydown", key]);
        Thread.Sleep(holdMs);
        Xdotool(["keyup", key]);
        // Lets the release be seen before whatever comes next.
        Thread.Sleep(HoldMs / 2);
    }

    /// <summary>A press and release sent back to back in one go (<c>xdotool key</c>), as remappers and automation send them.</summary>
    public void Tap(string key) => Xdotool(["key", key]);

    /// <summary>A left click at a window position held <paramref name="holdMs"/> (press, sleep and release in one xdotool run, so the hold is exact).</summary>
    public void ShortClick(int x, int y, int holdMs)
    {
        MoveMouse(x, y);
        Thread.Sleep(HoldMs / 2);
        Xdotool(["mousedown", "1", "sleep", (holdMs / 1000.0).ToString("0.000", CultureInfo.InvariantCulture), "mouseup", "1"]);
    }

    /// <summary>A left click at a window position whose press and release go out together (<c>xdotool click</c>).</summary>
    public void InstantClick(int x, int y)
    {
        MoveMouse(x, y);
        Thread.Sleep(HoldMs / 2);
        Xdotool(["click", "1"]);
    }

    public void MoveMouse(int x, int y) => Xdotool(["mousemove", "--window", WindowId, Num(x), Num(y)]);

    /// <summary>A left click at a window position (pixels from the top-left), held for several frames.</summary>
    public void Click(int x, int y)
    {
        MoveMouse(x, y);
        Thread.Sleep(HoldMs / 2);
        Xdotool(["mousedown", "1"]);
        Thread.Sleep(HoldMs);
        Xdotool(["mouseup", "1"]);
        Thread.Sleep(HoldMs / 2);
    }

    /// <summary>Presses the left button at <paramref name="fromX"/>,<paramref name="fromY"/>, moves to the end point in steps, holds there, then lets go.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int holdMs)
    {
        MoveMouse(fromX, fromY);
        Thread.Sleep(HoldMs / 2);
        Xdotool(["mousedown", "1"]);
        Thread.Sleep(HoldMs / 2);
        const int steps = 5;
        for (int i = 1; i <= steps; i++)
        {
            MoveMouse(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
            Thread.Sleep(20);
        }
        Thread.Sleep(holdMs);
        Xdotool(["mouseup", "1"]);
        Thread.Sleep(HoldMs / 2);
    }

    /// <summary>
    /// Presses F12 and waits for the game to say it saved the picture; presses again while it has not
    /// (a press before the first frame is lost). Returns the saved picture.
    /// </summary>
    public Picture Screenshot()
    {
        var until = DateTime.UtcNow + Patience;
        int before = SavedShots().Count;
        while (DateTime.UtcNow < until)
        {
            Press("F12");
            var wait = DateTime.UtcNow + TimeSpan.FromSeconds(1);
            while (DateTime.UtcNow < wait)
            {
                var shots = SavedShots();
                if (shots.Count > before) return new Picture(shots[^1]);
                if (process.HasExited) throw new InvalidOperationException($"The game exited while a screenshot was awaited:\n{Output}");
                Thread.Sleep(30);
            }
        }
        throw new TimeoutException($"F12 saved no screenshot within {Patience.TotalSeconds} s:\n{Output}");
    }

    /// <summary>The names of whatever the game left in the folder it was started from.</summary>
    public string[] FilesWhereItStarted() => [.. Directory.GetFileSystemEntries(WorkingFolder).Select(Path.GetFileName).OfType<string>()];

    /// <summary>The screenshots the game reported saving, oldest first.</summary>
    public List<string> SavedShots()
    {
        var shots = new List<string>();
        foreach (Match m in SavedLine().Matches(Output)) shots.Add(m.Groups[1].Value);
        return shots;
    }

    /// <summary>Waits until <paramref name="condition"/> holds, or fails with <paramref name="what"/>.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"Timed out after {Patience.TotalSeconds} s waiting for {what}. The game printed:\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The window's size in pixels as the X server has it.</summary>
    public (int Width, int Height) WindowSize()
    {
        var geometry = Xdotool(["getwindowgeometry", WindowId]).Output;
        var m = GeometryLine().Match(geometry);
        if (!m.Success) throw new InvalidOperationException($"xdotool gave no geometry: {geometry}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    public static (int Width, int Height) DisplaySize()
    {
        var parts = Xdotool(["getdisplaygeometry"]).Output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Takes the focus from the game's window as another window would (by hiding it), then gives it back.</summary>
    public void LoseAndRegainFocus()
    {
        Xdotool(["windowunmap", "--sync", WindowId]);
        Thread.Sleep(HoldMs);
        Xdotool(["windowmap", "--sync", WindowId]);
        Xdotool(["windowfocus", "--sync", WindowId]);
        Thread.Sleep(HoldMs);
    }

    /// <summary>Resizes the window as a window manager would.</summary>
    public void Resize(int width, int height) => Xdotool(["windowsize", WindowId, Num(width), Num(height)]);

    /// <summary>Sends the game a signal (INT, TERM) as a shell or a session manager does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, Num(process.Id)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the game to exit by itself; returns its exit code and everything it printed.</summary>
    public GameProcess.Result WaitForExit()
    {
        if (!process.WaitForExit((int)Patience.TotalMilliseconds))
        {
            throw new TimeoutException($"The game did not exit within {Patience.TotalSeconds} s:\n{Output}");
        }
        process.WaitForExit();
        return new GameProcess.Result(process.ExitCode, Output, "");
    }

    /// <summary>Quits through the pause panel, as a player does: Escape, then Up (which wraps to Quit), then Enter.</summary>
    public GameProcess.Result QuitFromPausePanel()
    {
        Press("Escape");
        Press("Up");
        Press("Return");
        return WaitForExit();
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static GameProcess.Result Xdotool(string[] args, bool throwOnError = true)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish in time.");
        }
        p.WaitForExit();
        var result = new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
        if (throwOnError && p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {result.All}");
        return result;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It never started.
        }
        process.Dispose();
    }

    [GeneratedRegex("Screenshot saved to \"([^\"]+)\"")]
    private static partial Regex SavedLine();

    [GeneratedRegex(@"Geometry:\s*(\d+)x(\d+)")]
    private static partial Regex GeometryLine();
}
