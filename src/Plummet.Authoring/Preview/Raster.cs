/*
 * Holds a picture as a flat RGBA byte array and draws simple shapes into it. The shapes build on
 * one another: Outline and Circle go through Line, Text through Fill, and all of them end in Plot,
 * which drops points outside the picture. Callers may therefore pass coordinates that lie partly
 * or wholly outside. Later drawing covers or blends with what is already there, so the order of
 * calls matters.
 */
using Plummet.Engine.Assets;

namespace Plummet.Authoring.Preview;

/// <summary>An RGBA picture in memory with the few shapes a level preview draws: rectangles, lines, circles and small text.</summary>
internal sealed class Raster
{
    // Digits, a few letters and the metre sign, 3 × 5 pixels each, a row per entry.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111",
        ['1'] = "010110010010111",
        ['2'] = "111001111100111",
        ['3'] = "111001111001111",
        ['4'] = "101101111001001",
        ['5'] = "111100111001111",
        ['6'] = "111100111101111",
        ['7'] = "111001001001001",
        ['8'] = "111101111101111",
        ['9'] = "111101111001111",
        ['m'] = "000111111101101",
        [' '] = "000000000000000",
        ['T'] = "111010010010010",
        ['O'] = "111101101101111",
        ['P'] = "111101111100100",
        ['S'] = "111100111001111",
        ['I'] = "111010010010111",
        ['D'] = "110101101101110",
        ['E'] = "111100111100111",
        ['V'] = "101101101101010",
        ['W'] = "101101101111101",
        ['F'] = "111100111100100",
        ['R'] = "110101110101101",
        ['A'] = "010101111101101",
        ['B'] = "110101110101110",
        ['-'] = "000000111000000",
    };

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        // New pixels are all zero, which is transparent black; Plot makes a pixel opaque when it
        // first touches it.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public void Plot(int x, int y, Rgb c, float alpha = 1f)
    {
        // As uint a negative coordinate becomes a huge number, so one comparison per axis catches
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = Mix(Pixels[i], c.R, alpha);
        Pixels[i + 1] = Mix(Pixels[i + 1], c.G, alpha);
        Pixels[i + 2] = Mix(Pixels[i + 2], c.B, alpha);
        Pixels[i + 3] = 255;
    }

    /// <summary>
    /// Alpha is expected from 0 to 1. Adding 0.5 rounds to the nearest value: 100 under 200 at
    /// alpha 0.25 gives 125.5, stored as 125.
    /// </summary>
    private static byte Mix(byte under, byte over, float alpha) => (byte)(under + (over - under) * alpha + 0.5f);

    public void Fill(float x0, float y0, float x1, float y1, Rgb c, float alpha = 1f)
    {
        // The corners may come in either order. The area grows outwards to whole pixels with an
        // exclusive end: 2.3 to 4.1 covers pixels 2, 3 and 4.
        int ax = (int)MathF.Floor(MathF.Min(x0, x1)), bx = (int)MathF.Ceiling(MathF.Max(x0, x1));
        int ay = (int)MathF.Floor(MathF.Min(y0, y1)), by = (int)MathF.Ceiling(MathF.Max(y0, y1));
        // A side of no length on a whole coordinate still gets one pixel. This must come before
        // the clamping: a rectangle from -3 to 0 clamps to an empty range, which would otherwise
        // be widened into a visible column.
        if (bx == ax) bx++;
        if (by == ay) by++;
        ax = Math.Max(ax, 0);
        ay = Math.Max(ay, 0);
        bx = Math.Min(bx, Width);
        by = Math.Min(by, Height);
        for (int y = ay; y < by; y++)
        {
            for (int x = ax; x < bx; x++) Plot(x, y, c, alpha);
        }
    }

    public void Outline(float x0, float y0, float x1, float y1, Rgb c)
    {
        Line(x0, y0, x1, y0, c);
        Line(x1, y0, x1, y1, c);
        Line(x1, y1, x0, y1, c);
        Line(x0, y1, x0, y0, c);
    }

    public void Line(float x0, float y0, float x1, float y1, Rgb c, int thickness = 1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        // One step per pixel of the longer axis leaves no gaps: from (0,0) to (4,2) there are 4
        // steps and 5 points, with y at 0, 0, 1, 2, 2, as halves round to even.
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
        // A line longer than this is left out altogether, not clipped to the picture.
        if (steps > 100_000) return;
        for (int i = 0; i <= steps; i++)
        {
            // A line of no length would divide zero by zero; this draws its single point instead.
            float t = steps == 0 ? 0f : (float)i / steps;
            int x = (int)MathF.Round(x0 + dx * t), y = (int)MathF.Round(y0 + dy * t);
            for (int oy = 0; oy < thickness; oy++)
            {
                // Thickness 3 reaches one pixel to each side of the point; thickness 2 adds its
                // extra pixel to the left and above.
                for (int ox = 0; ox < thickness; ox++) Plot(x + ox - thickness / 2, y + oy - thickness / 2, c);
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgb c)
    {
        // The circle is a polygon whose number of sides grows with the radius: 10 gives 80 sides,
        // and 1 is raised from 8 to 12.
        int n = Math.Clamp((int)(r * 8f), 12, 2000);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n, b = (i + 1) * MathF.Tau / n;
            Line(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), cx + r * MathF.Cos(b), cy + r * MathF.Sin(b), c);
        }
    }

    public void Disc(float cx, float cy, float r, Rgb c)
    {
        for (int y = (int)MathF.Floor(cy - r); y <= (int)MathF.Ceiling(cy + r); y++)
        {
            for (int x = (int)MathF.Floor(cx - r); x <= (int)MathF.Ceiling(cx + r); x++)
            {
                float ddx = x - cx, ddy = y - cy;
                // Distance is taken to the pixel's whole coordinates, edge included, so radius 1
                // around (5,5) fills five pixels in a plus shape.
                if (ddx * ddx + ddy * ddy <= r * r) Plot(x, y, c);
            }
        }
    }

    /// <summary>Text in the small font at <paramref name="scale"/> pixels a dot; unknown characters are left out.</summary>
    public void Text(int x, int y, string text, Rgb c, int scale = 2)
    {
        foreach (char ch in text)
        {
            // Letters are looked up as capitals except m, whose glyph is stored in lower case; a
            // capital M has no glyph.
            if (Glyphs.TryGetValue(char.IsLetter(ch) && ch != 'm' ? char.ToUpperInvariant(ch) : ch, out string? g))
            {
                for (int i = 0; i < 15; i++)
                {
                    // Dot 7, for example, is column 1 of row 2.
                    if (g[i] == '1') Fill(x + (i % 3) * scale, y + (i / 3) * scale, x + (i % 3 + 1) * scale, y + (i / 3 + 1) * scale, c);
                }
            }
            // Unknown characters advance too and leave a gap. Four dots are three of glyph and one
            // of space, 8 pixels at scale 2.
            x += 4 * scale;
        }
    }

    public byte[] ToPng() => ImageFiles.Png(new Texture("Preview", Width, Height, Pixels));
}

/// <summary>A colour of the preview, 0 to 255 a channel.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Lerp(Rgb a, Rgb b, float t)
    {
        // Outside 0 to 1 the nearer end colour is returned. Channels are cut, not rounded: halfway
        // from 0 to 255 is 127.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
    }
}
