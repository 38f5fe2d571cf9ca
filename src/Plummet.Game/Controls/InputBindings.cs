using System.Runtime.CompilerServices;
using Plummet.Engine;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;

namespace Plummet.Game.Controls;

/// <summary>What a key or gamepad button can be bound to.</summary>
public enum GameAction
{
    SteerLeft,
    SteerRight,
    Dive,
    Brake,
    Pause,
    Screenshot,
}

/// <summary>The places a binding lives: two keys and a gamepad button per action.</summary>
public enum BindingSlot
{
    Key,
    AltKey,
    Pad,
}

/// <summary>
/// The keys and gamepad buttons of the player's actions, stored with the settings beside the options
/// (one whole number a slot, <see cref="KeyNames"/> codes, 0 for none). A file without them plays with
/// the keys the game always had. No key or button serves two slots: a binding that would is refused,
/// and a hand-edited file that holds one twice keeps it where it comes first.
/// </summary>
public sealed class InputBindings
{
    private static readonly GameAction[] AllActions = Enum.GetValues<GameAction>();
    private static readonly BindingSlot[] AllSlots = Enum.GetValues<BindingSlot>();

    /// <summary>The keys fixed to the host (fullscreen, the guides) and Escape, which leaves menus: only Pause may have Escape.</summary>
    private static readonly int[] Reserved = [KeyNames.F3, KeyNames.F11];

    private static readonly int[,] DefaultCodes =
    {
        { KeyNames.Left, 'A', KeyNames.PadLeft },
        { KeyNames.Right, 'D', KeyNames.PadRight },
        { KeyNames.Up, 'W', KeyNames.PadUp },
        { KeyNames.Down, 'S', KeyNames.PadDown },
        { KeyNames.Escape, KeyNames.None, KeyNames.PadStart },
        { KeyNames.F12, KeyNames.None, KeyNames.None },
    };

    private readonly int[,] codes = new int[AllActions.Length, AllSlots.Length];

    /// <summary>The game's own keys and buttons.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        Array.Copy(DefaultCodes, b.codes, DefaultCodes.Length);
        return b;
    }

    private static readonly ConditionalWeakTable<Runtime, InputBindings> Live = [];

    public static IReadOnlyList<GameAction> Actions => AllActions;

    /// <summary>The bindings in play for <paramref name="runtime"/>, read from its settings the first time: the host steers with them and the options screen changes them.</summary>
    public static InputBindings Of(Runtime runtime) => Live.GetValue(runtime, static r => Load(r.Settings, r.Log));

    /// <summary>The stored key of a slot, e.g. "KeySteerLeft", "AltKeySteerLeft", "PadSteerLeft".</summary>
    public static string SettingsKey(GameAction action, BindingSlot slot) => slot switch
    {
        BindingSlot.Key => "Key" + action,
        BindingSlot.AltKey => "AltKey" + action,
        _ => "Pad" + action,
    };

    /// <summary>The player's words for an action.</summary>
    public static string Describe(GameAction action) => action switch
    {
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Dive => "Dive (up)",
        GameAction.Brake => "Brake (down)",
        GameAction.Pause => "Pause",
        _ => "Screenshot",
    };

    /// <summary>The code in a slot: a <see cref="KeyNames"/> key, or a gamepad button for <see cref="BindingSlot.Pad"/>; 0 for none.</summary>
    public int Get(GameAction action, BindingSlot slot) => codes[(int)action, (int)slot];

    public static int Default(GameAction action, BindingSlot slot) => DefaultCodes[(int)action, (int)slot];

    /// <summary>Whether <paramref name="key"/> is in one of the action's key slots.</summary>
    public bool HasKey(GameAction action, int key) => key != 0 && (codes[(int)action, 0] == key || codes[(int)action, 1] == key);

    /// <summary>The slot's name as the screen shows it.</summary>
    public string Name(GameAction action, BindingSlot slot) =>
        slot == BindingSlot.Pad ? KeyNames.PadButton(Get(action, slot)) : KeyNames.Key(Get(action, slot));

    /// <summary>Reads the stored bindings; a value that is no key (or button) of the game's reads as its default, a repeated one as none.</summary>
    public static InputBindings Load(SettingsStore settings, Log? log = null)
    {
        var b = new InputBindings();
        foreach (var action in AllActions)
        {
            foreach (var slot in AllSlots)
            {
                string key = SettingsKey(action, slot);
                int code = settings.Get(key, Default(action, slot));
                if (code != KeyNames.None && !(slot == BindingSlot.Pad ? KeyNames.IsPadButton(code) : KeyNames.IsKey(code)))
                {
                    log?.Warning($"The setting \"{key}\" holds {code}, which is no {(slot == BindingSlot.Pad ? "gamepad button" : "key")} the game knows; the default is used.");
                    code = Default(action, slot);
                }
                if (code != KeyNames.None && b.Holder(slot, code) is { } holder)
                {
                    log?.Warning($"The setting \"{key}\" repeats the binding of {Describe(holder.Action)}; it is left unbound.");
                    continue;
                }
                b.codes[(int)action, (int)slot] = code;
            }
        }
        return b;
    }

    /// <summary>
    /// Binds <paramref name="code"/> to a slot and stores it; null when done, else why it was refused (the
    /// code already serves another slot, or is one of the host's own keys), with nothing changed.
    /// <see cref="KeyNames.None"/> empties the slot.
    /// </summary>
    public string? TryBind(SettingsStore settings, GameAction action, BindingSlot slot, int code)
    {
        bool pad = slot == BindingSlot.Pad;
        if (code != KeyNames.None)
        {
            string name = pad ? KeyNames.PadButton(code) : KeyNames.Key(code);
            if (pad ? !KeyNames.IsPadButton(code) : !KeyNames.IsKey(code)) return $"{name} cannot be bound.";
            if (!pad && Array.IndexOf(Reserved, code) >= 0) return $"{name} is kept for the game's own use.";
            if (!pad && code == KeyNames.Escape && action != GameAction.Pause) return "Escape leaves menus; only Pause may have it.";
            if (Holder(slot, code) is { } holder && (holder.Action != action || holder.Slot != slot))
            {
                return $"{name} is already bound to {Describe(holder.Action)}.";
            }
        }
        codes[(int)action, (int)slot] = code;
        Store(settings, action, slot);
        return null;
    }

    /// <summary>Puts back the keys and buttons the game comes with, and stores them.</summary>
    public void ResetToDefaults(SettingsStore settings)
    {
        foreach (var action in AllActions)
        {
            foreach (var slot in AllSlots)
            {
                codes[(int)action, (int)slot] = Default(action, slot);
                Store(settings, action, slot);
            }
        }
    }

    /// <summary>Writes a slot only when it differs from what is stored (or from its default, when nothing is), so an unchanged file stays as it is.</summary>
    private void Store(SettingsStore settings, GameAction action, BindingSlot slot)
    {
        string key = SettingsKey(action, slot);
        int code = Get(action, slot);
        if (settings.Get(key, Default(action, slot)) != code) settings.Set(key, code);
    }

    /// <summary>The slot that holds <paramref name="code"/> among the key slots (or the pad slots), if any.</summary>
    private (GameAction Action, BindingSlot Slot)? Holder(BindingSlot kind, int code)
    {
        foreach (var action in AllActions)
        {
            foreach (var slot in AllSlots)
            {
                if ((slot == BindingSlot.Pad) != (kind == BindingSlot.Pad)) continue;
                if (codes[(int)action, (int)slot] == code) return (action, slot);
            }
        }
        return null;
    }
}
