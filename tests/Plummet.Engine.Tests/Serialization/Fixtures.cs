/*
 * Gives the serialization tests their component types, registries and a sample scene. The
 * components hold values of many kinds, stored and not stored, so that a loss in writing or
 * reading shows up. SceneFixture registers some of them together with a few assets and templates,
 * and ties all of it to one Runtime and one SceneSerializer. BuildLevel makes a scene that uses
 * them, Write turns a scene into JSON text, and Read parses such text with the same registries, so
 * the names in it resolve.
 */
using System.Numerics;
using System.Text;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

/// <summary>
/// Files store these by name, and the reader's error for an unknown one lists the names in this
/// order, which DamagedFileTests checks word for word.
/// </summary>
public enum Look
{
    Day,
    Night,
    Dusk,
}

/// <summary>A record of two texture references, as level content keeps them.</summary>
public sealed class TexturePair
{
    public Texture? main;
    public Texture? emi;
}

/// <summary>Records keep their values in properties; files store them all the same.</summary>
public record struct Span2(float Min, float Max);

/// <summary>
/// A class with no parameterless constructor, so a reader cannot create it empty and then fill it
/// as it can a TexturePair.
/// </summary>
public sealed record TextureRecord(Texture? Main, int Repeat);

/// <summary>
/// The counterpart of Span2: a struct with its values in public fields instead of properties.
/// </summary>
public struct Range2
{
    public float least;
    public float greatest;
}

/// <summary>Level content with a value of every kind a scene file holds.</summary>
public sealed class FxSpawner : Component
{
    /// <summary>
    /// The initial values matter: BuildLevel sets most fields to something else, so a field that is
    /// lost on the way comes back as its default and is noticed.
    /// </summary>
    public Vector3 diveAngle = new(0, -1, 1);
    public float diveLength = 5000;
    public int maxHoops = 10;
    public double precise = 0.1;
    public bool isNight;
    public string? label = "level";
    public Look look = Look.Day;
    public Vector2 minMax = new(50, 60);
    public Vector4 tile = new(1, 2, 0, 0);
    public Quaternion turn = Quaternion.Identity;
    public Color colorPath = Color.Green;
    public Template? hoop;
    public Template[] buildings = [];
    public TexturePair[] buildingTextures = [];
    public List<float> spacings = [];
    public List<Look> looks = [];
    public Range2 range;
    public FxPath? mainPath;
    public SceneObject? holder;
    public Texture? sky;
    public LayerMask npcMask = LayerMask.FromLayers(3, 7);
    public Span2 band = new(1, 2);
    public Span2[] bursts = [];
    public TextureRecord? record;

    /// <summary>
    /// Public, so it would be stored if it were not marked; BuildLevel fills it to show that it
    /// stays out of the file.
    /// </summary>
    [NotStored]
    public List<SceneNode> allBuildings = [];

    [NotStored]
    public int npcCount;

    /// <summary>
    /// The attribute brings a private field into the file; the property Hidden below is only access
    /// for the tests.
    /// </summary>
    [Stored]
    private float hidden = 2;

    /// <summary>
    /// Private and without the attribute, so it is not stored.
    /// </summary>
    private int working;

    [Stored]
    public int Level { get; set; } = 1;

    public float Hidden
    {
        get => hidden;
        set => hidden = value;
    }

    public int Working
    {
        get => working;
        set => working = value;
    }
}

public sealed class FxPath : Component
{
    public int pathControlPoints = 20;
    /// <summary>
    /// Together with FxTrailer.mainPath this allows a cycle of references between two components.
    /// </summary>
    public FxTrailer? first;
}

public sealed class FxTrailer : Component
{
    public FxPath? mainPath;
    public SceneNode? hand;
    public Mesh? body;
    public SoundClip? holdSound;
}

/// <summary>
/// Not among the types that SceneFixture registers, so its registry does not know this component.
/// </summary>
public sealed class FxUnregistered : Component
{
    public int value;
}

/// <summary>
/// Holds a dictionary, a kind of value that FxSpawner has no example of; SceneFixture does not
/// register it either.
/// </summary>
public sealed class FxUnstorable : Component
{
    public Dictionary<string, int> table = [];
}

