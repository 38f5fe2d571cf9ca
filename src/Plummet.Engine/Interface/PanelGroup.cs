using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;

namespace Plummet.Engine.Interface;

/// <summary>
/// Fades a part of the interface as one: its alpha multiplies the colour of everything on its
/// object and below it, nested groups multiplying together. While the alpha is 0, or while
/// <see cref="AcceptsPointer"/> is off, nothing on or below it takes pointer hits, and the pointer
/// reaches what lies beneath. A disabled group has no effect.
/// </summary>
public sealed class PanelGroup : Component, IAlphaTarget
{
    private float alpha = 1f;

    /// <summary>0 (invisible) to 1 (as authored); values outside are clamped and NaN reads as 0, so eased tweens may overshoot.</summary>
    [Stored]
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    [Stored]
    public bool AcceptsPointer { get; set; } = true;

    /// <summary>Whether this group currently keeps pointer hits from everything on and below it.</summary>
    public bool BlocksHits => Enabled && (alpha <= 0f || !AcceptsPointer);
}
