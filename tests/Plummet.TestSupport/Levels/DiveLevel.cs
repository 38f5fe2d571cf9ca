using System.Numerics;
using Plummet.Engine.Audio;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.TestSupport.Levels;

/// <summary>
/// A minimal level scene built by code, flown by the headless host at 60 frames a second: the hub
/// (<see cref="CollectInfo"/> and <see cref="StuffSpawner"/>), an <see cref="AIPath"/> with five control
/// points, the player's diver (a bare body with its nodes, a folded parachute and its boost effects, no looks), the landing site with its ground,
/// the camera holder, and a canvas with the stick, its touch area and the HUD.
/// <para>
/// The constructor only builds: change any authored value, then call <see cref="Start"/>, which makes
/// the scene live and runs the first frame (every start runs in it; at 60 fps it holds no physics step).
/// </para>
/// </summary>
public sealed class DiveLevel : BareScene
{
    /// <summary>The stick's base: its bottom-left pivot in canvas units from the screen's bottom-left corner, and its size.</summary>
    public static readonly Vector2 StickPosition = new(100f, 100f);

    public static readonly Vector2 StickSize = new(200f, 200f);

    private int buildings;
    private int aiDivers;
    private bool stickHeld;
    private Vector2 stickPoint;

    public DiveLevel(ulong seed = 1, float frameTime = Frame)
        : base(seed, "Game_1", frameTime)
    {
        var hubObject = Scene.CreateObject("LevelHub");
        Hub = hubObject.Add<CollectInfo>();
        Spawner = hubObject.Add<StuffSpawner>();

        Path = Scene.CreateObject("AIPath").Add<AIPath>();
        float[] xs = [0f, 5f, -5f, 5f, 0f];
        for (int i = 0; i < xs.Length; i++)
        {
            Scene.CreateObject($"PathPoint_{i}", Path.Node).Node.Position = new Vector3(xs[i], -100f * i, 100f * i);
        }
        Spawner.mainPath = Path;

        Player = BuildDiver("PlayerDiver");
        PlayerBody = Player.myBody!;
        PlayerCollider = (CapsuleCollider)Player.bodyCollider!;
        Player.Owner.Add<CollisionTrigger>();

        LandingSite = Scene.CreateObject("LandingSite");
        Landing = LandingSite.Add<Landing>();
        var ground = Scene.CreateObject("LandingGround", LandingSite.Node);
        ground.Layer = GameLayers.Landing;
        Ground = ground.Add<BoxCollider>();
        Ground.Size = new Vector3(200f, 2f, 200f);

        var holder = Scene.CreateObject("CameraHolder");
        Camera = holder.Add<CameraController>();
        var cameraObject = Scene.CreateObject("MainCamera", holder.Node);
        cameraObject.Add<Camera>();
        CameraNode = cameraObject.Node;
        Camera.target = Player.Node;
        Camera.deadTarget = Player.midSpine;
        Camera.cameraMain = CameraNode;
        Camera.offset = new Vector3(0f, 4f, -10f);
        Camera.lerp = 5f;
        Camera.zoomSpeed = 20f;
        Camera.endCamOffset = new Vector3(0f, 8f, -16f);
        Camera.parachuteFOV = -20f;

        Canvas = Scene.CreateObject("Canvas").Add<ScreenCanvas>();
        TouchArea = Rect("TouchArea", Canvas.Owner);
        TouchArea.Stretch();
        TouchArea.Owner.Add<ScreenImage>().Color = Color.Clear;
        Placer = TouchArea.Owner.Add<DynamicPlacer>();

        StickBase = Rect("StickBase", Canvas.Owner);
        StickBase.SetAnchor(Vector2.Zero);
        StickBase.Pivot = Vector2.Zero;
        StickBase.AnchoredPosition = StickPosition;
        StickBase.Size = StickSize;
        StickBase.Owner.Add<ScreenImage>();
        Knob = Rect("StickKnob", StickBase.Owner);
        Knob.Size = new Vector2(80f, 80f);
        var knobImage = Knob.Owner.Add<ScreenImage>();
        knobImage.ReceivesHits = false;
        Stick = StickBase.Owner.Add<JoyStick>();
        Stick.joystickImage = knobImage;
        Placer.stick = StickBase;

        var hud = Rect("HUD", Canvas.Owner);
        hud.Stretch();
        HudPanel = hud.Owner.Add<PanelGroup>();
        Hud = hud.Owner.Add<UIController>();
        Hud.hud = HudPanel;
        HudLabel = Rect("CoinCount", hud.Owner).Owner.Add<TextLabel>();
        Hud.coinCount = HudLabel;
        NearMissLabel = Rect("NearMiss", hud.Owner).Owner.Add<TextLabel>();
        WinPanel = Rect("WinPanel", Canvas.Owner).Owner;
        WinPanel.SetActive(false);
        LosePanel = Rect("LosePanel", Canvas.Owner).Owner;
        LosePanel.SetActive(false);
        Hud.win = WinPanel;
        Hud.lose = LosePanel;

        Hub.player = Player;
        Hub.landingSite = LandingSite.Node;
        Hub.npcMask = GameLayers.NpcMask;
        Hub.crashMask = GameLayers.CrashMask;
        Hub.landingMask = GameLayers.LandingMask;
        Hub.nearMissText = NearMissLabel;
    }