/// <summary>Registries of its own (so tests never share names), a runtime, and a level-like scene to save.</summary>
public sealed class SceneFixture
{
    public SceneFixture()
    {
        // The order below matters: the template registry is built from the assets and types, the
        // Runtime takes both registries, and the serializer takes the Runtime and the types.
        Types = new ComponentTypeRegistry();
        foreach (var t in (Type[])[typeof(FxSpawner), typeof(FxPath), typeof(FxTrailer)]) Types.Add(t);
        Assets = new AssetRegistry();
        Assets.Register("Brick_Day", () => new Texture("Brick_Day", 1, 1, [200, 100, 50, 255]));
        Assets.Register("Brick_Emi", () => new Texture("Brick_Emi", 1, 1, [255, 255, 0, 255]));
        Assets.Register("Diver", () => new Mesh("Diver", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]));
        Assets.Register("Hold", () => new SoundClip("Hold", 8000, new float[80]));
        Templates = new TemplateRegistry(Assets, Types);
        // BuildHoop fetches the mesh "Diver" from Assets, so that asset has to be registered by
        // the time it runs.
        Templates.Register("Hoop", BuildHoop);
        Templates.Register("Building", () => new SceneObject("Building"));
        Runtime = new Runtime { Assets = Assets, Templates = Templates };
        Serializer = SceneSerializer.For(Runtime, Types);
    }

    public ComponentTypeRegistry Types { get; }

    public AssetRegistry Assets { get; }

    public TemplateRegistry Templates { get; }

    public Runtime Runtime { get; }

    public SceneSerializer Serializer { get; }

    private SceneObject BuildHoop()
    {
        var root = new SceneObject("Hoop") { Tag = "Hoop", Layer = 4 };
        var ring = new SceneObject("Ring");
        // Nothing of the ring's world position needs keeping, as its local position is set right
        // after.
        ring.Node.SetParent(root.Node, keepWorld: false);
        ring.Node.LocalPosition = new Vector3(0, 1.5f, 0);
        var t = root.Add<FxTrailer>();
        // Points inside the template's own tree, so each copy of the hoop must get a reference to
        // its own ring.
        t.hand = ring.Node;
        t.body = Assets.Get<Mesh>("Diver");
        return root;
    }

    /// <summary>Nested objects, references across the tree, template copies and asset references.</summary>
    public Scene BuildLevel()
    {
        var scene = new Scene("Game_1", Runtime);
        var hub = scene.CreateObject("Hub");
        var spawner = hub.Add<FxSpawner>();
        spawner.diveLength = 4321.5f;
        spawner.precise = Math.PI;
        spawner.isNight = true;
        // Contains a quote, a backslash, a tab and letters outside ASCII, which only survive if
        // escaping and UTF-8 are right in both directions.
        spawner.label = "quote \" slash \\ tab \t and ünïcode ✓";
        spawner.look = Look.Dusk;
        spawner.turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        spawner.colorPath = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        spawner.hoop = Templates.Get("Hoop");
        spawner.buildings = [Templates.Get("Building"), Templates.Get("Hoop")];
        spawner.buildingTextures =
        [
            new TexturePair { main = Assets.Get<Texture>("Brick_Day"), emi = Assets.Get<Texture>("Brick_Emi") },
            new TexturePair { main = Assets.Get<Texture>("Brick_Day"), emi = null },
        ];
        // Hard cases for number text: 1e-7 tends to be written with an exponent, and negative zero
        // loses its sign if it is written as a plain 0.
        spawner.spacings = [30f, 50.25f, 1e-7f, -0f];
        spawner.looks = [Look.Night, Look.Day];
        spawner.range = new Range2 { least = 10, greatest = 30 };
        spawner.sky = Assets.Get<Texture>("Brick_Emi");
        // The lowest and the highest layer, so a mask that drops either end is noticed.
        spawner.npcMask = LayerMask.FromLayers(0, 31);
        spawner.band = new Span2(-5, 5.5f);
        spawner.bursts = [new Span2(0, 10), new Span2(0.5f, 3)];
        spawner.record = new TextureRecord(Assets.Get<Texture>("Brick_Day"), 3);
        // This and Working are not stored, so after a round trip they are back at 0, whereas
        // Hidden and Level keep the values set here.
        spawner.npcCount = 7;
        spawner.Working = 9;
        spawner.Hidden = 3.5f;
        spawner.Level = 4;

        var path = scene.CreateObject("AIPath");
        var fxPath = path.Add<FxPath>();
        for (int i = 0; i < 3; i++)
        {
            var p = scene.CreateObject($"PathPoint_{i}", path.Node);
            p.Node.LocalPosition = new Vector3(i * 1.1f, 0, i * 176.78f);
        }
        // Hub was created before AIPath and AIHolder, so its references point to objects that come
        // later, and a reader cannot resolve them while it is still at Hub.
        spawner.mainPath = fxPath;

        var holder = scene.CreateObject("AIHolder");
        holder.SetActive(false);
        spawner.holder = holder;
        for (int i = 0; i < 2; i++)
        {
            // Places the copies apart: i = 0 at the origin without a turn, i = 1 at (1, -350, 350)
            // with a yaw of one radian.
            var diver = scene.Instantiate(Templates.Get("Hoop"), new Vector3(i, -350 * i, 350 * i), Quaternion.CreateFromYawPitchRoll(i, 0, 0), holder.Node);
            diver.Name = $"Diver_{i}";
            var trailer = diver.Get<FxTrailer>()!;
            trailer.mainPath = fxPath;
            trailer.holdSound = Assets.Get<SoundClip>("Hold");
            trailer.Enabled = i == 0;
            // Only the first trailer is linked back from the path, which closes the cycle; the
            // second has mainPath but is disabled and not referred to.
            if (i == 0) fxPath.first = trailer;
        }
        var building = scene.Instantiate(Templates.Get("Building"), new Vector3(5, -20, 40), Quaternion.Identity);
        building.Node.LocalScale = new Vector3(12.5f, 27.25f, 19);
        spawner.allBuildings.Add(building.Node);
        return scene;
    }

    /// <summary>
    /// Problems come back in the result and are not thrown; the file name serves only to label
    /// them, as the text comes from memory.
    /// </summary>
    public SceneFileResult<Scene> Read(string json, string file = "test.scene.json") =>
        Serializer.ReadScene(Encoding.UTF8.GetBytes(json), file, "Test", Runtime);

    public string Write(Scene scene) => Encoding.UTF8.GetString(Serializer.WriteScene(scene));
}
