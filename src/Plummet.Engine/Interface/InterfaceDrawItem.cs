using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

public enum InterfaceDrawKind
{
    Image,
    Text,
}

/// <summary>
/// One visible element of the 2D interface, as the host draws it. Every area is in screen pixels
/// from the bottom-left corner, y up; the host converts them to its own screen coordinates.
/// </summary>
public readonly struct InterfaceDrawItem
{
    public InterfaceDrawKind Kind { get; init; }

    /// <summary>The <see cref="ScreenImage"/> or <see cref="TextLabel"/> this item shows.</summary>
    public Component Source { get; init; }

    /// <summary>The element's whole rectangle on the screen.</summary>
    public ScreenArea Area { get; init; }

    /// <summary>Screen pixels per canvas unit on each axis: the canvas scale times every node scale on the way; negative when mirrored.</summary>
    public Vector2 Scale { get; init; }

    /// <summary>The colour to draw with: the element's colour (tinted while its button is held) with the panel alpha multiplied into its alpha.</summary>
    public Color Color { get; init; }

    /// <summary>The product of the panel group alphas above the element, 0..1.</summary>
    public float Alpha { get; init; }

    /// <summary>Images: the picture, or none for a flat rectangle of <see cref="Color"/>.</summary>
    public Texture? Picture { get; init; }

    /// <summary>Images: the part of the screen to cover, after fitting the aspect and cutting to the fill amount.</summary>
    public ScreenArea DrawArea { get; init; }

    /// <summary>Images: the bottom-left corner of the part of the picture to draw, as fractions of its size from its bottom-left corner.</summary>
    public Vector2 UvMin { get; init; }

    /// <summary>Images: the top-right corner of the part of the picture to draw, in the same measure as <see cref="UvMin"/>.</summary>
    public Vector2 UvMax { get; init; }

    public float FillAmount { get; init; }

    public FillFrom FillFrom { get; init; }

    /// <summary>Text: the string to draw.</summary>
    public string? Text { get; init; }

    /// <summary>Text: the line height in screen pixels (the label's size times the vertical scale).</summary>
    public float FontSize { get; init; }

    public TextAlignment Alignment { get; init; }

    /// <summary>The object the element is on.</summary>
    public SceneObject Owner => Source.Owner;
}
