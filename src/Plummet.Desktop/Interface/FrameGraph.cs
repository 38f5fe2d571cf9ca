using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>
/// The last few seconds of frame times as bars, under a line at 16.7 ms (one frame at 60 fps): the
/// authoring overlay's way of showing a hitch where it happens.
/// </summary>
internal sealed class FrameGraph
{
    public const float BudgetMs = 1000f / 60f;

    /// <summary>The graph's top stands for this many milliseconds; longer frames are cut off at the top.</summary>
    private const float ScaleMs = 50f;

    public const int Width = 240;

    private readonly float[] frames = new float[Width];
    private int next;
    private int count;

    public void Add(double ms)
    {
        frames[next] = (float)ms;
        next = (next + 1) % frames.Length;
        count = Math.Min(count + 1, frames.Length);
    }

    /// <summary>Draws the graph with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>), in window pixels.</summary>
    public void Draw(Font font, int x, int y, int height)
    {
        int width = frames.Length;
        Raylib.DrawRectangle(x, y, width, height, new Color(0, 0, 0, 140));
        for (int i = 0; i < count; i++)
        {
            float ms = frames[(next - count + i + frames.Length) % frames.Length];
            int bar = (int)MathF.Ceiling(Math.Clamp(ms / ScaleMs, 0f, 1f) * height);
            var colour = ms <= BudgetMs ? new Color(90, 220, 120, 255) : ms <= 2 * BudgetMs ? new Color(250, 190, 60, 255) : new Color(240, 80, 70, 255);
            Raylib.DrawRectangle(x + width - count + i, y + height - bar, 1, bar, colour);
        }
        int line = y + height - (int)(BudgetMs / ScaleMs * height);
        Raylib.DrawLine(x, line, x + width, line, Color.White);
        Raylib.DrawTextEx(font, "16.7 ms", new Vector2(x + width + 4, line - 7), 14, 0, Color.White);
    }
}
