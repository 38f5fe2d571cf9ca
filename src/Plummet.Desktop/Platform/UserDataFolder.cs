namespace Plummet.Desktop.Platform;

/// <summary>Where the game keeps what it makes for the player (replays): the platform's data folder for applications.</summary>
internal static class UserDataFolder
{
    /// <summary>Names a folder to use instead (tests, portable installs).</summary>
    public const string EnvironmentVariable = "PLUMMET_DATA";

    /// <summary><see cref="EnvironmentVariable"/> when set, else $XDG_DATA_HOME/plummet (~/.local/share/plummet) on Linux, the local application-data folder elsewhere.</summary>
    public static string Path
    {
        get
        {
            string? overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(overridden)) return System.IO.Path.GetFullPath(overridden);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string root = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
                    ? xdg
                    : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                return System.IO.Path.Combine(root, "plummet");
            }
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Plummet");
        }
    }
}
