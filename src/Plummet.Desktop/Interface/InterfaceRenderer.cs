using System.Numerics;
using System.Text;
using Plummet.Desktop.Rendering;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;
using Raylib_cs;

namespace Plummet.Desktop.Interface;

/// <summary>
/// Draws the scene's 2D interface from the engine's draw list: images (whole, cut to their fill, or
/// flat colour) and text in the shipped font, each with its panel alpha already in its colour.
/// The list is in the engine's screen pixels (bottom-left, y up); drawing converts each area once.
/// </summary>
internal sealed class InterfaceRenderer(Fonts fonts, GpuTextures textures, FrameStats stats)
{
    private readonly List<InterfaceDrawItem> items = [];
    private byte[] utf8 = new byte[256];

    public void Draw(Scene scene, int screenHeight)
    {
        ScreenInterface.CollectDrawItems(scene, items);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == InterfaceDrawKind.Image) DrawImage(item, screenHeight);
            else DrawText(item, screenHeight);
        }
        if (items.Count > 0) stats.Batches++;
    }

    /// <summary>Whether anything of the interface was drawn last frame; for tests of what is on screen.</summary>
    public int LastItemCount => items.Count;

    private static Rectangle ToWindow(ScreenArea area, int screenHeight) =>
        new(area.Min.X, screenHeight - area.Max.Y, area.Width, area.Height);

    private void DrawImage(in InterfaceDrawItem item, int screenHeight)
    {
        var dest = ToWindow(item.DrawArea, screenHeight);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var color = Colors.ToRaylib(item.Color);
        if (item.Picture is not { } picture)
        {
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        var texture = textures.Get(picture);
        float w = texture.Width, h = texture.Height;
        // The draw list measures the picture from its bottom-left; texture rows run from the top.
        var source = new Rectangle(
            item.UvMin.X * w,
            (1f - item.UvMax.Y) * h,
            (item.UvMax.X - item.UvMin.X) * w * MathF.Sign(item.Scale.X == 0 ? 1 : item.Scale.X),
            (item.UvMax.Y - item.UvMin.Y) * h * MathF.Sign(item.Scale.Y == 0 ? 1 : item.Scale.Y));
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
    }

    private unsafe void DrawText(in InterfaceDrawItem item, int screenHeight)
    {
        if (item.Text is not { Length: > 0 } text) return;
        var font = fonts.Bold;
        float size = item.FontSize;
        int lineCount = 1;
        foreach (char ch in text)
        {
            if (ch == '\n') lineCount++;
        }
        var area = ToWindow(item.Area, screenHeight);
        float blockHeight = size * lineCount;
        float top = item.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => area.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => area.Y + area.Height - blockHeight,
            _ => area.Y + (area.Height - blockHeight) * 0.5f,
        };
        var color = Colors.ToRaylib(item.Color);
        // Light text gets a soft drop shadow, so it reads over a pale sky as well as over a dark one.
        var c = item.Color;
        bool shadow = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B > 0.5f && c.A > 0f;
        var shade = new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(c.A * 110f), 0, 255));
        float offset = MathF.Max(1f, MathF.Round(size / 24f));
        int start = 0;
        for (int i = 0; i < lineCount; i++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            start = end + 1;
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            fixed (byte* p = Utf8(line))
            {
                var s = (sbyte*)p;
                float width = Raylib.MeasureTextEx(font, s, size, 0).X;
                float left = item.Alignment switch
                {
                    TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => area.X,
                    TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => area.X + area.Width - width,
                    _ => area.X + (area.Width - width) * 0.5f,
                };
                var at = new Vector2(MathF.Round(left), MathF.Round(top + i * size));
                if (shadow) Raylib.DrawTextEx(font, s, at + new Vector2(offset, offset), size, 0, shade);
                Raylib.DrawTextEx(font, s, at, size, 0, color);
            }
        }
    }

    /// <summary>
    /// The line as zero-terminated UTF-8 in one buffer used again for every line: a label whose text
    /// changes every few frames (a distance, a count) costs no allocation, as a cache per text did.
    /// </summary>
    private byte[] Utf8(ReadOnlySpan<char> line)
    {
        int n = Encoding.UTF8.GetByteCount(line);
        if (utf8.Length < n + 1) utf8 = new byte[Math.Max(n + 1, utf8.Length * 2)];
        Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        return utf8;
    }

}
