using System.Numerics;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Assets.Procedural;

/// <summary>
/// A picture being painted: straight (not premultiplied) RGBA floats, rows from the top. Shapes
/// are given as signed distances in pixels (negative inside) and edges are smoothed over one pixel.
/// </summary>
public sealed class Canvas
{
    private readonly Vector4[] px;

    public Canvas(int width, int height, Color fill)
    {
        Width = width;
        Height = height;
        px = new Vector4[width * height];
        Array.Fill(px, fill.ToVector4());
    }

    public int Width { get; }

    public int Height { get; }

    public Vector4 this[int x, int y]
    {
        get => px[y * Width + x];
        set => px[y * Width + x] = value;
    }

    /// <summary>Sets every pixel from a function of its centre (x + 0.5, y + 0.5).</summary>
    public void Paint(Func<float, float, Vector4> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) px[y * Width + x] = paint(x + 0.5f, y + 0.5f);
    }

    /// <summary>Changes every pixel by a function of its centre and its current value.</summary>
    public void Modify(Func<float, float, Vector4, Vector4> change)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) px[y * Width + x] = change(x + 0.5f, y + 0.5f, px[y * Width + x]);
    }

    /// <summary>Lays <paramref name="color"/> over a pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Vector4 color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = color.W * MathX.Clamp01(coverage);
        if (a <= 0f) return;
        ref var d = ref px[y * Width + x];
        float outA = a + d.W * (1f - a);
        var rgb = (new Vector3(color.X, color.Y, color.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills a shape given by its signed distance in pixels, with one colour.</summary>
    public void Fill(Func<float, float, float> distance, Color color) => Fill(distance, (_, _) => color.ToVector4());

    /// <summary>Fills a shape given by its signed distance in pixels, with a colour for each point.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Vector4> paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float coverage = 0.5f - distance(fx, fy);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(fx, fy), coverage);
            }
        }
    }

    public Texture ToTexture(string name, bool repeat, bool smooth = true)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var v = px[i];
            bytes[i * 4] = ToByte(v.X);
            bytes[i * 4 + 1] = ToByte(v.Y);
            bytes[i * 4 + 2] = ToByte(v.Z);
            bytes[i * 4 + 3] = ToByte(v.W);
        }
        return new Texture(name, Width, Height, bytes) { Repeat = repeat, Smooth = smooth };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Signed distances in pixels (negative inside) for the shapes pictures are made of.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A ring of the given middle radius and width.</summary>
    public static float Ring(float x, float y, float cx, float cy, float r, float width) => MathF.Abs(Circle(x, y, cx, cy, r)) - width / 2;

    /// <summary>A rectangle centred on (cx, cy) with half sizes hw, hh and corner radius r.</summary>
    public static float RoundedRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A stroke of the given width from a to b with round ends.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float width)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = MathX.Clamp01((px * dx + py * dy) / (dx * dx + dy * dy));
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - width / 2;
    }

    /// <summary>A convex polygon, its corners in either order.</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<Vector2> corners)
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, corners[0]);
        float s = 1f;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i, i++)
        {
            var e = corners[j] - corners[i];
            var w = p - corners[i];
            var b = w - e * MathX.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= corners[i].Y, c2 = p.Y < corners[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A star with <paramref name="points"/> points, outer radius r and inner radius ri, one point straight up.</summary>
    public static float Star(float x, float y, float cx, float cy, float r, float ri, int points)
    {
        // The nearest point's wedge, folded onto one half so a single edge gives the distance.
        float a = MathF.Atan2(x - cx, -(y - cy));
        float wedge = MathF.Tau / points;
        a = MathF.Abs(((a % wedge) + wedge) % wedge - wedge / 2);
        float len = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        var p = new Vector2(MathF.Sin(a) * len, MathF.Cos(a) * len);
        var tip = new Vector2(MathF.Sin(wedge / 2), MathF.Cos(wedge / 2)) * r;
        var valley = new Vector2(0, ri);
        var e = tip - valley;
        var w = p - valley;
        var b = w - e * MathX.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
        float side = e.X * w.Y - e.Y * w.X;
        return side > 0 ? b.Length() : -b.Length();
    }
}

/// <summary>A small random source for making pictures: the same seed gives the same numbers everywhere.</summary>
public sealed class ArtRandom
{
    private ulong state;

    public ArtRandom(ulong seed) => state = seed;

    /// <summary>A generator seeded from a name, so each picture has its own stable sequence.</summary>
    public static ArtRandom ForName(string name) => new(Hash(name));

    public static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }

    public ulong NextULong()
    {
        // SplitMix64
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>An integer in [0, count).</summary>
    public int Below(int count) => (int)(NextULong() % (ulong)count);

    public bool Chance(float p) => Next() < p;
}

/// <summary>Value noise that tiles: lattice values repeat every <c>period</c> cells.</summary>
public readonly struct TileNoise(uint seed)
{
    private float Lattice(int x, int y, int periodX, int periodY)
    {
        x = ((x % periodX) + periodX) % periodX;
        y = ((y % periodY) + periodY) % periodY;
        uint h = seed ^ (uint)x * 374761393u ^ (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth noise in 0..1 at (u, v) in 0..1 over a picture that tiles, with <paramref name="cells"/> lattice cells across.</summary>
    public float At(float u, float v, int cells) => At(u, v, cells, cells);

    /// <summary>As <see cref="At(float, float, int)"/>, with a different number of cells across and down (streaks).</summary>
    public float At(float u, float v, int cellsX, int cellsY)
    {
        float x = u * cellsX, y = v * cellsY;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(ix, iy, cellsX, cellsY), b = Lattice(ix + 1, iy, cellsX, cellsY);
        float c = Lattice(ix, iy + 1, cellsX, cellsY), d = Lattice(ix + 1, iy + 1, cellsX, cellsY);
        return MathX.Lerp(MathX.Lerp(a, b, fx), MathX.Lerp(c, d, fx), fy);
    }

    /// <summary>Several octaves of <see cref="At(float, float, int)"/>, each twice as fine and half as strong; 0..1.</summary>
    public float Fractal(float u, float v, int cells, int octaves)
    {
        float sum = 0, weight = 0, w = 1;
        for (int i = 0; i < octaves; i++)
        {
            sum += At(u, v, cells << i) * w;
            weight += w;
            w *= 0.5f;
        }
        return sum / weight;
    }

    /// <summary>Independent noise per pixel (a grain), 0..1.</summary>
    public float Grain(int x, int y) => Lattice(x * 7919 + 13, y * 104729 + 7, int.MaxValue, int.MaxValue);
}
