/*
 * Builds a synthetic level in memory, serializes it once, and then times reading those bytes back
 * and writing the scene out again. The Bench component classes only hold data; their fields give
 * the serializer numbers, vectors, lists, and references to nodes, components, assets and
 * templates. Setup must run first, since it fills the registries, the runtime, the scene and the
 * bytes that Load and Save share. It also stops the run if the level's size has drifted from the
 * stated counts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Bench;

/// <summary>
/// A plain class rather than a component, so it is written as part of the renderer that lists it.
/// BuildLevel sets either Texture or Value on an entry and leaves the other at its default.
/// </summary>
public sealed class BenchMaterialValue
{
    public string? Name;
    public Vector4 Value;
    public Texture? Texture;
}

public sealed class BenchRenderer : Component
{
    public Mesh? Mesh;
    public Color Tint = Color.White;
    public List<BenchMaterialValue> Values = [];
}

/// <summary>
/// Carries the references within a scene: two nodes and a component. BuildLevel points Roof at a
/// child object, RoofPoint at the building's own node and Rend at the renderer beside it.
/// </summary>
public sealed class BenchBuilding : Component
{
    public SceneNode? RoofPoint;
    public SceneNode? Roof;
    public float RoofScale = 1;
    public BenchRenderer? Rend;
    public float MaxEmiStrength = 1;
}

public sealed class BenchHoop : Component
{
    public float ExpandIn = 0.5f;
    public Vector3 ExpandTo = new(2, 2, 2);
    public SoundClip? Sound;
}

public sealed class BenchCollider : Component
{
    public bool IsTrigger = true;
    public float Radius = 5;
}

public sealed class BenchCoin : Component
{
    public float SpinSpeed = 20;
    public int Value = 1;
}

/// <summary>
/// The one component here with template references, both as a single field and as an array;
/// BuildLevel adds it once, on the hub.
/// </summary>
public sealed class BenchSpawner : Component
{
    public Vector3 DiveAngle = new(0, -1, 1);
    public float DiveLength = 5000;
    public Template? Hoop;
    public Template[] Buildings = [];
    public int MaxBuildings = 20;
    public Vector2 MinMaxBuildingHeight = new(10, 30);
}

/// <summary>
/// Reading and writing a level-sized scene: 5,000 objects and 10,000 components laid out as a level's
/// content is (building rows with roofs and per-renderer material values, hoops, coins), with
/// references between components and to assets and templates.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private SceneSerializer serializer = null!;
    private Runtime runtime = null!;
    private Scene level = null!;
    private byte[] file = [];

    [GlobalSetup]
    public void Setup()
    {
        // The registry is given this assembly because the Bench component types are declared in
        // it.
        var types = new ComponentTypeRegistry(typeof(SceneLoadBenchmarks).Assembly);
        var assets = new AssetRegistry();
        // The assets are tiny (one vertex, one pixel of four bytes, eight samples), so the timings
        // are about the scene and not about asset data. Their names must match those BuildLevel
        // asks for.
        assets.Register("Box", () => new Mesh("Box", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], []));
        assets.Register("Brick_Day", () => new Texture("Brick_Day", 1, 1, new byte[4]));
        assets.Register("Brick_Emi", () => new Texture("Brick_Emi", 1, 1, new byte[4]));
        assets.Register("Ding", () => new SoundClip("Ding", 8000, new float[8]));
        var templates = new TemplateRegistry(assets, types);
        templates.Register("Hoop", () => new SceneObject("Hoop"));
        templates.Register("Building", () => new SceneObject("Building"));
        runtime = new Runtime { Assets = assets, Templates = templates };
        serializer = SceneSerializer.For(runtime, types);
        level = BuildLevel(runtime, assets, templates);
        file = serializer.WriteScene(level);
        // The sum behind the check: objects are 1 hub, 2 holders, 1000 buildings, 1000 roofs, 1000
        // hoops and 1997 coins, which is 5000. Components are 2 each on the hub and the holders
        // (6), 3 per building with its roof (3000), 3 per hoop (3000) and 2 per coin (3994), which
        // is 10000. Changing what BuildLevel adds means changing these numbers too.
        var (objects, components, _) = Size();
        if (objects != 5000 || components != 10000) throw new InvalidOperationException($"The level has {objects} objects and {components} components.");
    }

    private static Scene BuildLevel(Runtime runtime, AssetRegistry assets, TemplateRegistry templates)
    {
        var scene = new Scene("Game_1", runtime);
        // The fixed seed repeats the same sequence on a given runtime, so runs compare like with
        // like. Each building draws six numbers, so adding or reordering draws shifts the values
        // of everything created after them.
        var random = new Random(1);
        var hub = scene.CreateObject("Hub");
        var spawner = hub.Add<BenchSpawner>();
        spawner.Hoop = templates.Get("Hoop");
        spawner.Buildings = [templates.Get("Building")];
        hub.Add<BenchCollider>();

        var box = assets.Get<Mesh>("Box");
        var holder = scene.CreateObject("Building_Holder");
        holder.Add<BenchRenderer>();
        holder.Add<BenchCollider>();
        for (int i = 0; i < 1000; i++)
        {
            var b = scene.CreateObject($"Building_{i}", holder.Node);
            // Buildings descend along a diagonal, 3.5 units down and 3.5 forward each, with x
            // between -50 and 50. The last one, 999, sits at y -3496.5 and z 3496.5.
            b.Node.LocalPosition = new Vector3(random.NextSingle() * 100 - 50, -i * 3.5f, i * 3.5f);
            b.Node.LocalScale = new Vector3(10 + random.NextSingle() * 20, 10 + random.NextSingle() * 20, 10 + random.NextSingle() * 20);
            var rend = b.Add<BenchRenderer>();
            rend.Mesh = box;
            rend.Values =
            [
                new BenchMaterialValue { Name = "_Main", Texture = assets.Get<Texture>("Brick_Day") },
                new BenchMaterialValue { Name = "_Emi", Texture = assets.Get<Texture>("Brick_Emi") },
                new BenchMaterialValue { Name = "Tile", Value = new Vector4(random.NextSingle() * 3, random.NextSingle() * 3, 0, 0) },
                new BenchMaterialValue { Name = "_Night", Value = new Vector4(1, 0, 0, 0) },
            ];
            var building = b.Add<BenchBuilding>();
            var roof = scene.CreateObject("Roof", b.Node);
            roof.Node.LocalPosition = new Vector3(0, 0.5f, 0);
            roof.Add<BenchRenderer>().Mesh = box;
            building.Roof = roof.Node;
            building.RoofPoint = b.Node;
            building.Rend = rend;
        }
        var hoops = scene.CreateObject("Hoop_Holder");
        hoops.Add<BenchRenderer>();
        hoops.Add<BenchCollider>();
        for (int i = 0; i < 1000; i++)
        {
            var h = scene.CreateObject($"Hoop_{i}", hoops.Node);
            h.Tag = "Hoop";
            h.Node.LocalPosition = new Vector3(random.NextSingle() * 90 - 45, -i * 3.5f, i * 3.5f);
            h.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 4, 0);
            h.Add<BenchHoop>().Sound = assets.Get<SoundClip>("Ding");
            h.Add<BenchCollider>();
            h.Add<BenchRenderer>().Mesh = box;
        }
        // The odd count brings the total to exactly 5000 objects. Coins are spaced at half the
        // step of buildings and hoops, so about twice as many cover the same descent.
        for (int i = 0; i < 1997; i++)
        {
            var c = scene.CreateObject($"Coin_{i}");
            c.Tag = "Coin";
            c.Node.LocalPosition = new Vector3(random.NextSingle() * 90 - 45, -i * 1.75f, i * 1.75f);
            // Each coin is turned 15 degrees further than the one before and wraps after 24 coins:
            // coin 25 gives 375 % 360, which is 15.
            c.Node.LocalEulerAngles = new Vector3(0, i * 15 % 360, 0);
            c.Add<BenchCoin>();
            c.Add<BenchRenderer>().Mesh = box;
        }
        return scene;
    }

    private (int Objects, int Components, int Bytes) Size() =>
        (level.AllObjects().Count(), level.AllObjects().Sum(o => o.Components.Count), file.Length);

    /// <summary>
    /// A failed read throws here instead of being timed as if it had produced a scene.
    /// </summary>
    [Benchmark]
    public Scene Load() => serializer.ReadScene(file, "Game_1.scene.json", "Game_1", runtime).GetValueOrThrow();

    [Benchmark]
    public byte[] Save() => serializer.WriteScene(level);
}
