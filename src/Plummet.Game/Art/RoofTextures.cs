using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Art;

/// <summary>The pictures of what stands on the roofs: plant rooms, water tanks and helipads.</summary>
public static class RoofTextures
{
    /// <summary>A plant room's wall, 64 × 64: grey sheeting in louvred bands, a darker door at the left.</summary>
    public static Texture Louvre(string name)
    {
        const int size = 64;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        c.Paint((x, y) =>
        {
            float u = x / size, v = y / size;
            var col = new Vector3(0.62f, 0.63f, 0.64f) * (0.92f + 0.12f * noise.Fractal(u, v, 4, 2));
            // Louvres: a shadowed slat every 4 pixels in the upper two thirds.
            if (v < 0.66f && (int)y % 4 == 0) col *= 0.62f;
            if (u > 0.08f && u < 0.3f && v > 0.3f) col = new Vector3(0.36f, 0.38f, 0.42f);
            return new Vector4(col, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>A water tank, 64 × 64 round its side: weathered timber staves with two steel hoops, its cap at the top.</summary>
    public static Texture TankStaves(string name)
    {
        const int size = 64;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        c.Paint((x, y) =>
        {
            float u = x / size, v = y / size;
            var col = new Vector3(0.5f, 0.38f, 0.26f) * (0.85f + 0.25f * noise.At(u, v, 16, 2));
            if ((int)x % 8 == 0) col *= 0.7f;
            if (MathF.Abs(v - 0.45f) < 0.03f || MathF.Abs(v - 0.8f) < 0.03f) col = new Vector3(0.3f, 0.3f, 0.32f);
            if (v < 0.15f) col = new Vector3(0.33f, 0.31f, 0.3f) * (0.9f + 0.2f * noise.Grain((int)x, (int)y));
            return new Vector4(col, 1);
        });
        return c.ToTexture(name, repeat: true);
    }

    /// <summary>A helipad, 128 × 128: a dark pad inside a white edge, a yellow ring and a white H, readable from high above.</summary>
    public static Texture Helipad(string name)
    {
        const int size = 128;
        const float mid = 64f;
        var noise = new TileNoise(ArtRandom.Hash(name));
        var c = new Canvas(size, size, Color.Black);
        c.Paint((x, y) =>
        {
            float n = 0.9f + 0.15f * noise.Fractal(x / size, y / size, 4, 3);
            return new Vector4(new Vector3(0.2f, 0.21f, 0.23f) * n, 1);
        });
        c.Fill((x, y) => MathF.Max(Sdf.RoundedRect(x, y, mid, mid, 62f, 62f, 0f), -Sdf.RoundedRect(x, y, mid, mid, 58f, 58f, 0f)), new Color(0.92f, 0.92f, 0.9f));
        c.Fill((x, y) => Sdf.Ring(x, y, mid, mid, 44f, 6f), new Color(1f, 0.8f, 0.1f));
        c.Fill((x, y) => MathF.Min(MathF.Min(
            Sdf.Segment(x, y, mid - 14f, mid - 20f, mid - 14f, mid + 20f, 7f),
            Sdf.Segment(x, y, mid + 14f, mid - 20f, mid + 14f, mid + 20f, 7f)),
            Sdf.Segment(x, y, mid - 14f, mid, mid + 14f, mid, 7f)), new Color(0.95f, 0.95f, 0.93f));
        return c.ToTexture(name, repeat: false);
    }
}
