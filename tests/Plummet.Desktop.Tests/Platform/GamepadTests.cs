using Plummet.Desktop.Interface;
using Plummet.Desktop.Platform;
using Plummet.Engine.Interface;
using Plummet.Game.Controls;
using Raylib_cs;

namespace Plummet.Desktop.Tests.Platform;

/// <summary>The first gamepad's buttons as the menus and the bindings read them (the left stick's axes are in <see cref="PlatformTests"/>).</summary>
public class GamepadTests
{
    [Theory]
    [InlineData(GamepadButton.LeftFaceUp, InterfaceCommand.Up)]
    [InlineData(GamepadButton.LeftFaceDown, InterfaceCommand.Down)]
    [InlineData(GamepadButton.LeftFaceLeft, InterfaceCommand.Left)]
    [InlineData(GamepadButton.LeftFaceRight, InterfaceCommand.Right)]
    [InlineData(GamepadButton.RightFaceDown, InterfaceCommand.Submit)] // A
    [InlineData(GamepadButton.RightFaceRight, InterfaceCommand.Cancel)] // B
    [InlineData(GamepadButton.RightFaceUp, InterfaceCommand.None)]
    [InlineData(GamepadButton.MiddleRight, InterfaceCommand.None)] // Start pauses a level; it chooses nothing
    [InlineData(GamepadButton.Unknown, InterfaceCommand.None)]
    [InlineData((GamepadButton)20, InterfaceCommand.None)]
    public void A_button_works_the_menus_for_the_one_frame_after_its_press(GamepadButton button, InterfaceCommand command)
    {
        var input = new InputSource();
        input.NotePadPress(button);
        input.BeginFrame();
        Assert.Equal(command, MenuKeys.Read(input));
        // Any real button wakes the idle menu; a code no gamepad has is dropped.
        Assert.Equal(button is > GamepadButton.Unknown and <= GamepadButton.RightThumb, input.AnyPressed);

        input.BeginFrame();
        Assert.Equal(InterfaceCommand.None, MenuKeys.Read(input));
        Assert.False(input.AnyPressed);
    }

    [Theory]
    [InlineData(GameAction.SteerLeft, GamepadButton.LeftFaceLeft, "D-pad left")]
    [InlineData(GameAction.SteerRight, GamepadButton.LeftFaceRight, "D-pad right")]
    [InlineData(GameAction.Dive, GamepadButton.LeftFaceUp, "D-pad up")]
    [InlineData(GameAction.Brake, GamepadButton.LeftFaceDown, "D-pad down")]
    [InlineData(GameAction.Pause, GamepadButton.MiddleRight, "Start")]
    public void The_default_bindings_name_the_buttons_the_gamepad_reports(GameAction action, GamepadButton button, string shown)
    {
        var bindings = InputBindings.Defaults();
        var input = new InputSource();
        input.NotePadPress(button);
        input.BeginFrame();

        // The host asks with the bound code; the options screen shows its name and takes the first press as a new binding.
        Assert.True(input.PadPressed(bindings.Get(action, BindingSlot.Pad)));
        foreach (var other in InputBindings.Actions.Where(a => a != action)) Assert.False(input.PadPressed(bindings.Get(other, BindingSlot.Pad)), $"{button} also counts as {other}");
        Assert.Equal(shown, bindings.Name(action, BindingSlot.Pad));
        Assert.Equal((int)button, input.FirstPadPressed());
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, "A")]
    [InlineData(GamepadButton.RightFaceRight, "B")]
    [InlineData(GamepadButton.RightFaceLeft, "X")]
    [InlineData(GamepadButton.RightFaceUp, "Y")]
    [InlineData(GamepadButton.LeftTrigger1, "LB")]
    [InlineData(GamepadButton.RightTrigger2, "RT")]
    [InlineData(GamepadButton.MiddleLeft, "Back")]
    [InlineData(GamepadButton.RightThumb, "Right stick")]
    public void The_options_screen_names_a_button_as_it_is_printed_on_the_gamepad(GamepadButton button, string shown)
    {
        Assert.True(KeyNames.IsPadButton((int)button));
        Assert.Equal(shown, KeyNames.PadButton((int)button));
    }
}
