using Plummet.Engine.Logging;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>
/// The shipped fonts, rasterised once at a large size with mipmaps so text stays crisp from small
/// labels to big titles. A missing file falls back to raylib's bitmap font with one warning.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 96;

    private readonly Log log;
    private readonly int[] codepoints = Codepoints();
    private readonly bool boldLoaded;
    private bool regularLoaded, regularTried;
    private Font regular;

    public Fonts(Log log)
    {
        this.log = log;
        (Bold, boldLoaded) = Load("DejaVuSans-Bold.ttf", codepoints, log);
    }

    /// <summary>The regular face, rasterised on first use: only overlays use it, and start-up is quicker without it.</summary>
    public Font Regular
    {
        get
        {
            if (!regularTried)
            {
                regularTried = true;
                (regular, regularLoaded) = Load("DejaVuSans.ttf", codepoints, log);
            }
            return regular;
        }
    }

    public Font Bold { get; }

    private static (Font, bool) Load(string file, int[] codepoints, Log log)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
        }
        log.Warning($"The font \"{path}\" could not be loaded; text uses the built-in bitmap font.");
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>Printable ASCII, Latin-1 and the few typographic marks the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(['–', '—', '‘', '’', '“', '”', '•', '…', '€', '×', '→', '←', '↑', '↓']);
        return [.. list];
    }

    public void Dispose()
    {
        if (regularLoaded) Raylib.UnloadFont(regular);
        if (boldLoaded) Raylib.UnloadFont(Bold);
    }
}
