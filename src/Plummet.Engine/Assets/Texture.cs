namespace Plummet.Engine.Assets;

/// <summary>
/// A picture made in code: RGBA pixels, 8 bits a channel, straight (not premultiplied) alpha, rows
/// from the top. A mesh's texture coordinate (0, 0) samples the top-left pixel.
/// </summary>
public sealed class Texture : IAsset
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels.Length != width * height * 4) throw new ArgumentException("A texture needs 4 bytes for each pixel.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top-left.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth sampling between pixels (false: nearest pixel).</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>Repeat across the edges when sampled past 0..1.</summary>
    public bool Repeat { get; init; } = true;

    public override string ToString() => $"texture \"{Name}\" {Width}x{Height}";
}
