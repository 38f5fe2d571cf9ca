using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line (or lines) of text inside the <see cref="ScreenRect"/> on the same object; an empty text draws nothing.</summary>
public sealed class TextLabel : Component
{
    private string text = "";
    private float fontSize = 32f;

    /// <summary>The text; null is kept as empty.</summary>
    [Stored]
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of a line in canvas units; never negative.</summary>
    [Stored]
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    [Stored]
    public Color Color { get; set; } = Color.White;

    [Stored]
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Whether the label's rectangle catches the pointer; off by default so labels do not shadow what is under them.</summary>
    [Stored]
    public bool ReceivesHits { get; set; }

    protected internal override void OnStart()
    {
        if (Owner.Get<ScreenRect>() is null) Log.Warning($"TextLabel on \"{Owner.Name}\" has no ScreenRect on its object, so it is not drawn; add one.");
    }
}
