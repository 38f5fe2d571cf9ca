using Plummet.Engine.Logging;

namespace Plummet.Desktop.Platform;

/// <summary>Keeps an unexpected error's details for a bug report.</summary>
internal static class CrashReport
{
    /// <summary>
    /// Writes <paramref name="error"/>'s details into this run's log file, or into a file in the
    /// temporary folder when there is none, and returns where they went, for the player.
    /// </summary>
    public static string Write(Exception error, RotatingLogFile? logFile)
    {
        string details = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} Unexpected error:{Environment.NewLine}{error}";
        if (logFile is not null)
        {
            logFile.WriteDetails(details);
            return $"\"{logFile.Path}\".";
        }
        string file = Path.Combine(Path.GetTempPath(), "plummet-crash.txt");
        try
        {
            File.WriteAllText(file, details);
            return $"\"{file}\".";
        }
        catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException)
        {
            return "no file: neither the log nor the temporary folder could take them.";
        }
    }
}
