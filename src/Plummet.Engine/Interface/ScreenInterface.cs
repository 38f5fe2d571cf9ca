/*
 * Two recursive walks share one traversal order: CollectDrawItems appends what is visible to a
 * list, and HitTest remembers the last object under a point. Both take the canvases from
 * CanvasRegistry.Sorted, start at each canvas's RootFrame and hand every child the frame computed
 * for its parent, so layout is worked out afresh on the way down. The draw walk also carries the
 * multiplied alpha, while the hit walk stops at blocking groups. Keep the two orders identical, or
 * the pointer will hit something other than what is seen on top.
 */
using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>
/// Reads a scene's 2D interface in draw order: canvases from the lowest sort order up, and within
/// a canvas its objects depth first, a parent before its children and earlier siblings first, so
/// that what comes later lies on top. Inactive objects and disabled components are skipped, and so
/// is everything under a panel group at alpha 0.
/// </summary>
public static class ScreenInterface
{
    /// <summary>
    /// Replaces the contents of <paramref name="items"/> with the visible elements of
    /// <paramref name="scene"/> in draw order. Allocates nothing once the list has grown to size.
    /// </summary>
    public static void CollectDrawItems(Scene scene, List<InterfaceDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(items);
        // Cleared before the canvas lookup, so a scene without canvases yields an empty list
        // instead of the previous contents.
        items.Clear();
        var canvases = CanvasRegistry.Sorted(scene);
        if (canvases is null) return;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            // The walk begins at the canvas's own object, so groups on its ancestors have to be
            // folded in here; CollectObject multiplies in the canvas object's own groups.
            CollectObject(canvas.Owner, canvas.RootFrame(), AlphaAbove(canvas.Owner), isCanvas: true, items);
        }
    }

    /// <summary>
    /// The object of the topmost rectangle under <paramref name="screenPoint"/> (pixels) that takes
    /// pointer hits: it carries an enabled image or label that receives hits, and no panel group above
    /// it blocks them. Null when the pointer is over nothing of the interface.
    /// </summary>
    public static SceneObject? HitTest(Scene scene, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvases = CanvasRegistry.Sorted(scene);
        if (canvases is null) return null;
        SceneObject? top = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || BlockedAbove(canvas.Owner)) continue;
            // The same variable runs through all canvases, so a hit on a later, higher canvas
            // replaces one from a lower canvas.
            HitObject(canvas.Owner, canvas.RootFrame(), isCanvas: true, screenPoint, ref top);
        }
        return top;
    }

    /// <summary>
    /// Starts at the parent, because counting the canvas object here too would apply its groups
    /// twice. Ancestors at 0.5 and 0.4 give 0.2.
    /// </summary>
    private static float AlphaAbove(SceneObject canvasObject)
    {
        float alpha = 1f;
        for (var o = canvasObject.Parent; o is not null; o = o.Parent) alpha *= OwnAlpha(o);
        return alpha;
    }

    private static bool BlockedAbove(SceneObject canvasObject)
    {
        for (var o = canvasObject.Parent; o is not null; o = o.Parent)
        {
            if (OwnBlocks(o)) return true;
        }
        return false;
    }

    private static float OwnAlpha(SceneObject obj)
    {
        float alpha = 1f;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PanelGroup { Enabled: true, IsDestroyed: false } group) alpha *= group.Alpha;
        }
        return alpha;
    }

    /// <summary>
    /// BlocksHits already includes the group's Enabled flag, so only destruction is tested
    /// separately.
    /// </summary>
    private static bool OwnBlocks(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is PanelGroup { IsDestroyed: false, BlocksHits: true }) return true;
        }
        return false;
    }

    /// <summary>
    /// The outer walk stops at a canvas below it, since that canvas is walked from the registry and
    /// would otherwise be drawn twice. The isCanvas flag keeps a walk from rejecting its own
    /// starting object.
    /// </summary>
    private static bool IsNestedCanvas(SceneObject obj, bool isCanvas) => !isCanvas && obj.Get<ScreenCanvas>() is not null;

    /// <summary>
    /// An object without a ScreenRect passes its parent's frame on unchanged, so its children are
    /// laid out against the nearest rectangle above. On the canvas object the rectangle takes the
    /// whole root area, whatever its anchors and size.
    /// </summary>
    private static RectFrame FrameOf(SceneObject obj, in RectFrame parent, bool isCanvas, out ScreenRect? rect)
    {
        rect = obj.Get<ScreenRect>();
        if (rect is null) return parent;
        return isCanvas ? rect.LayoutAsCanvas(parent) : rect.Layout(parent);
    }

    private static void CollectObject(SceneObject obj, in RectFrame parent, float alpha, bool isCanvas, List<InterfaceDrawItem> items)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || IsNestedCanvas(obj, isCanvas)) return;
        alpha *= OwnAlpha(obj);
        // Group alphas lie in 0..1, so nothing deeper could raise the product again and the whole
        // subtree can be skipped.
        if (alpha <= 0f) return;
        var frame = FrameOf(obj, parent, isCanvas, out var rect);
        if (rect is not null)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case ScreenImage { Enabled: true, IsDestroyed: false } image:
                        AddImage(image, frame, alpha, items);
                        break;
                    case TextLabel { Enabled: true, IsDestroyed: false } label:
                        AddText(label, frame, alpha, items);
                        break;
                }
            }
        }
        var node = obj.Node;
        // Outside the rectangle test, so children of an object without a rectangle are still
        // collected.
        for (int i = 0; i < node.ChildCount; i++) CollectObject(node.GetChild(i).Owner, frame, alpha, isCanvas: false, items);
    }

    private static void AddImage(ScreenImage image, in RectFrame frame, float alpha, List<InterfaceDrawItem> items)
    {
        var color = image.Color;
        // Only a button on the image's own object tints it; PointerRouter keeps IsHeld up to date.
        if (image.Owner.Get<Button>() is { IsHeld: true } button)
        {
            var t = button.PressedTint;
            color = new(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
        }
        color = color.WithAlpha(color.A * alpha);
        float fill = image.FillAmount;
        var area = frame.Area;
        // Past this point width and height are positive, which the aspect division below relies
        // on.
        if (color.A <= 0f || fill <= 0f || !area.HasArea) return;

        var drawArea = area;
        var picture = image.Picture;
        if (image.PreserveAspect && picture is not null)
        {
            float pictureAspect = picture.Width / (float)picture.Height;
            var size = area.Size;
            // The side that runs out first sets the size. In a 200 by 100 area, a square picture
            // becomes 100 by 100, and one with aspect 4 becomes 200 by 50.
            var fitted = size.X / size.Y > pictureAspect ? new Vector2(size.Y * pictureAspect, size.Y) : new Vector2(size.X, size.X / pictureAspect);
            var center = area.Center;
            drawArea = new ScreenArea(center - fitted * 0.5f, center + fitted * 0.5f);
        }

        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        Vector2 min = drawArea.Min, max = drawArea.Max;
        // Screen edge and texture coordinate are cut by the same fraction, so the picture is
        // cropped, not squeezed. From the right, x from 100 to 300 at fill 0.25 leaves 250 to 300
        // with uvMin.X 0.75.
        switch (image.FillFrom)
        {
            case FillFrom.Left:
                max.X = min.X + drawArea.Width * fill;
                uvMax.X = fill;
                break;
            case FillFrom.Right:
                min.X = max.X - drawArea.Width * fill;
                uvMin.X = 1f - fill;
                break;
            case FillFrom.Bottom:
                max.Y = min.Y + drawArea.Height * fill;
                uvMax.Y = fill;
                break;
            case FillFrom.Top:
                min.Y = max.Y - drawArea.Height * fill;
                uvMin.Y = 1f - fill;
                break;
        }

        // Area stays the full rectangle, while DrawArea is the fitted and filled part. Color
        // already contains Alpha.
        items.Add(new InterfaceDrawItem
        {
            Kind = InterfaceDrawKind.Image,
            Source = image,
            Area = area,
            Scale = frame.Scale,
            Color = color,
            Alpha = alpha,
            Picture = picture,
            DrawArea = new ScreenArea(min, max),
            UvMin = uvMin,
            UvMax = uvMax,
            FillAmount = fill,
            FillFrom = image.FillFrom,
        });
    }

    private static void AddText(TextLabel label, in RectFrame frame, float alpha, List<InterfaceDrawItem> items)
    {
        var color = label.Color;
        color = color.WithAlpha(color.A * alpha);
        var area = frame.Area;
        // Font size becomes screen pixels: 20 at a vertical scale of 1.5 gives 30. The absolute
        // value keeps it positive under a negative scale.
        float fontSize = label.FontSize * MathF.Abs(frame.Scale.Y);
        if (color.A <= 0f || label.Text.Length == 0 || fontSize <= 0f || frame.Scale.X == 0f) return;
        items.Add(new InterfaceDrawItem
        {
            Kind = InterfaceDrawKind.Text,
            Source = label,
            Area = area,
            DrawArea = area,
            Scale = frame.Scale,
            Color = color,
            Alpha = alpha,
            Text = label.Text,
            FontSize = fontSize,
            Alignment = label.Alignment,
            UvMax = Vector2.One,
            FillAmount = 1f,
        });
    }

    private static void HitObject(SceneObject obj, in RectFrame parent, bool isCanvas, Vector2 point, ref SceneObject? top)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || IsNestedCanvas(obj, isCanvas) || OwnBlocks(obj)) return;
        var frame = FrameOf(obj, parent, isCanvas, out var rect);
        // Assigned before the children are visited, so a matching child overrides its parent.
        // Children are tested even when the point misses this rectangle, as they may extend beyond
        // it.
        if (rect is not null && TakesHits(obj) && frame.Area.Contains(point)) top = obj;
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) HitObject(node.GetChild(i).Owner, frame, isCanvas: false, point, ref top);
    }

    /// <summary>
    /// Colour and fill play no part, so a transparent or partly filled image still catches the
    /// pointer over its whole rectangle.
    /// </summary>
    private static bool TakesHits(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ScreenImage { Enabled: true, IsDestroyed: false, ReceivesHits: true }:
                case TextLabel { Enabled: true, IsDestroyed: false, ReceivesHits: true }:
                    return true;
            }
        }
        return false;
    }
}
