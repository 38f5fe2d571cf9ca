/*
 * Paints the tileable daylight picture of a building facade and a matching emission picture of its
 * lit windows. Make seeds the randomness from a name and hands two black canvases to the painter
 * for the style. Each painter first draws its random choices per window or brick into arrays, then
 * visits the pixels and only reads those arrays, so the pixels of one window agree. Glass pixels
 * take their daylight colour from Reflection and pass the same position to Window, which writes to
 * the emission canvas only where the light is on.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Art;

/// <summary>The looks of building facades.</summary>
public enum FacadeStyle
{
    /// <summary>A glass curtain wall: panes between steel mullions, dark spandrels between floors.</summary>
    Glass,

    /// <summary>Concrete with a grid of recessed windows and sills.</summary>
    Concrete,

    /// <summary>Brick with white-framed windows under stone lintels.</summary>
    Brick,

    /// <summary>Long glass ribbons between stone bands.</summary>
    Office,
}

/// <summary>
/// Building facades, 256 × 256 and tileable, each with an emission picture of the same layout in
/// which some windows are lit (black elsewhere). Every grid period divides 256, so the picture
/// repeats without a seam.
/// </summary>
internal static class FacadeTextures
{
    /// <summary>
    /// The painters' array lengths (64 cells, 32 × 16 bricks, 8 × 16 offices) and the sheen's
    /// period are written for 256, so a larger value would index past the arrays.
    /// </summary>
    public const int Size = 256;

    /// <summary>The facade and its emission; both come from the same seed, so lit windows match.</summary>
    public static (Texture Main, Texture Emission) Make(FacadeStyle style, string mainName, string emissionName)
    {
        // Only mainName seeds the picture. Changing it changes the layout of lights and tints,
        // while emissionName merely names the second texture.
        var rng = ArtRandom.ForName(mainName);
        var noise = new TileNoise(ArtRandom.Hash(mainName));
        var main = new Canvas(Size, Size, Color.Black);
        var emi = new Canvas(Size, Size, Color.Black);
        switch (style)
        {
            case FacadeStyle.Glass: Glass(main, emi, rng, noise); break;
            case FacadeStyle.Concrete: Concrete(main, emi, rng, noise); break;
            case FacadeStyle.Brick: Brick(main, emi, rng, noise); break;
            // Office also takes any enum value without a case of its own.
            default: Office(main, emi, rng, noise); break;
        }
        return (main.ToTexture(mainName, repeat: true), emi.ToTexture(emissionName, repeat: true));
    }

    // ---- glass curtain wall: 8 × 8 panes with steel mullions and dark spandrels -------------------

    private static void Glass(Canvas main, Canvas emi, ArtRandom rng, TileNoise noise)
    {
        // One entry for each 32-pixel cell, 8 × 8, in the row-by-row order of the cell index
        // below.
        var lights = Lights(rng, 8, 8, 0.3f);
        var tints = Tints(rng, 64, 0.04f);
        var blinds = Flags(rng, 64, 0.12f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // cx and cy are the place inside a 32-pixel cell, and cell is its index. For x =
                // 70, y = 40 they are 6, 8 and 1 * 8 + 2 = 10.
                int cx = x % 32, cy = y % 32, cell = y / 32 * 8 + x / 32;
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                Vector3 c;
                if (cx < 2)
                {
                    // A bright column beside a darker one makes the mullion look rounded. It is
                    // tested before the spandrel, so mullions run unbroken down the whole picture.
                    c = cx == 0 ? new Vector3(0.8f, 0.83f, 0.86f) : new Vector3(0.5f, 0.53f, 0.57f);
                }
                else if (cy < 6)
                {
                    c = new Vector3(0.09f, 0.12f, 0.16f) * (0.9f + 0.2f * noise.At(u, v, 32));
                    // The spandrel's last row becomes a steel rail along the top of the pane.
                    if (cy == 5) c = new Vector3(0.55f, 0.58f, 0.62f);
                }
                else
                {
                    // The glass fills rows 6 to 31, 26 of them, so t starts at 0 on each storey
                    // and stays below 1.
                    float t = (cy - 6) / 26f;
                    c = Reflection(u, v, t, noise) * tints[cell];
                    // Testing bit 2 switches every two rows: 8 and 9 get a pale slat, 10 and 11
                    // stay glass, 12 and 13 get the next.
                    if (blinds[cell] && (cy & 2) == 0) c = Vector3.Lerp(c, new Vector3(0.6f, 0.6f, 0.57f), 0.55f);
                    Window(emi, x, y, (cx - 2) / 30f, t, lights[cell]);
                }
                main[x, y] = new Vector4(c, 1);
            }
        }
    }

    // ---- concrete with a window grid ------------------------------------------------------------

    private static void Concrete(Canvas main, Canvas emi, ArtRandom rng, TileNoise noise)
    {
        var lights = Lights(rng, 8, 8, 0.32f);
        var tints = Tints(rng, 64, 0.03f);
        var concrete = new Vector3(0.71f, 0.69f, 0.65f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cx = x % 32, cy = y % 32, cell = y / 32 * 8 + x / 32;
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                float stain = noise.At(u, v, 32, 4) * 0.6f + noise.Fractal(u, v, 8, 3) * 0.4f;
                var c = concrete * (0.84f + 0.24f * stain + 0.06f * (noise.Grain(x, y) - 0.5f));
                // Rows 29 to 31 form a light ledge with a shadow line at row 28. The window, sill
                // and sill shadow end at row 27, so they never cover it.
                if (cy >= 29) c *= 1.07f;
                if (cy == 28) c *= 0.86f;
                // The frame spans 20 × 18 pixels with an edge one pixel thick. That leaves 18 × 16
                // of glass starting at (7, 8), which is where the offsets and divisors below come
                // from.
                bool inFrame = cx >= 6 && cx < 26 && cy >= 7 && cy < 25;
                if (inFrame)
                {
                    bool edge = cx == 6 || cx == 25 || cy == 7 || cy == 24;
                    if (edge)
                    {
                        c = new Vector3(0.3f, 0.31f, 0.32f);
                    }
                    else
                    {
                        float t = (cy - 8) / 16f;
                        c = Reflection(u, v, t, noise) * 0.85f * tints[cell];
                        if (cy < 10) c *= 0.6f; // the recess shades the top of the glass
                        Window(emi, x, y, (cx - 7) / 18f, t, lights[cell]);
                    }
                }
                else if (cy >= 25 && cy < 27 && cx >= 5 && cx < 27)
                {
                    // The sill starts again from plain concrete, without stains, and reaches one
                    // pixel past the frame on both sides. The shadow row under it only darkens the
                    // wall, so the stains still show there.
                    c = concrete * (cy == 25 ? 1.18f : 1.05f);
                }
                else if (cy == 27 && cx >= 5 && cx < 27)
                {
                    c *= 0.75f;
                }
                main[x, y] = new Vector4(c, 1);
            }
        }
    }

    // ---- brick with framed windows ----------------------------------------------------------------

    private static void Brick(Canvas main, Canvas emi, ArtRandom rng, TileNoise noise)
    {
        var lights = Lights(rng, 8, 8, 0.38f);
        // 32 courses, each 8 pixels high, of 16 bricks, each 16 pixels wide.
        var bricks = new Vector3[32 * 16];
        for (int i = 0; i < bricks.Length; i++)
        {
            // Only 0 and 1 pick the dark and light tones; other results give the common middle
            // one.
            var tone = rng.Below(6) switch
            {
                0 => new Vector3(0.44f, 0.2f, 0.15f),
                1 => new Vector3(0.64f, 0.33f, 0.2f),
                _ => new Vector3(0.56f, 0.26f, 0.18f),
            };
            bricks[i] = tone * rng.Range(0.85f, 1.1f);
        }
        var mortar = new Vector3(0.72f, 0.69f, 0.64f);
        var stone = new Vector3(0.82f, 0.79f, 0.72f);
        var frame = new Vector3(0.92f, 0.92f, 0.88f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cx = x % 32, cy = y % 32, cell = y / 32 * 8 + x / 32;
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                int row = y / 8;
                // Odd courses shift by half a brick. The wrap joins the brick cut by the right
                // edge to its other half on the left: in row 1, x = 250 gives 2 and x = 0 gives 8,
                // both brick 0. Without it bx / 16 could reach 16 and, in the last course, run
                // past the array.
                int bx = (x + (row % 2) * 8) % Size;
                // The last row of a course and the last column of a brick are mortar, leaving a
                // face of 15 × 7 pixels.
                Vector3 c = y % 8 == 7 || bx % 16 == 15
                    ? mortar * (0.92f + 0.12f * noise.Grain(x, y))
                    : bricks[row * 16 + bx / 16] * (0.92f + 0.16f * noise.Grain(x, y)) * (0.94f + 0.12f * noise.At(u, v, 16));
                if (cx >= 7 && cx < 25 && cy >= 2 && cy < 5) c = stone * (cy == 2 ? 1.08f : 1f);
                else if (cx >= 7 && cx < 25 && cy >= 27 && cy < 29) c = stone * (cy == 27 ? 1.08f : 0.92f);
                else if (cx >= 8 && cx < 24 && cy >= 5 && cy < 27)
                {
                    // The glass is 12 × 18 pixels, and the two-pixel bars cross it to make four
                    // panes. Bars skip Window and so stay black in the emission, while lx and ly
                    // run across the whole opening, so the panes share one light and curtain.
                    bool glass = cx >= 10 && cx < 22 && cy >= 7 && cy < 25;
                    bool bar = cx == 15 || cx == 16 || cy == 14 || cy == 15;
                    if (glass && !bar)
                    {
                        float t = (cy - 7) / 18f;
                        c = Reflection(u, v, t, noise) * 0.8f;
                        if (cy < 9) c *= 0.7f;
                        Window(emi, x, y, (cx - 10) / 12f, t, lights[cell]);
                    }
                    else
                    {
                        c = frame * (cx == 8 || cy == 5 ? 1f : 0.9f);
                    }
                }
                else if (cy == 29 && cx >= 7 && cx < 25)
                {
                    c *= 0.7f;
                }
                main[x, y] = new Vector4(c, 1);
            }
        }
    }

    // ---- office ribbons: stone bands between long glass strips ----------------------------------

    private static void Office(Canvas main, Canvas emi, ArtRandom rng, TileNoise noise)
    {
        // Lit offices come in runs along a floor.
        var lights = new WindowLight[8 * 16];
        // Each floor is filled from left to right with runs of offices that share one light.
        for (int floor = 0; floor < 8; floor++)
        {
            int i = 0;
            while (i < 16)
            {
                int run = 1 + rng.Below(4);
                bool lit = rng.Chance(0.4f);
                var light = lit ? RandomLight(rng) : default;
                // The second test cuts a run at the end of the floor: with i = 14 and run = 4 only
                // offices 14 and 15 are written. Colour, brightness and curtain are shared, but
                // Furniture is drawn again for each office.
                for (int k = 0; k < run && i < 16; k++, i++) lights[floor * 16 + i] = light with { Furniture = rng.Range(0, 1) };
            }
        }
        var stoneColor = new Vector3(0.86f, 0.84f, 0.78f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int cy = y % 32, floor = y / 32, segment = x / 16;
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                Vector3 c;
                // Rows 0 to 10 are stone, with a lit top edge and a shaded bottom one; the other
                // 21 rows are the ribbon of glass.
                if (cy < 11)
                {
                    c = stoneColor * (0.93f + 0.1f * noise.Fractal(u, v, 16, 2) + 0.04f * (noise.Grain(x, y) - 0.5f));
                    if (cy == 0) c *= 1.08f;
                    if (cy == 10) c *= 0.72f;
                }
                else if (x % 16 == 0)
                {
                    c = new Vector3(0.2f, 0.22f, 0.24f);
                }
                else
                {
                    float t = (cy - 11) / 21f;
                    c = Reflection(u, v, t, noise) * new Vector3(0.8f, 0.95f, 0.95f);
                    // Column 0 of each 16 is the divider, so the glass has 15 columns and lx
                    // starts at 0 in column 1.
                    Window(emi, x, y, (x % 16 - 1) / 15f, t, lights[floor * 16 + segment]);
                }
                main[x, y] = new Vector4(c, 1);
            }
        }
    }

    // ---- shared pieces --------------------------------------------------------------------------

    /// <summary>How a window looks lit at night; a zero brightness is a dark window.</summary>
    private readonly record struct WindowLight(Vector3 Color, float Brightness, float Curtain, bool CurtainLeft, float Furniture);

    /// <summary>
    /// Draws a share for each floor around litShare, then decides each window by it. A litShare of
    /// 0.3 gives floors between 0.12 and 0.48. Windows that fail get the default value, whose zero
    /// brightness means dark.
    /// </summary>
    private static WindowLight[] Lights(ArtRandom rng, int columns, int rows, float litShare)
    {
        var result = new WindowLight[columns * rows];
        for (int r = 0; r < rows; r++)
        {
            // Some floors are busier than others.
            float floorShare = litShare * rng.Range(0.4f, 1.6f);
            for (int c = 0; c < columns; c++)
            {
                result[r * columns + c] = rng.Chance(floorShare) ? RandomLight(rng) : default;
            }
        }
        return result;
    }

    /// <summary>
    /// Picks a warm, near-white or cool colour by thresholds at 0.55 and 0.85. Curtain is the share
    /// of the glass's width that is covered, 0 for none. The order of the draws is part of the
    /// result, since reordering them gives other windows for the same seed.
    /// </summary>
    private static WindowLight RandomLight(ArtRandom rng)
    {
        float pick = rng.Next();
        var color = pick < 0.55f ? new Vector3(1f, 0.78f, 0.45f) : pick < 0.85f ? new Vector3(1f, 0.92f, 0.78f) : new Vector3(0.72f, 0.85f, 1f);
        float curtain = rng.Chance(0.3f) ? rng.Range(0.25f, 0.5f) : 0f;
        return new WindowLight(color, rng.Range(0.75f, 1f), curtain, rng.Chance(0.5f), rng.Next());
    }

    /// <summary>
    /// Multipliers near 1, drawn separately for red, green and blue, so cells differ in hue as well
    /// as brightness. An amount of 0.04 gives 0.96 to 1.04.
    /// </summary>
    private static Vector3[] Tints(ArtRandom rng, int count, float amount)
    {
        var result = new Vector3[count];
        for (int i = 0; i < count; i++) result[i] = new Vector3(1 + rng.Range(-amount, amount), 1 + rng.Range(-amount, amount), 1 + rng.Range(-amount, amount));
        return result;
    }

    /// <summary>
    /// Each flag is its own draw, so share is a chance and not an exact count.
    /// </summary>
    private static bool[] Flags(ArtRandom rng, int count, float share)
    {
        var result = new bool[count];
        for (int i = 0; i < count; i++) result[i] = rng.Chance(share);
        return result;
    }

    /// <summary>Daylight glass: the sky reflected, lighter at the top of a pane (t = 0), with drifting clouds and a diagonal sheen.</summary>
    private static Vector3 Reflection(float u, float v, float t, TileNoise noise)
    {
        // t restarts in every pane, but u and v span the whole picture, so clouds and sheen run on
        // from one window to the next.
        var top = new Vector3(0.5f, 0.64f, 0.76f);
        var bottom = new Vector3(0.15f, 0.25f, 0.34f);
        // A power below 1 darkens the glass faster near the top: halfway down, the blend is
        // already about 0.57.
        var c = Vector3.Lerp(top, bottom, MathF.Pow(MathX.Clamp01(t), 0.8f));
        float cloud = noise.Fractal(u + 0.37f, v + 0.11f, 4, 3);
        // Cloud shows only where the noise exceeds 0.45 and reaches full strength near 0.78, which
        // leaves clear sky between patches.
        c += new Vector3(0.12f) * MathX.SmoothStep(0f, 1f, (cloud - 0.45f) * 3f);
        // A period of 128 along x + y / 2 repeats across the picture both ways.
        float sheen = MathF.Sin((u * Size + 0.5f * v * Size) / 128f * MathF.Tau);
        // Only the crest of the wave counts, from 0.6 to full at 0.85, giving narrow streaks at
        // most 10% brighter.
        c *= 1f + 0.1f * MathX.SmoothStep(0f, 1f, (sheen - 0.6f) * 4f);
        return c;
    }

    /// <summary>Paints a lit window's pixel into the emission picture; lx, ly run 0..1 across the glass.</summary>
    private static void Window(Canvas emi, int x, int y, float lx, float ly, WindowLight light)
    {
        // Dark windows write nothing and keep the canvas's black.
        if (light.Brightness <= 0f) return;
        // Ceiling lights: brighter near the top; a darker band of furniture near the bottom.
        float glow = MathX.Lerp(1.05f, 0.7f, ly);
        // Furniture sets both the height of the dark band, starting 0.72 to 0.84 of the way down,
        // and the phase of its ripple, which scales the glow between 0.25 and 0.65.
        float desk = 0.72f + 0.12f * light.Furniture;
        if (ly > desk) glow *= 0.45f + 0.2f * MathF.Sin((lx + light.Furniture) * 9f);
        var color = light.Color;
        // Distance from the side where the curtain hangs. With Curtain 0.25 on the left, the
        // 12-pixel brick window has it in its first three columns; with Curtain 0 the test below
        // never passes.
        float along = light.CurtainLeft ? lx : 1f - lx;
        if (along < light.Curtain)
        {
            color = Vector3.Lerp(color, new Vector3(1f, 0.6f, 0.35f), 0.5f);
            glow *= 0.45f;
        }
        // The clamp matters near the ceiling, where a glow of 1.05 at full brightness would exceed
        // 1.
        emi[x, y] = new Vector4(color * MathX.Clamp01(glow * light.Brightness), 1);
    }
}
