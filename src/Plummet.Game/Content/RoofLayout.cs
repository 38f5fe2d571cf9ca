using System.Numerics;
using Plummet.Engine.Assets.Procedural;

namespace Plummet.Game.Content;

/// <summary>
/// What stands on a tower's roof: a plant room with its units, water tanks, a helipad, or nothing, and
/// the roofing's tone, drawn from a seed so a roof is dressed the same every time. Each piece keeps a
/// metre inside the parapet, and none stands taller than a few metres, since the divers have no
/// collider to meet it with.
/// </summary>
public static class RoofLayout
{
    public enum Kind
    {
        PlantRoom,
        Unit,
        Tank,
        Helipad,
    }

    /// <summary>A piece: its kind, the middle of its foot from the roof's middle (x, z, metres), and its size.</summary>
    public readonly record struct Piece(Kind Kind, Vector2 Middle, Vector3 Size);

    /// <summary>The share of each roof's half width and length inside the parapet, as the roof slab is built.</summary>
    public const float Inside = 0.46f;

    /// <summary>The most a piece rises over the roof's floor, metres.</summary>
    public const float TallestPiece = 5f;

    /// <summary>How many roofing tones <see cref="Tone"/> chooses from.</summary>
    public const int Tones = 3;

    /// <summary>The seed of the roof of a building standing at <paramref name="foot"/>.</summary>
    public static ulong SeedAt(Vector3 foot) =>
        (ulong)(uint)MathF.Round(foot.X * 10f) * 0x9E3779B1UL ^ (ulong)(uint)MathF.Round(foot.Z * 10f) * 0x85EBCA77UL ^ (ulong)(uint)MathF.Round(foot.Y * 10f);

    /// <summary>The tone of the roofing, 0 the plain one, up to <see cref="Tones"/> − 1.</summary>
    public static int Tone(ulong seed) => new ArtRandom(seed ^ 0x5bd1e995UL).Below(Tones);

    /// <summary>The pieces on a roof <paramref name="width"/> by <paramref name="length"/> metres (the building's, parapet included).</summary>
    public static List<Piece> For(ulong seed, float width, float length)
    {
        var random = new ArtRandom(seed);
        var pieces = new List<Piece>();
        // The floor inside the parapet, a metre kept clear all round.
        float halfX = width * Inside - 1f, halfZ = length * Inside - 1f;
        if (halfX < 2f || halfZ < 2f) return pieces;
        float style = random.Next();
        if (style < 0.28f) return pieces;
        if (style < 0.43f && halfX >= 8f && halfZ >= 8f)
        {
            float side = MathF.Min(MathF.Min(halfX, halfZ) * 2f, 22f);
            pieces.Add(new Piece(Kind.Helipad, Vector2.Zero, new Vector3(side, 0.05f, side)));
            return pieces;
        }
        if (style < 0.62f)
        {
            int tanks = 1 + random.Below(2);
            float diameter = MathF.Min(random.Range(3f, 4.5f), MathF.Min(halfX, halfZ));
            for (int i = 0; i < tanks; i++) Place(Kind.Tank, new Vector3(diameter, random.Range(3.2f, TallestPiece), diameter));
            return pieces;
        }
        // A plant room, and as often as not a unit or two beside it.
        Place(Kind.PlantRoom, new Vector3(random.Range(4f, 9f), random.Range(2.6f, 4f), random.Range(3.5f, 7f)));
        int units = random.Below(3);
        for (int i = 0; i < units; i++) Place(Kind.Unit, new Vector3(random.Range(1.4f, 2.4f), random.Range(1f, 1.6f), random.Range(1.4f, 2.4f)));
        return pieces;

        // Somewhere on the floor clear of the pieces already there; left out when three tries find no room.
        void Place(Kind kind, Vector3 size)
        {
            float sx = MathF.Min(size.X, halfX * 2f), sz = MathF.Min(size.Z, halfZ * 2f);
            for (int tryNumber = 0; tryNumber < 3; tryNumber++)
            {
                var middle = new Vector2(random.Range(-1f, 1f) * (halfX - sx / 2f), random.Range(-1f, 1f) * (halfZ - sz / 2f));
                bool clear = true;
                foreach (var p in pieces)
                {
                    if (MathF.Abs(p.Middle.X - middle.X) < (p.Size.X + sx) / 2f + 0.5f && MathF.Abs(p.Middle.Y - middle.Y) < (p.Size.Z + sz) / 2f + 0.5f) clear = false;
                }
                if (!clear) continue;
                pieces.Add(new Piece(kind, middle, new Vector3(sx, size.Y, sz)));
                return;
            }
        }
    }
}
