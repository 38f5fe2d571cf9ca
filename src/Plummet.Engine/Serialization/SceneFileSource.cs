using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>
/// Scenes read from files: the scene NAME is the file NAME.scene.json in one folder. A name is only
/// ever letters, digits, '_', '-' and spaces, so a name from settings or a file never reaches a path
/// outside that folder. Problems of a file go to the runtime's log; a file with errors builds no scene,
/// and the scene manager stays in the current one.
/// </summary>
/// <remarks>
/// A host loads "Menu" from the repository's content folder like this:
/// <code>
/// SceneFileSource.AddTo(runtime);           // finds content/scenes, or give the folder
/// runtime.Scenes.LoadNow("Menu");
/// </code>
/// </remarks>
public sealed class SceneFileSource : ISceneSource
{
    private const int MaxNameLength = 100;

    private readonly ComponentTypeRegistry? types;

    /// <param name="scenesFolder">The folder that holds the NAME.scene.json files.</param>
    /// <param name="types">Where component type names resolve; the shared registry when null.</param>
    public SceneFileSource(string scenesFolder, ComponentTypeRegistry? types = null)
    {
        Folder = Path.GetFullPath(scenesFolder);
        this.types = types;
    }

    public string Folder { get; }

    /// <summary>
    /// Finds the content folder (<see cref="ContentFolder.Find(string?)"/>), adds a source for its scenes to
    /// <paramref name="runtime"/>'s scene registry and returns it; logs an error and returns null when
    /// there is no content folder.
    /// </summary>
    public static SceneFileSource? AddTo(Runtime runtime, string? contentFolder = null, ComponentTypeRegistry? types = null)
    {
        string? content = ContentFolder.Find(contentFolder);
        if (content is null)
        {
            runtime.Log.Error($"No content folder with scenes was found above {AppContext.BaseDirectory}; set {ContentFolder.EnvironmentVariable} or give the folder.");
            return null;
        }
        string scenes = ContentFolder.ScenesFolder(content);
        if (!Directory.Exists(scenes)) runtime.Log.Warning($"The scenes folder {scenes} does not exist.");
        var source = new SceneFileSource(scenes, types);
        runtime.Scenes.Registry.AddSource(source);
        return source;
    }

    /// <summary>Whether <paramref name="name"/> can name a scene file: 1 to 100 letters, digits, '_', '-' or spaces, not starting with a space.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name[0] == ' ' || name[^1] == ' ') return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or ' ')) return false;
        }
        return true;
    }

    /// <summary>The file of the scene <paramref name="name"/>, or null when the name cannot name a scene.</summary>
    public string? PathOf(string name)
    {
        if (!IsValidName(name)) return null;
        string path = Path.GetFullPath(Path.Combine(Folder, name + SceneSerializer.SceneFileSuffix));
        // The name rules already keep the path inside; this holds even if they are ever loosened.
        return Path.GetDirectoryName(path) == Folder ? path : null;
    }

    public bool Contains(string name) => PathOf(name) is { } path && File.Exists(path);

    public Scene? Build(string name, Runtime runtime, out string? error)
    {
        string? path = PathOf(name);
        if (path is null)
        {
            error = $"\"{name}\" cannot name a scene file.";
            return null;
        }
        var result = SceneSerializer.For(runtime, types).ReadSceneFile(path, runtime, name);
        foreach (var w in result.Warnings) runtime.Log.Warning(w.ToString());
        if (result.Succeeded)
        {
            error = null;
            return result.Value;
        }
        error = $"Scene \"{name}\" could not be loaded:\n{string.Join("\n", result.Errors)}";
        return null;
    }
}
