using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>
/// A rectangle of the 2D interface, placed inside its parent rectangle (the nearest rectangle on
/// an object above it, or the canvas's screen area). Positions and sizes are in canvas units.
/// <para>
/// The pivot is the point of the rectangle, as fractions 0..1 of its width and height from its
/// bottom-left corner, that is placed at <see cref="AnchoredPosition"/> from the anchor point; the
/// anchor is a point of the parent rectangle given as fractions of its size. When
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> differ on an axis, the rectangle stretches
/// between those two points of the parent on that axis and <see cref="Size"/> is added to the span.
/// </para>
/// <para>
/// The x and y of the node's local scale scale the rectangle (and everything below it) about its
/// pivot. The node's position and rotation are not used: place interface objects through this
/// component. A rectangle on the same object as a <see cref="ScreenCanvas"/> always covers the screen.
/// </para>
/// </summary>
public sealed class ScreenRect : Component
{
    [Stored]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    [Stored]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [Stored]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, in the parent rectangle's units.</summary>
    [Stored]
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>
    /// Width and height in canvas units on an axis whose anchors meet. On a stretched axis, what is
    /// added to the span between the anchors: 0 spans them exactly, a negative value insets.
    /// </summary>
    [Stored]
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The rectangle's actual width and height in its own units, before any scale; never negative.</summary>
    public Vector2 RectSize
    {
        get
        {
            TryGetFrame(out var frame);
            return frame.Size;
        }
    }

    public float Width => RectSize.X;

    public float Height => RectSize.Y;

    /// <summary>True when the rectangle lies on a canvas of a scene, so that screen positions mean something.</summary>
    public bool HasCanvas => TryGetFrame(out _);

    /// <summary>
    /// The pivot's position in screen pixels. Setting it moves the rectangle (through its anchored
    /// position) so that its pivot lies under that screen point; an axis along which the parent is
    /// scaled to nothing keeps its place.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            TryGetFrame(out var frame);
            return frame.Origin;
        }
        set => TrySetScreenPosition(value);
    }

    /// <summary>The rectangle's area in screen pixels, after every scale on the way to the screen.</summary>
    public ScreenArea ScreenArea
    {
        get
        {
            TryGetFrame(out var frame);
            return frame.Area;
        }
    }

    /// <summary>Anchors the rectangle at one point of its parent, given as fractions of the parent's size.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Makes the rectangle cover its parent exactly: a full-screen panel when the parent is the canvas.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        Size = Vector2.Zero;
    }

    /// <summary>Moves the pivot under <paramref name="screenPoint"/> (pixels); false when the rectangle is on no canvas or the point is not finite.</summary>
    public bool TrySetScreenPosition(Vector2 screenPoint)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        if (Owner?.Get<ScreenCanvas>() is not null) return false;
        if (!TryGetParentFrame(out var parent)) return false;
        var anchored = AnchoredPosition;
        var reference = AnchorReference(parent);
        if (parent.Scale.X != 0f) anchored.X = (screenPoint.X - parent.Origin.X) / parent.Scale.X - reference.X;
        if (parent.Scale.Y != 0f) anchored.Y = (screenPoint.Y - parent.Origin.Y) / parent.Scale.Y - reference.Y;
        AnchoredPosition = anchored;
        return true;
    }

    /// <summary>Writes the four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        var area = ScreenArea;
        corners[0] = area.Min;
        corners[1] = new Vector2(area.Min.X, area.Max.Y);
        corners[2] = area.Max;
        corners[3] = new Vector2(area.Max.X, area.Min.Y);
    }

    /// <summary>
    /// Converts a screen point (pixels from the bottom-left, y up) into this rectangle's own units,
    /// measured from its pivot. False, with <paramref name="local"/> zero, when the rectangle is on
    /// no canvas, is scaled to nothing on an axis, or the point is not finite.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!TryGetFrame(out var frame)) return false;
        if (frame.Scale.X == 0f || frame.Scale.Y == 0f) return false;
        var result = (screenPoint - frame.Origin) / frame.Scale;
        if (!float.IsFinite(result.X) || !float.IsFinite(result.Y)) return false;
        local = result;
        return true;
    }

    /// <summary>
    /// <see cref="ScreenPointToLocal(Vector2, out Vector2)"/> through the camera a press was made with;
    /// an interface drawn over the screen needs no camera, so <paramref name="camera"/> is not used.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, SceneObject? camera, out Vector2 local) =>
        ScreenPointToLocal(screenPoint, out local);

    /// <summary>Whether a screen point lies on the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => TryGetFrame(out var frame) && frame.Area.Contains(screenPoint);

    // ---- layout ------------------------------------------------------------------------------

    /// <summary>This rectangle's frame; false (with the frame laid out as if on no canvas) when no canvas is above it.</summary>
    internal bool TryGetFrame(out RectFrame frame)
    {
        var owner = Owner;
        if (owner?.Scene is null)
        {
            frame = Layout(RectFrame.Unplaced);
            return false;
        }
        var canvas = owner.Get<ScreenCanvas>();
        if (canvas is not null)
        {
            frame = LayoutAsCanvas(canvas.RootFrame());
            return true;
        }
        bool placed = TryGetParentFrame(out var parent);
        frame = Layout(parent);
        return placed;
    }

    private bool TryGetParentFrame(out RectFrame parent)
    {
        parent = RectFrame.Unplaced;
        if (Owner?.Scene is null) return false;
        for (var o = Owner.Parent; o is not null; o = o.Parent)
        {
            var rect = o.Get<ScreenRect>();
            if (rect is not null) return rect.TryGetFrame(out parent);
            var canvas = o.Get<ScreenCanvas>();
            if (canvas is not null)
            {
                parent = canvas.RootFrame();
                return true;
            }
        }
        return false;
    }

    /// <summary>Where the pivot sits in the parent, before the anchored position, in the parent's units from its pivot.</summary>
    private Vector2 AnchorReference(in RectFrame parent)
    {
        var size = parent.Size;
        var low = parent.Min + AnchorMin * size;
        var high = parent.Min + AnchorMax * size;
        return low + (high - low) * Pivot;
    }

    internal RectFrame Layout(in RectFrame parent)
    {
        var size = parent.Size;
        var low = parent.Min + AnchorMin * size;
        var high = parent.Min + AnchorMax * size;
        var own = Vector2.Max(Vector2.Zero, high - low + Size);
        var pivotInParent = low + (high - low) * Pivot + AnchoredPosition;
        var scale = Owner?.Node.LocalScale ?? Vector3.One;
        return new RectFrame(parent.ToScreen(pivotInParent), parent.Scale * new Vector2(scale.X, scale.Y), -Pivot * own, (Vector2.One - Pivot) * own);
    }

    internal RectFrame LayoutAsCanvas(in RectFrame root)
    {
        var size = root.Size;
        var pivotInRoot = root.Min + size * Pivot;
        return new RectFrame(root.ToScreen(pivotInRoot), root.Scale, -Pivot * size, (Vector2.One - Pivot) * size);
    }
}
