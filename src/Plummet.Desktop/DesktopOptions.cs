using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>What the command line asked for. Null members mean "not given": stored settings or defaults apply.</summary>
public sealed record DesktopOptions
{
    /// <summary>Level to start in directly, skipping the menu.</summary>
    public int? Level { get; init; }

    /// <summary>Seed of the shared random generator; a run with the same seed replays the same draws.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Window size in logical pixels.</summary>
    public (int Width, int Height)? Size { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>PNG file that receives the last frame of a run of <see cref="Frames"/> frames.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Settings file in place of the user's.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Scene to start in, by name, in place of the game's first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Run without opening the sound device.</summary>
    public bool Mute { get; init; }

    /// <summary>Print frame-time and draw-call figures when the run ends.</summary>
    public bool Stats { get; init; }

    /// <summary>The autopilot flies every level; keys and the gamepad do not steer (the mouse still presses buttons).</summary>
    public bool Autopilot { get; init; }

    /// <summary>A replay file to watch in place of playing.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Fly every level with the autopilot, drawing as fast as possible, and print each level's frame figures; <see cref="Frames"/> is then the frames measured per level.</summary>
    public bool Benchmark { get; init; }

    /// <summary>With <see cref="Benchmark"/>: how many times each level is flown in a row.</summary>
    public int Runs { get; init; } = 1;

    /// <summary>With <see cref="ScreenshotPath"/>: how many of the last frames are saved, the earlier ones as FILE-1.png (one frame before the last), FILE-2.png and so on.</summary>
    public int Burst { get; init; } = 1;

    /// <summary>Every log line on the terminal, not only warnings, errors and where a screenshot went.</summary>
    public bool Verbose { get; init; }

    /// <summary>Content folder (holding scenes/) in place of the one beside the executable; for development.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Frames a screenshot run takes when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Exit code of a command line that could not be understood.</summary>
    public const int UsageExitCode = 1;

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null with the exit code in
    /// <paramref name="exitCode"/> when the run ends here (help was printed, or an error was).
    /// </summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var level = new Option<int?>("--level")
        {
            Description = "Start in level N instead of the menu.",
            HelpName = "N",
            CustomParser = r => PositiveNumber(r, "--level needs a level number of 1 or more"),
        };
        var seed = new Option<ulong?>("--seed")
        {
            Description = "Seed of the random generator, to replay a run.",
            HelpName = "S",
        };
        var size = new Option<(int, int)?>("--size")
        {
            Description = "Window size in pixels, such as 1280x720.",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen." };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = $"Run a number of frames (--frames, {DefaultScreenshotFrames} unless given), save the last as a PNG file and exit.",
            HelpName = "FILE",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run N frames, then exit (in real time; with --screenshot, as fast as possible at a fixed frame time).",
            HelpName = "N",
            CustomParser = r => PositiveNumber(r, "--frames needs a count of 1 or more"),
        };
        var settings = new Option<string?>("--settings")
        {
            Description = "Settings file to use instead of the user's.",
            HelpName = "FILE",
        };
        var scene = new Option<string?>("--scene")
        {
            Description = "Start in the named scene (such as Menu or Game_3; debug builds also have DesktopCheck).",
            HelpName = "NAME",
        };
        var mute = new Option<bool>("--mute") { Description = "Run without sound." };
        var stats = new Option<bool>("--stats") { Description = "Print frame times and draw calls when the run ends." };
        var content = new Option<string?>("--content")
        {
            Description = "Content folder (holding scenes/) to use instead of the one beside the game.",
            HelpName = "DIR",
        };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot fly the levels (to watch one, or to screenshot its later moments)." };
        var burst = new Option<int?>("--burst")
        {
            Description = "With --screenshot, save the last K frames: FILE, and FILE-1.png for the frame before it, and so on.",
            HelpName = "K",
            CustomParser = r => PositiveNumber(r, "--burst needs a count of 1 or more"),
        };
        var benchmark = new Option<bool>("--benchmark")
        {
            Description = "Fly every level with the autopilot from a fixed seed, drawing as fast as possible, and print per level the frame times (median, p99, max), draw calls, triangles and allocated bytes; --frames sets the frames measured per level.",
        };
        var runs = new Option<int?>("--runs")
        {
            Description = "With --benchmark, fly each level N times in a row; after the last, a line names the frames that allocated in every run.",
            HelpName = "N",
            CustomParser = r => PositiveNumber(r, "--runs needs a count of 1 or more"),
        };
        var verbose = new Option<bool>("--verbose") { Description = "Print every log line, not only warnings and errors." };

        var replay = new Option<string?>("--replay")
        {
            Description = "Watch a replay file (Space pauses, Left and Right change the speed, C frees the camera).",
            HelpName = "FILE",
        };

        var root = new RootCommand("Plummet: a sky-diving arcade game.")
        {
            level, seed, size, fullscreen, screenshot, frames, settings, scene, mute, stats, autopilot, content, burst, verbose, benchmark, runs, replay,
        };
        // The built-in one prints the entry assembly's version, which under a test host is the host's.
        foreach (var option in root.Options)
        {
            if (option is VersionOption v) v.Action = new PrintVersion();
        }
        DesktopOptions? parsed = null;
        root.SetAction(r =>
        {
            string? shot = r.GetValue(screenshot);
            parsed = new DesktopOptions
            {
                Level = r.GetValue(level),
                Seed = r.GetValue(seed),
                Size = r.GetValue(size),
                Fullscreen = r.GetValue(fullscreen),
                ScreenshotPath = string.IsNullOrWhiteSpace(shot) ? null : shot,
                Frames = r.GetValue(frames) ?? (string.IsNullOrWhiteSpace(shot) ? null : DefaultScreenshotFrames),
                SettingsPath = r.GetValue(settings),
                Scene = r.GetValue(scene),
                Mute = r.GetValue(mute),
                Stats = r.GetValue(stats),
                Autopilot = r.GetValue(autopilot),
                Benchmark = r.GetValue(benchmark),
                Runs = r.GetValue(runs) ?? 1,
                Burst = r.GetValue(burst) ?? 1,
                Verbose = r.GetValue(verbose),
                ContentPath = r.GetValue(content),
                ReplayPath = string.IsNullOrWhiteSpace(r.GetValue(replay)) ? null : r.GetValue(replay),
            };
            return 0;
        });
        var result = root.Parse(args);
        exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
        if (parsed is null && exitCode == 0 && result.Errors.Count > 0) exitCode = UsageExitCode;
        return parsed;
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameInfo.Version);
            return 0;
        }
    }

    private static int? PositiveNumber(ArgumentResult result, string need)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        result.AddError($"{need}; \"{text}\" is not.");
        return null;
    }

    private static (int, int)? ParseSize(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseSize(text, out int w, out int h)) return (w, h);
        result.AddError($"--size needs WIDTHxHEIGHT between {MinWidth}x{MinHeight} and {MaxSide}x{MaxSide}, such as 1280x720; \"{text}\" is not.");
        return null;
    }

    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSide = 16384;

    /// <summary>Where frame <paramref name="before"/> frames ahead of the last of a burst is saved: FILE for the last, FILE-1.png for the one before.</summary>
    public static string BurstPath(string path, int before) =>
        before == 0 ? path : Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{before.ToString(CultureInfo.InvariantCulture)}{Path.GetExtension(path)}");

    /// <summary>Reads "WxH" (an 'x' or 'X' between two whole numbers) within the sizes a window may have.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        var style = NumberStyles.None;
        if (!int.TryParse(text.AsSpan(0, x), style, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(text.AsSpan(x + 1), style, CultureInfo.InvariantCulture, out height)) return false;
        return width >= MinWidth && height >= MinHeight && width <= MaxSide && height <= MaxSide;
    }
}
