using Plummet.Engine.Settings;

namespace Plummet.Desktop.Platform;

/// <summary>The window's size and fullscreen state as remembered between runs, in the game's settings store.</summary>
public readonly record struct WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";

    public static readonly WindowSettings Default = new(1280, 720, false);

    /// <summary>
    /// The window to open: the command line first, then the stored values, then the defaults. A stored size
    /// outside what a window may have (a damaged or hand-edited file) is ignored.
    /// </summary>
    public static WindowSettings Resolve(DesktopOptions options, SettingsStore store)
    {
        int w = store.Get(WidthKey, Default.Width);
        int h = store.Get(HeightKey, Default.Height);
        if (!Fits(w, h)) (w, h) = (Default.Width, Default.Height);
        bool fullscreen = store.Get(FullscreenKey, 0) == 1;
        if (options.Size is { } size) (w, h) = size;
        if (options.Fullscreen) fullscreen = true;
        return new WindowSettings(w, h, fullscreen);
    }

    /// <summary>Without a monitor to measure, no window is made larger than this (an 8K display).</summary>
    public static readonly (int Width, int Height) SaneMaximum = (7680, 4320);

    /// <summary>This size made to fit within <paramref name="width"/> × <paramref name="height"/> (never below the smallest window).</summary>
    public WindowSettings FitWithin(int width, int height) => this with
    {
        Width = Math.Clamp(Width, DesktopOptions.MinWidth, Math.Max(DesktopOptions.MinWidth, width)),
        Height = Math.Clamp(Height, DesktopOptions.MinHeight, Math.Max(DesktopOptions.MinHeight, height)),
    };

    /// <summary>Writes what differs from <paramref name="opened"/>, so a size given on the command line is not stored unless the player changed it.</summary>
    public void Store(SettingsStore store, WindowSettings opened)
    {
        if (Fits(Width, Height) && (Width != opened.Width || Height != opened.Height))
        {
            store.Set(WidthKey, Width);
            store.Set(HeightKey, Height);
        }
        if (Fullscreen != opened.Fullscreen) store.Set(FullscreenKey, Fullscreen ? 1 : 0);
    }

    private static bool Fits(int w, int h) =>
        w >= DesktopOptions.MinWidth && h >= DesktopOptions.MinHeight && w <= DesktopOptions.MaxSide && h <= DesktopOptions.MaxSide;
}
