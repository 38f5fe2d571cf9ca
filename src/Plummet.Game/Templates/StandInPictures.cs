/*
 * Builds a table from picture names to functions that paint small textures. Build stores only the
 * functions, so nothing is painted until an entry is called, and each call paints anew. All of
 * them end in Paint, which asks a colour function about each pixel and packs the answers into
 * bytes. The patterns depend only on x, y and fixed colours, so a name gives the same pixels each
 * time.
 */
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Templates;

/// <summary>
/// Plain pictures under the names of the engine's picture table, for a build of the engine that has
/// no such table yet: flat colours, window grids and discs, enough to tell things apart. The engine's
/// own pictures take these names over as soon as it has them.
/// </summary>
internal static class StandInPictures
{
    /// <summary>
    /// Keys compare ordinally, so a lookup must match case exactly. A repeated key would silently
    /// replace the earlier entry, because entries are assigned through the indexer.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<Texture>> Build()
    {
        var t = new Dictionary<string, Func<Texture>>(StringComparer.Ordinal);
        Facade(t, "Glass", new Color(0.45f, 0.6f, 0.72f), new Color(0.2f, 0.3f, 0.42f));
        Facade(t, "Concrete", new Color(0.7f, 0.68f, 0.64f), new Color(0.3f, 0.32f, 0.36f));
        Facade(t, "Brick", new Color(0.62f, 0.32f, 0.24f), new Color(0.22f, 0.24f, 0.3f));
        Facade(t, "Office", new Color(0.82f, 0.82f, 0.85f), new Color(0.25f, 0.4f, 0.55f));
        t["Roof"] = () => Flat("Roof", new Color(0.42f, 0.42f, 0.44f), new Color(0.36f, 0.36f, 0.38f));
        t["Grass"] = () => Flat("Grass", new Color(0.3f, 0.55f, 0.25f), new Color(0.26f, 0.5f, 0.22f));
        t["Asphalt"] = () => Flat("Asphalt", new Color(0.25f, 0.25f, 0.27f), new Color(0.22f, 0.22f, 0.24f));
        Suit(t, "Suit_Red", new Color(0.82f, 0.12f, 0.12f));
        Suit(t, "Suit_Blue", new Color(0.12f, 0.32f, 0.8f));
        Suit(t, "Suit_Green", new Color(0.12f, 0.6f, 0.3f));
        Suit(t, "Suit_Orange", new Color(1f, 0.5f, 0.08f));
        Suit(t, "Suit_Purple", new Color(0.48f, 0.2f, 0.72f));
        Suit(t, "Suit_Black", new Color(0.13f, 0.13f, 0.15f));
        t["Canopy_Rainbow"] = () => Stripes("Canopy_Rainbow", new Color(0.9f, 0.16f, 0.14f), new Color(1f, 0.86f, 0.15f));
        t["Canopy_RedWhite"] = () => Stripes("Canopy_RedWhite", new Color(0.9f, 0.16f, 0.14f), Color.White);
        t["Canopy_BlueYellow"] = () => Stripes("Canopy_BlueYellow", new Color(0.12f, 0.3f, 0.78f), new Color(1f, 0.84f, 0.12f));
        t["CoinFace"] = () => Disc("CoinFace", new Color(1f, 0.8f, 0.2f), opaque: true);
        t["HoopStripes"] = () => Stripes("HoopStripes", new Color(1f, 0.85f, 0.2f), new Color(1f, 0.45f, 0.1f));
        t["UI_StickBase"] = () => Ring("UI_StickBase", new Color(1f, 1f, 1f, 0.45f));
        t["UI_StickKnob"] = () => Disc("UI_StickKnob", new Color(1f, 1f, 1f, 0.85f), opaque: false);
        t["UI_Coin"] = () => Disc("UI_Coin", new Color(1f, 0.8f, 0.2f), opaque: false);
        t["UI_PlayerIcon"] = () => Disc("UI_PlayerIcon", new Color(0.95f, 0.3f, 0.25f), opaque: false);
        t["UI_ParachuteMarker"] = () => Disc("UI_ParachuteMarker", new Color(0.3f, 0.8f, 1f), opaque: false);
        t["UI_SoundOn"] = () => Disc("UI_SoundOn", new Color(0.35f, 0.85f, 0.4f), opaque: false);
        t["UI_SoundOff"] = () => Disc("UI_SoundOff", new Color(0.6f, 0.6f, 0.6f), opaque: false);
        t["UI_Button"] = () => Flat("UI_Button", new Color(1f, 0.62f, 0.12f), new Color(1f, 0.58f, 0.1f));
        t["UI_BarBackground"] = () => Flat("UI_BarBackground", new Color(0f, 0f, 0f, 0.45f), new Color(0f, 0f, 0f, 0.45f));
        t["UI_BarFill"] = () => Flat("UI_BarFill", new Color(1f, 0.75f, 0.2f), new Color(1f, 0.7f, 0.15f));
        t["UI_WhitePixel"] = () => Flat("UI_WhitePixel", Color.White, Color.White);
        t["FX_SoftParticle"] = () => Disc("FX_SoftParticle", Color.White, opaque: false);
        t["FX_Spark"] = () => Disc("FX_Spark", new Color(1f, 0.9f, 0.6f), opaque: false);
        t["FX_WindStreak"] = () => Flat("FX_WindStreak", new Color(1f, 1f, 1f, 0.5f), new Color(1f, 1f, 1f, 0.3f));
        t["FX_TrailBand"] = () => Flat("FX_TrailBand", Color.White, new Color(1f, 1f, 1f, 0.7f));
        return t;
    }

