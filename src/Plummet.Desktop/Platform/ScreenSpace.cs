using System.Numerics;

namespace Plummet.Desktop.Platform;

/// <summary>The one conversion between the window's pixels (top-left, y down) and the game's screen pixels (bottom-left, y up).</summary>
public static class ScreenSpace
{
    /// <summary>A window position (raylib's mouse or touch) as a screen position for the game.</summary>
    public static Vector2 FromWindow(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>A screen position of the game as a window position, for drawing.</summary>
    public static Vector2 ToWindow(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);
}

/// <summary>Keys and a gamepad's left stick as the game's "Horizontal" and "Vertical" axes.</summary>
public static class StickAxes
{
    /// <summary>Stick deflection below which a gamepad counts as centred (worn sticks rest off centre).</summary>
    public const float DeadZone = 0.15f;

    /// <summary>
    /// The axes from held direction keys and a gamepad's left stick in raylib's convention (y down).
    /// Keys give full deflection; the stick is rescaled past its dead zone; the stronger source wins per axis.
    /// </summary>
    public static Vector2 Combine(bool left, bool right, bool up, bool down, Vector2 pad)
    {
        float keyX = (right ? 1f : 0f) - (left ? 1f : 0f);
        float keyY = (up ? 1f : 0f) - (down ? 1f : 0f);
        float padX = Shape(pad.X);
        float padY = -Shape(pad.Y);
        return new Vector2(Stronger(keyX, padX), Stronger(keyY, padY));
    }

    private static float Shape(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float a = MathF.Abs(v);
        if (a <= DeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    private static float Stronger(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
