using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Desktop.Demo;

/// <summary>
/// A scene made in code for checking the drawing path: a ground, a few boxes, one red box at +x and a
/// camera looking along +z. Desktop tests rely on the red box showing on the right half.
/// </summary>
public static class DemoScene
{
    public const string Name = "DesktopCheck";

    /// <summary>The red box's world position: right of the camera's line of sight.</summary>
    public static readonly Vector3 MarkerPosition = new(4, 1.5f, 10);

    public static readonly Color MarkerColor = new(1, 0, 0);

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Camera");
        camera.Node.LocalPosition = new Vector3(0, 3, 0);
        camera.Node.LocalRotation = MathX.Euler(10, 0, 0);
        camera.Add<DemoCamera>();

        var ground = scene.CreateObject("Ground");
        ground.Node.LocalPosition = new Vector3(0, -0.5f, 20);
        ground.Node.LocalScale = new Vector3(40, 1, 60);
        ground.Add<DemoBlock>().Color = new Color(0.35f, 0.55f, 0.3f);

        var marker = scene.CreateObject("Marker");
        marker.Node.LocalPosition = MarkerPosition;
        marker.Node.LocalScale = new Vector3(2, 3, 2);
        marker.Add<DemoBlock>().Color = MarkerColor;

        for (int i = 0; i < 6; i++)
        {
            var box = scene.CreateObject("Box" + i);
            box.Node.LocalPosition = new Vector3(-6 + (i % 3) * 2.5f - 2, 1 + i * 0.4f, 14 + (i / 3) * 6);
            box.Node.LocalScale = new Vector3(1.5f, 2 + i * 0.8f, 1.5f);
            box.Add<DemoBlock>().Color = new Color(0.55f + 0.07f * i, 0.6f, 0.75f);
        }
        var spinner = scene.CreateObject("Spinner");
        spinner.Node.LocalPosition = new Vector3(0, 2, 12);
        spinner.Add<DemoBlock>().Color = new Color(1f, 0.8f, 0.2f);
        spinner.Add<DemoSpin>();

        BuildInterface(scene);
    }

    /// <summary>The label text in the top-right corner, for checks of text drawing.</summary>
    public const string CoinText = "Coins 128";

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
        var fillRect = fill.Add<ScreenRect>();
        fillRect.Stretch();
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

    /// <summary>A unit cube centred on the origin, outward normals, fronts clockwise seen from outside.</summary>
    public static readonly Mesh Cube = BuildCube();

    private static Mesh BuildCube()
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] normals = [MathX.Right, MathX.Left, MathX.Up, MathX.Down, MathX.Forward, MathX.Back];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? MathX.Right : Vector3.Cross(MathX.Up, n);
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                pos.Add((n + u * c.X + v * c.Y) * 0.5f);
                nor.Add(n);
                uv.Add((c + Vector2.One) * 0.5f);
            }
            // (b1 - b0) x (b2 - b0) = u x v, which is n: the usual outward order.
            if (Vector3.Dot(Vector3.Cross(u, v), n) > 0) idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            else idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new Mesh("DesktopCube", [.. pos], [.. nor], [.. uv], [.. idx]);
    }
}

/// <summary>A box of the check scene: the unit cube scaled by its node, in one colour.</summary>
public sealed class DemoBlock : Component
{
    public Color Color = Color.White;
}

/// <summary>The check scene's camera: vertical field of view in degrees.</summary>
public sealed class DemoCamera : Component
{
    public float FieldOfView = 60f;
}

/// <summary>Turns its object about y, to show that frames run.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 90f;

    protected override void OnFrame() => Node.RotateLocal(MathX.Up, DegreesPerSecond * Time.FrameTime);
}
