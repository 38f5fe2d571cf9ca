namespace Plummet.Engine.Interface;

/// <summary>
/// What a key or gamepad button asks of an on-screen menu: move the focus, choose what has it, or go
/// back. Flags, so that a frame's commands fit in one value.
/// </summary>
[Flags]
public enum InterfaceCommand
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,

    /// <summary>Choose what has the focus (Enter, a gamepad's A).</summary>
    Submit = 16,

    /// <summary>Go back (Escape, a gamepad's B).</summary>
    Cancel = 32,
}
