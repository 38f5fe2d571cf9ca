using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Plummet.Engine.Assets.Texture;

namespace Plummet.Desktop.Rendering;

/// <summary>Engine textures uploaded once (with mipmaps) and kept by identity.</summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly ConditionalWeakTable<EngineTexture, Box> uploaded = new();
    private readonly List<Texture2D> all = [];

    // Made on the art workers, taken (and let go) on upload.
    private static readonly ConditionalWeakTable<EngineTexture, byte[]> Made = new();

    private sealed class Box(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
    }

    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out var box)) return box.Texture;
        // Mipmaps come from the CPU with the picture: the driver's own costs a software one dearly on first use.
        byte[] pixels = texture.Smooth ? MipsOf(texture) : texture.Pixels;
        Texture2D gpu;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = texture.Smooth ? MipChain.Levels(texture.Width, texture.Height) : 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        uploaded.Add(texture, new Box(gpu));
        Made.Remove(texture);
        all.Add(gpu);
        return gpu;
    }

    /// <summary>Makes a smooth texture's mipmaps ahead of its upload; any thread, any number of times.</summary>
    public static void PrepareMips(EngineTexture texture)
    {
        if (texture.Smooth) MipsOf(texture);
    }

    private static byte[] MipsOf(EngineTexture texture) =>
        Made.GetValue(texture, static t => MipChain.Build(t.Pixels, t.Width, t.Height));

    public void Dispose()
    {
        foreach (var t in all) Raylib.UnloadTexture(t);
        all.Clear();
        uploaded.Clear();
    }
}
