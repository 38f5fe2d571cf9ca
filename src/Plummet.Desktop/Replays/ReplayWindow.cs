using Plummet.Game.Replays;

namespace Plummet.Desktop.Replays;

/// <summary>The window a replay is watched in.</summary>
internal static class ReplayWindow
{
    /// <summary>
    /// Opens the window at the size the run was played at, unless the command line gives one: the
    /// recorded pointer and the interface are laid out for that screen.
    /// </summary>
    public static DesktopOptions Fit(DesktopOptions options, Replay replay)
    {
        if (options.Size is not null || replay.Frames.Count == 0) return options;
        var first = replay.Frames[0];
        bool fits = DesktopOptions.TryParseSize($"{first.ScreenWidth}x{first.ScreenHeight}", out int w, out int h);
        return fits ? options with { Size = (w, h) } : options;
    }
}
