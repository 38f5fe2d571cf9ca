using System.Numerics;

namespace Plummet.Engine.Interface;

/// <summary>
/// What the host read from the devices for this frame. Screen positions are in pixels from the
/// bottom-left corner with y up. Components never read devices: they read this.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private bool rawDown;
    private Vector2 rawPosition;
    private bool wasDown;
    private bool pressNoted;
    private bool releaseNoted;
    private InterfaceCommand notedCommands;
    private InterfaceCommand commands;

    /// <summary>The pointer's position this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Movement of the pointer since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down since the previous frame; with <see cref="PointerWentUp"/> and not <see cref="PointerHeld"/>, it was a tap within the frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The pointer went up since the previous frame; with <see cref="PointerWentDown"/> and <see cref="PointerHeld"/>, it went up and down again.</summary>
    public bool PointerWentUp { get; private set; }

    /// <summary>The pointer's position as the host last set it; the next frame reads it.</summary>
    public Vector2 RawPointerPosition => rawPosition;

    /// <summary>Whether the pointer is down as the host last set it; the next frame reads it.</summary>
    public bool RawPointerDown => rawDown;

    /// <summary>What the previous frame read, from which the next frame's changes (delta, went down) follow.</summary>
    public (Vector2 Position, bool Down) Previous => (PointerPosition, wasDown);

    /// <summary>Goes back to a previous frame's pointer, as taken from <see cref="Previous"/>; between frames only.</summary>
    public void RestorePrevious(Vector2 position, bool down)
    {
        PointerPosition = position;
        wasDown = down;
    }

    /// <summary>Set by the host: the pointer's raw state as last read from the devices.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        rawPosition = position;
        rawDown = down;
    }

    /// <summary>
    /// Set by the host: the pointer went down at some moment since the last frame, though it may be up
    /// again by now. With <see cref="NotePointerRelease"/> this is a tap shorter than a frame: that frame
    /// then sees the pointer go down and up, and a button under it is clicked.
    /// </summary>
    public void NotePointerPress() => pressNoted = true;

    /// <summary>Set by the host: the pointer went up at some moment since the last frame (see <see cref="NotePointerPress"/>).</summary>
    public void NotePointerRelease() => releaseNoted = true;

    /// <summary>Set by the host: a named axis (-1..1) such as "Horizontal" or "Vertical" from keys or a gamepad.</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    /// <summary>A named axis as the host reported it; 0 when it reported none.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Set by the host: a key or button asked <paramref name="command"/> of the interface since the last frame.</summary>
    public void NoteCommand(InterfaceCommand command) => notedCommands |= command;

    /// <summary>
    /// Whether this frame asks <paramref name="command"/>, taking it if so: the first menu to take a
    /// command acts on it, and a press that closes one menu does not also choose in the menu behind it.
    /// </summary>
    public bool TakeCommand(InterfaceCommand command)
    {
        if (command == InterfaceCommand.None || (commands & command) != command) return false;
        commands &= ~command;
        return true;
    }

    /// <summary>Forgets everything held: used when the window loses focus.</summary>
    public void ReleaseAll()
    {
        rawDown = false;
        pressNoted = releaseNoted = false;
        notedCommands = commands = InterfaceCommand.None;
        foreach (var k in axes.Keys.ToArray()) axes[k] = 0f;
    }

    internal void BeginFrame()
    {
        PointerDelta = rawPosition - PointerPosition;
        PointerPosition = rawPosition;
        // A noted press counts when it fits what was held: after an up, or as the start of a tap.
        PointerWentDown = (rawDown && !wasDown) || (pressNoted && (releaseNoted || !wasDown));
        PointerWentUp = (!rawDown && wasDown) || (releaseNoted && (pressNoted || wasDown));
        pressNoted = releaseNoted = false;
        commands = notedCommands;
        notedCommands = InterfaceCommand.None;
        PointerHeld = rawDown;
        wasDown = rawDown;
    }
}
