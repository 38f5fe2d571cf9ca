/*
 * Drives the options screen by handing it MenuInput values directly, one Step for each key press
 * and two for a click. OpenOver builds a runtime on a settings file in a temporary folder, loads a
 * scene and opens the screen over it; Press and Click then play the player. Results are read from
 * the running game, from the screen's own labels, or from a second SettingsStore on the same file,
 * which stands for a restart. Key sequences depend on the order of the rows and on where the
 * previous sequence left the focus, so a row added or moved changes what they reach.
 */
using Plummet.Engine;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.Game.Controls;
using Plummet.Game.Options;
using Plummet.Game.Screens;
using Row = Plummet.Game.Screens.OptionsScreen.Row;

namespace Plummet.Game.Tests.Screens;

/// <summary>The options screen driven as the host drives it, one frame of input at a time, over the menu and over a paused level.</summary>
public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder and
    /// settings file, and Dispose removes them.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-options-screen-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string SettingsPath => Path.Combine(folder, "settings.json");

    /// <summary>
    /// Runs one frame between loading the scene and opening the screen, so the scene has started by
    /// then. No later frame is run here or by Press and Click.
    /// </summary>
    private (Runtime Runtime, OptionsScreen Screen) OpenOver(string scene)
    {
        var log = new Log();
        var runtime = new Runtime(log, new SettingsStore(SettingsPath, log));
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(scene));
        runtime.RunFrame(1 / 60.0);
        var screen = OptionsScreen.Open(runtime)!;
        Assert.Same(screen, OptionsScreen.Showing(runtime));
        return (runtime, screen);
    }

    /// <summary>
    /// Plays a list of words separated by spaces, each as one Step. Named keys carry both their
    /// menu meaning and their key code, because the same press may move the focus or be taken as a
    /// new binding. A single letter is sent in upper case, and a longer unknown word throws, so a
    /// typing slip fails the test.
    /// </summary>
    private static void Press(OptionsScreen screen, string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var input = key switch
            {
                "up" => new MenuInput { Vertical = -1, Key = KeyNames.Up },
                "down" => new MenuInput { Vertical = 1, Key = KeyNames.Down },
                "left" => new MenuInput { Horizontal = -1, Key = KeyNames.Left },
                "right" => new MenuInput { Horizontal = 1, Key = KeyNames.Right },
                "enter" => new MenuInput { Confirm = true, Key = KeyNames.Enter },
                "escape" => new MenuInput { Back = true, Key = KeyNames.Escape },
                "backspace" => new MenuInput { Key = KeyNames.Backspace },
                "padA" => new MenuInput { Confirm = true, PadButton = KeyNames.PadA },
                "padY" => new MenuInput { PadButton = KeyNames.PadY },
                _ => new MenuInput { Key = key.Length == 1 ? char.ToUpperInvariant(key[0]) : throw new ArgumentException(key) },
            };
            screen.Step(input);
        }
    }

    private static string Repeat(string key, int times) => string.Join(' ', Enumerable.Repeat(key, times));

    [Fact]
    public void Every_option_and_a_binding_can_be_changed_with_keys_alone_takes_effect_at_once_and_survives_a_restart()
    {
        var (runtime, screen) = OpenOver("Menu");
        Assert.Equal(Row.MasterVolume, screen.Current);

        // The volumes move in tens: three lefts take the master from 100 to 70, one takes the
        // music to 90, and a right leaves the effects at their top of 100. Twelve lefts are more
        // than the shake needs to reach 0, so this also checks that it stops there.
        Press(screen, "left left left down left down right down " + Repeat("left", 12));
        Assert.Equal(0.7f, runtime.Audio.ListenerVolume, 1e-5f);
        // Enter flips the switches, and two rights take the interface scale from 100 through 125
        // to 150. The last right, on the frame cap, gives the 120 read back below.
        Press(screen, "down enter down enter down right right down enter down enter down right");
        Assert.Equal(1.5f, runtime.Screen.InterfaceScale);
        Assert.True(runtime.Screen.Fullscreen);
        Assert.Equal(Row.FrameCap, screen.Current);

        // Down to the first binding, its alternative key, then a new key for it.
        Press(screen, "down right enter");
        Assert.True(screen.Listening);
        Press(screen, "j");
        Assert.False(screen.Listening);
        // The J ended the wait for a key, so this Escape closes the screen instead of cancelling a
        // choice.
        Press(screen, "escape");
        Assert.False(screen.IsOpen);
        Assert.Null(OptionsScreen.Showing(runtime));

        // A new store reads only what is on disk. The test never asks for a save, so each change
        // must have been written by the time the screen has closed.
        var restarted = new SettingsStore(SettingsPath, new Log());
        Assert.Equal((70, 90, 100, 0), (PlayerOptions.MasterVolume(restarted), PlayerOptions.MusicVolume(restarted), PlayerOptions.EffectsVolume(restarted), PlayerOptions.ScreenShake(restarted)));
        Assert.Equal((true, true, 150, true, 120), (PlayerOptions.ReducedMotion(restarted), PlayerOptions.ColourSafeMarkers(restarted), PlayerOptions.InterfaceScale(restarted), PlayerOptions.VSync(restarted), PlayerOptions.FrameCap(restarted)));
        var bindings = InputBindings.Load(restarted);
        // The new key went to the alternative slot, and the main key keeps its default.
        Assert.Equal((KeyNames.Left, 'J'), (bindings.Get(GameAction.SteerLeft, BindingSlot.Key), bindings.Get(GameAction.SteerLeft, BindingSlot.AltKey)));
    }

    [Fact]
    public void A_conflicting_key_is_refused_on_screen_Escape_cancels_a_choice_and_the_reset_row_restores_the_defaults()
    {
        var (runtime, screen) = OpenOver("Menu");
        // The row's number serves as the count of presses, which holds while the screen opens on
        // row 0 and each down moves one row.
        Press(screen, Repeat("down", (int)Row.SteerLeft) + " enter d");
        Assert.Equal("D is already bound to Steer right. Nothing was changed.", screen.Message!.Text);
        Assert.Equal(KeyNames.Left, InputBindings.Of(runtime).Get(GameAction.SteerLeft, BindingSlot.Key));
        Assert.Equal("Left", screen.CellNames[0].Text);

        // Escape while a key is awaited gives up the choice and leaves the screen open.
        Press(screen, "enter escape");
        Assert.True(screen.IsOpen);
        Assert.False(screen.Listening);

        // The gamepad cell takes a button; Backspace empties a key cell.
        Press(screen, "right right padA padY down left enter backspace");
        // Two rights led from the main key past the alternative to the gamepad cell. Going down
        // kept that column, so one left landed on Steer right's alternative key, which Backspace
        // emptied.
        Assert.Equal(KeyNames.PadY, InputBindings.Of(runtime).Get(GameAction.SteerLeft, BindingSlot.Pad));
        Assert.Equal(KeyNames.None, InputBindings.Of(runtime).Get(GameAction.SteerRight, BindingSlot.AltKey));
        // Cells lie action by action, SlotCount to each, in the order key, alternative key,
        // gamepad. Adding 1 therefore picks Steer right's alternative, and index 2 is Steer left's
        // gamepad cell.
        Assert.Equal(("-", "Y"), (screen.CellNames[(int)GameAction.SteerRight * OptionsScreen.SlotCount + 1].Text, screen.CellNames[2].Text));

        // Up from the top goes round to Back, and once more to the reset.
        Press(screen, Repeat("up", (int)Row.SteerRight) + " up up enter");
        Assert.Equal(Row.ResetControls, screen.Current);
        // Read from the file again, so the reset must have been saved as well as applied.
        var restarted = InputBindings.Load(new SettingsStore(SettingsPath, new Log()));
        foreach (var action in InputBindings.Actions)
        {
            foreach (var slot in Enum.GetValues<BindingSlot>()) Assert.Equal(InputBindings.Default(action, slot), restarted.Get(action, slot));
        }
    }

    [Fact]
    public void The_mouse_changes_an_option_with_its_arrows_chooses_a_binding_and_goes_back()
    {
        var (runtime, screen) = OpenOver("Menu");
        // Each click on the lower arrow takes off ten, so two bring the music from 100 to 80.
        Click(screen, screen.Lower[(int)Row.MusicVolume]);
        Click(screen, screen.Lower[(int)Row.MusicVolume]);
        Click(screen, screen.Rows[(int)Row.ColourSafe]);
        Assert.Equal(80, PlayerOptions.MusicVolume(runtime.Settings));
        Assert.True(PlayerOptions.ColourSafeMarkers(runtime.Settings));

        // The first cell of the action's group, its main key.
        Click(screen, screen.Cells[(int)GameAction.Pause * OptionsScreen.SlotCount]);
        Assert.True(screen.Listening);
        Press(screen, "p");
        Assert.Equal('P', InputBindings.Of(runtime).Get(GameAction.Pause, BindingSlot.Key));

        Click(screen, screen.Rows[(int)Row.Back]);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void Over_a_paused_level_the_markers_and_the_hud_take_a_change_without_a_frame_running()
    {
        var (runtime, screen) = OpenOver("Game_1");
        var marker = runtime.Scenes.Current!.FindFirst<TargetMarker>()!;
        var bar = runtime.Scenes.Current.FindFirst<UIController>()!.progressHolder!;
        // Taken before the scale changes, to show below that the HUD was laid out again.
        float barWidth = bar.ScreenArea.Width;

        // Four rights raise the scale from 100 to 200 in steps of 25. Press runs no frame of the
        // game, so marker and bar can only have changed through the screen's own steps.
        Press(screen, Repeat("down", (int)Row.ColourSafe) + " enter down " + Repeat("right", 4));

        Assert.Equal(TargetMarker.SafeMarkColour, marker.MarkColour);
        Assert.Equal(TargetMarker.SafeMarkColour, marker.RingImage!.Color);
        Assert.Equal(2f, runtime.Screen.InterfaceScale);
        Assert.NotEqual(barWidth, bar.ScreenArea.Width);
        // From the interface scale, three rows up is the screen shake.
        Press(screen, Repeat("up", 3) + " " + Repeat("left", 10));
        Assert.Equal(0, PlayerOptions.ScreenShake(runtime.Settings));
    }

    /// <summary>
    /// A click takes two steps, a press and then a release at the same point. The target's centre
    /// is read at the time of the click, so it follows any layout change made before.
    /// </summary>
    private static void Click(OptionsScreen screen, ScreenRect target)
    {
        var at = target.ScreenArea.Center;
        screen.Step(new MenuInput { Pointer = at, PointerMoved = true, PointerPressed = true });
        screen.Step(new MenuInput { Pointer = at, PointerReleased = true });
    }
}
