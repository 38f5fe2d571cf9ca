using System.Numerics;

namespace Plummet.Game.Screens;

/// <summary>
/// One frame of what a player did to a menu screen, as the host read it from the devices: steps from
/// the arrows or the d-pad, Enter or A, Escape or B, the pointer, and the first key and gamepad button
/// that went down (for a binding being chosen).
/// </summary>
public struct MenuInput
{
    /// <summary>−1 up, 1 down, 0 neither.</summary>
    public int Vertical;

    /// <summary>−1 left, 1 right, 0 neither.</summary>
    public int Horizontal;

    public bool Confirm;
    public bool Back;

    /// <summary>The pointer in screen pixels from the bottom-left corner.</summary>
    public Vector2 Pointer;
    public bool PointerMoved;
    public bool PointerPressed;
    public bool PointerReleased;

    /// <summary>The first key that went down, a <see cref="Controls.KeyNames"/> code; 0 for none.</summary>
    public int Key;

    /// <summary>The first gamepad button that went down; 0 for none.</summary>
    public int PadButton;
}
