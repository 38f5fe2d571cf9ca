using System.Diagnostics;
using Plummet.Desktop.Platform;
using Plummet.Game;
using Raylib_cs;

namespace Plummet.Desktop.Tests;

/// <summary>Starts the game executable built next to the tests and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;
    }

    private static readonly Lazy<string?> DisplayMissing = new(() =>
    {
        // Kept open for the whole test run: between two game processes the virtual display would
        // otherwise have no client and reset, refusing the next game's window while it does.
        held = DisplayProbe.Hold(out string? reason);
        return reason is null ? null : $"no display to open the game's window on ({reason}); run the tests under xvfb-run";
    });

    private static DisplayProbe.Connection? held;

    /// <summary>Why desktop tests cannot run here, or null when a display is reachable.</summary>
    public static string? NoDisplayReason() => DisplayMissing.Value;

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Plummet.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The games' logs go beside the tests' other files, never into the user's data folder.
        start.Environment[GameFolders.LogsVariable] = Path.Combine(Path.GetTempPath(), "plummet-desktop-tests", "logs");
        // Whatever a test's run records stays out of the user's data folder too.
        start.Environment[GameFolders.ReplaysVariable] = Path.Combine(Path.GetTempPath(), "plummet-desktop-tests", "replays");
        start.Environment[GameFolders.CacheVariable] = Path.Combine(Path.GetTempPath(), "plummet-desktop-tests", "cache");
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    public static string TempFile(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "plummet-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }
}

/// <summary>A PNG read back for checks: pixels as RGBA bytes, rows from the top.</summary>
internal sealed class Picture
{
    private readonly Color[] pixels;

    public Picture(string path)
    {
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) throw new InvalidOperationException($"\"{path}\" is not a readable image.");
        try
        {
            Width = image.Width;
            Height = image.Height;
            pixels = new Color[Width * Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++) pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y] => pixels[y * Width + x];

    /// <summary>How many distinct colours the picture holds (capped at <paramref name="enough"/>).</summary>
    public int DistinctColors(int enough = 1000)
    {
        var seen = new HashSet<int>();
        foreach (var p in pixels)
        {
            seen.Add(p.R << 16 | p.G << 8 | p.B);
            if (seen.Count >= enough) break;
        }
        return seen.Count;
    }

    /// <summary>The smallest box (inclusive, top-left origin) holding every pixel that passes <paramref name="test"/>; empty (x0 > x1) when none does.</summary>
    public (int X0, int Y0, int X1, int Y1) Bounds(Func<Color, bool> test)
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!test(this[x, y])) continue;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y);
                y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1, y1);
    }

    /// <summary>The pixels that pass <paramref name="test"/> within a window region (top-left origin): count and mean x.</summary>
    public (int Count, float MeanX) Where(Func<Color, bool> test, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        int count = 0;
        double sumX = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!test(this[x, y])) continue;
                count++;
                sumX += x;
            }
        return (count, count == 0 ? float.NaN : (float)(sumX / count));
    }
}
