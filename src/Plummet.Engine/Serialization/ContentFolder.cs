namespace Plummet.Engine.Serialization;

/// <summary>Where the game's content (scenes, templates) is on disk.</summary>
public static class ContentFolder
{
    /// <summary>Names a content folder to use instead of searching.</summary>
    public const string EnvironmentVariable = "PLUMMET_CONTENT";

    /// <summary>The folder's name beside the executable, and in the repository.</summary>
    public const string Name = "content";

    /// <summary>
    /// The content folder: <paramref name="overridePath"/> when given, else the folder named by
    /// <see cref="EnvironmentVariable"/>, else the "content" folder beside the executable
    /// (<see cref="AppContext.BaseDirectory"/>, where a published build keeps it), else the first one
    /// holding "scenes" above it (a build output inside the repository finds the repository's). Never
    /// the working directory: the game may be started from anywhere. Null when none is found.
    /// </summary>
    public static string? Find(string? overridePath = null) =>
        Find(overridePath, Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory);

    /// <summary><see cref="Find(string?)"/> with the environment's value and the executable's folder given.</summary>
    public static string? Find(string? overridePath, string? environmentValue, string executableFolder)
    {
        // A folder asked for by name is used even when it holds nothing: the caller then says what is missing.
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        if (!string.IsNullOrWhiteSpace(environmentValue)) return Path.GetFullPath(environmentValue);
        for (var dir = new DirectoryInfo(Path.GetFullPath(executableFolder)); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, Name);
            if (Directory.Exists(ScenesFolder(candidate))) return candidate;
        }
        return null;
    }

    public static string ScenesFolder(string contentFolder) => Path.Combine(contentFolder, "scenes");

    public static string TemplatesFolder(string contentFolder) => Path.Combine(contentFolder, "templates");
}
