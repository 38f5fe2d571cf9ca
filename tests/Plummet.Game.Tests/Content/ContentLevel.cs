using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Content;

/// <summary>
/// A level scene for the content operations, built by code: the hub (<see cref="CollectInfo"/> and
/// <see cref="StuffSpawner"/>), an <see cref="AIPath"/> without control points, a bare player's diver
/// with a hoop sound, the landing site, the camera holder with its camera, a HUD with a coin counter,
/// and small templates of every kind the generators create (two buildings, a hoop, a coin with its
/// burst, an AI diver, two falling people and two falling props) with three texture pairs.
/// <para>
/// The scene is live (colliders are in the physics world, as in the authoring tool) but no frame has
/// run, so no start has either; <see cref="Start"/> runs the first frame, in which the hub starts.
/// </para>
/// </summary>
internal sealed class ContentLevel : BareScene
{
    private int walls;

    public ContentLevel(ulong seed = 1, bool live = true)
        : base(seed, "Game_1")
    {
        var hubObject = Scene.CreateObject("LevelHub");
        Hub = hubObject.Add<CollectInfo>();
        Spawner = hubObject.Add<StuffSpawner>();
        Hub.npcMask = GameLayers.NpcMask;
        Hub.crashMask = GameLayers.CrashMask;
        Hub.landingMask = GameLayers.LandingMask;

        Path = Scene.CreateObject("AIPath").Add<AIPath>();
        Spawner.mainPath = Path;

        var diver = Scene.CreateObject("PlayerDiver");
        diver.Layer = GameLayers.Player;
        diver.Add<Body>().AffectedByGravity = false;
        diver.Add<SoundSource>();
        Player = diver.Add<PlayerController>();
        Player.hoopSFX = new SoundClip("HoopSound", 1000, new float[500]);
        Hub.player = Player;
        // What a level needs of its diver, so the level starts without complaint; neither is used here.
        Player.parachute = Scene.CreateObject("Parachute", diver.Node);
        Player.parachute.SetActive(false);
        Player.boostWind = Scene.CreateObject("BoostWind", diver.Node).Add<ParticleEffect>();

        var landingSite = Scene.CreateObject("LandingSite");
        landingSite.Add<Landing>();
        LandingSite = landingSite.Node;
        Hub.landingSite = LandingSite;

        var holder = Scene.CreateObject("CameraHolder");
        Camera = holder.Add<CameraController>();
        CameraMain = Scene.CreateObject("MainCamera", holder.Node).Node;
        Camera.cameraMain = CameraMain;
        Camera.target = Player.Node;

        var canvas = Scene.CreateObject("Canvas");
        canvas.Add<ScreenCanvas>();
        var hud = Scene.CreateObject("HUD", canvas.Node);
        hud.Add<ScreenRect>();
        Hud = hud.Add<UIController>();
        var counter = Scene.CreateObject("CoinCount", hud.Node);
        counter.Add<ScreenRect>();
        Hud.coinCount = counter.Add<TextLabel>();
        var stick = Scene.CreateObject("Stick", canvas.Node);
        stick.Add<ScreenRect>();
        stick.Add<ScreenImage>();
        var knob = Scene.CreateObject("Knob", stick.Node);
        knob.Add<ScreenRect>();
        stick.Add<JoyStick>().joystickImage = knob.Add<ScreenImage>();

        BuildingTemplates = [BuildingTemplate("BuildingA"), BuildingTemplate("BuildingB")];
        Textures = [TexturePair("Brick"), TexturePair("Glass"), TexturePair("Stone")];
        HoopTemplate = new Template("Hoop", HoopTree());
        BurstTemplate = new Template("Burst", new SceneObject("Burst"));
        CoinTemplate = new Template("Coin", CoinTree(BurstTemplate));
        AIDiverTemplate = new Template("AIDiver", AIDiverTree());
        People = [FallerTemplate("Person1", FallingThings.NPC, onChild: false), FallerTemplate("Person2", FallingThings.NPC, onChild: true)];
        Props = [FallerTemplate("Prop1", FallingThings.Prop, onChild: true), FallerTemplate("Prop2", FallingThings.Prop, onChild: false)];

        Spawner.buildings = BuildingTemplates;
        Spawner.buildingTextures = Textures;
        Spawner.hoop = HoopTemplate;
        Spawner.coinPrefab = CoinTemplate;
        Spawner.fallingNPC = People;
        Spawner.fallingProps = Props;
        Path.aIPrefab = AIDiverTemplate;

        if (live) Runtime.Scenes.Show(Scene);
    }

