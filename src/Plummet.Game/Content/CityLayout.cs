using System.Numerics;
using Plummet.Engine.Assets.Procedural;

namespace Plummet.Game.Content;

/// <summary>
/// The blocks of the city around the landing site, in the site's own frame (its origin on the plaza's
/// top): one plain box a lot on a street grid round the plaza, so the plaza reads as one roof among
/// many and the city runs on down to its ground. The same seed gives the same city.
/// </summary>
public static class CityLayout
{
    /// <summary>Metres from one street crossing to the next, and the streets' width.</summary>
    public const float Pitch = 64f, Street = 14f;

    /// <summary>How many lots out from the plaza the blocks reach.</summary>
    public const int Reach = 6;

    /// <summary>
    /// A street crossing's corner in the site's x and z. The plaza (170 × 120 about z = 20) takes the
    /// three by three lots around it, so a street runs along each of its sides.
    /// </summary>
    public static readonly Vector2 Corner = new(-Pitch / 2f - 7f, 20f - Pitch / 2f - 7f);

    /// <summary>
    /// Blocks in front of the plaza (towards the dive) keep their roofs this far under its top, well
    /// below the feet of the dive's last towers and the line the divers come down.
    /// </summary>
    public const float FrontCeiling = -300f;

    /// <summary>A block: the middle of its foot on the ground, its size, and which facade pair it wears.</summary>
    public readonly record struct Block(Vector3 Foot, Vector3 Size, int Facade);

    /// <summary>The blocks standing on a ground <paramref name="groundDepth"/> metres below the plaza's top.</summary>
    public static List<Block> Blocks(uint seed, float groundDepth, int facades)
    {
        var random = new ArtRandom(seed);
        var blocks = new List<Block>();
        const float lot = Pitch - Street;
        for (int kz = -Reach; kz <= Reach; kz++)
        {
            for (int kx = -Reach; kx <= Reach; kx++)
            {
                float ring = MathF.Sqrt(kx * kx + kz * kz);
                if (ring > Reach + 0.5f || (Math.Abs(kx) <= 1 && Math.Abs(kz) <= 1)) continue;
                // Every lot draws the same numbers, built on or not, so changing one rule leaves the other lots alone.
                bool park = random.Chance(0.12f);
                float w = random.Range(30f, lot - 2f), l = random.Range(30f, lot - 2f);
                float dx = random.Range(-1f, 1f) * (lot - w) / 2f, dz = random.Range(-1f, 1f) * (lot - l) / 2f;
                int facade = random.Below(Math.Max(facades, 1));
                float heightDraw = random.Next();
                float top = Top(kz, ring, heightDraw, groundDepth);
                if (park || float.IsNaN(top)) continue;
                float height = groundDepth + top;
                var foot = new Vector3(Corner.X + kx * Pitch + Street + lot / 2f + dx, -groundDepth, Corner.Y + kz * Pitch + Street + lot / 2f + dz);
                blocks.Add(new Block(foot, new Vector3(w, height, l), facade));
            }
        }
        return blocks;
    }

    /// <summary>
    /// Where a block's roof lies against the plaza's top: in front, far down under the dive; beside and
    /// behind, about level with the plaza near it, some a little above, falling away further out.
    /// NaN where no block fits (a ground too shallow for the blocks in front).
    /// </summary>
    private static float Top(int kz, float ring, float draw, float groundDepth)
    {
        float lowest = -groundDepth + 60f;
        if (kz < 0) return lowest > FrontCeiling ? float.NaN : MathF.Max(FrontCeiling - 180f * draw, lowest);
        float highest = ring <= 3.5f ? 30f : 30f - 75f * (ring - 3.5f);
        return MathF.Max(highest - 200f * draw, lowest);
    }
}
