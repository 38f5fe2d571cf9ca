using System.Numerics;
using System.Runtime.CompilerServices;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>
/// The root of a 2D interface drawn over the screen. Its contents are laid out in canvas units,
/// which are the pixels of <see cref="ReferenceSize"/>, and scaled to the window so the interface
/// looks the same at any window size. Canvases with a higher <see cref="SortOrder"/> are drawn
/// over (and take pointer hits before) those with a lower one; equal orders follow scene order.
/// A canvas below another canvas is drawn on its own, by its own sort order.
/// </summary>
public sealed class ScreenCanvas : Component
{
    private float heightWeight = 0.5f;

    /// <summary>The screen size in pixels that the interface is authored for.</summary>
    [Stored]
    public Vector2 ReferenceSize { get; set; } = new(1280f, 720f);

    /// <summary>False: one canvas unit is one screen pixel whatever the window size.</summary>
    [Stored]
    public bool ScaleWithScreen { get; set; } = true;

    /// <summary>
    /// How much the window's height, rather than its width, decides the scale: 0 follows the width,
    /// 1 the height, values between blend the two geometrically. Clamped to 0..1.
    /// </summary>
    [Stored]
    public float HeightWeight
    {
        get => heightWeight;
        set => heightWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    [Stored]
    public int SortOrder { get; set; }

    /// <summary>False: the player's interface scale leaves this canvas as it is, for a screen that must always fit the window.</summary>
    [Stored]
    public bool FollowsInterfaceScale { get; set; } = true;

    /// <summary>
    /// Canvas units the window always holds across and down, however large the player's interface scale:
    /// the scale grows only as far as they fit, and never below the fit to the window. Zero leaves a side free.
    /// </summary>
    [Stored]
    public Vector2 MinimumArea { get; set; }

    /// <summary>Screen pixels per canvas unit for the current window and interface scale; 1 when the sizes make no sense (a minimised window).</summary>
    public float Scale
    {
        get
        {
            var screen = Owner?.Scene?.Runtime.Screen;
            if (!ScaleWithScreen || screen is null) return 1f;
            var reference = ReferenceSize;
            if (screen.Width <= 0 || screen.Height <= 0 || !(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
            float byWidth = MathF.Log(screen.Width / reference.X);
            float byHeight = MathF.Log(screen.Height / reference.Y);
            float fit = MathF.Exp(byWidth + (byHeight - byWidth) * heightWeight);
            float scale = fit * (FollowsInterfaceScale ? screen.InterfaceScale : 1f);
            float room = MathF.Min(MinimumArea.X > 0f ? screen.Width / MinimumArea.X : float.MaxValue, MinimumArea.Y > 0f ? screen.Height / MinimumArea.Y : float.MaxValue);
            if (scale > room) scale = MathF.Max(room, MathF.Min(fit, scale));
            return float.IsFinite(scale) && scale > 0f ? scale : 1f;
        }
    }

    /// <summary>The canvas's own area: the whole screen, its pivot at the bottom-left corner, in canvas units.</summary>
    internal RectFrame RootFrame()
    {
        var screen = Owner?.Scene?.Runtime.Screen;
        float s = Scale;
        var size = screen is null ? Vector2.Zero : new Vector2(Math.Max(0, screen.Width), Math.Max(0, screen.Height)) / s;
        return new RectFrame(Vector2.Zero, new Vector2(s, s), Vector2.Zero, size);
    }

    protected internal override void OnEnabled()
    {
        if (Scene is { } scene) CanvasRegistry.Add(scene, this);
    }

    protected internal override void OnDisabled()
    {
        if (Scene is { } scene) CanvasRegistry.Remove(scene, this);
    }
}

/// <summary>The enabled canvases of each scene, so drawing and hit tests need not search the whole scene every frame.</summary>
internal static class CanvasRegistry
{
    private static readonly ConditionalWeakTable<Scene, List<ScreenCanvas>> ByScene = new();

    public static void Add(Scene scene, ScreenCanvas canvas)
    {
        var list = ByScene.GetOrCreateValue(scene);
        if (!list.Contains(canvas)) list.Add(canvas);
    }

    public static void Remove(Scene scene, ScreenCanvas canvas)
    {
        if (ByScene.TryGetValue(scene, out var list)) list.Remove(canvas);
    }

    /// <summary>The scene's enabled canvases, lowest sort order first; null when it has none.</summary>
    public static List<ScreenCanvas>? Sorted(Scene scene)
    {
        if (!ByScene.TryGetValue(scene, out var list) || list.Count == 0) return null;
        // Insertion sort: stable, allocation-free, and linear when nothing changed since last frame.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && Before(c, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        return list;
    }

    private static bool Before(ScreenCanvas a, ScreenCanvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;
}
