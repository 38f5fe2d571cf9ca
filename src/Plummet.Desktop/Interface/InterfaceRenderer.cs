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
    private const int MaxCachedTexts = 512;

    private readonly List<InterfaceDrawItem> items = [];
    private readonly Dictionary<string, byte[][]> utf8Lines = new(StringComparer.Ordinal);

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
        var lines = Lines(text);
        var area = ToWindow(item.Area, screenHeight);
        float blockHeight = size * lines.Length;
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
        for (int i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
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

    /// <summary>The text's lines as zero-terminated UTF-8, made once per distinct text.</summary>
    private byte[][] Lines(string text)
    {
        if (utf8Lines.TryGetValue(text, out var lines)) return lines;
        if (utf8Lines.Count >= MaxCachedTexts) utf8Lines.Clear();
        var parts = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        lines = new byte[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
        {
            int n = Encoding.UTF8.GetByteCount(parts[i]);
            var bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(parts[i], bytes);
            lines[i] = bytes;
        }
        utf8Lines[text] = lines;
        return lines;
    }
}
