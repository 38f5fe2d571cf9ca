/*
 * Renders the catalogue's generated textures to PNG files for inspection by eye. Write makes each
 * texture once, saves it through SheetPng, and gathers the non-repeating ones and those named FX_
 * into a list. Sheet then draws that list twice, over a light and a dark background, blending by
 * alpha so that faint edges show on at least one of them.
 */
using Plummet.Engine.Assets;
using Plummet.Game.Art;

namespace Plummet.Authoring.ArtSheets;

/// <summary>
/// Every generated picture as a PNG file (tiled 2 × 2 where it repeats, to show seams), with contact
/// sheets of the see-through ones over two backgrounds, for a person to look at.
/// </summary>
internal static class PictureSheets
{
    public static void Write(string dir)
    {
        var clear = new List<Texture>();
        foreach (var (name, make) in ArtCatalogue.Textures)
        {
            var t = make();
            // A repeating texture one pixel wide is drawn once, since a second copy beside it
            // would show no seam.
            int tiles = t.Repeat && t.Width > 1 ? 2 : 1;
            SheetPng.Write(Path.Combine(dir, name + ".png"), t, tiles, tiles);
            if (!t.Repeat || name.StartsWith("FX_", StringComparison.Ordinal)) clear.Add(t);
        }
        Sheet(Path.Combine(dir, "sheet_on_sky.png"), clear, (90, 140, 200));
        Sheet(Path.Combine(dir, "sheet_on_dark.png"), clear, (30, 32, 40));
    }

    private static void Sheet(string path, List<Texture> textures, (byte R, byte G, byte B) background)
    {
        const int cell = 160, columns = 5;
        // Rounds up so that a part-filled last row gets its space: 11 textures give (11 + 4) / 5 =
        // 3 rows.
        int rows = (textures.Count + columns - 1) / columns;
        SheetPng.Write(path, cell * columns, cell * rows, (x, y) =>
        {
            int i = y / cell * columns + x / cell;
            var bg = background;
            if (i >= textures.Count) return (bg.R, bg.G, bg.B, 255);
            var t = textures[i];
            // Fits the longer side into 144 pixels, which leaves at least 8 free on each side. A
            // 64 × 32 texture is scaled by 2.25 to 144 × 72.
            float scale = Math.Min((cell - 16f) / t.Width, (cell - 16f) / t.Height);
            float lx = (x % cell - (cell - t.Width * scale) / 2) / scale, ly = (y % cell - (cell - t.Height * scale) / 2) / scale;
            // Tested before the casts below, because a cast truncates toward zero and would turn
            // -0.5 into texel 0.
            if (lx < 0 || ly < 0 || lx >= t.Width || ly >= t.Height) return (bg.R, bg.G, bg.B, 255);
            int p = ((int)ly * t.Width + (int)lx) * 4;
            float a = t.Pixels[p + 3] / 255f;
            byte Mix(byte c, byte b) => (byte)(c * a + b * (1 - a) + 0.5f);
            return (Mix(t.Pixels[p], bg.R), Mix(t.Pixels[p + 1], bg.G), Mix(t.Pixels[p + 2], bg.B), 255);
        });
    }
}
