using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop.Platform;

/// <summary>
/// The one place the host reads presses from. Raylib keeps only the state of its last poll, so a key or
/// button pressed and released between two frames leaves no trace there; this collects every press
/// after each poll (the end of a frame, and the polls while the host waits for the next one) from
/// raylib's key and character queues and its button edges, and hands a frame all of them at once.
/// Whatever reads presses (the bound keys, the F-keys, the pause panel, the options screen, the interface's
/// pointer) asks this, never raylib.
/// </summary>
internal sealed class InputSource
{
    private const int KeyCount = 512;
    private const int PadButtonCount = 32;

    private readonly int[] collectedKeys = new int[KeyCount];
    private readonly int[] frameKeys = new int[KeyCount];
    private readonly bool[] collectedPad = new bool[PadButtonCount];
    private readonly bool[] framePad = new bool[PadButtonCount];
    private bool collectedAltEnter;
    private bool collectedAny;
    private bool collectedPress;
    private bool collectedDown;
    private bool pressAccepted;
    private bool collectedRelease;
    private Vector2 collectedDelta;
    private float collectedWheel;
    private X11ButtonWatch? watch;
    private int watchedPresses;
    private int watchedReleases;
    private int raylibPressesUnwatched;

    /// <summary>
    /// A lower-level count of button presses to take the left button's edges from (X11): raylib loses a
    /// press and release that reach it in one batch.
    /// </summary>
    public void Watch(X11ButtonWatch? buttons)
    {
        watch = buttons;
        if (buttons is null) return;
        watchedPresses = buttons.Presses;
        watchedReleases = buttons.Releases;
    }

    /// <summary>The left button went down since the previous frame (it may be up again).</summary>
    public bool MousePressed { get; private set; }

    /// <summary>
    /// Whether the left button is down, from the same source as <see cref="MousePressed"/> and
    /// <see cref="MouseReleased"/>, so that the state and the edges always tell one story.
    /// </summary>
    public bool MouseDown { get; private set; }

    /// <summary>The left button went up since the previous frame (it may be down again).</summary>
    public bool MouseReleased { get; private set; }

    /// <summary>How far the mouse moved since the previous frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>How far the mouse wheel turned since the previous frame.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Enter was pressed while Alt was held.</summary>
    public bool AltEnter { get; private set; }

    /// <summary>Any key, character, button, movement or wheel turn since the previous frame.</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>Whether <paramref name="key"/> went down since the previous frame, however briefly.</summary>
    public bool Pressed(KeyboardKey key) => Presses(key) > 0;

    /// <summary>How many times <paramref name="key"/> went down since the previous frame: a slow frame may hold several taps.</summary>
    public int Presses(KeyboardKey key) => (uint)key < KeyCount ? frameKeys[(int)key] : 0;

    /// <summary>Whether the first gamepad's <paramref name="button"/> went down since the previous frame.</summary>
    public bool PadPressed(GamepadButton button) => (uint)button < PadButtonCount && framePad[(int)button];

    /// <summary>How many times the key with this code (a bound one; 0 is none) went down since the previous frame.</summary>
    public int Presses(int key) => key > 0 ? Presses((KeyboardKey)key) : 0;

    /// <summary>Whether the gamepad button with this code (a bound one; 0 is none) went down since the previous frame.</summary>
    public bool PadPressed(int button) => button > 0 && PadPressed((GamepadButton)button);

    /// <summary>Whether the key with this code is held now.</summary>
    public static bool KeyDown(int key) => key > 0 && Raylib.IsKeyDown((KeyboardKey)key);

