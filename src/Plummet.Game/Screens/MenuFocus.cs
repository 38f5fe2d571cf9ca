using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Screens;

/// <summary>
/// Works a column or row of buttons from the keys and the gamepad: up or left moves the focus to the
/// button before, down or right to the one after, and Submit clicks the focused button (the first one
/// before any key moved the focus). Once a key has been used the focus shows as <see cref="Highlight"/>,
/// a rectangle laid out like the focused button and a little larger, or without one as
/// <see cref="FocusTint"/> on the button's picture. Buttons that are hidden, or not yet grown to half
/// their size, are passed over; while none is left (another screen is over the menu) it takes no commands.
/// </summary>
public sealed class MenuFocus : Component
{
    public Button[] Buttons = [];

    /// <summary>Optional: drawn behind the focused button; a sibling of the buttons, before them.</summary>
    public ScreenRect? Highlight;

    /// <summary>Canvas units the highlight stands out round the focused button.</summary>
    public float HighlightMargin = 10f;

    /// <summary>Without a <see cref="Highlight"/>, the focused button's picture takes this colour instead.</summary>
    public Color FocusTint = new(1f, 0.84f, 0.35f);

    private int focused = -1;
    private ScreenImage? tinted;
    private Color tintedColour;

    /// <summary>The focused button, or null before a key moved the focus.</summary>
    public Button? Focused => focused >= 0 && focused < Buttons.Length ? Buttons[focused] : null;

    /// <summary>Moves the focus to <paramref name="button"/> (one of <see cref="Buttons"/>), as when coming back to this menu from a screen it opened.</summary>
    public void Focus(Button button)
    {
        int index = Array.IndexOf(Buttons, button);
        if (index >= 0) focused = index;
        Place();
    }

    protected override void OnFrame()
    {
        if (FirstShown() < 0)
        {
            Highlight?.Owner.SetActive(false);
            Tint(null);
            return;
        }
        var input = Runtime.Input;
        if (input.TakeCommand(InterfaceCommand.Up) | input.TakeCommand(InterfaceCommand.Left)) Move(-1);
        if (input.TakeCommand(InterfaceCommand.Down) | input.TakeCommand(InterfaceCommand.Right)) Move(+1);
        if (input.TakeCommand(InterfaceCommand.Submit))
        {
            if (!Shown(focused)) focused = FirstShown();
            Buttons[focused].Click();
        }
        Place();
    }

    private void Move(int step)
    {
        if (!Shown(focused))
        {
            focused = FirstShown();
            return;
        }
        for (int i = focused + step; i >= 0 && i < Buttons.Length; i += step)
        {
            if (!Shown(i)) continue;
            focused = i;
            return;
        }
    }

    // A button still scaled to nothing (an end panel's before its reveal) is not there to choose yet.
    private bool Shown(int i) =>
        i >= 0 && i < Buttons.Length && Buttons[i] is { IsActiveAndEnabled: true } b && b.Owner.ActiveInHierarchy && b.Node.LocalScale.X >= 0.5f;

    private int FirstShown()
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Shown(i)) return i;
        }
        return -1;
    }

    private void Place()
    {
        if (Highlight is null)
        {
            Tint(Shown(focused) ? Buttons[focused].Owner.Get<ScreenImage>() : null);
            return;
        }
        bool show = Shown(focused);
        if (Highlight.Owner.ActiveSelf != show) Highlight.Owner.SetActive(show);
        if (!show || Buttons[focused].Owner.Get<ScreenRect>() is not { } target) return;
        Highlight.AnchorMin = target.AnchorMin;
        Highlight.AnchorMax = target.AnchorMax;
        Highlight.Pivot = target.Pivot;
        var margin = new Vector2(HighlightMargin);
        // The pivot stays where the button's is; the margin grows the rectangle round it on every side.
        Highlight.AnchoredPosition = target.AnchoredPosition + (Highlight.Pivot - new Vector2(0.5f)) * 2f * margin;
        Highlight.Size = target.Size + 2f * margin;
    }

    private void Tint(ScreenImage? image)
    {
        if (image == tinted) return;
        if (tinted is not null) tinted.Color = tintedColour;
        tinted = image;
        if (image is null) return;
        tintedColour = image.Color;
        image.Color = FocusTint;
    }
}
