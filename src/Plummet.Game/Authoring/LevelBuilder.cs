using Plummet.Engine;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Game.Authoring;

/// <summary>
/// Builds the shipped scenes from their recipes: each level's scaffold with the recipe's hand-set values,
/// the authoring operations in the game's order drawing from the recipe's seed, then the runs recorded
/// in the recipe, each from its own seed. The same recipe gives the same bytes every time.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// The operations a level is built with, in order: the fallers, then the path, since the buildings
    /// clear its way and the hoops, coins and AI divers line it.
    /// </summary>
    public static IReadOnlyList<string> Order { get; } =
        ["GenerateTheFallers", "RandomPath", "GenerateStaticBuildings", "ChangeTexture", "GenerateHoops", "GenerateCoins", "PlaceAI"];

    /// <summary>Every shipped scene's name, the menu first.</summary>
    public static IReadOnlyList<string> SceneNames => [MenuBuilder.SceneName, .. LevelRecipes.All.Select(r => r.SceneName)];

    /// <summary>The level scene of <paramref name="recipe"/>, built in a runtime of its own whose log goes to <paramref name="log"/>.</summary>
    public static Scene Build(LevelRecipe recipe, Log? log = null)
    {
        var runtime = new Runtime(log, seed: recipe.Seed);
        GameRegistration.RegisterTypesAndArt(runtime);
        var scene = new Scene(recipe.SceneName, runtime);
        LevelScaffold.Build(scene, recipe);
        foreach (var value in recipe.Values) RecipeValues.Apply(scene, value);
        foreach (string name in Order) Operation(name).Run(scene);
        foreach (var run in recipe.Runs)
        {
            // As the tool's run: a generator of its own seed for the operations of one command line.
            runtime.Random.Reseed(run.Seed);
            foreach (string name in run.Operations) Operation(name).Run(scene);
        }
        return scene;
    }

    private static LevelOperation Operation(string name) =>
        LevelOperations.Find(name) ?? throw new InvalidOperationException($"There is no authoring operation named \"{name}\".");

    /// <summary>The scene file of the shipped scene <paramref name="name"/> ("Menu" or "Game_N").</summary>
    /// <exception cref="ArgumentException">No shipped scene has that name.</exception>
    public static byte[] BuildFile(string name, Log? log = null)
    {
        Scene scene;
        if (name == MenuBuilder.SceneName)
        {
            scene = MenuBuilder.Build(log);
        }
        else
        {
            var recipe = LevelRecipes.All.FirstOrDefault(r => r.SceneName == name) ?? throw new ArgumentException($"No shipped scene is named \"{name}\".", nameof(name));
            return BuildFile(recipe, log);
        }
        return SceneSerializer.For(scene.Runtime).WriteScene(scene, name + SceneSerializer.SceneFileSuffix);
    }

    /// <summary>The scene file <paramref name="recipe"/> makes.</summary>
    public static byte[] BuildFile(LevelRecipe recipe, Log? log = null)
    {
        var scene = Build(recipe, log);
        return SceneSerializer.For(scene.Runtime).WriteScene(scene, recipe.SceneName + SceneSerializer.SceneFileSuffix);
    }
}
