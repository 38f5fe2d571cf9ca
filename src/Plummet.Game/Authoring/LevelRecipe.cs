using System.Numerics;
using Plummet.Engine.Serialization;

namespace Plummet.Game.Authoring;

/// <summary>
/// What makes one shipped level: the seed its generators draw from, the handful of values the level
/// author chooses, the authored values set by hand, and the operations run on the level since. Every
/// other authored value follows from these (<see cref="LevelScaffold"/>). Read from the level's recipe
/// file (<see cref="LevelRecipeFile"/>).
/// </summary>
/// <param name="Number">The level number: the scene is "Game_" followed by it.</param>
/// <param name="Seed">Seed of the random generator the authoring operations draw from.</param>
/// <param name="DiveAngle">Direction of the dive line (used normalised).</param>
/// <param name="DiveLength">Length of the dive line in metres.</param>
/// <param name="AiCount">AI divers along the path, 1 to 6.</param>
/// <param name="Density">How tightly the building rows stand, 0 (open) to 1 (packed).</param>
/// <param name="Night">The night look: dark sky and lit windows.</param>
/// <param name="Fallers">Falling props and people along the dive (the faller layout); 0 for none.</param>
/// <param name="LastLevel">The last level: winning it steps the stored level back one.</param>
public sealed record LevelRecipe(int Number, ulong Seed, Vector3 DiveAngle, float DiveLength, int AiCount, float Density, bool Night, int Fallers = 0, bool LastLevel = false)
{
    public string SceneName => Screens.LevelFlow.LevelScene(Number);

    /// <summary>Authored values set by hand on the scaffold, before any operation runs.</summary>
    public IReadOnlyList<RecipeValue> Values { get; init; } = [];

    /// <summary>Operations run on the built level afterwards (by the tool's <c>run</c>), in order, each with its seed.</summary>
    public IReadOnlyList<RecipeRun> Runs { get; init; } = [];
}

/// <summary>One authored value a recipe sets: a field of the first component of a type on the object of a name.</summary>
/// <param name="Object">The scene object's name ("AIPath", "Level", "PlayerDiver").</param>
/// <param name="Component">The component type's name ("AIPath", "StuffSpawner").</param>
/// <param name="Field">The field's name, as in the scene file.</param>
/// <param name="Value">The value as the recipe file holds it: a number, true or false, or a list of numbers.</param>
public sealed record RecipeValue(string Object, string Component, string Field, float[] Value);

/// <summary>A run of authoring operations recorded in a recipe: the operations in order and the seed they drew from.</summary>
public sealed record RecipeRun(IReadOnlyList<string> Operations, ulong Seed);

/// <summary>The shipped levels' recipes: the recipe files in the content folder's "levels", by level number.</summary>
public static class LevelRecipes
{
    private static IReadOnlyList<LevelRecipe>? shipped;

    /// <summary>The recipes of the content folder found from the program's folder (<see cref="ContentFolder.Find(string?)"/>).</summary>
    /// <exception cref="InvalidDataException">There is no content folder, or a recipe file is damaged; the message names the file and what is wrong.</exception>
    public static IReadOnlyList<LevelRecipe> All => shipped ??= Load(ContentFolder.Find() ?? throw new InvalidDataException($"No content folder was found to read the level recipes from; set {ContentFolder.EnvironmentVariable}."));

    /// <summary>The recipes in <paramref name="contentFolder"/>'s "levels" folder, by level number.</summary>
    /// <exception cref="InvalidDataException">A recipe file is damaged, or two give the same level number.</exception>
    public static IReadOnlyList<LevelRecipe> Load(string contentFolder)
    {
        string folder = LevelRecipeFile.Folder(contentFolder);
        if (!Directory.Exists(folder)) return [];
        var recipes = new List<LevelRecipe>();
        foreach (string path in Directory.GetFiles(folder, "*" + LevelRecipeFile.Suffix).Order(StringComparer.Ordinal))
        {
            var recipe = LevelRecipeFile.Read(path);
            if (recipes.Exists(r => r.Number == recipe.Number)) throw new InvalidDataException($"{path}: level {recipe.Number} has a recipe already; each level has one.");
            recipes.Add(recipe);
        }
        recipes.Sort((a, b) => a.Number.CompareTo(b.Number));
        return recipes;
    }

    /// <summary>The shipped recipe of level <paramref name="number"/>, or null.</summary>
    public static LevelRecipe? Of(int number)
    {
        foreach (var r in All)
        {
            if (r.Number == number) return r;
        }
        return null;
    }
}
