using Plummet.Engine.Scenes;
using Plummet.Game.Content;

namespace Plummet.Game.Authoring;

/// <summary>One authoring operation of a level scene, by the name the authoring tool runs it under.</summary>
/// <param name="Name">The name on the tool's command line.</param>
/// <param name="Description">One line for the tool's list of operations.</param>
/// <param name="Run">Changes the scene; throws with the reason when an authored value is out of range or the scene lacks what the operation needs.</param>
public sealed record LevelOperation(string Name, string Description, Action<Scene> Run);

/// <summary>
/// The level-authoring operations: each finds its component in the scene and calls it, so its log
/// lines are the component's own. A scene is made live first (its components loaded, none started),
/// so that the physics queries of the generators see the buildings.
/// </summary>
public static class LevelOperations
{
    public static IReadOnlyList<LevelOperation> All { get; } =
    [
        new("RandomPath", "Places the AI path's control points as a random walk across the lateral band.", Op(LevelConcern.Dive, s => Path(s).RandomPath())),
        new("GenerateStaticBuildings", "Lays out the building rows along the dive, then clears the AI path's way.", Op(LevelConcern.Dive, s => Spawner(s).GenerateStaticBuildings())),
        new("RemoveBuildings", "Destroys the buildings that stand in the AI path's way.", Op(LevelConcern.Dive, s => Path(s).RemoveBuildings())),
        new("GenerateHoops", "Strings the level's hoops along the AI path.", Op(LevelConcern.Dive, s => Spawner(s).GenerateHoops())),
        new("GenerateCoins", "Lines the walls beside the AI path with coins and clears those near hoops.", Op(LevelConcern.Dive, s => Spawner(s).GenerateCoins())),
        new("PlaceAI", "Places the AI divers along the AI path.", Op(LevelConcern.Dive | LevelConcern.AICount, s => Path(s).PlaceAI())),
        new("ChangeTexture", "Recomputes the texture tiling of every building.", Op(LevelConcern.None, s => Find<ChangeBuildingTextureOnFly>(s).ChangeTexture())),
        new("GenerateTheFallers", "Spreads falling people and props, a line of hoops and waiting building rows along the dive.", Op(LevelConcern.Dive, s => Spawner(s).GenerateTheFallers())),
    ];

    public static LevelOperation? Find(string name)
    {
        foreach (var op in All)
        {
            if (op.Name == name) return op;
        }
        return null;
    }

    /// <summary>
    /// An operation as the tool runs it: it refuses a scene whose meaning is broken where the operation
    /// depends on it (<see cref="LevelCheck"/>, with the same messages as the tool's check), makes the
    /// scene live, then calls the component.
    /// </summary>
    private static Action<Scene> Op(LevelConcern needs, Action<Scene> call) => scene =>
    {
        var problems = LevelCheck.Of(scene).Where(p => (p.Concern & needs) != 0).Select(p => p.ToString()).ToList();
        if (problems.Count > 0) throw new InvalidOperationException(string.Join(" ", problems));
        if (!scene.IsLive) scene.GoLive();
        call(scene);
    };

    private static StuffSpawner Spawner(Scene scene) => Find<StuffSpawner>(scene);

    /// <summary>The AI path the level content names, or the scene's only one.</summary>
    private static AIPath Path(Scene scene) => Spawner(scene, required: false)?.mainPath ?? Find<AIPath>(scene);

    private static StuffSpawner? Spawner(Scene scene, bool required) =>
        required ? Find<StuffSpawner>(scene) : scene.FindFirst<StuffSpawner>(includeInactive: true);

    private static T Find<T>(Scene scene) where T : Component =>
        scene.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"The scene \"{scene.Name}\" has no {typeof(T).Name}.");
}
