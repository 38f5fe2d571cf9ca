/*
 * Builds the options screen's object tree in code and hands the parts that change to the
 * OptionsScreen component on its root. Build goes from back to front, backdrop first, and the
 * small helpers below it create a child, place it and give it a picture or text. Row, caption and
 * picture arrays share one index, the numeric value of OptionsScreen.Row, so the order of that
 * enum decides which slot each piece lands in. The arrays are filled while the tree grows and
 * assigned to the screen at the end.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Screens;
using static Plummet.Game.Templates.ScreenTemplates;

namespace Plummet.Game.Templates;

/// <summary>
/// The options screen: a dimmed backdrop that takes every click, the options in the left column, the
/// bindings in the right one, a line for what happened and the way back.
/// </summary>
internal static class OptionsTemplate
{
    /// <summary>
    /// Canvas units measured from the centre of the screen, y upwards. Rows are 40 high and 46
    /// apart, which leaves 6 between neighbours; Top is the centre of the first line in both
    /// columns.
    /// </summary>
    private const float RowHeight = 40f, RowStep = 46f, Top = 232f;
    /// <summary>
    /// The left column spans -590 to -30 and the right one 20 to 600, so widening either eats into
    /// the 50 units between them.
    /// </summary>
    private const float LeftX = -310f, LeftWidth = 560f;
    private const float RightX = 310f, RightWidth = 580f;
    private const float ActionWidth = 196f, CellWidth = 118f, CellGap = 8f;

    private static readonly Color Text = new(0.95f, 0.96f, 1f);
    private static readonly Color Dim = new(0.7f, 0.74f, 0.85f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    public static SceneObject Build(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.OptionsUi);
        var canvas = root.Add<ScreenCanvas>();
        // Over the HUD, the menu and everything else, and always the size of the window: it has to fit.
        canvas.SortOrder = 100;
        canvas.FollowsInterfaceScale = false;
        root.Add<ScreenRect>();
        var screen = root.Add<OptionsScreen>();

        var backdrop = Child(root, "backdrop");
        backdrop.Add<ScreenRect>().Stretch();
        // Image turns hits off, so the backdrop has to turn them on again to take the clicks.
        Image(backdrop, null, new Color(0.02f, 0.03f, 0.08f, 0.93f)).ReceivesHits = true;

        var title = Child(root, "title");
        Rect(title, new Vector2(0f, 310f), new Vector2(900f, 70f));
        Label(title, "OPTIONS", 60f, Color.White, TextAlignment.Center);

        // These three have a slot for each row of the screen, whatever its kind. A slot stays null
        // until a row is built for it below, so a new enum value needs its own row here as well.
        var rows = new ScreenRect[OptionsScreen.RowCount];
        var backs = new ScreenImage[OptionsScreen.RowCount];
        var captions = new TextLabel[OptionsScreen.RowCount];
        // Only option rows have a value and arrows. They can share the row index because the
        // options are the enum's values from 0 to OptionCount - 1.
        var values = new TextLabel[OptionsScreen.OptionCount];
        var lower = new ScreenRect[OptionsScreen.OptionCount];
        var raise = new ScreenRect[OptionsScreen.OptionCount];
        for (int i = 0; i < OptionsScreen.OptionCount; i++)
        {
            var r = (OptionsScreen.Row)i;
            var obj = Row(root, r, new Vector2(LeftX, Top - i * RowStep), LeftWidth, rows, backs);
            var caption = Child(obj, "caption");
            // Rect places by the centre, so the left edge plus 16 of padding plus half the width
            // of 300 gives -114, and the text starts 16 units inside the row.
            Rect(caption, new Vector2(-LeftWidth / 2 + 16f + 150f, 0f), new Vector2(300f, RowHeight));
            captions[i] = Label(caption, OptionsScreen.Caption(r), 26f, Text, TextAlignment.Left);
            lower[i] = Arrow(obj, "lower", "<", LeftWidth / 2 - 200f);
            raise[i] = Arrow(obj, "raise", ">", LeftWidth / 2 - 24f);
            var value = Child(obj, "value");
            // Midway between the arrows: they sit at 80 and 256 from the row's centre, the value
            // at 168.
            Rect(value, new Vector2(LeftWidth / 2 - 112f, 0f), new Vector2(140f, RowHeight));
            values[i] = Label(value, "", 26f, Gold, TextAlignment.Center);
        }

        var heads = Child(root, "bindingHeads");
        Rect(heads, new Vector2(RightX, Top), new Vector2(RightWidth, RowHeight));
        // One heading for each binding slot, in slot order; the cells below use the same CellX,
        // which keeps them under their headings.
        string[] headings = ["KEY", "ALT KEY", "GAMEPAD"];
        for (int c = 0; c < headings.Length; c++)
        {
            var head = Child(heads, "head_" + c);
            Rect(head, new Vector2(CellX(c), 0f), new Vector2(CellWidth, RowHeight));
            Label(head, headings[c], 20f, Dim, TextAlignment.Center);
        }

        // Counts both ends of the range, so the bindable actions must stay contiguous in the enum
        // from SteerLeft to Screenshot.
        int actions = OptionsScreen.Row.Screenshot - OptionsScreen.Row.SteerLeft + 1;
        // One flat array, action by action: slot c of action a is at a * SlotCount + c. With three
        // slots, slot 1 of the third action (a = 2) is at 7.
        var cells = new ScreenRect[actions * OptionsScreen.SlotCount];
        var cellBacks = new ScreenImage[cells.Length];
        var names = new TextLabel[cells.Length];
        for (int a = 0; a < actions; a++)
        {
            var r = OptionsScreen.Row.SteerLeft + a;
            // The headings take the line at Top, so the first action goes one step lower, at 186.
            var obj = Row(root, r, new Vector2(RightX, Top - (a + 1) * RowStep), RightWidth, rows, backs);
            var caption = Child(obj, "caption");
            Rect(caption, new Vector2(-RightWidth / 2 + 12f + ActionWidth / 2, 0f), new Vector2(ActionWidth, RowHeight));
            captions[(int)r] = Label(caption, OptionsScreen.Caption(r), 24f, Text, TextAlignment.Left);
            for (int c = 0; c < OptionsScreen.SlotCount; c++)
            {
                int i = a * OptionsScreen.SlotCount + c;
                var cell = Child(obj, "cell_" + c);
                // Four units lower than the row, so the row's own tint shows as a 2-unit strip
                // above and below the cell.
                cells[i] = Rect(cell, new Vector2(CellX(c), 0f), new Vector2(CellWidth, RowHeight - 4f));
                cellBacks[i] = Image(cell, null, new Color(1f, 1f, 1f, 0.16f));
                var name = Child(cell, "name");
                name.Add<ScreenRect>().Stretch();
                names[i] = Label(name, "", 20f, Text, TextAlignment.Center);
            }
        }

        // One step below the last action and 10 more, to set it apart from the bindings.
        var reset = Row(root, OptionsScreen.Row.ResetControls, new Vector2(RightX, Top - (actions + 1) * RowStep - 10f), RightWidth, rows, backs);
        captions[(int)OptionsScreen.Row.ResetControls] = Centred(reset, OptionsScreen.Caption(OptionsScreen.Row.ResetControls), 24f);

        var message = Child(root, "message");
        Rect(message, new Vector2(0f, -238f), new Vector2(1200f, 36f));
        screen.Message = Label(message, "", 26f, Text, TextAlignment.Center);

        var hint = Child(root, "hint");
        Rect(hint, new Vector2(0f, -276f), new Vector2(1200f, 30f));
        Label(hint, "Arrows or d-pad choose and change    Enter or A sets a binding    Escape or B goes back", 20f, Dim, TextAlignment.Center);

        var back = Row(root, OptionsScreen.Row.Back, new Vector2(0f, -322f), 260f, rows, backs, height: 48f);
        captions[(int)OptionsScreen.Row.Back] = Centred(back, "BACK", 30f);

        // OptionsScreen receives these same arrays, index for index; reordering one means
        // reordering those that share its index.
        screen.Rows = rows;
        screen.RowBacks = backs;
        screen.Captions = captions;
        screen.Values = values;
        screen.Lower = lower;
        screen.Raise = raise;
        screen.Cells = cells;
        screen.CellBacks = cellBacks;
        screen.CellNames = names;
        return root;
    }

    /// <summary>
    /// Centre of binding column c from the row's centre: left edge, 12 of padding, the action's
    /// caption, a gap, then whole cells. Column 0 comes to -15 and column 1 to 111, a step of 126.
    /// </summary>
    private static float CellX(int c) => -RightWidth / 2 + 12f + ActionWidth + CellGap + c * (CellWidth + CellGap) + CellWidth / 2;

    /// <summary>
    /// Makes a row's object and tinted background and files both under the row's enum value. The
    /// caption is left to the caller, which also has to store it in captions.
    /// </summary>
    private static SceneObject Row(SceneObject root, OptionsScreen.Row r, Vector2 at, float width, ScreenRect[] rows, ScreenImage[] backs, float height = RowHeight)
    {
        var obj = Child(root, "row_" + r);
        rows[(int)r] = Rect(obj, at, new Vector2(width, height));
        backs[(int)r] = Image(obj, null, new Color(1f, 1f, 1f, 0.08f));
        return obj;
    }

    private static TextLabel Centred(SceneObject row, string text, float size)
    {
        var caption = Child(row, "caption");
        caption.Add<ScreenRect>().Stretch();
        return Label(caption, text, size, Text, TextAlignment.Center);
    }

    /// <summary>
    /// Returns the rectangle instead of a button: the glyph has no component of its own that reacts
    /// to a click.
    /// </summary>
    private static ScreenRect Arrow(SceneObject row, string name, string glyph, float x)
    {
        var obj = Child(row, name);
        var rect = Rect(obj, new Vector2(x, 0f), new Vector2(40f, RowHeight));
        Label(obj, glyph, 28f, Color.White, TextAlignment.Center);
        return rect;
    }

    private static SceneObject Child(SceneObject parent, string name) => TemplateKit.Child(parent, name);

    /// <summary>
    /// Anchor and pivot are both the middle, so a position is the offset between the parent's
    /// centre and the child's. Moving a row therefore carries its caption, arrows and cells along.
    /// </summary>
    private static ScreenRect Rect(SceneObject obj, Vector2 position, Vector2 size)
    {
        var r = obj.Add<ScreenRect>();
        r.SetAnchor(new Vector2(0.5f));
        r.Pivot = new Vector2(0.5f);
        r.AnchoredPosition = position;
        r.Size = size;
        return r;
    }

    /// <summary>
    /// Hits are off unless the caller turns them on, so pictures laid over the backdrop leave the
    /// clicks to it. A null picture leaves just the colour.
    /// </summary>
    private static ScreenImage Image(SceneObject obj, Texture? picture, Color color)
    {
        var image = obj.Add<ScreenImage>();
        image.Picture = picture;
        image.Color = color;
        image.ReceivesHits = false;
        return image;
    }
}
