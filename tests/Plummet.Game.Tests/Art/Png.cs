/*
 * Writes an RGBA picture to a PNG file using only the platform's zlib stream. Pixel rows are
 * compressed in memory first, because a chunk starts with its data length; then the signature and
 * the IHDR, IDAT and IEND chunks go to the file in that order. The texture overload repeats a
 * picture in tiles by passing a wrapping pixel function to the general one.
 */
using System.IO.Compression;
using Plummet.Engine.Assets;

namespace Plummet.Game.Tests.Art;

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering) for looking at generated pictures.</summary>
internal static class Png
{
    public static void Write(string path, Texture texture, int tilesAcross = 1, int tilesDown = 1) =>
        Write(path, texture.Width * tilesAcross, texture.Height * tilesDown, (x, y) =>
        {
            // The remainders wrap coordinates back into the picture: with width 4, x = 5 in row 0
            // reads pixel 1, at byte 4.
            int i = ((y % texture.Height) * texture.Width + x % texture.Width) * 4;
            return (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
        });

    public static void Write(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        using var raw = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so this must end before raw
        // is read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One extra byte per row holds the filter type that PNG expects, 0 for none.
            var row = new byte[width * 4 + 1];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < width; x++)
                {
                    var (r, g, b, a) = pixel(x, y);
                    row[1 + x * 4] = r;
                    row[2 + x * 4] = g;
                    row[3 + x * 4] = b;
                    row[4 + x * 4] = a;
                }
                z.Write(row);
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        WriteInt(header, 0, width);
        WriteInt(header, 4, height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, so the CRC runs
    /// on from one array to the next and is inverted once at the end.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteInt(len, 0, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteInt(c, 0, (int)crc);
        s.Write(c);
    }

    /// <summary>
    /// CRC-32 computed bit by bit, lowest bit first. It returns the running value, so an empty
    /// array passes it through unchanged, as for IEND.
    /// </summary>
    private static uint Crc(byte[] data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 300 becomes 0, 0, 1, 44.
    /// </summary>
    private static void WriteInt(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
