using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;

namespace Plummet.Bench;

/// <summary>
/// <see cref="StuffSpawner.GrowBuildingCheck"/> as every diver calls it each late frame step: with no
/// building in reach it must allocate nothing and cost the same whatever the length of the waiting list.
/// </summary>
[MemoryDiagnoser]
public class LevelContentBenchmarks
{
    private StuffSpawner waiting = null!;

    [Params(60, 600)]
    public int WaitingBuildings { get; set; }

    [GlobalSetup(Target = nameof(GrowBuildingCheckNothingInReach))]
    public void SetupWaiting()
    {
        var level = new ContentBenchLevel();
        waiting = level.Spawner;
        for (int i = 0; i < WaitingBuildings; i++)
        {
            var b = level.Scene.Instantiate(level.Building, new Vector3(0f, -20f, 200f + 40f * (i / 3)), Quaternion.Identity);
            b.SetActive(false);
            waiting.allBuildings.Add(b.Node);
        }
        waiting.GrowBuildingCheck(0f);
        if (waiting.allBuildings.Count != WaitingBuildings) throw new InvalidOperationException("A building grew in the bench's steady state.");
    }

    [Benchmark(Description = "GrowBuildingCheck, nothing in reach")]
    public void GrowBuildingCheckNothingInReach() => waiting.GrowBuildingCheck(0f);
}

/// <summary>
/// Full authoring runs, each on a fresh level: on a level with the components' default values and minimal
/// templates, the game's order of operations (the random path, the building rows with the path's
/// clearance, the retiling, the hoops, the coins, the AI divers); and on the scaffold of the first shipped
/// level with the game's templates, every registered operation once.
/// </summary>
[MemoryDiagnoser]
public class LevelContentAuthoringBenchmarks
{
    private ContentBenchLevel authoring = null!;
    private Scene scaffold = null!;

    [IterationSetup(Target = nameof(FullAuthoringRun))]
    public void SetupAuthoring() => authoring = new ContentBenchLevel();

    [Benchmark(Description = "full authoring run on a default level")]
    public int FullAuthoringRun()
    {
        var s = authoring.Spawner;
        var path = authoring.Path;
        path.RandomPath();
        s.GenerateStaticBuildings();
        authoring.TextureChanger.ChangeTexture();
        s.GenerateHoops();
        s.GenerateCoins();
        path.PlaceAI();
        if (authoring.Runtime.Log.ErrorCount != 0) throw new InvalidOperationException("The authoring run reported errors.");
        return authoring.Scene.Roots.Count;
    }

    [IterationSetup(Target = nameof(EveryOperationOnLevelOne))]
    public void SetupScaffold()
    {
        var runtime = new Runtime(seed: 1);
        GameRegistration.RegisterTypesAndArt(runtime);
        scaffold = new Scene("Game_1", runtime);
        LevelScaffold.Build(scaffold, LevelRecipes.Of(1)!);
    }

    [Benchmark(Description = "every operation on level 1's scaffold")]
    public int EveryOperationOnLevelOne()
    {
        foreach (var op in LevelOperations.All) op.Run(scaffold);
        if (scaffold.Runtime.Log.ErrorCount != 0) throw new InvalidOperationException("The authoring run reported errors.");
        return scaffold.Roots.Count;
    }
}

/// <summary>A live level scene with the default authored values and minimal templates, as the authoring tool loads one.</summary>
internal sealed class ContentBenchLevel
{
    public ContentBenchLevel()
    {
        Runtime = new Runtime(seed: 1);
        Scene = new Scene("Game_1", Runtime);
        var hubObject = Scene.CreateObject("LevelHub");
        var hub = hubObject.Add<CollectInfo>();
        hub.crashMask = GameLayers.CrashMask;
        hub.npcMask = GameLayers.NpcMask;
        hub.landingMask = GameLayers.LandingMask;
        Spawner = hubObject.Add<StuffSpawner>();
        Path = Scene.CreateObject("AIPath").Add<AIPath>();
        Spawner.mainPath = Path;
        TextureChanger = Scene.CreateObject("TextureChanger").Add<ChangeBuildingTextureOnFly>();

        Building = BuildingTemplate();
        Spawner.buildings = [Building];
        Spawner.buildingTextures = [new StuffSpawner.buildingInfo { main = new Texture("Main", 1, 1, new byte[4]), emi = new Texture("Emi", 1, 1, new byte[4]) }];
        var hoop = new SceneObject("Hoop") { Tag = GameTags.Hoop, Layer = GameLayers.Pickup };
        hoop.Add<Hoop>();
        hoop.Add<SphereCollider>().IsTrigger = true;
        Spawner.hoop = new Template("Hoop", hoop);
        var coin = new SceneObject("Coin") { Tag = GameTags.Coin, Layer = GameLayers.Pickup };
        coin.Add<Coin>();
        coin.Add<SphereCollider>().IsTrigger = true;
        Spawner.coinPrefab = new Template("Coin", coin);
        var diver = new SceneObject("AIDiver") { Layer = GameLayers.Npc };
        diver.Add<Trailer>();
        Path.aIPrefab = new Template("AIDiver", diver);
        Runtime.Scenes.Show(Scene);
    }

    public Runtime Runtime { get; }

    public Scene Scene { get; }

    public StuffSpawner Spawner { get; }

    public AIPath Path { get; }

    public ChangeBuildingTextureOnFly TextureChanger { get; }

    public Template Building { get; }

    private static Template BuildingTemplate()
    {
        var root = new SceneObject("Building") { Layer = GameLayers.Building };
        var box = root.Add<BoxCollider>();
        box.Size = Vector3.One;
        box.Center = new Vector3(0f, 0.5f, 0f);
        var setup = root.Add<BuildingSetup>();
        setup.rend = root.Add<MeshRenderer>();
        var roofPoint = new SceneObject("RoofPoint");
        roofPoint.Node.SetParent(root.Node, keepWorld: false);
        roofPoint.Node.LocalPosition = new Vector3(0f, 1f, 0f);
        var roof = new SceneObject("Roof");
        roof.Node.SetParent(root.Node, keepWorld: false);
        roof.Add<MeshRenderer>();
        setup.roofPoint = roofPoint.Node;
        setup.roof = roof.Node;
        return new Template("Building", root);
    }
}
