using System.Globalization;
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.Authoring.Preview;

/// <summary>
/// A picture of a level from its scene alone, with no window: the view from above over the view from
/// the side, both with the dive running left to right at one scale. It shows the dive line, the lateral
/// band, the AI path and divers, the buildings shaded by how high they rise against the dive line, the
/// hoops, coins, falling props and people, the diver's start and the landing site with its rings, and a
/// bar of 100 m in each view.
/// </summary>
internal static class LevelPreview
{
    public const int DefaultWidth = 1600;
    private const int Pad = 40;
    private const int MaxHeight = 6000;

    private static readonly Rgb Ground = new(24, 28, 36);
    private static readonly Rgb Grid = new(40, 46, 58);
    private static readonly Rgb Low = new(46, 70, 110);
    private static readonly Rgb High = new(240, 170, 70);
    private static readonly Rgb Red = new(230, 60, 60);
    private static readonly Rgb Green = new(80, 220, 100);
    private static readonly Rgb Blue = new(90, 170, 255);
    private static readonly Rgb Orange = new(255, 140, 20);
    private static readonly Rgb Yellow = new(255, 230, 60);
    private static readonly Rgb Magenta = new(230, 90, 230);
    private static readonly Rgb White = new(240, 240, 240);
    private static readonly Rgb Pad2 = new(60, 160, 90);

    private readonly record struct Box(Vector3 Min, Vector3 Max, float Above);

    /// <summary>What the picture shows, as counts, for the tool's summary line.</summary>
    public sealed record Summary(int Width, int Height, int Buildings, int Hoops, int Coins, int Fallers, int Divers);