    public CollectInfo Hub { get; }

    public StuffSpawner Spawner { get; }

    public AIPath Path { get; }

    public PlayerController Player { get; }

    public SceneNode LandingSite { get; }

    public CameraController Camera { get; }

    public SceneNode CameraMain { get; }

    public UIController Hud { get; }

    public Template[] BuildingTemplates { get; }

    public StuffSpawner.buildingInfo[] Textures { get; }

    public Template HoopTemplate { get; }

    public Template BurstTemplate { get; }

    public Template CoinTemplate { get; }

    public Template AIDiverTemplate { get; }

    public Template[] People { get; }

    public Template[] Props { get; }

    /// <summary>The normalised dive direction of the level.</summary>
    public Vector3 DiveDirection => MathX.NormalizeSafe(Spawner.diveAngle);

    /// <summary>Starts the generator over from the level's seed, so that a test can replay its draws.</summary>
    public GameRandom Replay()
    {
        Runtime.Random.Reseed(Seed);
        return new GameRandom(Seed);
    }

    /// <summary>Runs the first frame: the hub's start (and every other) runs in it.</summary>
    public ContentLevel Start()
    {
        Host.RunFrame();
        return this;
    }

    /// <summary>A control point of the AI path at a world position (appended in child order).</summary>
    public SceneObject ControlPoint(Vector3 at)
    {
        var point = Scene.CreateObject("PathPoint_" + Path.Node.ChildCount, Path.Node);
        point.Node.Position = at;
        return point;
    }

    /// <summary>A static box on the building layer centred at <paramref name="centre"/>, without BuildingSetup.</summary>
    public SceneObject Wall(Vector3 centre, Vector3 size) => StaticBox("Wall_" + walls++, centre, size);

    /// <summary>A building made from the first template at <paramref name="at"/> (the middle of its base) with a size.</summary>
    public BuildingSetup Building(Vector3 at, Vector3 size, int template = 0)
    {
        var b = Scene.Instantiate(BuildingTemplates[template], at, Quaternion.Identity);
        b.Node.LocalScale = size;
        return b.Get<BuildingSetup>()!;
    }

    /// <summary>A hoop made from the hoop template at <paramref name="at"/>, facing along the dive.</summary>
    public Hoop Hoop(Vector3 at) => Scene.Instantiate(HoopTemplate, at, MathX.LookRotation(DiveDirection, MathX.Up)).Get<Hoop>()!;

    /// <summary>A coin made from the coin template at <paramref name="at"/>.</summary>
    public Coin Coin(Vector3 at) => Scene.Instantiate(CoinTemplate, at, Quaternion.Identity).Get<Coin>()!;

    /// <summary>The top-level objects of the scene with this name, in scene order.</summary>
    public List<SceneObject> Roots(string name) => Scene.Roots.Where(r => r.Name == name && !r.IsDestroyed).ToList();

    /// <summary>Every object of the scene with this name, in scene order.</summary>
    public List<SceneObject> All(string name) => Scene.AllObjects().Where(o => o.Name == name).ToList();

    /// <summary>
    /// A building template: a unit box standing on its origin (the generator's scale makes it w × h × l)
    /// on the building layer, its body renderer on a child, the roof point on top, and the roof (with
    /// its renderer one level down) under the body, where <see cref="BuildingSetup.SetItUp"/> must find it.
    /// </summary>
    private static Template BuildingTemplate(string name)
    {
        var shared = new Material("BuildingMaterial");
        shared.SetFloat("_Night", 1f);
        var root = new SceneObject(name) { Layer = GameLayers.Building };
        var collider = root.Add<BoxCollider>();
        collider.Size = Vector3.One;
        collider.Center = new Vector3(0f, 0.5f, 0f);
        var setup = root.Add<BuildingSetup>();
        var body = Child(root, "Body", Vector3.Zero);
        var bodyRenderer = body.Add<MeshRenderer>();
        bodyRenderer.SharedMaterial = shared;
        var roofPoint = Child(root, "RoofPoint", new Vector3(0f, 1f, 0f));
        var roof = Child(body, "Roof", new Vector3(0f, 0.3f, 0f));
        var roofRenderer = Child(roof, "RoofMesh", Vector3.Zero).Add<MeshRenderer>();
        roofRenderer.SharedMaterial = shared;
        setup.rend = bodyRenderer;
        setup.roof = roof.Node;
        setup.roofPoint = roofPoint.Node;
        setup.roofScale = 0.5f;
        return new Template(name, root);
    }

