using System.Numerics;

namespace Plummet.Engine.Hosting;

/// <summary>
/// Runs the game's frame loop without a window: a fixed frame time, a fake screen size and
/// scripted pointer input. Tests and the authoring tool's simulation use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime? runtime = null, int width = 1280, int height = 720, float frameTime = 1f / 60f)
    {
        Runtime = runtime ?? new Runtime();
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    /// <summary>Real seconds that each frame lasts.</summary>
    public float FrameTime { get; set; }

    public long Frames { get; private set; }

    public void RunFrame()
    {
        Runtime.RunFrame(FrameTime);
        Frames++;
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    /// <remarks>A quotient a rounding error above a whole number of frames does not add a frame.</remarks>
    public void RunSeconds(float seconds)
    {
        if (!(FrameTime > 0f) || !(seconds > 0f)) return;
        RunFrames((int)Math.Ceiling(seconds / (double)FrameTime - 1e-4));
    }

    /// <summary>Puts the pointer down at a screen position (pixels from the bottom-left); takes effect next frame.</summary>
    public void PointerDown(Vector2 position) => Runtime.Input.SetPointer(position, true);

    /// <summary>Moves a held pointer; takes effect next frame.</summary>
    public void PointerDrag(Vector2 position) => Runtime.Input.SetPointer(position, true);

    /// <summary>Lifts the pointer at a screen position; takes effect next frame.</summary>
    public void PointerUp(Vector2 position) => Runtime.Input.SetPointer(position, false);

    /// <summary>A press and release that both happen before the next frame, as automation and switch devices send them.</summary>
    public void PointerTap(Vector2 position)
    {
        Runtime.Input.SetPointer(position, false);
        Runtime.Input.NotePointerPress();
        Runtime.Input.NotePointerRelease();
    }
}
