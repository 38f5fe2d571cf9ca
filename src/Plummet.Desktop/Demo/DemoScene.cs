using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Art.Sounds;

namespace Plummet.Desktop.Demo;

/// <summary>
/// Scenes made in code for checking the drawing path with every kind of thing the engine models:
/// lit and unlit boxes, buildings (day or night), a landing ring, transparent and additive meshes, a
/// trail, particles, an animated diver, a sound and a HUD. Desktop tests rely on the red box at +x
/// showing on the right half and on the coin label in the top-right corner.
/// </summary>
public static class DemoScene
{
    public const string Name = "DesktopCheck";
    public const string NightName = "DesktopCheckNight";

    /// <summary>A scene of many buildings, for measuring frame times and draw calls.</summary>
    public const string CityName = "DesktopCity";

    /// <summary>The red box's world position: right of the camera's line of sight.</summary>
    public static readonly Vector3 MarkerPosition = new(4, 1.5f, 10);

    public static readonly Color MarkerColor = new(1, 0, 0);

    /// <summary>The label text in the top-right corner, for checks of text drawing.</summary>
    public const string CoinText = "Coins 128";

    public static void Register(SceneRegistry registry)
    {
        registry.Register(Name, s => Build(s, night: false));
        registry.Register(NightName, s => Build(s, night: true));
        registry.Register(CityName, BuildCity);
    }

    private static readonly Mesh Cube = ProceduralMeshes.Box("DesktopCube", Vector3.One);
    private static readonly Mesh Body = GameMeshes.BuildingBody("DesktopBuilding");
    private static readonly Mesh Ring = ProceduralMeshes.FlatRing("DesktopRing", 1.2f, 2f, 0.08f);
    private static readonly Mesh Ball = ProceduralMeshes.Sphere("DesktopBall", 0.5f);
    private static readonly (Texture Main, Texture Emission)[] Facades =
    [
        GameTextures.Facade(FacadeStyle.Glass, "DesktopGlass", "DesktopGlassLit"),
        GameTextures.Facade(FacadeStyle.Concrete, "DesktopConcrete", "DesktopConcreteLit"),
        GameTextures.Facade(FacadeStyle.Brick, "DesktopBrick", "DesktopBrickLit"),
    ];

    private static void Build(Scene scene, bool night)
    {
        var look = scene.CreateObject("Look").Add<SceneLook>();
        if (night) look.SetNight();
        else look.SetDay();

        var camera = scene.CreateObject("Camera");
        camera.Node.LocalPosition = new Vector3(0, 3, 0);
        camera.Node.LocalRotation = MathX.Euler(10, 0, 0);
        camera.Add<Camera>();

        Solid(scene, "Ground", new Vector3(0, -0.5f, 40), new Vector3(80, 1, 100), new Color(0.35f, 0.55f, 0.3f));
        Solid(scene, "Marker", MarkerPosition, new Vector3(2, 3, 2), MarkerColor);

        for (int i = 0; i < 8; i++)
        {
            var b = Building(scene, "Building" + i, new Vector3(-22 + i * 6.5f, 0, 34 + (i % 3) * 8), new Vector3(5, 12 + (i * 7) % 17, 5 + (i % 2) * 4), i);
            SetNight(b, night);
        }

        var ring = scene.CreateObject("LandingRing");
        ring.Node.LocalPosition = new Vector3(-2.5f, 0.05f, 9);
        var ringRenderer = ring.Add<MeshRenderer>();
        ringRenderer.Mesh = Ring;
        ringRenderer.Material.Shader = ShaderKind.Ring;
        ringRenderer.Material.SetColor(MaterialProperty.RingA, new Color(1f, 0.95f, 0.2f));
        ringRenderer.Material.SetColor(MaterialProperty.RingB, new Color(1f, 0.2f, 0.55f));

        var glass = scene.CreateObject("Glass");
        glass.Node.LocalPosition = new Vector3(1.5f, 1.6f, 7);
        glass.Node.LocalScale = new Vector3(1.4f);
        var glassRenderer = glass.Add<MeshRenderer>();
        glassRenderer.Mesh = Ball;
        glassRenderer.Material.Shader = ShaderKind.Transparent;
        glassRenderer.Material.SetColor(MaterialProperty.Color, new Color(0.4f, 0.8f, 1f, 0.45f));

        var glow = scene.CreateObject("Glow");
        glow.Node.LocalPosition = new Vector3(-1.2f, 2.6f, 8);
        var glowRenderer = glow.Add<MeshRenderer>();
        glowRenderer.Mesh = Ball;
        glowRenderer.Material.Shader = ShaderKind.Additive;
        glowRenderer.Material.SetColor(MaterialProperty.Color, new Color(1f, 0.5f, 0.1f, 0.8f));

        var flyer = scene.CreateObject("Flyer");
        flyer.Node.LocalPosition = new Vector3(0, 4, 14);
        var flyerRenderer = flyer.Add<MeshRenderer>();
        flyerRenderer.Mesh = Ball;
        flyerRenderer.Material.SetColor(MaterialProperty.Color, new Color(1f, 1f, 1f));
        flyer.Node.LocalScale = new Vector3(0.4f);
        var trail = flyer.Add<RibbonTrail>();
        trail.Lifetime = 1.5f;
        trail.StartWidth = 0.5f;
        trail.MaxPoints = 128;
        flyer.Add<DemoOrbit>();

        var sparks = scene.CreateObject("Sparks");
        sparks.Node.LocalPosition = new Vector3(-4, 0.5f, 11);
        sparks.Node.LocalRotation = MathX.Euler(-90, 0, 0);
        var fx = sparks.Add<ParticleEffect>();
        fx.EmissionRate = 80;
        fx.MaxParticles = 300;
        fx.StartLifetime = new FloatRange(1f, 1.6f);
        fx.StartSpeed = new FloatRange(3f, 5f);
        fx.StartSize = new FloatRange(0.25f, 0.4f);
        fx.GravityScale = 0.4f;
        fx.Additive = true;
        fx.ColorOverLifetime = new ColorGradient("DesktopSparks",
            [new ColorKey(new Color(1f, 0.9f, 0.3f), 0f), new ColorKey(new Color(1f, 0.2f, 0.05f), 1f)],
            [new AlphaKey(1f, 0f), new AlphaKey(0f, 1f)]);

        Diver(scene, new Vector3(2.2f, 0, 8.5f));

        var wind = scene.CreateObject("Wind").Add<SoundSource>();
        wind.Clip = GameSounds.Get(GameSounds.WindLoop);
        wind.Loop = true;
        wind.PlayOnStart = true;
        wind.Volume = 0.5f;

        var spinner = Solid(scene, "Spinner", new Vector3(0, 2, 12), Vector3.One, new Color(1f, 0.8f, 0.2f));
        spinner.Owner.Add<DemoSpin>();

        BuildInterface(scene);
    }

