using System.Buffers.Binary;
using System.IO.Compression;

namespace Plummet.Engine.Assets;

/// <summary>Pictures as files other programs read: PNG, and Windows icons holding PNG pictures.</summary>
public static class ImageFiles
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture as a PNG file: 8-bit RGBA, rows from the top, each row unfiltered.</summary>
    public static byte[] Png(Texture picture)
    {
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0);
                z.Write(picture.Pixels, y * stride, stride);
            }
        }
        using var png = new MemoryStream();
        png.Write(PngSignature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], picture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A Windows icon file holding each picture as a PNG entry (read by Windows Vista and later, and
    /// by the common image tools); pictures of 1 to 256 pixels a side.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<Texture> pictures)
    {
        ArgumentOutOfRangeException.ThrowIfZero(pictures.Count);
        var images = new byte[pictures.Count][];
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (p.Width is < 1 or > 256 || p.Height is < 1 or > 256) throw new ArgumentException($"An icon picture is 1 to 256 pixels a side; {p} is not.", nameof(pictures));
            images[i] = Png(p);
        }
        using var ico = new MemoryStream();
        Span<byte> field = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(field, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(field[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(field[4..], (ushort)images.Length);
        ico.Write(field[..6]);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            field.Clear();
            field[0] = (byte)(pictures[i].Width & 0xFF); // 0 stands for 256
            field[1] = (byte)(pictures[i].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(field[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(field[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(field[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(field[12..], offset);
            ico.Write(field);
            offset += images[i].Length;
        }
        foreach (var image in images) ico.Write(image);
        return ico.ToArray();
    }

    private static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        // The checksum covers the type and the data together.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed.AsSpan(4));
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
