namespace Plummet.Desktop.Rendering;

/// <summary>
/// A picture's mipmaps made on the CPU, each level the 2 × 2 average of the one above, down to one
/// pixel. Asking the driver for them instead costs a software one a shader compile on first use (tens
/// of milliseconds at start) and the work itself on the thread that draws.
/// </summary>
internal static class MipChain
{
    /// <summary>The number of levels a full chain of a <paramref name="width"/> × <paramref name="height"/> picture has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2) levels++;
        return levels;
    }

    /// <summary>
    /// <paramref name="rgba"/> (8 bits a channel, row by row) followed by its smaller levels, packed as
    /// raylib uploads them: each level halves both sides, rounding down, never below one pixel.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        var chain = new byte[total];
        rgba[..(width * height * 4)].CopyTo(chain);
        int from = 0, fromW = width, fromH = height;
        for (int i = 1; i < levels; i++)
        {
            int to = from + fromW * fromH * 4;
            int w = Math.Max(1, fromW / 2), h = Math.Max(1, fromH / 2);
            Halve(chain.AsSpan(from, fromW * fromH * 4), fromW, fromH, chain.AsSpan(to, w * h * 4), w, h);
            from = to;
            fromW = w;
            fromH = h;
        }
        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> src, int srcW, int srcH, Span<byte> dst, int w, int h)
    {
        int stride = srcW * 4;
        for (int y = 0; y < h; y++)
        {
            // A side of one pixel has no second row or column to average with.
            int row0 = Math.Min(2 * y, srcH - 1) * stride, row1 = Math.Min(2 * y + 1, srcH - 1) * stride;
            int d = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                int c0 = Math.Min(2 * x, srcW - 1) * 4, c1 = Math.Min(2 * x + 1, srcW - 1) * 4;
                for (int c = 0; c < 4; c++)
                {
                    int sum = src[row0 + c0 + c] + src[row0 + c1 + c] + src[row1 + c0 + c] + src[row1 + c1 + c];
                    dst[d + c] = (byte)((sum + 2) >> 2);
                }
                d += 4;
            }
        }
    }
}
