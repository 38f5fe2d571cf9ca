/*
 * Checks that MipChain.Build returns the picture followed by its smaller levels in one array of
 * four bytes a pixel, comparing lengths with a sum worked out here and pixels with averages worked
 * out by hand.
 */
using Plummet.Desktop.Rendering;

namespace Plummet.Desktop.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(256, 32, 9)]
    [InlineData(32, 64, 7)]
    [InlineData(5, 3, 3)]
    public void A_chain_holds_every_level_down_to_one_pixel_packed_as_raylib_reads_it(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        long expected = 0;
        // Sides halve rounding down and stop at 1: 5 × 3 is followed by 2 × 1 and 1 × 1, so 60 + 8
        // + 4 = 72 bytes.
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        var chain = MipChain.Build(new byte[width * height * 4], width, height);
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_four_pixels_above_it_and_keeps_the_picture_itself_first()
    {
        // 2 × 2: black and white in a checker, alpha 0 and 255 in columns; then a 1 × 1 level.
        byte[] picture =
        [
            0, 0, 0, 0, /**/ 255, 255, 255, 255,
            255, 255, 255, 0, /**/ 0, 0, 0, 255,
        ];
        var chain = MipChain.Build(picture, 2, 2);
        Assert.Equal(picture, chain[..16]);
        // Each channel sums to 510 over the four pixels, and 127.5 has to round up to 128.
        Assert.Equal([128, 128, 128, 128], chain[16..]);
    }

    [Fact]
    public void A_strip_one_pixel_high_halves_along_its_length_only()
    {
        byte[] strip = [10, 20, 30, 40, /**/ 30, 40, 50, 60, /**/ 200, 200, 200, 200, /**/ 0, 0, 0, 0];
        var chain = MipChain.Build(strip, 4, 1);
        Assert.Equal([20, 30, 40, 50, /**/ 100, 100, 100, 100], chain[16..24]);
        // The last level averages the 2 × 1 level before it: (20 + 100) / 2 = 60 in the first
        // channel.
        Assert.Equal([60, 65, 70, 75], chain[24..]);
    }
}
