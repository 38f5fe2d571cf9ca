using Plummet.Desktop.Platform;
using Plummet.Engine.Interface;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>The keys and gamepad buttons that work the game's menus: arrows or the d-pad move, Enter or A chooses, Escape or B goes back.</summary>
internal static class MenuKeys
{
    public static void Feed(InputSource input, InputState state)
    {
        Note(state, InterfaceCommand.Up, input.Pressed(KeyboardKey.Up) || input.PadPressed(GamepadButton.LeftFaceUp));
        Note(state, InterfaceCommand.Down, input.Pressed(KeyboardKey.Down) || input.PadPressed(GamepadButton.LeftFaceDown));
        Note(state, InterfaceCommand.Left, input.Pressed(KeyboardKey.Left) || input.PadPressed(GamepadButton.LeftFaceLeft));
        Note(state, InterfaceCommand.Right, input.Pressed(KeyboardKey.Right) || input.PadPressed(GamepadButton.LeftFaceRight));
        // Alt+Enter is the fullscreen switch, not a choice.
        bool enter = !input.AltEnter && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter));
        Note(state, InterfaceCommand.Submit, enter || input.PadPressed(GamepadButton.RightFaceDown));
        Note(state, InterfaceCommand.Cancel, input.Pressed(KeyboardKey.Escape) || input.PadPressed(GamepadButton.RightFaceRight));
    }

    private static void Note(InputState state, InterfaceCommand command, bool pressed)
    {
        if (pressed) state.NoteCommand(command);
    }
}
