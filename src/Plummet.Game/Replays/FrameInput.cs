using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game.Replays;

/// <summary>
/// Everything from outside that one frame of play reads: its length in real seconds, the pointer as
/// the host set it, the stick's two axes and the size of the screen the interface is laid out for.
/// </summary>
public readonly record struct FrameInput(float FrameTime, Vector2 Pointer, bool PointerDown, float Horizontal, float Vertical, int ScreenWidth, int ScreenHeight)
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>What <paramref name="runtime"/>'s next frame of <paramref name="frameTime"/> seconds will read.</summary>
    public static FrameInput Capture(Runtime runtime, float frameTime)
    {
        var input = runtime.Input;
        return new FrameInput(frameTime, input.RawPointerPosition, input.RawPointerDown,
            input.GetAxis(HorizontalAxis), input.GetAxis(VerticalAxis), runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>Hands this frame's input to <paramref name="runtime"/>; its next frame reads it.</summary>
    public void ApplyTo(Runtime runtime)
    {
        runtime.Input.SetPointer(Pointer, PointerDown);
        runtime.Input.SetAxis(HorizontalAxis, Horizontal);
        runtime.Input.SetAxis(VerticalAxis, Vertical);
        runtime.Screen.Width = ScreenWidth;
        runtime.Screen.Height = ScreenHeight;
    }
}
