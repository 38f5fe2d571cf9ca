using System.Numerics;
using Plummet.Desktop.Platform;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>What the player chose on the pause panel.</summary>
internal enum PauseChoice
{
    None,
    Resume,
    Options,
    SaveReplay,
    Menu,
    Quit,
}

/// <summary>
/// The host's own pause panel: a dimmed screen, a title and its buttons, driven by mouse, keys or
/// gamepad. It is drawn over the game and reads the host's presses directly, since the game is stopped.
/// </summary>
internal sealed class PausePanel(Fonts fonts)
{
    private static readonly string[] Labels = ["Resume", "Options", "Save replay", "Menu", "Quit"];
    private static readonly PauseChoice[] Choices = [PauseChoice.Resume, PauseChoice.Options, PauseChoice.SaveReplay, PauseChoice.Menu, PauseChoice.Quit];

    private readonly Rectangle[] rects = new Rectangle[Labels.Length];
    private int selected;
    private int pressedButton = -1;

    /// <summary>False hides the "Menu" button, for scenes that have no menu to go back to.</summary>
    public bool MenuAvailable { get; set; } = true;

    /// <summary>False greys out "Save replay", when no run is being recorded.</summary>
    public bool SaveAvailable { get; set; }

    /// <summary>A line shown under the buttons (where a replay was saved), or null.</summary>
    public string? Notice { get; set; }

    public void Reset()
    {
        selected = 0;
        pressedButton = -1;
        Notice = null;
    }

    /// <summary>Reads this frame's presses (none while <paramref name="input"/> is null: no focus) and draws the panel; returns what was chosen, if anything.</summary>
    public PauseChoice Update(int width, int height, InputSource? input)
    {
        float scale = Math.Max(0.5f, height / 720f);
        var buttons = Layout(width, height, scale);
        var choice = input is not null ? ReadInput(buttons, input) : PauseChoice.None;
        Draw(width, height, scale, buttons);
        return choice;
    }

    private Rectangle[] Layout(int width, int height, float scale)
    {
        float w = 320 * scale, h = 64 * scale, gap = 18 * scale;
        int count = Labels.Length;
        // Resume stays where it was when the panel had four buttons; the rest reach further down.
        float top = height * 0.5f - (4 * h + 3 * gap) * 0.5f + 40 * scale;
        for (int i = 0; i < count; i++) rects[i] = new Rectangle(width * 0.5f - w * 0.5f, top + i * (h + gap), w, h);
        return rects;
    }

    private bool Enabled(int i) => Choices[i] switch
    {
        PauseChoice.Menu => MenuAvailable,
        PauseChoice.SaveReplay => SaveAvailable,
        _ => true,
    };

    private PauseChoice ReadInput(Rectangle[] buttons, InputSource input)
    {
        var mouse = Raylib.GetMousePosition();
        int hovered = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (Enabled(i) && Raylib.CheckCollisionPointRec(mouse, buttons[i])) hovered = i;
        }
        if (hovered >= 0 && input.MouseDelta != Vector2.Zero) selected = hovered;
        if (input.MousePressed) pressedButton = hovered;
        if (input.MouseReleased)
        {
            int pressed = pressedButton;
            pressedButton = -1;
            if (pressed >= 0 && pressed == hovered) return Choices[pressed];
        }

        int step = 0;
        if (input.Pressed(KeyboardKey.Down) || input.Pressed(KeyboardKey.S) || input.PadPressed(GamepadButton.LeftFaceDown)) step = 1;
        if (input.Pressed(KeyboardKey.Up) || input.Pressed(KeyboardKey.W) || input.PadPressed(GamepadButton.LeftFaceUp)) step = -1;
        if (step != 0)
        {
            do selected = (selected + step + Labels.Length) % Labels.Length;
            while (!Enabled(selected));
        }
        // Alt+Enter is the fullscreen toggle, not a choice.
        if ((!input.AltEnter && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter))) || input.Pressed(KeyboardKey.Space)
            || input.PadPressed(GamepadButton.RightFaceDown))
        {
            return Choices[selected];
        }
        return PauseChoice.None;
    }

    private void Draw(int width, int height, float scale, Rectangle[] buttons)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        var title = "Paused";
        float titleSize = 72 * scale;
        var titleExtent = Raylib.MeasureTextEx(fonts.Bold, title, titleSize, 0);
        Raylib.DrawTextEx(fonts.Bold, title, new Vector2(width * 0.5f - titleExtent.X * 0.5f, buttons[0].Y - titleExtent.Y - 36 * scale), titleSize, 0, Color.White);
        for (int i = 0; i < buttons.Length; i++)
        {
            var r = buttons[i];
            bool enabled = Enabled(i);
            var fill = !enabled ? new Color(60, 60, 70, 200) : i == selected ? new Color(255, 196, 40, 255) : new Color(240, 240, 245, 235);
            var ink = !enabled ? new Color(140, 140, 150, 255) : new Color(25, 30, 45, 255);
            Raylib.DrawRectangleRounded(r, 0.35f, 8, fill);
            float size = 34 * scale;
            var extent = Raylib.MeasureTextEx(fonts.Bold, Labels[i], size, 0);
            Raylib.DrawTextEx(fonts.Bold, Labels[i], new Vector2(r.X + r.Width * 0.5f - extent.X * 0.5f, r.Y + r.Height * 0.5f - extent.Y * 0.5f), size, 0, ink);
        }
        if (Notice is { } notice)
        {
            float size = 20 * scale;
            var extent = Raylib.MeasureTextEx(fonts.Regular, notice, size, 0);
            var last = buttons[^1];
            Raylib.DrawTextEx(fonts.Regular, notice, new Vector2(width * 0.5f - extent.X * 0.5f, last.Y + last.Height + 24 * scale), size, 0, Color.White);
        }
    }
}
