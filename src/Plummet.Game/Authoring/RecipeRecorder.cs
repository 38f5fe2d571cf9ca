using Plummet.Engine.Serialization;

namespace Plummet.Game.Authoring;

/// <summary>
/// Keeps a designer's operations on a shipped level: a run saved over a level's scene in the content
/// folder is added to that level's recipe, so rebuilding the levels makes the same scene again.
/// </summary>
public static class RecipeRecorder
{
    /// <summary>
    /// Records the run in the recipe of the scene file <paramref name="savedScene"/> when that file is a
    /// shipped level's scene (in the content folder's scenes, with a recipe in its levels); returns the
    /// recipe file's path, or null when the scene is not a shipped level's.
    /// </summary>
    /// <exception cref="InvalidDataException">The recipe file is damaged; the message names it.</exception>
    public static string? Record(string savedScene, IReadOnlyList<string> operations, ulong seed, string? contentFolder = null)
    {
        string? content = ContentFolder.Find(contentFolder);
        if (content is null) return null;
        string scenes = Path.GetFullPath(ContentFolder.ScenesFolder(content));
        string saved = Path.GetFullPath(savedScene);
        if (!string.Equals(Path.GetDirectoryName(saved), scenes, StringComparison.Ordinal) || !saved.EndsWith(SceneSerializer.SceneFileSuffix, StringComparison.Ordinal)) return null;
        string name = Path.GetFileName(saved)[..^SceneSerializer.SceneFileSuffix.Length];
        string recipePath = LevelRecipeFile.PathOf(content, name);
        if (!File.Exists(recipePath)) return null;
        var recipe = LevelRecipeFile.Read(recipePath);
        var recorded = recipe with { Runs = [.. recipe.Runs, new RecipeRun([.. operations], seed)] };
        SceneSerializer.SaveBytes(LevelRecipeFile.Write(recorded), recipePath);
        return recipePath;
    }
}
