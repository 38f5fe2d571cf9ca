using Plummet.Desktop.Platform;
using Plummet.Engine.Interface;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>The keys and gamepad buttons that work the game's menus: arrows or the d-pad move, Enter or A chooses, Escape or B goes back.</summary>
internal static class MenuKeys
{
    /// <summary>This frame's menu commands from the keys and the gamepad.</summary>
    public static InterfaceCommand Read(InputSource input)
    {
        var commands = InterfaceCommand.None;
        if (input.Pressed(KeyboardKey.Up) || input.PadPressed(GamepadButton.LeftFaceUp)) commands |= InterfaceCommand.Up;
        if (input.Pressed(KeyboardKey.Down) || input.PadPressed(GamepadButton.LeftFaceDown)) commands |= InterfaceCommand.Down;
        if (input.Pressed(KeyboardKey.Left) || input.PadPressed(GamepadButton.LeftFaceLeft)) commands |= InterfaceCommand.Left;
        if (input.Pressed(KeyboardKey.Right) || input.PadPressed(GamepadButton.LeftFaceRight)) commands |= InterfaceCommand.Right;
        // Alt+Enter is the fullscreen switch, not a choice.
        bool enter = !input.AltEnter && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter));
        if (enter || input.PadPressed(GamepadButton.RightFaceDown)) commands |= InterfaceCommand.Submit;
        if (input.Pressed(KeyboardKey.Escape) || input.PadPressed(GamepadButton.RightFaceRight)) commands |= InterfaceCommand.Cancel;
        return commands;
    }

    public static void Feed(InputSource input, InputState state) => state.NoteCommand(Read(input));
}