    public CollectInfo Hub { get; }

    public StuffSpawner Spawner { get; }

    public AIPath Path { get; }

    public PlayerController Player { get; }

    public Body PlayerBody { get; }

    public CapsuleCollider PlayerCollider { get; }

    public SceneObject LandingSite { get; }

    public Landing Landing { get; }

    public BoxCollider Ground { get; }

    public CameraController Camera { get; }

    public SceneNode CameraNode { get; }

    public ScreenCanvas Canvas { get; }

    public ScreenRect TouchArea { get; }

    public DynamicPlacer Placer { get; }

    public ScreenRect StickBase { get; }

    public ScreenRect Knob { get; }

    public JoyStick Stick { get; }

    public UIController Hud { get; }

    public PanelGroup HudPanel { get; }

    public TextLabel HudLabel { get; }

    public TextLabel NearMissLabel { get; }

    public SceneObject WinPanel { get; }

    public SceneObject LosePanel { get; }

    /// <summary>The normalised dive direction of the level.</summary>
    public Vector3 DiveDirection => MathX.NormalizeSafe(Spawner.diveAngle);

    /// <summary>Makes the scene live and runs its first frame, in which every start runs.</summary>
    public DiveLevel Start()
    {
        Live();
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Fly(int frames) => Frames(frames);

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void FlySeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Puts the finger on the stick (or moves it there) where the stick reads (<paramref name="x"/>,
    /// <paramref name="y"/>), and runs one frame; the stick scales inputs longer than 1 down to 1.
    /// </summary>
    public void HoldStick(float x, float y)
    {
        stickPoint = StickPoint(x, y);
        if (stickHeld) Host.PointerDrag(stickPoint);
        else Host.PointerDown(stickPoint);
        stickHeld = true;
        Host.RunFrame();
    }

    /// <summary>Lifts the finger where it is and runs one frame.</summary>
    public void ReleaseStick()
    {
        Host.PointerUp(stickPoint);
        stickHeld = false;
        Host.RunFrame();
    }

    /// <summary>The screen point at which the stick, in its built layout, reads (<paramref name="x"/>, <paramref name="y"/>) for |(x, y)| ≤ 1.</summary>
    public Vector2 StickPoint(float x, float y)
    {
        var area = StickBase.ScreenArea;
        return area.Min + (new Vector2(x, y) + Vector2.One) * 0.5f * area.Size;
    }

    /// <summary>A static box on the building layer, centred at <paramref name="centre"/>.</summary>
    public SceneObject AddBuilding(Vector3 centre, Vector3 size) => StaticBox($"Building_{buildings++}", centre, size);

    /// <summary>
    /// <paramref name="count"/> free AI divers (a <see cref="Trailer"/> on a bare body on the catchable layer)
    /// on the AI path, the first <paramref name="firstAt"/> metres along it, then every <paramref name="spacing"/> metres.
    /// </summary>
    public List<Trailer> AddAIDivers(int count, float firstAt = 60f, float spacing = 40f)
    {
        var list = new List<Trailer>(count);
        for (int i = 0; i < count; i++)
        {
            int n = aiDivers++;
            var diver = Scene.CreateObject($"AIDiver_{n}");
            diver.Layer = GameLayers.Npc;
            diver.Node.Position = Path.GetPointAtDist(firstAt + i * spacing);
            diver.Add<Body>().AffectedByGravity = false;
            var capsule = diver.Add<CapsuleCollider>();
            capsule.Direction = CapsuleDirection.Z;
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            var tilt = Scene.CreateObject("TiltPivot", diver.Node);
            var trailer = diver.Add<Trailer>();
            trailer.mainPath = Path;
            trailer.tiltPivot = tilt.Node;
            trailer.leftLeg = Node("LeftLeg", tilt.Node, new Vector3(-0.15f, 0f, -0.9f));
            trailer.rightLeg = Node("RightLeg", tilt.Node, new Vector3(0.15f, 0f, -0.9f));
            list.Add(trailer);
        }
        return list;
    }

    /// <summary>
    /// A second diver built like the player's, at <paramref name="at"/>; not initialised. With
    /// <paramref name="followPath"/> it carries an <see cref="AIDiver"/> that starts it on the AI path.
    /// </summary>
    public PlayerController AddPathDiver(Vector3 at, bool followPath = false, string name = "PathDiver")
    {
        var pc = BuildDiver(name);
        pc.Node.Position = at;
        if (followPath) pc.Owner.Add<AIDiver>().myPath = Path;
        return pc;
    }

    /// <summary>Makes the player's chain <paramref name="count"/> long with members that hang from nothing (for what only counts the chain).</summary>
    public void FakeChain(int count)
    {
        Player.trailComponents.Clear();
        for (int i = 0; i < count; i++) Player.trailComponents.Add(new Trailer());
    }

    private PlayerController BuildDiver(string name)
    {
        var diver = Scene.CreateObject(name);
        diver.Layer = GameLayers.Player;
        var body = diver.Add<Body>();
        body.AffectedByGravity = false;
        var capsule = diver.Add<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z;
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        diver.Add<SoundSource>();
        var pc = diver.Add<PlayerController>();
        pc.myBody = body;
        pc.bodyCollider = capsule;
        var tilt = Scene.CreateObject("TiltPivot", diver.Node);
        pc.tiltPivot = tilt.Node;
        pc.midSpine = Node("MidSpine", tilt.Node, Vector3.Zero);
        pc.head = Node("Head", tilt.Node, new Vector3(0f, 0f, 0.8f));
        pc.leftFoot = Node("LeftFoot", tilt.Node, new Vector3(-0.15f, 0f, -0.9f));
        pc.rightFoot = Node("RightFoot", tilt.Node, new Vector3(0.15f, 0f, -0.9f));
        pc.trailPoint = Node("TrailPoint", diver.Node, new Vector3(0f, 0f, -0.9f));
        pc.parachute = Scene.CreateObject("Parachute", diver.Node);
        pc.parachute.Node.LocalPosition = new Vector3(0f, 3f, 0f);
        pc.parachute.Node.LocalScale = new Vector3(0.01f);
        pc.boostWind = Effect("BoostWind", diver.Node);
        pc.boostParticles = [Effect("BoostSparkLeft", diver.Node), Effect("BoostSparkRight", diver.Node), Effect("BoostSparkDown", diver.Node)];
        return pc;
    }

    private SceneNode Node(string name, SceneNode parent, Vector3 local)
    {
        var node = Scene.CreateObject(name, parent).Node;
        node.LocalPosition = local;
        return node;
    }

    private ScreenRect Rect(string name, SceneObject parent) => Scene.CreateObject(name, parent.Node).Add<ScreenRect>();
}
