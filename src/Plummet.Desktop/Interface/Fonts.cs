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

    private const string BoldFile = "DejaVuSans-Bold.ttf";

    private const string RegularFile = "DejaVuSans.ttf";

    // Rasterising the glyphs takes longer than opening the window; it starts on workers before.
    private static Task<FontRaster?>? boldRaster, regularRaster;

    public Fonts(Log log)
    {
        this.log = log;
        var raster = Interlocked.Exchange(ref boldRaster, null) ?? Task.FromResult(FontRaster.Make(PathOf(BoldFile), BaseSize, codepoints));
        (Bold, boldLoaded) = Loaded(raster.Result, BoldFile, log);
    }

    /// <summary>Starts rasterising both faces (the menu's first frame shows both), each on a worker; the first use of each takes it up.</summary>
    public static void StartRasterizing()
    {
        var codepoints = Codepoints();
        boldRaster ??= Task.Run(() => FontRaster.Make(PathOf(BoldFile), BaseSize, codepoints));
        regularRaster ??= Task.Run(() => FontRaster.Make(PathOf(RegularFile), BaseSize, codepoints));
    }

    private static string PathOf(string file) => Path.Combine(AppContext.BaseDirectory, "Fonts", file);

    /// <summary>The regular face, uploaded on first use (rasterised then, unless a worker has begun it).</summary>
    public Font Regular
    {
        get
        {
            if (!regularTried)
            {
                regularTried = true;
                var raster = Interlocked.Exchange(ref regularRaster, null) ?? Task.FromResult(FontRaster.Make(PathOf(RegularFile), BaseSize, codepoints));
                (regular, regularLoaded) = Loaded(raster.Result, RegularFile, log);
            }
            return regular;
        }
    }

    public Font Bold { get; }

    private static (Font, bool) Loaded(FontRaster? raster, string file, Log log)
    {
        if (raster is not null)
        {
            var font = raster.Upload();
            if (Raylib.IsFontValid(font)) return (font, true);
            Raylib.UnloadFont(font);
        }
        log.Warning($"The font \"{PathOf(file)}\" could not be loaded; text uses the built-in bitmap font.");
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
