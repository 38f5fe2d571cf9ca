/*
 * Turns a per-pixel function into an RGBA byte buffer and saves it as a PNG. The texture overload
 * is a thin layer over the other: its function wraps coordinates back into the texture, so the
 * picture repeats across and down.
 */
using Plummet.Engine.Assets;

namespace Plummet.Authoring.ArtSheets;

/// <summary>Writes review pictures through the engine's PNG encoder.</summary>
internal static class SheetPng
{
    public static void Write(string path, Texture texture, int tilesAcross = 1, int tilesDown = 1) =>
        Write(path, texture.Width * tilesAcross, texture.Height * tilesDown, (x, y) =>
        {
            // The remainder does the tiling: in a texture 64 wide, x = 70 reads column 6. Four
            // bytes make one pixel.
            int i = ((y % texture.Height) * texture.Width + x % texture.Width) * 4;
            return (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
        });

    /// <summary>
    /// Calls the function once per pixel, row by row from y = 0, and overwrites a file already at
    /// the path. The folder must exist.
    /// </summary>
    public static void Write(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = (y * width + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        }
        File.WriteAllBytes(path, ImageFiles.Png(new Texture(Path.GetFileNameWithoutExtension(path), width, height, rgba)));
    }
}