    /// <summary>A hoop: the tag, a trigger sphere of 5 m and <see cref="Plummet.Game.Content.Hoop"/> on one object.</summary>
    public static SceneObject HoopTree()
    {
        var root = new SceneObject("Hoop") { Tag = GameTags.Hoop, Layer = GameLayers.Pickup };
        root.Add<Hoop>();
        var ring = root.Add<SphereCollider>();
        ring.IsTrigger = true;
        ring.Radius = 5f;
        return root;
    }

    /// <summary>A coin: the tag, a trigger sphere of 1 m and <see cref="Plummet.Game.Content.Coin"/> with its burst on one object.</summary>
    public static SceneObject CoinTree(Template burst)
    {
        var root = new SceneObject("Coin") { Tag = GameTags.Coin, Layer = GameLayers.Pickup };
        root.Add<Coin>().burst = burst;
        var trigger = root.Add<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1f;
        return root;
    }

    private static SceneObject AIDiverTree()
    {
        var root = new SceneObject("AIDiver") { Layer = GameLayers.Npc };
        root.Add<Trailer>();
        return root;
    }

    private static Template FallerTemplate(string name, FallingThings kind, bool onChild)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Faller };
        var holder = onChild ? Child(root, "Mesh", Vector3.Zero) : root;
        holder.Add<FallingStuff>().fallType = kind;
        return new Template(name, root);
    }

    private static StuffSpawner.buildingInfo TexturePair(string name) => new()
    {
        main = new Texture(name, 1, 1, new byte[4]),
        emi = new Texture(name + "Emi", 1, 1, new byte[4]),
    };

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var child = new SceneObject(name);
        child.Node.SetParent(parent.Node, keepWorld: false);
        child.Node.LocalPosition = local;
        return child;
    }
}

/// <summary>Where an object stands: what a layout test compares.</summary>
internal readonly record struct Placement(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)
{
    public static Placement Of(SceneObject o) => new(o.Name, o.Node.Position, o.Node.Rotation, o.Node.LossyScale, o.ActiveSelf);

    public static List<Placement> Of(IEnumerable<SceneObject> objects) => objects.Select(Of).ToList();

    public override string ToString() => $"{Name} at {Position} rot {Rotation} scale {Scale}{(Active ? "" : " (inactive)")}";
}

/// <summary>Comparisons within a tolerance that say what was expected.</summary>
internal static class Near
{
    public static void Equal(float expected, float actual, float tolerance = 1e-3f, string what = "") =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what} expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>Two rotations that turn every vector the same way.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = 1e-4f, string what = "") =>
        Assert.True(1f - MathF.Abs(Quaternion.Dot(expected, actual)) <= tolerance, $"{what} expected rotation {expected}, got {actual}");

    /// <summary>Two layouts that match object for object, in order.</summary>
    public static void Equal(IReadOnlyList<Placement> expected, IReadOnlyList<Placement> actual, float tolerance = 1e-3f)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i];
            var a = actual[i];
            string what = $"#{i} ({e.Name}):";
            Assert.True(e.Name == a.Name, $"{what} expected {e.Name}, got {a.Name}");
            Equal(e.Position, a.Position, tolerance, what + " position");
            Equal(e.Rotation, a.Rotation, 1e-4f, what);
            Equal(e.Scale, a.Scale, tolerance, what + " scale");
            Assert.True(e.Active == a.Active, $"{what} expected active = {e.Active}");
        }
    }
}