    /// <summary>
    /// Side of each picture in pixels. Window cells and checks repeat every 8 pixels, so a size
    /// that is not a multiple of 8 would cut the last cell short.
    /// </summary>
    private const int Size = 32;

    /// <summary>
    /// Adds two entries per style: "Glass" gives Facade_Glass and Facade_Glass_Emi. Both ask
    /// IsWindow, so the lit panes lie exactly over the drawn ones.
    /// </summary>
    private static void Facade(Dictionary<string, Func<Texture>> t, string style, Color wall, Color window)
    {
        string main = "Facade_" + style, emission = main + "_Emi";
        t[main] = () => Paint(main, (x, y) => IsWindow(x, y) ? window : wall);
        // Dividing by 8 numbers the cell, so a pane is lit or dark as a whole: cell (0, 0) hashes
        // to 0 and stays black, cell (0, 2) hashes to 326, remainder 2, and is lit.
        t[emission] = () => Paint(emission, (x, y) => IsWindow(x, y) && Hash(x / 8, y / 8) % 3 != 0 ? new Color(1f, 0.85f, 0.5f) : Color.Black);
    }

    private static bool IsWindow(int x, int y) => x % 8 is >= 2 and <= 6 && y % 8 is >= 2 and <= 5;

    private static void Suit(Dictionary<string, Func<Texture>> t, string name, Color body) =>
        t[name] = () => Paint(name, (x, y) => y is >= 12 and < 16 ? Color.White : body);

    /// <summary>
    /// A check of 4-pixel squares: pixel (5, 2) lies in square (1, 0), an odd sum, and gets b.
    /// Passing one colour twice makes the picture plain.
    /// </summary>
    private static Texture Flat(string name, Color a, Color b) => Paint(name, (x, y) => ((x / 4) + (y / 4)) % 2 == 0 ? a : b);

    private static Texture Stripes(string name, Color a, Color b) => Paint(name, (x, _) => x / 4 % 2 == 0 ? a : b);

    /// <summary>
    /// With opaque set, the corners take the colour too and the whole square is filled; otherwise
    /// they are fully transparent.
    /// </summary>
    private static Texture Disc(string name, Color c, bool opaque) => Paint(name, (x, y) =>
    {
        float r = Radius(x, y);
        return r <= 0.95f ? c : opaque ? c : Color.Clear;
    });

    private static Texture Ring(string name, Color c) => Paint(name, (x, y) => Radius(x, y) is >= 0.7f and <= 0.98f ? c : Color.Clear);

    /// <summary>
    /// Distance from the centre, scaled so that the middle of an edge is 1. The added half pixel
    /// measures from pixel centres and keeps shapes symmetric: x = 0 gives -0.96875 and x = 31
    /// gives 0.96875.
    /// </summary>
    private static float Radius(int x, int y)
    {
        float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Gives a cell the same number, 0 to 999, on every run; the unsigned remainder cannot be
    /// negative.
    /// </summary>
    private static int Hash(int x, int y) => (int)(((uint)(x * 73856093) ^ (uint)(y * 19349663)) % 1000u);

    private static Texture Paint(string name, Func<int, int, Color> colour)
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var c = colour(x, y);
                // Rows follow each other from y = 0 with four bytes a pixel, so pixel (1, 2)
                // starts at (2 * 32 + 1) * 4 = 260.
                int i = (y * Size + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A);
            }
        }
        return new Texture(name, Size, Size, pixels);
    }

    /// <summary>
    /// Clamping after rounding makes out-of-range colours saturate instead of wrapping; 0.45
    /// becomes 114.75 and is stored as 115.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
