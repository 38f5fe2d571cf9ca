using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>The edge of an image from which its fill grows as <see cref="ScreenImage.FillAmount"/> rises.</summary>
public enum FillFrom
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>
/// A picture (or a flat colour) covering the <see cref="ScreenRect"/> on the same object. Shown
/// while the component is enabled and its object active; an image without a rectangle is not drawn.
/// </summary>
public sealed class ScreenImage : Component
{
    private float fillAmount = 1f;

    /// <summary>The picture; none draws a flat rectangle of <see cref="Color"/>.</summary>
    [Stored]
    public Texture? Picture { get; set; }

    /// <summary>Tints the picture; its alpha is multiplied by the panel groups above the image.</summary>
    [Stored]
    public Color Color { get; set; } = Color.White;

    /// <summary>The part of the image shown, 0 (none) to 1 (all), growing from <see cref="FillFrom"/>; values outside are clamped and NaN reads as 0.</summary>
    [Stored]
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    [Stored]
    public FillFrom FillFrom { get; set; }

    /// <summary>Fits the picture inside the rectangle at its own aspect ratio, centred, instead of stretching it.</summary>
    [Stored]
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the image catches the pointer; a transparent image that does makes a touch area.</summary>
    [Stored]
    public bool ReceivesHits { get; set; } = true;

    protected internal override void OnStart()
    {
        if (Owner.Get<ScreenRect>() is null) Log.Warning($"ScreenImage on \"{Owner.Name}\" has no ScreenRect on its object, so it is not drawn; add one.");
    }
}
