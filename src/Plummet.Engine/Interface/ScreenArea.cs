using System.Numerics;

namespace Plummet.Engine.Interface;

/// <summary>An axis-aligned area of the screen in pixels from the bottom-left corner, y up; <see cref="Min"/> is its bottom-left corner.</summary>
public readonly record struct ScreenArea(Vector2 Min, Vector2 Max)
{
    public float Width => Max.X - Min.X;

    public float Height => Max.Y - Min.Y;

    public Vector2 Size => Max - Min;

    public Vector2 Center => (Min + Max) * 0.5f;

    /// <summary>True when the area has a positive width and height.</summary>
    public bool HasArea => Width > 0f && Height > 0f;

    /// <summary>Whether <paramref name="point"/> lies inside the area or on its edge; an empty area contains nothing.</summary>
    public bool Contains(Vector2 point) =>
        HasArea && point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>The area spanned by two opposite corners given in any order.</summary>
    public static ScreenArea FromCorners(Vector2 a, Vector2 b) => new(Vector2.Min(a, b), Vector2.Max(a, b));
}

/// <summary>
/// Where a rectangle lies: its pivot in screen pixels, the screen pixels per unit of its own on
/// each axis, and its corners relative to the pivot in its own units.
/// </summary>
internal readonly record struct RectFrame(Vector2 Origin, Vector2 Scale, Vector2 Min, Vector2 Max)
{
    /// <summary>A frame for rectangles that are on no canvas: canvas units are pixels and the parent has no size.</summary>
    public static readonly RectFrame Unplaced = new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public Vector2 Size => Max - Min;

    public ScreenArea Area => ScreenArea.FromCorners(ToScreen(Min), ToScreen(Max));

    public Vector2 ToScreen(Vector2 local) => Origin + Scale * local;
}
