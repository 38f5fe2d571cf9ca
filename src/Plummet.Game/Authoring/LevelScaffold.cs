using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Content;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;
using Plummet.Game.Templates;

namespace Plummet.Game.Authoring;

/// <summary>
/// The empty level a recipe starts from: the level hub with the level content, the AI path, the
/// player's diver, the camera, the HUD with the stick, the landing site and the scene's look, wired
/// together and tuned from the recipe. The authoring operations then fill it (<see cref="LevelBuilder"/>).
/// </summary>
public static class LevelScaffold
{
    /// <summary>Half-width of the lateral band, metres.</summary>
    public const float Band = 50f;

    /// <summary>How far beyond the dive's end the landing site lies, metres along the dive.</summary>
    public const float LandingAhead = 90f;

    /// <summary>
    /// How far before the dive's end the parachute opens, metres along the dive: negative, so it opens
    /// past the last building rows and a chain hanging under the canopy has only the plaza below it.
    /// </summary>
    public const float ChuteBefore = -25f;

    /// <summary>How far below the dive line the building rows stand; the towers rise to about the line.</summary>
    public const float BuildBelow = 240f;

    /// <summary>Adds the level's objects to <paramref name="scene"/> (not yet live).</summary>
    public static void Build(Scene scene, LevelRecipe recipe)
    {
        var runtime = scene.Runtime;
        var assets = runtime.Assets;
        var templates = runtime.Templates;
        var n = Vector3.Normalize(recipe.DiveAngle);
        float d = Math.Clamp(recipe.Density, 0f, 1f);

        var look = scene.CreateObject("Look");
        var sceneLook = look.Add<SceneLook>();
        if (recipe.Night) sceneLook.SetNight();
        else sceneLook.SetDay();

        var level = scene.CreateObject("Level");
        var hub = level.Add<CollectInfo>();
        var spawner = level.Add<StuffSpawner>();
        level.Add<ChangeBuildingTextureOnFly>();
        hub.xSplitMaxTravel = Band;
        hub.npcMask = GameLayers.NpcMask;
        hub.crashMask = GameLayers.CrashMask;
        hub.landingMask = GameLayers.LandingMask;
        hub.boostScoreSpeed = 10f;

        spawner.diveAngle = recipe.DiveAngle;
        spawner.diveLength = recipe.DiveLength;
        spawner.placeLandingSiteAhead = LandingAhead;
        TuneBuildings(spawner, recipe, d, assets, templates);
        TuneHoopsAndCoins(spawner, recipe, templates);
        TuneFallers(spawner, recipe, templates);

        var pathObject = scene.CreateObject("AIPath");
        var path = pathObject.Add<AIPath>();
        spawner.mainPath = path;
        path.pathControlPoints = Math.Max(8, (int)MathF.Round(recipe.DiveLength / 70f));
        path.hoopRadius = 9f;
        path.gizmoSize = 1f;
        path.AICount = Math.Clamp(recipe.AiCount, AIPath.AICountRange.Min, AIPath.AICountRange.Max);
        path.aIPrefab = templates.Get(GameTemplates.AiDiver);
        path.startAIFrom = 40f;
        // The divers spread over the first two thirds of the path, so the last is caught well before the end.
        float gap = (recipe.DiveLength * 0.62f - path.startAIFrom) / path.AICount;
        path.minMaxAIDistance = new Vector2(gap * 0.75f, gap * 1.1f);

        var start = -n * hub.startBehind;
        // Facing down the dive line, so the camera, which looks ahead along the diver's forward, looks where it goes.
        var diver = scene.Instantiate(templates.Get(GameTemplates.PlayerDiver), start, MathX.LookRotation(n, MathX.Up));
        var pc = diver.Get<PlayerController>()!;
        hub.player = pc;
        pc.openChuteBefore = ChuteBefore;
        pc.catchRadius = MathX.Lerp(20f, 14f, d);

        var landing = scene.Instantiate(templates.Get(GameTemplates.LandingSite), n * (recipe.DiveLength + LandingAhead), Quaternion.Identity);
        hub.landingSite = landing.Node;
        landing.Get<Landing>()!.lastLevel = recipe.LastLevel;

        var rig = scene.Instantiate(templates.Get(GameTemplates.CameraRig), start + ScreenTemplates.CameraOffset, Quaternion.Identity);
        var camera = rig.Get<CameraController>()!;
        rig.Node.LocalRotation = templates.Get(GameTemplates.CameraRig).Root.Node.LocalRotation;
        camera.target = diver.Node;
        camera.deadTarget = diver.GetInChildren<Skeleton>(includeInactive: true)?.GetBone(HumanBone.Hips) ?? diver.Node;
        var cam = rig.GetInChildren<Camera>(includeInactive: true)!;
        cam.ClearColor = sceneLook.FogColor;

        var hud = scene.Instantiate(templates.Get(GameTemplates.Hud), Vector3.Zero, Quaternion.Identity);
        hub.nearMissText = FindIn(hud, "nearMiss").Get<TextLabel>();
    }

