using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Logging;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Templates;

namespace Plummet.Game.Authoring;

/// <summary>
/// The menu scene: a few divers looping a short path past a camera above the rooftops, under the
/// title, the play button and the sound switch. It has no level hub, so the divers only fly.
/// </summary>
public static class MenuBuilder
{
    public const string SceneName = Screens.LevelFlow.MenuScene;

    private static readonly Vector3 DiveAngle = new(0f, -0.3f, 1f);
    private const float DiveLength = 170f;

    public static Scene Build(Log? log = null)
    {
        var runtime = new Runtime(log, seed: 7);
        GameRegistration.RegisterTypesAndArt(runtime);
        var scene = new Scene(SceneName, runtime);
        var assets = runtime.Assets;
        var templates = runtime.Templates;

        scene.CreateObject("Look").Add<SceneLook>().SetDay();

        var camera = scene.CreateObject("MenuCamera");
        camera.Node.LocalPosition = new Vector3(15f, -13f, 58f);
        // Tilted down no further than leaves the sky's gradient and clouds behind the title: steeper, the
        // view ended just above the horizon and the menu showed only the flat haze there.
        camera.Node.LocalRotation = MathX.LookRotation(new Vector3(0f, -20.5f, 66f) - camera.Node.LocalPosition, MathX.Up);
        var cam = camera.Add<Camera>();
        cam.FieldOfView = 75f;
        cam.ClearColor = new Color(0.74f, 0.83f, 0.92f);

        // Level content for the path's geometry only: nothing starts it here.
        var level = scene.CreateObject("Level");
        var spawner = level.Add<StuffSpawner>();
        spawner.diveAngle = DiveAngle;
        spawner.diveLength = DiveLength;

        var pathObject = scene.CreateObject("AIPath");
        var path = pathObject.Add<AIPath>();
        spawner.mainPath = path;
        ReadOnlySpan<float> weave = [0f, 3f, -2f, 4f, -3f, 2f, -1f, 3f, 0f];
        for (int i = 0; i < weave.Length; i++)
        {
            var point = scene.CreateObject("PathPoint_" + i, pathObject.Node);
            point.Node.LocalPosition = new Vector3(weave[i], 0f, 18f * i);
        }

        // Four divers spread along the path; each jumps back to its start after the third point from the end.
        ReadOnlySpan<(float Z, float X)> divers = [(2f, -2f), (34f, 3f), (66f, 0f), (98f, -1f)];
        var n = Vector3.Normalize(DiveAngle);
        var diverTemplate = templates.Get(GameTemplates.AiDiver);
        for (int i = 0; i < divers.Length; i++)
        {
            var (z, x) = divers[i];
            var onLine = n * (z / n.Z);
            var diver = scene.Instantiate(diverTemplate, new Vector3(x, onLine.Y, onLine.Z), Quaternion.Identity);
            diver.Name = "MenuDiver_" + i;
            var trailer = diver.Get<Trailer>()!;
            trailer.mainPath = path;
            trailer.menuDiver = true;
        }

        Skyline(scene, assets, templates);
        scene.Instantiate(templates.Get(GameTemplates.MenuUi), Vector3.Zero, Quaternion.Identity);
        return scene;
    }

    /// <summary>Towers below and beyond the path, to fall past.</summary>
    private static void Skyline(Scene scene, AssetRegistry assets, TemplateRegistry templates)
    {
        ReadOnlySpan<(float X, float Z, float W, float H, float L, int Facade)> towers =
        [
            (-30f, 40f, 26f, 110f, 24f, 0), (-32f, 90f, 22f, 140f, 28f, 1), (-8f, 130f, 30f, 100f, 26f, 3),
            (-60f, 70f, 24f, 170f, 30f, 2), (-55f, 140f, 28f, 150f, 22f, 0), (-20f, 10f, 20f, 90f, 20f, 3),
            (-85f, 110f, 30f, 190f, 34f, 1), (-10f, 180f, 34f, 160f, 30f, 2),
        ];
        var holder = scene.CreateObject("Skyline");
        for (int i = 0; i < towers.Length; i++)
        {
            var t = towers[i];
            var building = scene.Instantiate(templates.Get(GameTemplates.Buildings[i % GameTemplates.Buildings.Count]), new Vector3(t.X, -62f - (i % 3) * 9f - t.H, t.Z), Quaternion.Identity, holder.Node);
            building.Node.LocalScale = new Vector3(t.W, t.H, t.L);
            var setup = building.Get<BuildingSetup>()!;
            setup.SetItUp();
            var (main, emission) = GameArt.FacadePairs[t.Facade];
            setup.SetTexture(assets.Get<Texture>(main));
            setup.SetTextureEmi(assets.Get<Texture>(emission));
            setup.IsNight(false);
            setup.SetTiling();
        }
    }
}
