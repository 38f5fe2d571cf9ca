namespace Plummet.Game;

/// <summary>Where the game keeps the player's own files beside the settings.</summary>
public static class GameFolders
{
    /// <summary>Names a folder for the log files in place of the user's data folder.</summary>
    public const string LogsVariable = "PLUMMET_LOGS";

    /// <summary>
    /// The folder of the log files (and of what a crash leaves for a bug report): <see cref="LogsVariable"/>
    /// if set, else "plummet/logs" in the user's data folder ($XDG_DATA_HOME, ~/.local/share on Linux;
    /// the local application-data folder elsewhere). Not created here.
    /// </summary>
    public static string Logs() => Logs(Environment.GetEnvironmentVariable(LogsVariable), UserData());

    /// <summary><see cref="Logs()"/> from the variable's value and the user's data folder as given.</summary>
    public static string Logs(string? variable, string userData)
    {
        if (!string.IsNullOrWhiteSpace(variable)) return Path.GetFullPath(variable);
        string app = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "plummet" : GameInfo.Title;
        return Path.Combine(userData, app, "logs");
    }

    /// <summary>Names a folder for the replays in place of the user's data folder.</summary>
    public const string ReplaysVariable = "PLUMMET_REPLAYS";

    /// <summary>
    /// The folder of the replays the game records: <see cref="ReplaysVariable"/> if set, else "plummet/replays"
    /// in the user's data folder, beside the logs. Not created here.
    /// </summary>
    public static string Replays()
    {
        string? variable = Environment.GetEnvironmentVariable(ReplaysVariable);
        if (!string.IsNullOrWhiteSpace(variable)) return Path.GetFullPath(variable);
        string app = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "plummet" : GameInfo.Title;
        return Path.Combine(UserData(), app, "replays");
    }

    /// <summary>Names a folder for the cache in place of the user's cache folder.</summary>
    public const string CacheVariable = "PLUMMET_CACHE";

    /// <summary>
    /// The folder of what the game keeps only to start faster (its pictures, drawn once): <see cref="CacheVariable"/>
    /// if set, else "plummet" in the user's cache folder ($XDG_CACHE_HOME, ~/.cache on Linux; "Plummet/cache"
    /// in the local application-data folder elsewhere). Anything in it may be deleted. Not created here.
    /// </summary>
    public static string Cache()
    {
        string? variable = Environment.GetEnvironmentVariable(CacheVariable);
        if (!string.IsNullOrWhiteSpace(variable)) return Path.GetFullPath(variable);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "plummet");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.Combine(home, ".cache", "plummet");
            return Path.Combine(UserData(), "plummet", "cache");
        }
        return Path.Combine(UserData(), GameInfo.Title, "cache");
    }

    private static string UserData()
    {
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // No home at all (a service account, a bare container): the temporary folder still takes a log.
        return string.IsNullOrEmpty(data) || !Path.IsPathRooted(data) ? Path.GetTempPath() : data;
    }
}