    private static void TuneBuildings(StuffSpawner spawner, LevelRecipe recipe, float d, AssetRegistry assets, TemplateRegistry templates)
    {
        spawner.buildings = [.. GameTemplates.Buildings.Select(templates.Get)];
        spawner.buildingTextures = [.. GameArt.FacadePairs.Select(p => new StuffSpawner.buildingInfo { main = assets.Get<Texture>(p.Main), emi = assets.Get<Texture>(p.Emission) })];
        spawner.isNight = recipe.Night;
        spawner.buildBelow = BuildBelow;
        // Row spacing along the dive and the street between towers across it both close up with density.
        spawner.minDistanceInHoops = MathX.Lerp(62f, 34f, d);
        spawner.maxDistanceInHoops = MathX.Lerp(90f, 50f, d);
        spawner.maxBuildings = (int)MathF.Ceiling(recipe.DiveLength / spawner.minDistanceInHoops) + 1;
        spawner.maxBuildingsXSplit = 6;
        spawner.spawnXSplit = -155f;
        spawner.spawnXSplitMax = -125f;
        spawner.minMaxBuildingXSplit = new Vector2(MathX.Lerp(62f, 44f, d), MathX.Lerp(78f, 56f, d));
        spawner.minMaxBuildingWidth = new Vector2(MathX.Lerp(18f, 24f, d), MathX.Lerp(30f, 38f, d));
        spawner.minMaxBuildingLength = new Vector2(16f, MathX.Lerp(26f, 34f, d));
        spawner.minMaxBuildingHeight = new Vector2(BuildBelow - 45f, BuildBelow + MathX.Lerp(40f, 80f, d));
        spawner.growBuildingDist = 50f;
    }

    private static void TuneHoopsAndCoins(StuffSpawner spawner, LevelRecipe recipe, TemplateRegistry templates)
    {
        spawner.hoop = templates.Get(GameTemplates.Hoop);
        spawner.maxHoops = Math.Max(3, (int)(recipe.DiveLength / 160f));
        spawner.hoopStartAt = 70f;
        spawner.hoopEndAt = 150f;
        spawner.coinPrefab = templates.Get(GameTemplates.Coin);
        spawner.coinDistance = 4f;
        spawner.coinDistanceFromPath = 20f;
        spawner.cointDistanceFromWall = 4.5f;
        spawner.maxCoinsInOneWay = 8;
        spawner.clearCoinsToDist = 10f;
    }

    /// <summary>
    /// Fallers sink at the props' own speed, so the layout's lead puts each about level with the dive
    /// line, a little below it, when a diver at the usual speed comes by; they scatter across the band.
    /// </summary>
    private static void TuneFallers(StuffSpawner spawner, LevelRecipe recipe, TemplateRegistry templates)
    {
        spawner.fallingNPC = [templates.Get(GameTemplates.FallingPerson)];
        spawner.fallingProps = [.. GameTemplates.Props.Select(templates.Get)];
        spawner.maxMeetingPoints = recipe.Fallers;
        float spacing = recipe.Fallers > 0 ? (recipe.DiveLength - 150f) / recipe.Fallers : 200f;
        spawner.minDistanceInMeetingPoints = spacing * 0.8f;
        spawner.maxDistanceInMeetingPoints = spacing * 1.2f;
        spawner.minFallVelocity = ContentTemplates.FallSpeed;
        spawner.maxFallVelocity = ContentTemplates.FallSpeed;
        spawner.npcProbablity = 25f;
        spawner.spawnYSplit = 4f;
        spawner.spawnBelow = 3f;
        // The hoops string along the AI path and the rows stand beside the dive: the layout adds only fallers.
        spawner.fallerXSplit = FallerScatter;
        spawner.fallerMaxHoops = 0;
        spawner.fallerMaxBuildings = 0;
    }

    /// <summary>Half-width of the fallers' scatter across the band, metres.</summary>
    public const float FallerScatter = 38f;

    /// <summary>The first object named <paramref name="name"/> in <paramref name="root"/>'s tree.</summary>
    public static SceneObject FindIn(SceneObject root, string name)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Name == name) return o;
        }
        throw new InvalidOperationException($"\"{root.Name}\" has no object named \"{name}\".");
    }
}
