using System.Runtime.InteropServices;
using Plummet.Engine.Assets;
using Plummet.Game.Art;
using Raylib_cs;

namespace Plummet.Desktop.Platform;

/// <summary>Gives the window the game's icon, for the title bar, the task bar and the window switcher.</summary>
internal static class WindowIcon
{
    private static readonly int[] Sizes = [32, 64, 128];

    // Drawn in code, which takes a while; a worker starts on it while the window opens.
    private static Task<Texture[]>? drawing;

    /// <summary>Starts drawing the icon on a worker; <see cref="Set"/> takes it up.</summary>
    public static void StartDrawing() => drawing ??= Task.Run(Draw);

    private static Texture[] Draw() => Array.ConvertAll(Sizes, GameIcon.Make);

    public static unsafe void Set()
    {
        var pictures = Interlocked.Exchange(ref drawing, null)?.GetAwaiter().GetResult() ?? Draw();
        var handles = new GCHandle[pictures.Length];
        var images = stackalloc Image[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                handles[i] = GCHandle.Alloc(pictures[i].Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated) h.Free();
            }
        }
    }
}
