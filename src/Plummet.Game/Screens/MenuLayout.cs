using System.Numerics;
using Plummet.Engine.Interface;

namespace Plummet.Game.Screens;

/// <summary>
/// Keeps the menu's title, tagline and row of buttons inside the window at any window size and interface
/// scale: the title shrinks to stay clear of the corner piece beside it, the tagline's letters shrink
/// until it fits, and the row's buttons narrow and close up, their captions shrinking once a button is
/// too narrow for its caption. Text is never measured here, so its width is estimated from its letters.
/// </summary>
public sealed class MenuLayout : WindowFittedLayout
{
    public ScreenCanvas? Canvas;
    public TextLabel? Title;

    /// <summary>The piece in the top-right corner, beside the title.</summary>
    public ScreenRect? Corner;

    public TextLabel? Tagline;

    /// <summary>The buttons of one row, left to right, spaced evenly about the middle.</summary>
    public ScreenRect[] Row = [];

    /// <summary>Canvas units kept clear at the window's left and right edges, and between the row's buttons once it narrows.</summary>
    public float Margin = 24f;
    public float RowGap = 14f;

    /// <summary>A letter's advance in the bold face, in ems, with room to spare: the tagline's capitals and stops measure 0.54.</summary>
    public float EmPerCharacter = 0.6f;

    /// <summary>The same for the title, whose wide capitals measure 0.66.</summary>
    public float TitleEmPerCharacter = 0.7f;

    private float titleSize = -1f;
    private float taglineSize = -1f;
    private Vector2[] rowAt = [];
    private Vector2[] rowSize = [];
    private TextLabel?[] captions = [];
    private float[] captionSize = [];
    protected override void Lay()
    {
        var screen = Runtime.Screen;
        if (Canvas is null) return;
        float scale = Canvas.Scale;
        float room = screen.Width / scale - 2f * Margin;
        if (Title is not null)
        {
            // Centred, so both halves keep as far from the edges as the corner piece reaches in from the right.
            float reach = Corner is null ? Margin : (screen.Width - Corner.ScreenArea.Min.X) / scale + Margin * 0.5f;
            Fit(Title, ref titleSize, TitleEmPerCharacter, screen.Width / scale - 2f * reach);
        }
        if (Tagline is not null) Fit(Tagline, ref taglineSize, EmPerCharacter, room);
        FitRow(room);
    }

    /// <summary>Shrinks <paramref name="label"/> from its authored size until its one line fits <paramref name="room"/> canvas units.</summary>
    private static void Fit(TextLabel label, ref float authored, float em, float room)
    {
        if (authored < 0f) authored = label.FontSize;
        float wide = label.Text.Length * em * authored;
        label.FontSize = wide > room && room > 0f ? authored * room / wide : authored;
    }

    private void FitRow(float room)
    {
        if (Row.Length == 0) return;
        if (rowAt.Length != Row.Length)
        {
            rowAt = [.. Row.Select(r => r.AnchoredPosition)];
            rowSize = [.. Row.Select(r => r.Size)];
            captions = [.. Row.Select(r => r.Owner.GetInChildren<TextLabel>())];
            captionSize = [.. captions.Select(c => c?.FontSize ?? 0f)];
        }
        // The authored row's extent about its middle.
        float extent = 0f;
        for (int i = 0; i < Row.Length; i++) extent = MathF.Max(extent, MathF.Abs(rowAt[i].X) + rowSize[i].X * 0.5f);
        if (2f * extent <= room)
        {
            for (int i = 0; i < Row.Length; i++)
            {
                Row[i].AnchoredPosition = rowAt[i];
                Row[i].Size = rowSize[i];
                if (captions[i] is { } caption) caption.FontSize = captionSize[i];
            }
            return;
        }
        float width = MathF.Max(0f, (room - RowGap * (Row.Length - 1)) / Row.Length);
        for (int i = 0; i < Row.Length; i++)
        {
            float x = (i - (Row.Length - 1) * 0.5f) * (width + RowGap);
            Row[i].AnchoredPosition = new Vector2(x, rowAt[i].Y);
            Row[i].Size = new Vector2(width, rowSize[i].Y);
            if (captions[i] is not { } caption) continue;
            // The caption keeps a little of the button's rounded ends clear.
            float wide = caption.Text.Length * EmPerCharacter * captionSize[i];
            float inside = width * 0.85f;
            caption.FontSize = wide > inside && inside > 0f ? captionSize[i] * inside / wide : captionSize[i];
        }
    }
}
