using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Art;

/// <summary>
/// The application's icon: a diver under an open canopy above the city's towers, on a rounded
/// square of sky. Drawn at any size from the same shapes, so small icons stay crisp rather than
/// being scaled down from a large one.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a Windows icon file and a desktop's icon themes ask for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    private static readonly Color SkyTop = new(0.10f, 0.30f, 0.70f);
    private static readonly Color SkyLow = new(0.58f, 0.82f, 0.98f);
    private static readonly Color Tower = new(0.10f, 0.16f, 0.30f);
    private static readonly Color TowerLit = new(0.98f, 0.82f, 0.35f);
    private static readonly Color Canopy = new(0.98f, 0.38f, 0.12f);
    private static readonly Color CanopyStripe = new(1f, 0.93f, 0.80f);
    private static readonly Color Line = new(0.95f, 0.97f, 1f, 0.9f);
    private static readonly Color Suit = new(0.85f, 0.10f, 0.16f);

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels, transparent outside its rounded square.</summary>
    public static Texture Make(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        float s = size;
        var c = new Canvas(size, size, SkyLow.WithAlpha(0f));
        float Frame(float x, float y) => Sdf.RoundedRect(x, y, s / 2, s / 2, s * 0.47f, s * 0.47f, s * 0.2f);
        c.Fill(Frame, (_, y) => Color.Lerp(SkyTop, SkyLow, y / s).ToVector4());

        // Towers, cut by the frame so their feet follow its rounded corners.
        ReadOnlySpan<(float X, float HalfWidth, float Top)> towers = [(0.2f, 0.1f, 0.72f), (0.42f, 0.08f, 0.64f), (0.62f, 0.09f, 0.77f), (0.83f, 0.11f, 0.69f)];
        foreach (var (tx, hw, top) in towers)
        {
            float cx = tx * s, half = hw * s, topY = top * s;
            c.Fill((x, y) => MathF.Max(Frame(x, y), Sdf.RoundedRect(x, y, cx, (topY + s) / 2, half, (s - topY) / 2, s * 0.01f)), (x, y) =>
            {
                // Lit windows where the icon is big enough to show them.
                bool window = size >= 48 && ((int)((x - cx + half) / (s * 0.04f)) % 2 == 1) && ((int)((y - topY) / (s * 0.05f)) % 2 == 1);
                return (window ? TowerLit : Tower).ToVector4();
            });
        }

        // The canopy: a cap of a circle, striped by angle.
        var dome = new Vector2(0.5f * s, 0.47f * s);
        float domeR = 0.33f * s, hemY = 0.34f * s;
        c.Fill((x, y) => MathF.Max(Sdf.Circle(x, y, dome.X, dome.Y, domeR), y - hemY), (x, y) =>
        {
            float angle = MathF.Atan2(x - dome.X, dome.Y - y);
            return ((int)MathF.Floor(angle / 0.32f + 10f) % 2 == 0 ? Canopy : CanopyStripe).ToVector4();
        });

        // Lines from the canopy's rim to the diver's shoulders.
        float rimHalf = MathF.Sqrt(domeR * domeR - (dome.Y - hemY) * (dome.Y - hemY));
        var shoulders = new Vector2(0.5f * s, 0.6f * s);
        float line = MathF.Max(1f, s * 0.012f);
        foreach (float u in (ReadOnlySpan<float>)[-1f, -0.35f, 0.35f, 1f])
        {
            float ax = dome.X + u * rimHalf * 0.96f;
            c.Fill((x, y) => Sdf.Segment(x, y, ax, hemY - s * 0.005f, shoulders.X + u * s * 0.02f, shoulders.Y, line), Line);
        }

        // The diver: head, body, arms up to the lines, legs apart.
        float limb = MathF.Max(1.5f, s * 0.045f);
        c.Fill((x, y) => Sdf.Segment(x, y, shoulders.X, shoulders.Y + s * 0.02f, shoulders.X, shoulders.Y + s * 0.12f, limb * 1.5f), Suit);
        c.Fill((x, y) => MathF.Min(
            Sdf.Segment(x, y, shoulders.X, shoulders.Y + s * 0.03f, shoulders.X - s * 0.05f, shoulders.Y - s * 0.01f, limb),
            Sdf.Segment(x, y, shoulders.X, shoulders.Y + s * 0.03f, shoulders.X + s * 0.05f, shoulders.Y - s * 0.01f, limb)), Suit);
        c.Fill((x, y) => MathF.Min(
            Sdf.Segment(x, y, shoulders.X, shoulders.Y + s * 0.12f, shoulders.X - s * 0.05f, shoulders.Y + s * 0.2f, limb),
            Sdf.Segment(x, y, shoulders.X, shoulders.Y + s * 0.12f, shoulders.X + s * 0.05f, shoulders.Y + s * 0.2f, limb)), Suit);
        c.Fill((x, y) => Sdf.Circle(x, y, shoulders.X, shoulders.Y - s * 0.015f, s * 0.035f), new Color(0.98f, 0.80f, 0.62f));
        return c.ToTexture("AppIcon", repeat: false);
    }
}
