using System.Runtime.InteropServices;
using Plummet.Engine.Logging;
using Plummet.Game;

namespace Plummet.Desktop.Platform;

/// <summary>The log file of the last runs, in the user's data folder (see <see cref="GameFolders.Logs()"/>).</summary>
internal static class GameLog
{
    public const string Name = "plummet";

    /// <summary>Runs kept: this one and the four before it.</summary>
    public const int Runs = 5;

    /// <summary>Opens this run's log file and adds it to <paramref name="log"/>; without one the game runs on and says why.</summary>
    public static RotatingLogFile? Open(string[] args, Log log)
    {
        string folder = GameFolders.Logs();
        var file = RotatingLogFile.Open(folder, Name, Runs, out string? problem);
        if (file is null)
        {
            log.Warning($"No log file in \"{folder}\": {problem}");
            return null;
        }
        // Where and what ran, so a log sent with a bug report says which build on which machine.
        file.WriteDetails($"{GameInfo.Title} {GameInfo.Version} started {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz} on {RuntimeInformation.OSDescription} " +
            $"({RuntimeInformation.OSArchitecture}, .NET {Environment.Version}) from {AppContext.BaseDirectory}");
        if (args.Length > 0) file.WriteDetails("Command line: " + string.Join(' ', args));
        log.AddSink(file);
        return file;
    }
}
