using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>
/// The guides overlay's caption: the frame rate and the scene. Written into one reused buffer when
/// either changes, so showing the overlay, whose frame rate changes every second, allocates nothing.
/// </summary>
internal sealed class OverlayCaption
{
    private const string Hint = "  (F3 hides the guides)";
    private const int MaxChars = 160;

    private readonly char[] chars = new char[MaxChars];
    private readonly byte[] utf8 = new byte[MaxChars * 3 + 1];
    private int fps = -1;
    private string? scene;

    public unsafe void Draw(Font font, int framesPerSecond, string? sceneName, Vector2 at, float size, Color color)
    {
        if (framesPerSecond != fps || !ReferenceEquals(sceneName, scene)) Compose(framesPerSecond, sceneName);
        fixed (byte* text = utf8) Raylib.DrawTextEx(font, (sbyte*)text, at, size, 0, color);
    }

    private void Compose(int framesPerSecond, string? sceneName)
    {
        fps = framesPerSecond;
        scene = sceneName;
        var line = chars.AsSpan();
        framesPerSecond.TryFormat(line, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        n += Append(line[n..], " fps  ");
        n += Append(line[n..], sceneName);
        n += Append(line[n..], Hint);
        int bytes = Encoding.UTF8.GetBytes(line[..n], utf8);
        utf8[bytes] = 0;
    }

    private static int Append(Span<char> to, string? text)
    {
        if (text is null) return 0;
        int n = Math.Min(text.Length, to.Length);
        text.AsSpan(0, n).CopyTo(to);
        return n;
    }
}
