/*
 * Checks the game icon at three stages: the pixels GameIcon draws, the PNG that ImageFiles encodes
 * from them, and the ICO container that packs several PNGs. Encoded pictures go through Decode,
 * and the result is compared with the picture or size that went in. The ICO's header and entries
 * are read directly from their bytes.
 */
using System.Buffers.Binary;
using Plummet.Engine.Assets;
using Plummet.Game.Art;
using Raylib_cs;

namespace Plummet.Desktop.Tests;

/// <summary>The icon files read back by the native library's own image decoder, as other programs would read them.</summary>
public class IconTests
{
    /// <summary>
    /// The image lives in native memory, so the caller must unload it.
    /// </summary>
    private static Image Decode(ReadOnlySpan<byte> png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png.ToArray());
        Assert.True(Raylib.IsImageValid(image), "the PNG did not decode");
        return image;
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void A_png_decodes_to_the_same_pixels(int size)
    {
        var picture = GameIcon.Make(size);
        byte[] png = ImageFiles.Png(picture);
        // The closing chunk is fixed, checksum included, so it proves the checksum too.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
        var image = Decode(png);
        try
        {
            Assert.Equal((size, size), (image.Width, image.Height));
            // Every third pixel is sampled; 15 and 255 are multiples of 3, so the last row and
            // column are covered at both sizes.
            for (int y = 0; y < size; y += 3)
                for (int x = 0; x < size; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int i = (y * size + x) * 4;
                    Assert.Equal((picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]), (c.R, c.G, c.B, c.A));
                }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_ico_lists_every_size_and_each_entry_is_a_png_of_that_size_within_the_file()
    {
        var pictures = GameIcon.Sizes.Select(GameIcon.Make).ToArray();
        byte[] ico = ImageFiles.Ico(pictures);
        Assert.Equal((0, 1, pictures.Length), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), (int)BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        // Picture data starts after the 6-byte header and one 16-byte entry per picture, so three
        // pictures would give 54. Each offset must equal the previous end, which rules out gaps
        // and overlaps.
        int end = 6 + 16 * pictures.Length;
        for (int i = 0; i < pictures.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = GameIcon.Sizes[i];
            // Width and height get one byte each, so 256 is stored as 0.
            Assert.Equal(size == 256 ? 0 : size, entry[0]);
            Assert.Equal(entry[0], entry[1]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            end = offset + length;
            var image = Decode(ico.AsSpan(offset, length));
            Assert.Equal((size, size), (image.Width, image.Height));
            Raylib.UnloadImage(image);
        }
        Assert.Equal(ico.Length, end);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(128)]
    public void The_icon_is_an_opaque_rounded_square_with_clear_corners(int size)
    {
        var p = GameIcon.Make(size).Pixels;
        // Alpha is the fourth byte of a pixel: at size 16, pixel (8, 1) reads index (16 + 8) * 4 +
        // 3 = 99.
        byte Alpha(int x, int y) => p[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // Here y is 1 at size 16 and 12 at size 128, so the square must reach close to the top
        // edge.
        Assert.Equal(255, Alpha(size / 2, size / 10));
    }

    [Fact]
    public void An_icon_picture_larger_than_an_ico_can_hold_is_refused()
    {
        // The buffer matches 257 by 1 pixels, leaving the width as what exceeds the limit of 256.
        Assert.Throws<ArgumentException>(() => ImageFiles.Ico([new Texture("big", 257, 1, new byte[257 * 4])]));
    }
}
