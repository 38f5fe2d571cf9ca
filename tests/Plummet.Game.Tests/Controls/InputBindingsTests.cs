/*
 * Checks how key and pad bindings are read from a settings file, changed, refused, reset and
 * written back. Each test writes its own JSON to a temporary folder, opens a settings store on it
 * and loads the bindings from that store. A second store opened on the same path plays the part of
 * a restart, so a binding must have reached the disk to be seen there. xUnit builds a new instance
 * of the class for each test and disposes it afterwards, so the tests share no folder.
 */
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.Game.Controls;

namespace Plummet.Game.Tests.Controls;

public sealed class InputBindingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-bindings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The name hides System.IO.File inside this class, which is why calls to the framework's type
    /// are written out in full.
    /// </summary>
    private string File(string json)
    {
        string path = Path.Combine(folder, "settings.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    private static SettingsStore Open(string path) => new(path, new Log());

    [Fact]
    public void A_file_of_today_plays_with_the_keys_the_game_always_had_and_is_left_as_it_was()
    {
        // No entry here is a binding, so the names below are all defaults. The final comparison of
        // the text shows that loading did not write those defaults back.
        const string today = """{ "Format": 2, "Level": 3, "SFX": 1 }""";
        string path = File(today);
        var b = InputBindings.Load(Open(path));

        Assert.Equal(("Left", "A", "D-pad left"), (b.Name(GameAction.SteerLeft, BindingSlot.Key), b.Name(GameAction.SteerLeft, BindingSlot.AltKey), b.Name(GameAction.SteerLeft, BindingSlot.Pad)));
        Assert.Equal(("Right", "D"), (b.Name(GameAction.SteerRight, BindingSlot.Key), b.Name(GameAction.SteerRight, BindingSlot.AltKey)));
        Assert.Equal(("Up", "W"), (b.Name(GameAction.Dive, BindingSlot.Key), b.Name(GameAction.Dive, BindingSlot.AltKey)));
        Assert.Equal(("Down", "S"), (b.Name(GameAction.Brake, BindingSlot.Key), b.Name(GameAction.Brake, BindingSlot.AltKey)));
        Assert.Equal(("Escape", "Start"), (b.Name(GameAction.Pause, BindingSlot.Key), b.Name(GameAction.Pause, BindingSlot.Pad)));
        Assert.Equal("F12", b.Name(GameAction.Screenshot, BindingSlot.Key));
        Assert.Equal(today, System.IO.File.ReadAllText(path));
    }

    [Fact]
    public void A_binding_survives_a_restart_and_a_conflict_is_refused_with_its_reason_and_changes_nothing()
    {
        string path = File("{}");
        var settings = Open(path);
        var b = InputBindings.Load(settings);

        // TryBind returns null when it accepts and a message when it refuses. A letter is passed
        // as its character code, so the 74 in the hand-edited file further down is 'J'.
        Assert.Null(b.TryBind(settings, GameAction.SteerLeft, BindingSlot.Key, 'J'));
        Assert.Null(b.TryBind(settings, GameAction.Screenshot, BindingSlot.Pad, KeyNames.PadY));
        // Taken after the two accepted changes, so that an equal text later proves the refusals
        // wrote nothing.
        string written = System.IO.File.ReadAllText(path);

        // D is a default of Steer right, while J was given to Steer left just above: conflicts are
        // found against defaults and changed bindings alike.
        Assert.Equal("D is already bound to Steer right.", b.TryBind(settings, GameAction.SteerLeft, BindingSlot.AltKey, 'D'));
        Assert.Equal("J is already bound to Steer left.", b.TryBind(settings, GameAction.Pause, BindingSlot.Key, 'J'));
        Assert.Equal("D-pad up is already bound to Dive (up).", b.TryBind(settings, GameAction.Brake, BindingSlot.Pad, KeyNames.PadUp));
        Assert.Equal("F11 is kept for the game's own use.", b.TryBind(settings, GameAction.Dive, BindingSlot.Key, KeyNames.F11));
        Assert.NotNull(b.TryBind(settings, GameAction.Dive, BindingSlot.Key, KeyNames.Escape));
        Assert.Equal(("A", "Escape"), (b.Name(GameAction.SteerLeft, BindingSlot.AltKey), b.Name(GameAction.Pause, BindingSlot.Key)));
        Assert.Equal(written, System.IO.File.ReadAllText(path));

        // Binding a slot to what it already holds is no conflict; an emptied slot frees its key for another.
        Assert.Null(b.TryBind(settings, GameAction.SteerLeft, BindingSlot.Key, 'J'));
        // Steer right has to let go of D first; the same request for D was refused above while it
        // still held the key.
        Assert.Null(b.TryBind(settings, GameAction.SteerRight, BindingSlot.AltKey, KeyNames.None));
        Assert.Null(b.TryBind(settings, GameAction.SteerLeft, BindingSlot.AltKey, 'D'));

        var restarted = InputBindings.Load(Open(path));
        // The emptied slot comes back as None, not as its default D, so "unbound" is itself a
        // stored value.
        Assert.Equal(('J', 'D', KeyNames.None, KeyNames.PadY),
            (restarted.Get(GameAction.SteerLeft, BindingSlot.Key), restarted.Get(GameAction.SteerLeft, BindingSlot.AltKey),
             restarted.Get(GameAction.SteerRight, BindingSlot.AltKey), restarted.Get(GameAction.Screenshot, BindingSlot.Pad)));
    }

    [Fact]
    public void Reset_puts_back_every_default_and_stores_it()
    {
        string path = File("{}");
        var settings = Open(path);
        var b = InputBindings.Load(settings);
        // One keyboard slot and one pad slot are changed, so that the reset has something to undo
        // in both kinds.
        Assert.Null(b.TryBind(settings, GameAction.Pause, BindingSlot.Key, 'P'));
        Assert.Null(b.TryBind(settings, GameAction.Dive, BindingSlot.Pad, KeyNames.PadA));

        b.ResetToDefaults(settings);

        var restarted = InputBindings.Load(Open(path));
        foreach (var action in InputBindings.Actions)
        {
            foreach (var slot in Enum.GetValues<BindingSlot>())
            {
                Assert.Equal(InputBindings.Default(action, slot), b.Get(action, slot));
                Assert.Equal(InputBindings.Default(action, slot), restarted.Get(action, slot));
            }
        }
    }

    [Fact]
    public void A_hand_edited_file_with_an_unknown_code_or_a_key_twice_reads_as_the_default_or_unbound_and_says_so()
    {
        // 99999 and the pad's 40 are not accepted, so those slots take their defaults. 74 stands
        // twice: Dive keeps it and Brake becomes unbound rather than going back to Down. That
        // makes three warnings, one for each bad entry.
        string path = File("""{ "KeySteerLeft": 99999, "KeyDive": 74, "KeyBrake": 74, "PadPause": 40 }""");
        var log = new Log();
        // Capturing has to begin before Load, because the warnings are written while the file is
        // being read.
        var lines = log.Capture();
        var b = InputBindings.Load(Open(path), log);

        Assert.Equal(KeyNames.Left, b.Get(GameAction.SteerLeft, BindingSlot.Key));
        Assert.Equal(('J', KeyNames.None), (b.Get(GameAction.Dive, BindingSlot.Key), b.Get(GameAction.Brake, BindingSlot.Key)));
        Assert.Equal(KeyNames.PadStart, b.Get(GameAction.Pause, BindingSlot.Pad));
        Assert.Equal(3, lines.Texts(LogLevel.Warning).Count());
    }
}
