/*
 * Builds the level select panel and the model tile for its grid, and wires both to their
 * components. LevelSelectPanel adds the LevelSelect component first, because the tile and the
 * footer buttons need it as owner or target, then fills in its references piece by piece. MenuUi
 * calls it last among its buttons and makes the returned component the target of the levels
 * button, whose operation is LevelSelect.Show. Panel, focus frame and tile all start inactive.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Screens;

namespace Plummet.Game.Templates;

internal static partial class ScreenTemplates
{
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.8f);

    /// <summary>
    /// The level select, authored hidden over the whole canvas: a heading, the area the tiles are laid
    /// out in with the hidden tile they are copied from, Back with the page buttons either side of it,
    /// and a line for the notice a locked level gives.
    /// </summary>
    private static LevelSelect LevelSelectPanel(SceneObject canvas, AssetRegistry assets, MenuFocus menuFocus, Engine.Interface.Button opener)
    {
        var panel = Ui(canvas, "levelSelect");
        Stretched(panel);
        // Takes hits over the whole canvas, so the menu's buttons underneath can't be clicked
        // while the panel shows.
        Image(panel, assets, null, Backdrop, hits: true);
        var select = panel.Add<LevelSelect>();
        select.MenuFocus = menuFocus;
        select.Opener = opener;

        var heading = Ui(panel, "heading");
        Rect(heading, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(900f, 60f));
        Label(heading, "CHOOSE A LEVEL", 52f, Color.White);
        var pages = Ui(panel, "page");
        Rect(pages, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(600f, 24f));
        select.PageLabel = Label(pages, "", 22f, Gold);

        // Between the heading (100 units) and the footer (116 units), 24 units in from either side.
        var grid = Ui(panel, "grid");
        // Rect sets both anchors to the bottom-left corner; raising AnchorMax afterwards stretches
        // the grid, and the size becomes an amount added to the parent's. The height loses 100 +
        // 116 = 216, and the centre rises by (116 - 100) / 2 = 8. On a canvas 720 high the grid
        // runs from 116 to 620.
        var gridRect = Rect(grid, Vector2.Zero, new Vector2(0.5f), new Vector2(0f, 8f), new Vector2(-48f, -216f));
        gridRect.AnchorMax = Vector2.One;
        select.Grid = gridRect;
        select.TileModel = LevelTileModel(grid, assets, select);

        var frame = Ui(panel, "focusFrame");
        var frameRect = Stretched(frame);
        // On a stretched rectangle this is extra size: the frame is 16 units wider and higher than
        // its parent, leaving a margin around what it encloses.
        frameRect.Size = new Vector2(16f);
        // Bottom, top, left and right bar. Each is anchored along one edge with its pivot on that
        // edge, so its 5 units of thickness grow inwards.
        FrameBar(frame, assets, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 5f));
        FrameBar(frame, assets, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, 5f));
        FrameBar(frame, assets, Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(5f, 0f));
        FrameBar(frame, assets, new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(5f, 0f));
        select.FocusFrame = frameRect;
        frame.SetActive(false);

        var bottom = new Vector2(0.5f, 0f);
        // The footer's buttons reach from 12 to 76 above the bottom edge. Their operations are
        // found by name on select, and nameof keeps those names in step with a rename.
        select.BackButton = Button(panel, assets, "backButton", "BACK", bottom, new Vector2(0f, 44f), new Vector2(240f, 64f), select, nameof(LevelSelect.Back)).Get<Engine.Interface.Button>();
        select.PreviousPageButton = Button(panel, assets, "previousPage", "<", bottom, new Vector2(-200f, 44f), new Vector2(90f, 64f), select, nameof(LevelSelect.PreviousPage)).Get<Engine.Interface.Button>();
        select.NextPageButton = Button(panel, assets, "nextPage", ">", bottom, new Vector2(200f, 44f), new Vector2(90f, 64f), select, nameof(LevelSelect.NextPage)).Get<Engine.Interface.Button>();
        var notice = Ui(panel, "notice");
        // Spans 82 to 110, between the buttons' top at 76 and the grid's lower edge at 116.
        Rect(notice, bottom, new Vector2(0.5f), new Vector2(0f, 96f), new Vector2(1000f, 28f));
        select.Notice = Label(notice, "", 22f, new Color(1f, 0.62f, 0.52f));

        panel.SetActive(false);
        return select;
    }

    /// <summary>One level's tile: its name, three stars, the best coins and divers, or "LOCKED".</summary>
    private static LevelTile LevelTileModel(SceneObject grid, AssetRegistry assets, LevelSelect select)
    {
        var obj = Ui(grid, "levelTile");
        Rect(obj, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, select.TileSize);
        // Added before the pictures and labels, since their colours are read from the tile's own
        // fields.
        var tile = obj.Add<LevelTile>();
        tile.Select = select;
        tile.Background = Image(obj, assets, "UI_Button", tile.OpenColour, hits: true);
        var button = obj.Add<Engine.Interface.Button>();
        // The click goes to the tile itself, not to LevelSelect, so the operation needs no level
        // number passed along.
        button.Target = tile;
        button.Operation = nameof(LevelTile.Choose);

        var title = Ui(obj, "title");
        Rect(title, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(190f, 36f));
        tile.Title = Label(title, "LEVEL", 30f, tile.Ink);
        tile.Stars = new ScreenImage[3];
        for (int i = 0; i < tile.Stars.Length; i++)
        {
            var star = Ui(obj, "star_" + i);
            // The middle star is larger and 3 units higher: x is -32, 0 and 32, with sizes 24, 28
            // and 24, which leaves 6 units between neighbours.
            Rect(star, new Vector2(0.5f), new Vector2(0.5f), new Vector2((i - 1) * 32f, i == 1 ? 6f : 3f), new Vector2(i == 1 ? 28f : 24f));
            tile.Stars[i] = Image(star, assets, "UI_Coin", tile.StarMissed);
        }
        var coins = Ui(obj, "coins");
        Rect(coins, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -24f), new Vector2(190f, 22f));
        tile.CoinsLine = Label(coins, "", 20f, tile.Ink);
        var divers = Ui(obj, "divers");
        Rect(divers, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -46f), new Vector2(190f, 22f));
        tile.DiversLine = Label(divers, "", 20f, tile.Ink);
        // Lies over the coins line, so the two are not meant to be read together; it starts
        // hidden.
        var locked = Ui(obj, "locked");
        Rect(locked, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -18f), new Vector2(190f, 30f));
        tile.LockedLine = Label(locked, "LOCKED", 26f, tile.LockedInk);
        locked.SetActive(false);

        obj.SetActive(false);
        return tile;
    }

    /// <summary>
    /// An axis whose anchors differ stretches with the frame and takes 0 in size; the other axis
    /// takes the thickness.
    /// </summary>
    private static void FrameBar(SceneObject frame, AssetRegistry assets, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var bar = Ui(frame, "bar");
        var rect = bar.Add<ScreenRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.Size = size;
        Image(bar, assets, "UI_WhitePixel", Gold);
    }
}