    private static void BuildCity(Scene scene)
    {
        scene.CreateObject("Look").Add<SceneLook>().SetDay();
        var camera = scene.CreateObject("Camera");
        camera.Node.LocalPosition = new Vector3(0, 120, -40);
        camera.Node.LocalRotation = MathX.Euler(35, 0, 0);
        camera.Add<Camera>();
        camera.Add<DemoDrift>();
        Solid(scene, "Ground", new Vector3(0, -0.5f, 600), new Vector3(600, 1, 1400), new Color(0.35f, 0.5f, 0.3f));
        var random = new Random(7);
        int n = 0;
        for (int row = 0; row < 60; row++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                for (int k = 0; k < 5; k++)
                {
                    var size = new Vector3(14 + random.Next(20), 40 + random.Next(140), 14 + random.Next(20));
                    var pos = new Vector3(side * (45 + k * 40 + random.Next(10)), 0, row * 22f);
                    var b = Building(scene, "City" + n, pos, size, n);
                    n++;
                    SetNight(b, false);
                }
            }
        }
        BuildInterface(scene);
    }

    private static MeshRenderer Solid(Scene scene, string name, Vector3 position, Vector3 scale, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Node.LocalPosition = position;
        obj.Node.LocalScale = scale;
        var r = obj.Add<MeshRenderer>();
        r.Mesh = Cube;
        r.Material.SetColor(MaterialProperty.Color, color);
        return r;
    }

    private static MeshRenderer Building(Scene scene, string name, Vector3 position, Vector3 scale, int style)
    {
        var obj = scene.CreateObject(name);
        obj.Node.LocalPosition = position;
        obj.Node.LocalScale = scale;
        var r = obj.Add<MeshRenderer>();
        r.Mesh = Body;
        var m = r.Material;
        m.Shader = ShaderKind.Building;
        var (main, emission) = Facades[style % Facades.Length];
        m.SetTexture(MaterialProperty.Main, main);
        m.SetTexture(MaterialProperty.Emission, emission);
        // Repeats as the level's buildings get them: one more for every 50 m.
        m.SetVector(MaterialProperty.Tile, new Vector4(MathF.Round(scale.X * 0.02f) + 1, MathF.Round(scale.Y * 0.02f) + 1, 0, 0));
        return r;
    }

    private static void SetNight(MeshRenderer building, bool night)
    {
        building.Material.SetFloat(MaterialProperty.EmissionStrength, night ? 1.4f : 0f);
        building.Material.SetFloat(MaterialProperty.Night, night ? 0.2f : 1f);
    }

    private static void Diver(Scene scene, Vector3 position)
    {
        var diver = scene.CreateObject("Diver");
        diver.Node.LocalPosition = position;
        diver.Node.LocalRotation = MathX.Euler(0, 200, 0);
        var suit = new Material("DesktopSuit");
        suit.SetColor(MaterialProperty.Color, new Color(0.2f, 0.45f, 0.95f));
        var skeleton = HumanoidSkeletonBuilder.Build(diver, attachVisual: (shape, bone) =>
        {
            float length = shape.Tip.Length();
            if (length < 0.01f) return;
            var limb = scene.CreateObject(shape.Name + "Limb", bone.Node);
            // The limb mesh hangs along −y from its joint: turn −y onto the bone's tip.
            limb.Node.LocalRotation = FromTo(-Vector3.UnitY, shape.Tip / length);
            var r = limb.Add<MeshRenderer>();
            r.Mesh = ProceduralMeshes.TaperedCapsule(shape.Name, shape.Radius, shape.Radius * 0.8f, length);
            r.SharedMaterial = suit;
        });
        var animator = diver.Add<Animator>();
        animator.Controller = DiverAnimation.Controller;
        animator.Skeleton = skeleton;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static void BuildInterface(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Add<ScreenCanvas>();
        canvas.Add<ScreenRect>();

        var coins = scene.CreateObject("Coins", canvas.Node);
        var coinsRect = coins.Add<ScreenRect>();
        coinsRect.SetAnchor(new Vector2(1, 1));
        coinsRect.Pivot = new Vector2(1, 1);
        coinsRect.AnchoredPosition = new Vector2(-24, -20);
        coinsRect.Size = new Vector2(360, 64);
        var label = coins.Add<TextLabel>();
        label.Text = CoinText;
        label.FontSize = 52;
        label.Alignment = TextAlignment.Right;

        var bar = scene.CreateObject("ProgressBack", canvas.Node);
        var barRect = bar.Add<ScreenRect>();
        barRect.SetAnchor(new Vector2(0.5f, 1));
        barRect.Pivot = new Vector2(0.5f, 1);
        barRect.AnchoredPosition = new Vector2(0, -30);
        barRect.Size = new Vector2(480, 22);
        bar.Add<ScreenImage>().Color = new Color(0, 0, 0, 0.35f);
        var fill = scene.CreateObject("ProgressFill", bar.Node);
        fill.Add<ScreenRect>().Stretch();
        var fillImage = fill.Add<ScreenImage>();
        fillImage.Color = new Color(1f, 0.78f, 0.1f);
        fillImage.FillAmount = 0.6f;
        fillImage.Picture = Checker;

        var panel = scene.CreateObject("HalfPanel", canvas.Node);
        var panelRect = panel.Add<ScreenRect>();
        panelRect.SetAnchor(new Vector2(0, 0));
        panelRect.Pivot = new Vector2(0, 0);
        panelRect.AnchoredPosition = new Vector2(24, 24);
        panelRect.Size = new Vector2(300, 90);
        panel.Add<PanelGroup>().Alpha = 0.5f;
        panel.Add<ScreenImage>().Color = new Color(0.1f, 0.1f, 0.2f, 1f);
        var panelText = scene.CreateObject("PanelText", panel.Node);
        panelText.Add<ScreenRect>().Stretch();
        var t = panelText.Add<TextLabel>();
        t.Text = "Half-faded panel";
        t.FontSize = 28;
    }

    /// <summary>A small two-tone picture, to show pictures are cut by their fill.</summary>
    public static readonly Texture Checker = BuildChecker();

    private static Texture BuildChecker()
    {
        const int size = 16;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte v = ((x / 4) + (y / 4)) % 2 == 0 ? (byte)255 : (byte)190;
                int i = (y * size + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        return new Texture("DesktopChecker", size, size, px) { Smooth = false };
    }
}

/// <summary>Turns its object about y, to show that frames run.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 90f;

    protected override void OnFrame() => Node.RotateLocal(MathX.Up, DegreesPerSecond * Time.FrameTime);
}

/// <summary>Flies its object round a circle, so its trail shows.</summary>
public sealed class DemoOrbit : Component
{
    public float Radius = 3f;
    public float DegreesPerSecond = 120f;
    private Vector3 centre;

    protected override void OnStart() => centre = Node.Position;

    protected override void OnFrame()
    {
        float a = (float)Time.Time * DegreesPerSecond * MathX.Deg2Rad;
        Node.Position = centre + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a * 2f) * 0.6f, MathF.Sin(a) * Radius);
    }
}

/// <summary>Moves the camera forward over the city, as a dive would.</summary>
public sealed class DemoDrift : Component
{
    public float Speed = 40f;

    protected override void OnFrame() => Node.Position += new Vector3(0, -Speed * 0.2f, Speed) * Time.FrameTime;
}