    /// <exception cref="InvalidOperationException">The scene has no level content (StuffSpawner) to take the dive from.</exception>
    public static (byte[] Png, Summary Summary) Draw(Scene scene, int width = DefaultWidth)
    {
        var spawner = scene.FindFirst<StuffSpawner>(includeInactive: true) ?? throw new InvalidOperationException($"the scene \"{scene.Name}\" has no StuffSpawner, so it has no dive to draw.");
        var hub = scene.FindFirst<CollectInfo>(includeInactive: true);
        var n = MathX.NormalizeSafe(spawner.diveAngle);
        var end = n * spawner.diveLength;
        var start = -n * (hub?.startBehind ?? 50f);
        float band = hub?.xSplitMaxTravel ?? 0f;
        if (!float.IsFinite(end.X + end.Y + end.Z + start.X + start.Y + start.Z) || !float.IsFinite(band))
            throw new InvalidOperationException("its dive line or lateral band is not a number; the tool's check names the value to mend.");

        var buildings = new List<Box>();
        foreach (var b in scene.FindAll<BuildingSetup>(includeInactive: true))
        {
            var p = b.Node.Position;
            var s = b.Node.LossyScale;
            var min = new Vector3(p.X - s.X / 2f, p.Y, p.Z - s.Z / 2f);
            var max = new Vector3(p.X + s.X / 2f, p.Y + s.Y, p.Z + s.Z / 2f);
            buildings.Add(new Box(min, max, max.Y - LineY(n, p.Z)));
        }
        buildings.Sort((a, b) => a.Above.CompareTo(b.Above));
        var hoops = scene.FindAll<Hoop>(includeInactive: true).Select(h => (h.Node.Position, Radius: 5f * MathF.Max(h.Node.LossyScale.X, 0.2f))).ToList();
        var coins = scene.FindAll<Coin>(includeInactive: true).Select(c => c.Node.Position).ToList();
        var fallers = scene.FindAll<FallingStuff>(includeInactive: true).Select(f => f.Node.Position).ToList();
        var divers = scene.FindAll<Trailer>(includeInactive: true).Select(t => t.Node.Position).ToList();
        var path = spawner.mainPath?.GetPath() ?? [];
        var player = (hub?.player ?? scene.FindFirst<PlayerController>(includeInactive: true))?.Node.Position;
        var landing = hub?.landingSite?.Position ?? scene.FindFirst<Landing>(includeInactive: true)?.Node.Position;
        var rings = scene.FindAll<LandingHoop>(includeInactive: true).Select(r => r.Node.Position).ToList();

        // The extent of everything drawn, so nothing falls off the picture.
        var lo = Vector3.Min(start, end);
        var hi = Vector3.Max(start, end);
        void Take(Vector3 p)
        {
            // A damaged file may hold positions at no place at all: they are left out rather than sizing the picture.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        foreach (var b in buildings)
        {
            Take(b.Min);
            Take(b.Max);
        }
        foreach (var p in coins.Concat(fallers).Concat(divers).Concat(path).Concat(rings)) Take(p);
        foreach (var (p, _) in hoops) Take(p);
        if (player is { } pp) Take(pp);
        if (landing is { } lp)
        {
            Take(lp - new Vector3(30f, 0f, 30f));
            Take(lp + new Vector3(30f, 0f, 30f));
        }
        Take(new Vector3(-band, lo.Y, lo.Z));
        Take(new Vector3(band, hi.Y, hi.Z));

        float scale = (width - 2f * Pad) / MathF.Max(hi.Z - lo.Z, 1f);
        int topHeight = (int)MathF.Ceiling((hi.X - lo.X) * scale) + 2 * Pad;
        int sideHeight = (int)MathF.Ceiling((hi.Y - lo.Y) * scale) + 2 * Pad;
        if (topHeight + sideHeight > MaxHeight)
        {
            // A tall or wide level: shrink both views alike so the picture stays a sensible size.
            float shrink = (MaxHeight - 4f * Pad) / ((hi.X - lo.X + hi.Y - lo.Y) * scale);
            scale *= shrink;
            width = (int)MathF.Ceiling((hi.Z - lo.Z) * scale) + 2 * Pad;
            topHeight = (int)MathF.Ceiling((hi.X - lo.X) * scale) + 2 * Pad;
            sideHeight = (int)MathF.Ceiling((hi.Y - lo.Y) * scale) + 2 * Pad;
        }
        var r = new Raster(width, topHeight + sideHeight);
        r.Fill(0, 0, width, r.Height, Ground);
        r.Fill(0, topHeight - 1, width, topHeight + 1, Grid);

        float Z(float z) => Pad + (z - lo.Z) * scale;
        float TopY(float x) => Pad + (x - lo.X) * scale;
        float SideY(float y) => topHeight + Pad + (hi.Y - y) * scale;
        // Dark well below the dive line, bright where a tower rises to it or above.
        Rgb Shade(float above) => Rgb.Lerp(Low, High, (above + 60f) / 140f);

        // From above: +x lies down the picture, as it does for a diver looking down with the dive to the right.
        foreach (var b in buildings)
        {
            r.Fill(Z(b.Min.Z), TopY(b.Min.X), Z(b.Max.Z), TopY(b.Max.X), Shade(b.Above));
            r.Outline(Z(b.Min.Z), TopY(b.Min.X), Z(b.Max.Z), TopY(b.Max.X), Ground);
        }
        r.Line(Z(start.Z), TopY(-band), Z(end.Z), TopY(-band), Red);
        r.Line(Z(start.Z), TopY(band), Z(end.Z), TopY(band), Red);
        Polyline(r, path, p => (Z(p.Z), TopY(p.X)), Green);
        r.Line(Z(start.Z), TopY(0f), Z(end.Z), TopY(0f), Red);

        // From the side: up is up, the dive falls to the right.
        foreach (var b in buildings)
        {
            // Rows stand behind one another here: see-through, so the skyline shows where they overlap.
            r.Fill(Z(b.Min.Z), SideY(b.Max.Y), Z(b.Max.Z), SideY(b.Min.Y), Shade(b.Above), 0.35f);
        }
        Polyline(r, path, p => (Z(p.Z), SideY(p.Y)), Green);
        r.Line(Z(start.Z), SideY(start.Y), Z(end.Z), SideY(end.Y), Red);

        foreach (var (map, view) in new (Func<Vector3, (float, float)>, int)[] { (p => (Z(p.Z), TopY(p.X)), 0), (p => (Z(p.Z), SideY(p.Y)), 1) })
        {
            if (landing is { } l)
            {
                var (ax, ay) = map(l - new Vector3(25f, 0f, 25f));
                var (bx, by) = map(l + new Vector3(25f, 0f, 25f));
                if (view == 0) r.Fill(ax, ay, bx, by, Pad2, 0.8f);
                else r.Fill(ax, ay - 2, bx, ay + 2, Pad2);
            }
            foreach (var p in rings)
            {
                var (x, y) = map(p);
                r.Circle(x, y, MathF.Max(3f, 3f * scale), White);
            }
            foreach (var (p, radius) in hoops)
            {
                var (x, y) = map(p);
                r.Circle(x, y, MathF.Max(3f, radius * scale), Orange);
            }
            foreach (var p in coins)
            {
                var (x, y) = map(p);
                r.Disc(x, y, 1.5f, Yellow);
            }
            foreach (var p in fallers)
            {
                var (x, y) = map(p);
                r.Disc(x, y, 2.5f, Magenta);
            }
            foreach (var p in divers)
            {
                var (x, y) = map(p);
                r.Disc(x, y, 3.5f, Blue);
            }
            if (player is { } pl)
            {
                var (x, y) = map(pl);
                r.Disc(x, y, 4f, White);
            }
        }

        ScaleBar(r, Pad, topHeight - Pad / 2, scale, "TOP");
        ScaleBar(r, Pad, r.Height - Pad / 2, scale, "SIDE");
        return (r.ToPng(), new Summary(r.Width, r.Height, buildings.Count, hoops.Count, coins.Count, fallers.Count, divers.Count));
    }

    /// <summary>Height of the dive line at depth <paramref name="z"/>.</summary>
    private static float LineY(Vector3 n, float z) => n.Z > 1e-6f ? n.Y * (z / n.Z) : 0f;

    private static void Polyline(Raster r, Vector3[] points, Func<Vector3, (float X, float Y)> map, Rgb c)
    {
        for (int i = 1; i < points.Length; i++)
        {
            var (ax, ay) = map(points[i - 1]);
            var (bx, by) = map(points[i]);
            r.Line(ax, ay, bx, by, c, 2);
        }
        foreach (var p in points)
        {
            var (x, y) = map(p);
            r.Disc(x, y, 2f, c);
        }
    }

    /// <summary>A bar of 100 m (or of 10 m on a large scale) with its length written beside it, and the view's name.</summary>
    private static void ScaleBar(Raster r, int x, int y, float scale, string view)
    {
        float metres = 100f * scale > 40f ? 100f : 500f;
        if (100f * scale > r.Width / 3f) metres = 10f;
        float length = metres * scale;
        r.Fill(x, y - 2, x + length, y + 1, White);
        r.Fill(x, y - 6, x + 2, y + 4, White);
        r.Fill(x + length - 2, y - 6, x + length, y + 4, White);
        r.Text((int)(x + length + 8), y - 5, metres.ToString(CultureInfo.InvariantCulture) + " m", White);
        r.Text((int)(x + length + 80), y - 5, view, White);
    }
}
