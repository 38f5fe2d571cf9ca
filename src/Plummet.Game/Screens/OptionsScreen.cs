using System.Numerics;
using System.Runtime.CompilerServices;
using Plummet.Engine;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Controls;
using Plummet.Game.Options;
using Plummet.Game.Templates;

namespace Plummet.Game.Screens;

/// <summary>
/// The options: sound, camera, markers, interface, window and the bindings, one row each, laid over
/// the menu or a paused level. The host hands it each frame's <see cref="MenuInput"/> (a paused level
/// runs no frames of its own); every change is stored and put into effect at once.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>The rows in the order the arrows go through them.</summary>
    public enum Row
    {
        MasterVolume,
        MusicVolume,
        EffectsVolume,
        ScreenShake,
        ReducedMotion,
        ColourSafe,
        InterfaceScale,
        Fullscreen,
        VSync,
        FrameCap,
        SteerLeft,
        SteerRight,
        Dive,
        Brake,
        Pause,
        Screenshot,
        ResetControls,
        Back,
    }

    public const int RowCount = (int)Row.Back + 1;
    public const int OptionCount = (int)Row.FrameCap + 1;
    public const int SlotCount = 3;

    /// <summary>The rows' areas (for the pointer) and their backgrounds, by <see cref="Row"/>.</summary>
    public ScreenRect[] Rows = [];
    public ScreenImage[] RowBacks = [];
    public TextLabel[] Captions = [];

    /// <summary>Per option row: its value and the arrows that lower and raise it.</summary>
    public TextLabel[] Values = [];
    public ScreenRect[] Lower = [];
    public ScreenRect[] Raise = [];

    /// <summary>Per binding row, <see cref="SlotCount"/> cells each (key, alternative key, gamepad).</summary>
    public ScreenRect[] Cells = [];
    public ScreenImage[] CellBacks = [];
    public TextLabel[] CellNames = [];

    public TextLabel? Message;

    public Color SelectedColour = new(1f, 0.77f, 0.16f, 0.95f);
    public Color IdleColour = new(1f, 1f, 1f, 0.08f);
    public Color CellColour = new(1f, 1f, 1f, 0.16f);
    public Color ListeningColour = new(0.35f, 0.8f, 1f, 0.95f);
    public Color TextColour = new(0.95f, 0.96f, 1f);
    public Color ValueColour = new(1f, 0.82f, 0.25f);
    public Color InkColour = new(0.08f, 0.09f, 0.14f);
    public Color MessageColour = new(0.92f, 0.94f, 1f);
    public Color RefusedColour = new(1f, 0.45f, 0.4f);

    private static readonly ConditionalWeakTable<Runtime, StrongBox<OptionsScreen?>> Shown = [];
    private static readonly NumberTexts PercentTexts = new("", " %", 201);
    private static readonly string[] CapTexts = ["60", "120", "144", "Uncapped"];

    private int row;
    private int slot;
    private bool listening;
    private (int Row, int Part)? pressed;
    private bool bindingsShown;

    /// <summary>The row the keys are on.</summary>
    public Row Current => (Row)row;

    /// <summary>The cell of a binding row the keys are on: 0 key, 1 alternative key, 2 gamepad.</summary>
    public BindingSlot CurrentSlot => (BindingSlot)slot;

    /// <summary>Waiting for the key or button to bind to the current cell.</summary>
    public bool Listening => listening;

    public bool IsOpen => !IsDestroyed && Owner is { Scene: not null };

    /// <summary>Opens the screen over the running scene, or returns the one already open.</summary>
    public static OptionsScreen? Open(Runtime runtime)
    {
        if (Showing(runtime) is { } open) return open;
        var scene = runtime.Scenes.Current;
        if (scene is null) return null;
        var root = scene.Instantiate(runtime.Templates.Get(GameTemplates.OptionsUi), Vector3.Zero, Quaternion.Identity);
        var screen = root.Get<OptionsScreen>();
        Shown.GetOrCreateValue(runtime).Value = screen;
        screen?.Refresh();
        return screen;
    }

    /// <summary>The screen open over the running scene, if any.</summary>
    public static OptionsScreen? Showing(Runtime runtime)
    {
        if (!Shown.TryGetValue(runtime, out var box) || box.Value is not { } screen) return null;
        if (screen.IsOpen && ReferenceEquals(screen.Scene, runtime.Scenes.Current)) return screen;
        box.Value = null;
        return null;
    }

    /// <summary>Closes the screen at once: a paused level runs no end of frame to do it later.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        Scene!.DestroyNow(Owner);
    }

    /// <summary>Takes one frame of the player's input.</summary>
    public void Step(in MenuInput input)
    {
        if (!IsOpen) return;
        if (listening)
        {
            Listen(input);
            Refresh();
            return;
        }
        var hit = HitTest(input.Pointer);
        if (input.PointerMoved && hit is { } over) Select(over.Row, over.Part);
        if (input.PointerPressed) pressed = hit;
        if (input.PointerReleased)
        {
            if (hit is { } h && pressed == h) Click(h.Row, h.Part);
            pressed = null;
        }
        if (!IsOpen) return;
        if (input.Vertical != 0) row = (row + Math.Sign(input.Vertical) + RowCount) % RowCount;
        if (input.Horizontal != 0)
        {
            if (row < OptionCount) Change((Row)row, Math.Sign(input.Horizontal));
            else if (IsBinding(row)) slot = Math.Clamp(slot + Math.Sign(input.Horizontal), 0, SlotCount - 1);
        }
        if (input.Confirm) Activate();
        else if (input.Back)
        {
            Close();
            return;
        }
        if (IsOpen) Refresh();
    }

    private static bool IsBinding(int r) => r >= (int)Row.SteerLeft && r <= (int)Row.Screenshot;

    private static GameAction ActionOf(int r) => (GameAction)(r - (int)Row.SteerLeft);

    private void Select(int r, int part)
    {
        row = r;
        if (IsBinding(r)) slot = part;
    }

    /// <summary>A click: the arrows of an option row lower or raise it, the rest acts as Enter on it.</summary>
    private void Click(int r, int part)
    {
        Select(r, part);
        if (r < OptionCount && part != 0) Change((Row)r, part);
        else Activate();
    }

    private void Activate()
    {
        var current = (Row)row;
        if (row < OptionCount)
        {
            // Enter moves a switch or a choice on; a volume or a scale moves only with the arrows.
            if (current is Row.ReducedMotion or Row.ColourSafe or Row.Fullscreen or Row.VSync or Row.FrameCap) Change(current, 1);
            return;
        }
        if (IsBinding(row))
        {
            listening = true;
            Say(slot == (int)BindingSlot.Pad
                ? $"Press a gamepad button for {InputBindings.Describe(ActionOf(row))}. Escape cancels."
                : $"Press a key for {InputBindings.Describe(ActionOf(row))}. Escape cancels, Backspace clears.", MessageColour);
            return;
        }
        if (current == Row.ResetControls)
        {
            InputBindings.Of(Runtime).ResetToDefaults(Runtime.Settings);
            bindingsShown = false;
            Say("The controls are back to their defaults.", MessageColour);
            return;
        }
        Close();
    }

    private void Listen(in MenuInput input)
    {
        var action = ActionOf(row);
        bool pad = slot == (int)BindingSlot.Pad;
        int code = pad ? input.PadButton : input.Key;
        bool cancel = input.PointerPressed || (pad ? input.Key != 0 : input.PadButton != 0)
            || (!pad && code == KeyNames.Escape && action != GameAction.Pause);
        if (cancel)
        {
            listening = false;
            Say("", MessageColour);
            return;
        }
        if (code == 0) return;
        listening = false;
        if (!pad && code is KeyNames.Backspace or KeyNames.Delete) code = KeyNames.None;
        var bindings = InputBindings.Of(Runtime);
        string? refused = bindings.TryBind(Runtime.Settings, action, (BindingSlot)slot, code);
        bindingsShown = false;
        if (refused is not null) Say(refused + " Nothing was changed.", RefusedColour);
        else Say($"{InputBindings.Describe(action)}: {bindings.Name(action, (BindingSlot)slot)}.", MessageColour);
    }

    /// <summary>Moves an option one step down (−1) or up (1); switches flip either way and choices go round.</summary>
    private void Change(Row option, int direction)
    {
        var s = Runtime.Settings;
        switch (option)
        {
            case Row.MasterVolume: PlayerOptions.Set(Runtime, PlayerOptions.MasterVolumeKey, PlayerOptions.MasterVolume(s) + 10 * direction); break;
            case Row.MusicVolume: PlayerOptions.Set(Runtime, PlayerOptions.MusicVolumeKey, PlayerOptions.MusicVolume(s) + 10 * direction); break;
            case Row.EffectsVolume: PlayerOptions.Set(Runtime, PlayerOptions.EffectsVolumeKey, PlayerOptions.EffectsVolume(s) + 10 * direction); break;
            case Row.ScreenShake: PlayerOptions.Set(Runtime, PlayerOptions.ScreenShakeKey, PlayerOptions.ScreenShake(s) + 10 * direction); break;
            case Row.ReducedMotion: PlayerOptions.Set(Runtime, PlayerOptions.ReducedMotionKey, PlayerOptions.ReducedMotion(s) ? 0 : 1); break;
            case Row.ColourSafe: PlayerOptions.Set(Runtime, PlayerOptions.ColourSafeKey, PlayerOptions.ColourSafeMarkers(s) ? 0 : 1); break;
            case Row.InterfaceScale: PlayerOptions.Set(Runtime, PlayerOptions.InterfaceScaleKey, PlayerOptions.InterfaceScale(s) + 25 * direction); break;
            case Row.Fullscreen: Runtime.Screen.Fullscreen = !Runtime.Screen.Fullscreen; break;
            case Row.VSync: PlayerOptions.Set(Runtime, PlayerOptions.VSyncKey, PlayerOptions.VSync(s) ? 0 : 1); break;
            case Row.FrameCap:
                var caps = PlayerOptions.FrameCaps;
                int at = IndexOf(caps, PlayerOptions.FrameCap(s));
                PlayerOptions.Set(Runtime, PlayerOptions.FrameCapKey, caps[(at + direction + caps.Count) % caps.Count]);
                break;
        }
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == value) return i;
        }
        return 0;
    }

    private void Say(string text, Color colour)
    {
        if (Message is null) return;
        Message.Text = text;
        Message.Color = colour;
    }

    /// <summary>The row, and the arrow (−1, 1) or cell under a screen point; the row alone is part 0.</summary>
    private (int Row, int Part)? HitTest(Vector2 point)
    {
        for (int r = 0; r < Rows.Length && r < RowCount; r++)
        {
            if (Rows[r] is not { } rect || !rect.ContainsScreenPoint(point)) continue;
            if (r < OptionCount)
            {
                if (r < Lower.Length && Lower[r].ContainsScreenPoint(point)) return (r, -1);
                if (r < Raise.Length && Raise[r].ContainsScreenPoint(point)) return (r, 1);
                return (r, 0);
            }
            if (IsBinding(r))
            {
                for (int c = 0; c < SlotCount; c++)
                {
                    int i = (r - (int)Row.SteerLeft) * SlotCount + c;
                    if (i < Cells.Length && Cells[i].ContainsScreenPoint(point)) return (r, c);
                }
                return null;
            }
            return (r, 0);
        }
        return null;
    }

    /// <summary>Writes the values and the highlights as they are now; the names of keys only when a binding changed.</summary>
    private void Refresh()
    {
        var s = Runtime.Settings;
        SetValue(Row.MasterVolume, PercentTexts.Get(PlayerOptions.MasterVolume(s)));
        SetValue(Row.MusicVolume, PercentTexts.Get(PlayerOptions.MusicVolume(s)));
        SetValue(Row.EffectsVolume, PercentTexts.Get(PlayerOptions.EffectsVolume(s)));
        SetValue(Row.ScreenShake, PlayerOptions.ScreenShake(s) == 0 ? "Off" : PercentTexts.Get(PlayerOptions.ScreenShake(s)));
        SetValue(Row.ReducedMotion, OnOff(PlayerOptions.ReducedMotion(s)));
        SetValue(Row.ColourSafe, OnOff(PlayerOptions.ColourSafeMarkers(s)));
        SetValue(Row.InterfaceScale, PercentTexts.Get(PlayerOptions.InterfaceScale(s)));
        SetValue(Row.Fullscreen, OnOff(Runtime.Screen.Fullscreen));
        SetValue(Row.VSync, OnOff(PlayerOptions.VSync(s)));
        SetValue(Row.FrameCap, CapTexts[IndexOf(PlayerOptions.FrameCaps, PlayerOptions.FrameCap(s))]);
        if (!bindingsShown)
        {
            bindingsShown = true;
            var bindings = InputBindings.Of(Runtime);
            for (int i = 0; i < CellNames.Length; i++)
            {
                var action = (GameAction)(i / SlotCount);
                if (CellNames[i] is { } name) name.Text = bindings.Name(action, (BindingSlot)(i % SlotCount));
            }
        }
        for (int r = 0; r < RowBacks.Length; r++)
        {
            // A binding row shows its chosen cell instead of itself.
            bool lit = r == row && !IsBinding(r);
            if (RowBacks[r] is { } back) back.Color = lit ? SelectedColour : IdleColour;
            if (r < Captions.Length && Captions[r] is { } caption) caption.Color = lit ? InkColour : TextColour;
            if (r < Values.Length && Values[r] is { } value) value.Color = lit ? InkColour : ValueColour;
        }
        for (int i = 0; i < CellNames.Length; i++)
        {
            bool chosen = row == (int)Row.SteerLeft + i / SlotCount && slot == i % SlotCount;
            if (CellNames[i] is { } name) name.Color = chosen ? InkColour : TextColour;
        }
        for (int i = 0; i < CellBacks.Length; i++)
        {
            bool chosen = row == (int)Row.SteerLeft + i / SlotCount && slot == i % SlotCount;
            if (CellBacks[i] is { } back) back.Color = chosen ? (listening ? ListeningColour : SelectedColour) : CellColour;
        }
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private void SetValue(Row option, string text)
    {
        if ((int)option < Values.Length && Values[(int)option] is { } label && label.Text != text) label.Text = text;
    }

    /// <summary>The name of each row as the screen shows it.</summary>
    public static string Caption(Row r) => r switch
    {
        Row.MasterVolume => "Master volume",
        Row.MusicVolume => "Music volume",
        Row.EffectsVolume => "Effects volume",
        Row.ScreenShake => "Screen shake",
        Row.ReducedMotion => "Reduced motion",
        Row.ColourSafe => "Colour-safe markers",
        Row.InterfaceScale => "Interface scale",
        Row.Fullscreen => "Fullscreen",
        Row.VSync => "VSync",
        Row.FrameCap => "Frame-rate cap",
        Row.ResetControls => "Reset controls to defaults",
        Row.Back => "Back",
        _ => InputBindings.Describe(ActionOf((int)r)),
    };
}
