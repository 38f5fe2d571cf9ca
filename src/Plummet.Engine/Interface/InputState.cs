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

    /// <summary>The pointer's position this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Movement of the pointer since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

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

    /// <summary>Set by the host: a named axis (-1..1) such as "Horizontal" or "Vertical" from keys or a gamepad.</summary>
    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    /// <summary>A named axis as the host reported it; 0 when it reported none.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Forgets everything held: used when the window loses focus.</summary>
    public void ReleaseAll()
    {
        rawDown = false;
        foreach (var k in axes.Keys.ToArray()) axes[k] = 0f;
    }

    internal void BeginFrame()
    {
        PointerDelta = rawPosition - PointerPosition;
        PointerPosition = rawPosition;
        PointerWentDown = rawDown && !wasDown;
        PointerWentUp = !rawDown && wasDown;
        PointerHeld = rawDown;
        wasDown = rawDown;
    }
}
