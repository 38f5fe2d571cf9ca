/*
 * Tests the pictures in ArtCatalogue.Textures, which maps a name to a function that makes the
 * picture. Table states the expected size and repeat flag per name, and one test holds its names
 * against the catalogue's so that neither side can gain a picture alone. The theories then make
 * the pictures row by row and check size, repeatable pixels and transparency. Two further tests go
 * straight to the catalogue to look at the facades' emission pictures and at pictures that must
 * differ. Pixels are read as four bytes each, with alpha last.
 */
using Plummet.Engine.Assets;
using Plummet.Game.Art;

namespace Plummet.Game.Tests.Art;

public class TextureTests
{
    // name, width, height, repeats (world pictures tile; interface pictures and sprites do not)
    public static readonly TheoryData<string, int, int, bool> Pictures = Table();

    private static TheoryData<string, int, int, bool> Table()
    {
        var data = new TheoryData<string, int, int, bool>();
        // Facades and suits take their names from the catalogue, so adding one there adds its rows
        // here; the pictures named below need a row by hand.
        foreach (var (main, emi) in ArtCatalogue.FacadePairs)
        {
            data.Add(main, 256, 256, true);
            data.Add(emi, 256, 256, true);
        }
        foreach (string suit in ArtCatalogue.SuitNames) data.Add(suit, 128, 128, true);
        data.Add("Suit_Player", 128, 128, true);
        data.Add("Roof", 128, 128, true);
        data.Add("Roof_Louvre", 64, 64, true);
        data.Add("Roof_TankStaves", 64, 64, true);
        data.Add("Roof_Helipad", 128, 128, false);
        data.Add("Grass", 256, 256, true);
        data.Add("Asphalt", 256, 256, true);
        data.Add("Canopy_Rainbow", 192, 64, true);
        data.Add("Canopy_RedWhite", 192, 64, true);
        data.Add("Canopy_BlueYellow", 192, 64, true);
        data.Add("CoinFace", 128, 128, false);
        data.Add("HoopStripes", 256, 32, true);
        data.Add("UI_StickBase", 256, 256, false);
        data.Add("UI_StickKnob", 128, 128, false);
        data.Add("UI_Coin", 128, 128, false);
        data.Add("UI_PlayerIcon", 64, 64, false);
        data.Add("UI_ParachuteMarker", 64, 64, false);
        data.Add("UI_TargetRing", 128, 128, false);
        foreach (string way in new[] { "Right", "Up", "Left", "Down" }) data.Add("UI_TargetArrow" + way, 64, 64, false);
        data.Add("UI_SoundOn", 128, 128, false);
        data.Add("UI_SoundOff", 128, 128, false);
        data.Add("UI_Button", 128, 128, false);
        data.Add("UI_BarBackground", 256, 32, false);
        data.Add("UI_BarFill", 256, 32, false);
        data.Add("UI_WhitePixel", 1, 1, false);
        data.Add("FX_SoftParticle", 64, 64, false);
        data.Add("FX_Spark", 64, 64, false);
        data.Add("FX_WindStreak", 128, 32, false);
        data.Add("FX_TrailBand", 32, 64, true);
        return data;
    }

    [Fact]
    public void Every_listed_picture_is_in_the_table()
    {
        // Both sides are sorted by ordinal value because the order of rows and keys carries no
        // meaning. A name listed twice in the table fails as well, since the sequences then differ
        // in length.
        var tableNames = Pictures.Select(row => (string)row[0]).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(tableNames, ArtCatalogue.Textures.Keys.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Picture_has_its_size_and_is_the_same_every_time(string name, int width, int height, bool repeats)
    {
        // The entry is called twice so that two separately made pictures are compared byte by
        // byte; a random source that is not seeded alike would show here.
        var first = ArtCatalogue.Textures[name]();
        var second = ArtCatalogue.Textures[name]();
        Assert.Equal(name, first.Name);
        Assert.Equal((width, height, repeats), (first.Width, first.Height, first.Repeat));
        Assert.Equal(first.Pixels, second.Pixels);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void World_pictures_are_opaque_and_round_sprites_clear_at_the_corners(string name, int width, int height, bool repeats)
    {
        _ = repeats;
        var t = ArtCatalogue.Textures[name]();
        // The name prefix alone decides the rule: a picture that is neither UI_ nor FX_ must be
        // opaque throughout, so a see-through world picture would fail under such a name.
        bool world = !name.StartsWith("UI_", StringComparison.Ordinal) && !name.StartsWith("FX_", StringComparison.Ordinal);
        if (world)
        {
            // The index runs over alpha bytes only, and dividing by 4 gives the pixel's number:
            // index 23 is the alpha of pixel 5.
            for (int i = 3; i < t.Pixels.Length; i += 4) Assert.True(t.Pixels[i] == 255, $"pixel {i / 4} of {name} is see-through");
        }
        else if (name is not ("UI_WhitePixel" or "FX_TrailBand"))
        {
            // Two opposite corners stand for the outline. UI_WhitePixel cannot take part, as its
            // single pixel is both corners.
            Assert.Equal(0, Alpha(t, 0, 0));
            Assert.Equal(0, Alpha(t, width - 1, height - 1));
            int shown = 0;
            for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 0) shown++;
            // The division is a whole-number one: a 64 by 64 picture has 4096 pixels, so more than
            // 409 must show.
            Assert.True(shown > width * height / 10, $"{name} is nearly empty");
        }
    }

    [Fact]
    public void Facade_emission_lights_some_windows_and_leaves_the_walls_dark()
    {
        foreach (var (main, emi) in ArtCatalogue.FacadePairs)
        {
            var e = ArtCatalogue.Textures[emi]();
            int lit = 0;
            // The bytes add up as int, so the sum cannot overflow. A grey of 20, 20, 20 gives 60
            // and still counts as dark; 21, 20, 20 counts as lit.
            for (int i = 0; i < e.Pixels.Length; i += 4) if (e.Pixels[i] + e.Pixels[i + 1] + e.Pixels[i + 2] > 60) lit++;
            float share = lit / (float)(e.Width * e.Height);
            // For a 256 by 256 facade this asks for 1967 to 32768 lit pixels, which rules out both
            // a black picture and one that glows all over.
            Assert.InRange(share, 0.03f, 0.5f);
            Assert.NotEqual(ArtCatalogue.Textures[main]().Pixels, e.Pixels);
        }
    }

    [Fact]
    public void Pictures_with_different_names_differ()
    {
        // Each name seeds its own picture: two suits share a layout but not their pixels.
        Assert.NotEqual(ArtCatalogue.Textures["Facade_Glass_Emi"]().Pixels, ArtCatalogue.Textures["Facade_Concrete_Emi"]().Pixels);
        Assert.NotEqual(ArtCatalogue.Textures["Suit_Red"]().Pixels, ArtCatalogue.Textures["Suit_Blue"]().Pixels);
    }

    /// <summary>
    /// Pixels lie row by row. In a picture 64 wide, x 63 and y 63 give (63 * 64 + 63) * 4 + 3 =
    /// 16383, the last byte of a 64 by 64 picture.
    /// </summary>
    private static byte Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];
}