    /// <summary>Whether the first gamepad's button with this code is held now.</summary>
    public static bool PadDown(int button) => button > 0 && Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, (GamepadButton)button);

    /// <summary>The lowest code of the keys that went down since the previous frame, or 0: what a binding being chosen takes.</summary>
    public int FirstKeyPressed()
    {
        for (int key = 1; key < KeyCount; key++)
        {
            if (frameKeys[key] > 0) return key;
        }
        return 0;
    }

    /// <summary>The lowest of the gamepad buttons that went down since the previous frame, or 0.</summary>
    public int FirstPadPressed()
    {
        for (int b = 1; b < PadButtonCount; b++)
        {
            if (framePad[b]) return b;
        }
        return 0;
    }

    /// <summary>Takes in what raylib's latest poll saw; call after every poll (raylib polls at the end of a frame).</summary>
    public void Collect()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            collectedAny = true;
            // A tap of Alt+Enter may be over by the end of the poll: Alt queued before Enter still holds it.
            if (key is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt) alt = true;
            if ((uint)key < KeyCount) collectedKeys[key]++;
            if (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) collectedAltEnter = true;
        }
        while (Raylib.GetCharPressed() != 0) collectedAny = true;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (watch is not null) TakeEdgesFromWatch(pressed);
        if (watch is null)
        {
            collectedPress |= pressed;
            collectedRelease |= released;
            collectedDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            collectedAny |= pressed;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle)) collectedAny = true;
        var delta = Raylib.GetMouseDelta();
        float wheel = Raylib.GetMouseWheelMove();
        collectedDelta += delta;
        collectedWheel += wheel;
        if (delta != Vector2.Zero || wheel != 0f) collectedAny = true;
        if (!Raylib.IsGamepadAvailable(0)) return;
        for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
        {
            if (Raylib.IsGamepadButtonPressed(0, (GamepadButton)b)) NotePadPress((GamepadButton)b);
        }
    }

    /// <summary>Counts a press of the first gamepad's <paramref name="button"/> towards the next frame, as a poll that saw it does.</summary>
    public void NotePadPress(GamepadButton button)
    {
        if (button <= GamepadButton.Unknown || button > GamepadButton.RightThumb) return;
        collectedPad[(int)button] = true;
        collectedAny = true;
    }

    /// <summary>
    /// With a watch the left button's edges come from it alone, so no press counts twice; should it stay
    /// silent while raylib sees presses, it is dropped and raylib's edges serve again.
    /// </summary>
    private void TakeEdgesFromWatch(bool raylibPressed)
    {
        int presses = watch!.Presses, releases = watch.Releases;
        int newPresses = presses - watchedPresses, newReleases = releases - watchedReleases;
        watchedPresses = presses;
        watchedReleases = releases;
        if (raylibPressed) raylibPressesUnwatched++;
        if (presses > 0) raylibPressesUnwatched = 0;
        if (raylibPressesUnwatched >= 3)
        {
            watch = null;
            return;
        }
        // The server reports every window's clicks: only those on this window, while it has the focus, count.
        var at = Raylib.GetMousePosition();
        bool accept = Raylib.IsWindowFocused() && at.X >= 0 && at.Y >= 0 && at.X < Raylib.GetScreenWidth() && at.Y < Raylib.GetScreenHeight();
        if (newPresses > 0)
        {
            pressAccepted = accept;
            if (accept) collectedPress = collectedAny = true;
        }
        if (newReleases > 0) collectedRelease = true;
        collectedDown = pressAccepted && presses > releases;
    }

    /// <summary>Starts a frame: what was collected since the last one becomes this frame's presses.</summary>
    public void BeginFrame()
    {
        Array.Copy(collectedKeys, frameKeys, KeyCount);
        Array.Clear(collectedKeys);
        Array.Copy(collectedPad, framePad, PadButtonCount);
        Array.Clear(collectedPad);
        MousePressed = collectedPress;
        MouseDown = collectedDown;
        MouseReleased = collectedRelease;
        MouseDelta = collectedDelta;
        MouseWheel = collectedWheel;
        AltEnter = collectedAltEnter;
        AnyPressed = collectedAny || collectedWheel != 0f;
        collectedPress = collectedRelease = collectedAltEnter = collectedAny = false;
        collectedDelta = Vector2.Zero;
        collectedWheel = 0f;
    }
}
