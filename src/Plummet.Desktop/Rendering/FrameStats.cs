using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop.Rendering;

/// <summary>Figures of one frame: draw calls issued, immediate-mode batches flushed.</summary>
internal sealed class FrameStats
{
    public int DrawCalls;
    public int Batches;

    /// <summary>Triangles of the world's meshes submitted this frame.</summary>
    public int Triangles;

    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        Batches = 0;
    }
}

/// <summary>Colour conversions at the raylib edge.</summary>
internal static class Colors
{
    public static Color ToRaylib(Vector3 c, float a = 1f) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(a));

    public static Color ToRaylib(Engine.Mathematics.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color ToRaylib(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(float.IsFinite(v) ? v * 255f : 0f), 0, 255);
}
