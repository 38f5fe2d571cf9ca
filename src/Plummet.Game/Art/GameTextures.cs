using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Art;

/// <summary>
/// The game's pictures, made in code from a seed taken from their name. Pictures for the 3D world
/// repeat (their edges meet without a seam); interface pictures and sprites do not, and keep the
/// colour of their shapes under transparent pixels so smooth sampling leaves no dark fringe.
/// Mostly white pictures are meant to be tinted by their material or image colour.
/// </summary>
public static class GameTextures
{
    private static readonly Vector2 LightFrom = Vector2.Normalize(new Vector2(-0.55f, -0.8f)); // upper left, in picture space

    /// <summary>
    /// A building facade, 256 × 256 and tileable, and its emission picture with the same layout in
    /// which some windows are lit (black elsewhere); both are seeded from <paramref name="mainName"/>.
    /// </summary>
    public static (Texture Main, Texture Emission) Facade(FacadeStyle style, string mainName, string emissionName) =>
        FacadeTextures.Make(style, mainName, emissionName);

    /// <summary>
    /// A diving suit, 128 × 128, for the diver's parts (u round a limb with the seam at the back,
    /// v along it): the base colour with a stripe down each side (u = 0.25 and 0.75), piped in the
    /// accent colour, an accent collar band near the top and a stripe-coloured cuff near the end.
    /// </summary>
    public static Texture Suit(string name, Color baseColor, Color stripe, Color accent)
    {
        const int size = 128;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        var b = V3(baseColor);
        var s = V3(stripe);
        var a = V3(accent);
        c.Paint((x, y) =>
        {
            float u = x / size, v = y / size;
            var col = b * (0.9f + 0.14f * noise.Fractal(u, v, 4, 3));
            float twill = ((int)x + (int)y) % 4 < 2 ? 1.02f : 0.98f;
            float side = MathF.Min(MathF.Abs(u - 0.25f), MathF.Abs(u - 0.75f)) * size;
            col = Vector3.Lerp(col, a, Band(side, 7.5f));
            col = Vector3.Lerp(col, s, Band(side, 5.5f));
            float collar = MathF.Abs(v - 0.09f) * size;
            col = Vector3.Lerp(col, a, Band(collar, 3.5f));
            float cuff = MathF.Abs(v - 0.89f) * size;
            col = Vector3.Lerp(col, s, Band(cuff, 3.5f));
            col = Vector3.Lerp(col, a, Band(MathF.Abs(cuff - 5f), 0.9f));
            // The back seam (a zip) where the pattern wraps.
            float seam = MathF.Min(u, 1f - u) * size;
            col *= 1f - 0.35f * Band(seam, 1f);
            return new Vector4(col * twill, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>
    /// A canopy, 192 × 64: twelve gores across u (16 pixels each) in the given colours in turn,
    /// darker seams between them, a dark vent at the top (v near 0) and a hem at the rim (v near 1).
    /// </summary>
    public static Texture Canopy(string name, params Color[] colors)
    {
        const int width = 192, height = 64;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(width, height, Color.Black);
        c.Paint((x, y) =>
        {
            int gore = (int)(x / 16);
            float u = x / width, v = y / height;
            var col = V3(colors[gore % colors.Length]) * (0.95f + 0.07f * noise.Fractal(u, v, 8, 2));
            float seam = MathF.Min(x % 16, 16 - x % 16);
            col *= 1f - 0.3f * Band(seam, 0.8f);
            if (v < 0.05f) col = new Vector3(0.16f, 0.16f, 0.18f);
            else if (v < 0.08f) col = new Vector3(0.92f);
            if (v > 0.93f) col *= 0.78f;
            return new Vector4(col, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>
    /// A gold coin face, 128 × 128: a bevelled rim round a raised star. Opaque: the corners hold the
    /// rim's darker gold (the 3D coin's edge samples them); else transparent outside the coin, with
    /// a dark outline so it reads on any background (the interface icon).
    /// </summary>
    public static Texture CoinFace(string name, bool opaque)
    {
        const int size = 128;
        const float cx = 64, cy = 64, r = 59, inner = 50;
        var dark = new Vector3(0.7f, 0.46f, 0.07f);
        var c = new Canvas(size, size, opaque ? new Color(dark.X, dark.Y, dark.Z) : new Color(0.42f, 0.26f, 0.02f, 0f));
        if (!opaque) c.Fill((x, y) => Sdf.Circle(x, y, cx, cy, r + 2.5f), new Color(0.42f, 0.26f, 0.02f));
        c.Fill((x, y) => Sdf.Circle(x, y, cx, cy, r), (x, y) =>
        {
            var dir = Vector2.Normalize(new Vector2(x - cx, y - cy) + new Vector2(1e-3f));
            float lit = Vector2.Dot(dir, LightFrom) * 0.5f + 0.5f;
            return new Vector4(Vector3.Lerp(new Vector3(0.78f, 0.52f, 0.08f), new Vector3(1f, 0.9f, 0.45f), lit), 1);
        });
        c.Fill((x, y) => Sdf.Circle(x, y, cx, cy, inner), (x, y) =>
        {
            float t = ((x - cx) * LightFrom.X + (y - cy) * LightFrom.Y) / inner * 0.5f + 0.5f;
            var face = Vector3.Lerp(new Vector3(0.9f, 0.62f, 0.1f), new Vector3(0.98f, 0.76f, 0.2f), t);
            // The inner edge is a groove: dark where the light comes from, bright opposite.
            float edge = MathX.Clamp01(1f - (inner - Dist(x, y, cx, cy)) / 3f);
            float groove = -Vector2.Dot(Vector2.Normalize(new Vector2(x - cx, y - cy) + new Vector2(1e-3f)), LightFrom);
            return new Vector4(face * (1f + 0.35f * edge * groove), 1);
        });
        Func<float, float, float> star = (x, y) => Sdf.Star(x, y, cx, cy + 2, 34, 15, 5);
        Emboss(c, star, new Vector3(1f, 0.84f, 0.32f), 3f, 0.45f);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>Hoop bands, 256 × 32: sixteen soft bands round the ring (u), white and grey, for the material colour to tint.</summary>
    public static Texture HoopStripes(string name)
    {
        const int width = 256, height = 32;
        var c = new Canvas(width, height, Color.White);
        c.Paint((x, y) =>
        {
            float band = x / 16f;
            float edge = MathF.Abs(band - MathF.Round(band)) * 16f; // pixels to the nearest band edge
            bool light = ((int)band & 1) == 0;
            float k = MathX.SmoothStep(0f, 1f, edge / 2.5f);
            float value = light ? MathX.Lerp(0.78f, 1f, k) : MathX.Lerp(0.78f, 0.56f, k);
            return new Vector4(new Vector3(value), 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>A flat roof of grey gravel with tar patches, 128 × 128.</summary>
    public static Texture Roof(string name)
    {
        const int size = 128;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        c.Paint((x, y) =>
        {
            float u = x / size, v = y / size;
            float n = noise.Fractal(u, v, 4, 3);
            var col = new Vector3(0.42f, 0.42f, 0.43f) * (0.85f + 0.25f * n);
            col *= 0.88f + 0.24f * noise.Grain((int)x, (int)y);
            float patch = noise.Fractal(u + 0.5f, v, 8, 2);
            if (patch > 0.68f) col = Vector3.Lerp(col, new Vector3(0.22f, 0.22f, 0.23f), MathX.Clamp01((patch - 0.68f) * 10f));
            // Seams of the roofing sheets, every 32 pixels.
            if ((int)x % 32 == 0 || (int)y % 32 == 0) col *= 0.85f;
            return new Vector4(col, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>A mown lawn in four stripes across, 256 × 256.</summary>
    public static Texture Grass(string name)
    {
        const int size = 256;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        c.Paint((x, y) =>
        {
            float u = x / size, v = y / size;
            float stripe = MathF.Sin(u * 4 * MathF.Tau) * 0.5f + 0.5f;
            stripe = MathX.SmoothStep(0f, 1f, (stripe - 0.5f) * 6f + 0.5f);
            var col = Vector3.Lerp(new Vector3(0.29f, 0.53f, 0.19f), new Vector3(0.36f, 0.61f, 0.23f), stripe);
            col *= 0.86f + 0.24f * noise.Fractal(u, v, 8, 3);
            col *= 0.92f + 0.16f * noise.At(u, v, 128, 32);
            return new Vector4(col, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>Asphalt with light grit, 256 × 256.</summary>
    public static Texture Asphalt(string name)
    {
        const int size = 256;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        c.Paint((x, y) =>
        {
            float u = x / size, v = y / size;
            var col = new Vector3(0.2f, 0.2f, 0.21f) * (0.8f + 0.35f * noise.Fractal(u, v, 4, 4));
            float g = noise.Grain((int)x, (int)y);
            col *= 0.9f + 0.2f * g;
            if (g > 0.97f) col += new Vector3(0.12f);
            return new Vector4(col, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    // ---- the 2D interface -----------------------------------------------------------------------

    /// <summary>The stick's base, 256 × 256: a white ring over a faint disc, with four arrows pointing out.</summary>
    public static Texture StickBase(string name)
    {
        const int size = 256;
        const float cx = 128, cy = 128;
        var c = new Canvas(size, size, Color.White.WithAlpha(0));
        c.Fill((x, y) => Sdf.Circle(x, y, cx, cy, 116), (x, y) =>
            new Vector4(1, 1, 1, MathX.Lerp(0.08f, 0.24f, Dist(x, y, cx, cy) / 116f)));
        c.Fill((x, y) => Sdf.Ring(x, y, cx, cy, 118, 7), Color.White.WithAlpha(0.9f));
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            var center = new Vector2(cx, cy);
            Vector2[] tri = [center + d * 101, center + d * 87 + n * 10, center + d * 87 - n * 10];
            c.Fill((x, y) => Sdf.Polygon(x, y, tri) - 1.5f, Color.White.WithAlpha(0.6f));
        }
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The stick's knob, 128 × 128: a white button lit from above with a soft shadow.</summary>
    public static Texture StickKnob(string name)
    {
        const int size = 128;
        var c = new Canvas(size, size, Color.Black.WithAlpha(0));
        Shadow(c, (x, y) => Sdf.Circle(x, y, 64, 66, 54), 0.35f);
        c.Fill((x, y) => Sdf.Circle(x, y, 64, 62, 54), (x, y) =>
        {
            float t = (y - 8) / 108f;
            float rim = MathX.Clamp01(1f - (54f - Dist(x, y, 64, 62)) / 3f);
            return new Vector4(new Vector3(MathX.Lerp(1f, 0.8f, t) * (1f - 0.25f * rim)), 1);
        });
        c.Fill((x, y) => Sdf.RoundedRect(x, y, 64, 34, 28, 12, 12), Color.White.WithAlpha(0.5f));
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The player's marker on the progress bar, 64 × 64: a diver spread out, in white on an orange badge.</summary>
    public static Texture PlayerIcon(string name)
    {
        const int size = 64;
        var c = new Canvas(size, size, Color.White.WithAlpha(0));
        Shadow(c, (x, y) => Sdf.Circle(x, y, 32, 33.5f, 29), 0.3f);
        c.Fill((x, y) => Sdf.Circle(x, y, 32, 32, 29), Color.White);
        c.Fill((x, y) => Sdf.Circle(x, y, 32, 32, 26), (x, y) =>
            new Vector4(Vector3.Lerp(new Vector3(1f, 0.62f, 0.16f), new Vector3(0.93f, 0.4f, 0.06f), (y - 6) / 52f), 1));
        Func<float, float, float> diver = (x, y) => Min(
            Sdf.Circle(x, y, 32, 17, 5),
            Sdf.Segment(x, y, 32, 24, 32, 39, 9),
            Sdf.Segment(x, y, 31, 27, 20, 18, 5),
            Sdf.Segment(x, y, 33, 27, 44, 18, 5),
            Sdf.Segment(x, y, 31, 38, 24, 50, 6),
            Sdf.Segment(x, y, 33, 38, 40, 50, 6));
        c.Fill(diver, Color.White);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The marker round the diver to catch next, 128 × 128: a white ring with a dark edge, tinted by its image.</summary>
    public static Texture TargetRing(string name)
    {
        const int size = 128;
        var c = new Canvas(size, size, Color.White.WithAlpha(0));
        c.Fill((x, y) => Sdf.Ring(x, y, 64, 64, 52, 9), new Color(0.05f, 0.05f, 0.1f, 0.8f));
        c.Fill((x, y) => Sdf.Ring(x, y, 64, 64, 52, 6), Color.White);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>
    /// The arrow at the screen's edge towards a diver out of view, 64 × 64: a white arrowhead with a
    /// dark edge, pointing right turned by <paramref name="quarterTurns"/> quarter turns anticlockwise.
    /// </summary>
    public static Texture TargetArrow(string name, int quarterTurns)
    {
        const int size = 64;
        var c = new Canvas(size, size, Color.White.WithAlpha(0));
        float a = quarterTurns * MathF.PI / 2;
        // The picture's rows run downwards, so anticlockwise on screen is clockwise in its rows.
        var d = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        var n = new Vector2(-d.Y, d.X);
        var centre = new Vector2(32, 32);
        Vector2[] tri = [centre + d * 26, centre - d * 18 + n * 22, centre - d * 18 - n * 22];
        c.Fill((x, y) => Sdf.Polygon(x, y, tri) - 2.5f, new Color(0.05f, 0.05f, 0.1f, 0.8f));
        c.Fill((x, y) => Sdf.Polygon(x, y, tri), Color.White);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The parachute marker on the progress bar, 64 × 64: a red and white canopy with its lines and a diver, outlined in dark.</summary>
    public static Texture ParachuteMarker(string name)
    {
        const int size = 64;
        var c = new Canvas(size, size, new Color(0.15f, 0.15f, 0.18f, 0f));
        Func<float, float, float> canopy = (x, y) =>
        {
            float dome = MathF.Max(Sdf.Circle(x, y, 32, 30, 25), y - 30);
            float bites = Min(Sdf.Circle(x, y, 13.5f, 31, 6.5f), Sdf.Circle(x, y, 26, 32, 6.5f), Sdf.Circle(x, y, 38, 32, 6.5f), Sdf.Circle(x, y, 50.5f, 31, 6.5f));
            return MathF.Max(dome, -bites);
        };
        var outline = new Color(0.15f, 0.15f, 0.18f);
        Func<float, float, float> lines = (x, y) => Min(
            Sdf.Segment(x, y, 8, 28, 32, 50, 1.6f), Sdf.Segment(x, y, 20, 27, 32, 50, 1.6f),
            Sdf.Segment(x, y, 44, 27, 32, 50, 1.6f), Sdf.Segment(x, y, 56, 28, 32, 50, 1.6f));
        c.Fill((x, y) => lines(x, y) - 1f, Color.White.WithAlpha(0.7f));
        c.Fill(lines, outline);
        c.Fill((x, y) => Sdf.Circle(x, y, 32, 54, 5.5f), Color.White.WithAlpha(0.8f));
        c.Fill((x, y) => Sdf.Circle(x, y, 32, 54, 4f), outline);
        c.Fill((x, y) => canopy(x, y) - 2f, outline);
        c.Fill(canopy, (x, y) =>
        {
            float a = MathF.Atan2(x - 32, -(y - 30));
            bool red = ((int)MathF.Floor((a + MathF.PI) / (MathF.PI / 5)) & 1) == 0;
            var col = red ? new Vector3(0.93f, 0.22f, 0.18f) : new Vector3(0.97f, 0.97f, 0.95f);
            return new Vector4(col * (1f - 0.15f * (y - 5) / 27f), 1);
        });
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The sound switch, 128 × 128: a white speaker with sound waves (on) or a cross (off), on a soft shadow.</summary>
    public static Texture SoundIcon(string name, bool on)
    {
        const int size = 128;
        var c = new Canvas(size, size, Color.Black.WithAlpha(0));
        Func<float, float, float> speaker = (x, y) =>
        {
            float body = Sdf.RoundedRect(x, y, 32, 64, 11, 15, 3);
            float cone = Sdf.Polygon(x, y, [new(38, 50), new(62, 27), new(62, 101), new(38, 78)]) - 2f;
            float shape = MathF.Min(body, cone);
            float mark = on
                ? MathF.Min(Arc(x, y, 62, 64, 22, 8, 0.85f), Arc(x, y, 62, 64, 40, 8, 0.85f))
                : MathF.Min(Sdf.Segment(x, y, 78, 48, 106, 80, 10), Sdf.Segment(x, y, 78, 80, 106, 48, 10));
            return MathF.Min(shape, mark);
        };
        Shadow(c, (x, y) => speaker(x - 1.5f, y - 2.5f), 0.4f);
        c.Fill(speaker, Color.White);
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>A button's background, 128 × 128: a white rounded square (corner radius 28) with a darker lip below, for the button colour to tint.</summary>
    public static Texture Button(string name)
    {
        const int size = 128;
        var c = new Canvas(size, size, new Color(0.6f, 0.6f, 0.6f, 0f));
        c.Fill((x, y) => Sdf.RoundedRect(x, y, 64, 65, 60, 59, 28), new Color(0.58f, 0.58f, 0.6f));
        c.Fill((x, y) => Sdf.RoundedRect(x, y, 64, 61, 60, 57, 28), (x, y) =>
        {
            float t = (y - 4) / 114f;
            return new Vector4(new Vector3(MathX.Lerp(1f, 0.86f, t)), 1);
        });
        // A thin shine along the upper inside edge.
        c.Fill((x, y) => MathF.Max(MathF.Abs(Sdf.RoundedRect(x, y, 64, 61, 56, 53, 24)) - 1f, y - 40), Color.White.WithAlpha(0.7f));
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The progress bar's track, 256 × 32: a dark see-through pill with a white border.</summary>
    public static Texture BarBackground(string name)
    {
        var c = new Canvas(256, 32, new Color(0.06f, 0.07f, 0.1f, 0f));
        c.Fill((x, y) => Sdf.RoundedRect(x, y, 128, 16, 126, 14, 14), new Color(0.06f, 0.07f, 0.1f, 0.6f));
        c.Fill((x, y) => MathF.Abs(Sdf.RoundedRect(x, y, 128, 16, 126, 14, 14)) - 1.3f, Color.White.WithAlpha(0.85f));
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>The progress bar's fill, 256 × 32: a glossy white pill 4 pixels inside the track's edge, for the bar colour to tint.</summary>
    public static Texture BarFill(string name)
    {
        var c = new Canvas(256, 32, Color.White.WithAlpha(0));
        c.Fill((x, y) => Sdf.RoundedRect(x, y, 128, 16, 122, 10, 10), (x, y) =>
        {
            float t = (y - 6) / 20f;
            float value = MathX.Lerp(1f, 0.76f, t) + (y < 14 ? 0.08f : 0f);
            return new Vector4(new Vector3(MathF.Min(value, 1f)), 1);
        });
        return c.ToTexture(name, repeat: false);
    }

    public static Texture WhitePixel(string name) => new(name, 1, 1, [255, 255, 255, 255]) { Repeat = false, Smooth = false };

    // ---- effect sprites -------------------------------------------------------------------------

    /// <summary>A soft white dot, 64 × 64, fading to nothing at its edge.</summary>
    public static Texture SoftParticle(string name)
    {
        var c = new Canvas(64, 64, Color.White.WithAlpha(0));
        c.Paint((x, y) =>
        {
            float r = Dist(x, y, 32, 32) / 31f;
            float a = r >= 1f ? 0f : MathF.Exp(-3.2f * r * r) * (1f - r * r);
            return new Vector4(1, 1, 1, a);
        });
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>A spark, 64 × 64: a bright core with four long rays and four short ones.</summary>
    public static Texture Spark(string name)
    {
        var c = new Canvas(64, 64, Color.White.WithAlpha(0));
        c.Paint((x, y) =>
        {
            float dx = x - 32, dy = y - 32;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float core = MathF.Exp(-(r / 5f) * (r / 5f));
            float Ray(float along, float across, float length, float width) =>
                MathF.Exp(-(across / width) * (across / width)) * MathF.Pow(MathX.Clamp01(1f - MathF.Abs(along) / length), 2f);
            float rays = MathF.Max(Ray(dx, dy, 31, 1.3f), Ray(dy, dx, 31, 1.3f));
            float d1 = (dx + dy) * 0.7071f, d2 = (dx - dy) * 0.7071f;
            rays = MathF.Max(rays, 0.6f * MathF.Max(Ray(d1, d2, 18, 1.1f), Ray(d2, d1, 18, 1.1f)));
            float a = MathX.Clamp01(MathF.Max(core, rays) * MathX.Clamp01((31.5f - r) / 2f + 0.5f * (r < 31 ? 1 : 0)));
            return new Vector4(1, 1, 1, a);
        });
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>A wind streak, 128 × 32: a thin soft line, brightest near its head (left) and trailing off to the right.</summary>
    public static Texture WindStreak(string name)
    {
        var c = new Canvas(128, 32, Color.White.WithAlpha(0));
        c.Paint((x, y) =>
        {
            float u = x / 128f;
            float across = (y - 16f) / 3.2f;
            float along = MathX.SmoothStep(0f, 1f, u / 0.12f) * (1f - MathX.SmoothStep(0f, 1f, (u - 0.3f) / 0.7f));
            return new Vector4(1, 1, 1, MathF.Exp(-across * across) * along);
        });
        return c.ToTexture(name, repeat: false);
    }

    /// <summary>A band for ribbon trails, 32 × 64: white, soft across v (opaque in the middle, clear at v = 0 and 1), the same all along u.</summary>
    public static Texture TrailBand(string name)
    {
        var c = new Canvas(32, 64, Color.White.WithAlpha(0));
        c.Paint((_, y) => new Vector4(1, 1, 1, MathF.Pow(MathF.Sin(MathF.PI * y / 64f), 1.5f)));
        return c.ToTexture(name, repeat: true);
    }

    // ---- helpers --------------------------------------------------------------------------------

    private static Vector3 V3(Color c) => new(c.R, c.G, c.B);

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>1 inside a band of half-width <paramref name="halfWidth"/> pixels, 0 outside, smooth over one pixel.</summary>
    private static float Band(float distance, float halfWidth) => MathX.Clamp01(halfWidth - distance + 0.5f);

    private static float Min(params ReadOnlySpan<float> values)
    {
        float m = float.MaxValue;
        foreach (float v in values) m = MathF.Min(m, v);
        return m;
    }

    /// <summary>An arc of the given radius and stroke width round (cx, cy), opening to the right by ±<paramref name="halfAngle"/> radians, with round ends.</summary>
    private static float Arc(float x, float y, float cx, float cy, float r, float width, float halfAngle)
    {
        float a = MathF.Atan2(y - cy, x - cx);
        if (MathF.Abs(a) <= halfAngle) return MathF.Abs(Dist(x, y, cx, cy) - r) - width / 2;
        float ex = cx + r * MathF.Cos(halfAngle), ey = r * MathF.Sin(halfAngle);
        return MathF.Min(Dist(x, y, ex, cy - ey), Dist(x, y, ex, cy + ey)) - width / 2;
    }

    /// <summary>A soft dark shadow of a shape, spread over about four pixels.</summary>
    private static void Shadow(Canvas c, Func<float, float, float> shape, float alpha) =>
        c.Fill((x, y) => shape(x, y) / 4f - 0.25f, Color.Black.WithAlpha(alpha));

    /// <summary>Fills a shape with a raised look: its edge, <paramref name="depth"/> pixels wide, lit on the side facing the light.</summary>
    private static void Emboss(Canvas c, Func<float, float, float> shape, Vector3 color, float depth, float strength)
    {
        c.Fill(shape, (x, y) =>
        {
            float d = shape(x, y);
            float gx = shape(x + 0.5f, y) - shape(x - 0.5f, y);
            float gy = shape(x, y + 0.5f) - shape(x, y - 0.5f);
            var g = new Vector2(gx, gy);
            float slope = g.LengthSquared() > 1e-8f ? Vector2.Dot(Vector2.Normalize(g), LightFrom) : 0f;
            float edge = MathX.Clamp01(1f + d / depth); // 1 on the edge, 0 deeper inside
            return new Vector4(color * (1f + strength * edge * slope), 1);
        });
    }
}
