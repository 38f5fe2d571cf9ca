using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Plummet.Engine.Assets.Texture;

namespace Plummet.Desktop.Rendering;

/// <summary>Engine textures uploaded once (with mipmaps) and kept by identity.</summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly ConditionalWeakTable<EngineTexture, Box> uploaded = new();
    private readonly List<Texture2D> all = [];

    private sealed class Box(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
    }

    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out var box)) return box.Texture;
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        uploaded.Add(texture, new Box(gpu));
        all.Add(gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var t in all) Raylib.UnloadTexture(t);
        all.Clear();
        uploaded.Clear();
    }
}
