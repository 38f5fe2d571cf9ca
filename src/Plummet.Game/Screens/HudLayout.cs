using System.Numerics;
using Plummet.Engine.Interface;

namespace Plummet.Game.Screens;

/// <summary>
/// Keeps the progress Bar clear of the HUD's corner pieces at any window width and interface scale:
/// the Bar narrows between them, and when too little room is left it drops to a row of its own below
/// them, taking the near-miss label down with it.
/// </summary>
public sealed class HudLayout : WindowFittedLayout
{
    public ScreenCanvas? Canvas;
    public ScreenRect? Bar;
    public ScreenRect? NearMiss;

    /// <summary>Canvas units taken from the screen's left and right edges by the corner pieces.</summary>
    public float LeftCorner = 224f;
    public float RightCorner = 262f;

    /// <summary>Half the icon that rides over the bar's ends, and the gap kept beyond it.</summary>
    public float IconHalf = 20f;
    public float Gap = 16f;

    public float FullWidth = 560f;
    public float Narrowest = 300f;

    public float TopRowY = -34f;
    public float LowRowY = -116f;
    public float NearMissTopY = -110f;
    public float NearMissLowY = -186f;

    protected override void Lay()
    {
        var screen = Runtime.Screen;
        if (Canvas is null || Bar is null) return;
        float width = screen.Width / Canvas.Scale;
        float room = width - 2f * (MathF.Max(LeftCorner, RightCorner) + IconHalf + Gap);
        bool topRow = room >= Narrowest;
        float barWidth = topRow ? MathF.Min(FullWidth, room) : MathF.Min(FullWidth, width - 2f * (IconHalf + Gap));
        Bar.Size = new Vector2(MathF.Max(0f, barWidth), Bar.Size.Y);
        Bar.AnchoredPosition = new Vector2(Bar.AnchoredPosition.X, topRow ? TopRowY : LowRowY);
        if (NearMiss is not null) NearMiss.AnchoredPosition = new Vector2(NearMiss.AnchoredPosition.X, topRow ? NearMissTopY : NearMissLowY);
    }
}
