using System.Globalization;
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;
using Plummet.Game.Progress;

namespace Plummet.Game.Screens;

/// <summary>
/// The level select over the menu: a tile for every level, those up to the furthest reached open to
/// play again and showing their best stars, coins and divers, the later ones locked. The tiles fill as
/// many columns and rows as the screen holds at the interface's scale, in pages when they do not all
/// fit. Arrows (or the d-pad) move the focus, Submit plays the focused level or goes back, Cancel goes
/// back; the pointer clicks a tile, the page buttons and Back. While shown, the menu's own content is
/// hidden; Back shows it again.
/// </summary>
public sealed class LevelSelect : Component
{
    /// <summary>The area the tiles are laid out in, centred.</summary>
    public ScreenRect? Grid;

    /// <summary>A hidden tile under <see cref="Grid"/>, copied once for every level.</summary>
    public LevelTile? TileModel;

    /// <summary>Optional: a frame that stands round whatever has the focus, moved under it.</summary>
    public ScreenRect? FocusFrame;

    public Button? BackButton;
    public Button? PreviousPageButton;
    public Button? NextPageButton;
    public TextLabel? PageLabel;

    /// <summary>Optional: says why a locked level did not start.</summary>
    public TextLabel? Notice;

    /// <summary>Optional: the menu's key focus, given back to <see cref="Opener"/> on the way back.</summary>
    public MenuFocus? MenuFocus;
    public Button? Opener;

    public Vector2 TileSize = new(200f, 124f);
    public float TileGap = 16f;
    public int MaxColumns = 5;

    private readonly List<LevelTile> tiles = [];
    private readonly List<SceneObject> hidden = [];
    private int focus;
    private int lastTile;
    private int columns = 1;
    private int perPage = 1;
    private int page;
    private Vector2 laidOut = new(-1f);

    public IReadOnlyList<LevelTile> Tiles => tiles;

    public bool IsShown => Owner.ActiveInHierarchy;

    /// <summary>The focused tile, or null while Back has the focus.</summary>
    public LevelTile? FocusedTile => focus >= 0 && focus < tiles.Count ? tiles[focus] : null;

    public int Page => page;

    public int Pages => tiles.Count == 0 ? 1 : (tiles.Count + perPage - 1) / perPage;

    /// <summary>Tiles a page holds at the current screen size and interface scale.</summary>
    public int TilesPerPage => perPage;

    /// <summary>Shows the level select, the bests read afresh, the focus on the level Play would start.</summary>
    public void Show()
    {
        if (!Owner.ActiveSelf)
        {
            hidden.Clear();
            if (Owner.Parent is { } parent)
            {
                var node = parent.Node;
                for (int i = 0; i < node.ChildCount; i++)
                {
                    var sibling = node.GetChild(i).Owner;
                    if (sibling == Owner || !sibling.ActiveSelf) continue;
                    hidden.Add(sibling);
                }
            }
            foreach (var sibling in hidden) sibling.SetActive(false);
            Owner.SetActive(true);
        }
        Refresh();
        focus = StartingTile();
        if (Notice is not null) Notice.Text = "";
        laidOut = new Vector2(-1f);
        Layout();
    }

    /// <summary>Back to the menu.</summary>
    public void Back()
    {
        Owner.SetActive(false);
        foreach (var sibling in hidden)
        {
            if (!sibling.IsDestroyed) sibling.SetActive(true);
        }
        hidden.Clear();
        if (MenuFocus?.Focused is not null && Opener is not null) MenuFocus.Focus(Opener);
    }

    /// <summary>Plays <paramref name="level"/> through the usual fade when it has been reached; a locked level only says so. True when the fade started.</summary>
    public bool Play(int level)
    {
        int index = IndexOf(level);
        if (index >= 0 && index != focus)
        {
            focus = index;
            PlaceFocusFrame();
        }
        if (!LevelRecords.Offered(Runtime).Contains(level))
        {
            if (Notice is not null) Notice.Text = LockedNotice(index);
            return false;
        }
        return LevelFlow.LoadLevel(Runtime, level);
    }

    public void PreviousPage() => TurnTo(page - 1);

    public void NextPage() => TurnTo(page + 1);

    protected override void OnFrame()
    {
        if (Grid is not null && Grid.RectSize != laidOut) Layout();
        var input = Runtime.Input;
        if (input.TakeCommand(InterfaceCommand.Cancel))
        {
            Back();
            return;
        }
        int was = focus;
        if (input.TakeCommand(InterfaceCommand.Left) && focus > 0 && focus < tiles.Count) focus--;
        if (input.TakeCommand(InterfaceCommand.Right) && focus < tiles.Count - 1) focus++;
        if (input.TakeCommand(InterfaceCommand.Up)) focus = Above(focus);
        if (input.TakeCommand(InterfaceCommand.Down)) focus = Below(focus);
        if (focus != was)
        {
            if (Notice is not null) Notice.Text = "";
            Layout();
        }
        if (input.TakeCommand(InterfaceCommand.Submit))
        {
            if (FocusedTile is { } tile) Play(tile.Level);
            else Back();
        }
    }

    private void Refresh()
    {
        var levels = LevelRecords.Existing(Runtime);
        var offered = LevelRecords.Offered(Runtime);
        while (tiles.Count < levels.Count && TileModel is not null && Scene is { } scene && Grid is not null)
        {
            var copy = scene.Instantiate(TileModel.Owner, Vector3.Zero, Quaternion.Identity, Grid.Node);
            copy.Name = "level_" + levels[tiles.Count].ToString(CultureInfo.InvariantCulture);
            copy.Node.LocalPosition = Vector3.Zero;
            copy.Node.LocalScale = Vector3.One;
            tiles.Add(copy.Get<LevelTile>()!);
        }
        for (int i = 0; i < tiles.Count && i < levels.Count; i++)
        {
            int level = levels[i];
            tiles[i].Write(level, !offered.Contains(level), LevelRecords.Best(Runtime.Settings, level));
        }
    }

    /// <summary>The tile of the level Play starts, or of the furthest level open.</summary>
    private int StartingTile()
    {
        int stored = Runtime.Settings.Get(Landing.LevelKey, 1);
        int index = LevelFlow.NearestLevel(Runtime, stored) is { } level ? IndexOf(level) : -1;
        if (index >= 0 && !tiles[index].Locked) return index;
        for (int i = tiles.Count - 1; i >= 0; i--)
        {
            if (!tiles[i].Locked) return i;
        }
        return tiles.Count == 0 ? 0 : tiles.Count - 1;
    }

    private int IndexOf(int level)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].Level == level) return i;
        }
        return -1;
    }

    private int Above(int index)
    {
        if (index >= tiles.Count) return Math.Clamp(lastTile, 0, Math.Max(0, tiles.Count - 1));
        return index - columns >= 0 ? index - columns : index;
    }

    /// <summary>The tile below on this page, the last tile of a shorter row below, or Back from the page's bottom row.</summary>
    private int Below(int index)
    {
        if (index >= tiles.Count) return index;
        int nextRow = (index / columns + 1) * columns;
        if (nextRow < tiles.Count && nextRow / perPage == page) return Math.Min(index + columns, tiles.Count - 1);
        lastTile = index;
        return tiles.Count;
    }

    private void TurnTo(int target)
    {
        if (target < 0 || target >= Pages || target == page) return;
        page = target;
        focus = page * perPage;
        if (Notice is not null) Notice.Text = "";
        Layout();
    }

    private void Layout()
    {
        if (Grid is null) return;
        var area = Grid.RectSize;
        laidOut = area;
        int n = tiles.Count;
        var step = TileSize + new Vector2(TileGap);
        columns = Math.Clamp((int)((area.X + TileGap) / step.X), 1, Math.Max(1, MaxColumns));
        int rowsNeeded = Math.Max(1, (n + columns - 1) / columns);
        int rows = Math.Clamp((int)((area.Y + TileGap) / step.Y), 1, rowsNeeded);
        perPage = columns * rows;
        page = focus < n ? focus / perPage : Math.Min(page, Pages - 1);

        int first = page * perPage;
        int onPage = Math.Clamp(n - first, 0, perPage);
        int usedColumns = Math.Min(columns, Math.Max(1, onPage));
        int usedRows = Math.Max(1, (onPage + columns - 1) / columns);
        var block = new Vector2(usedColumns * step.X - TileGap, usedRows * step.Y - TileGap);
        for (int i = 0; i < n; i++)
        {
            var tile = tiles[i];
            bool shown = i >= first && i < first + onPage;
            if (tile.Owner.ActiveSelf != shown) tile.Owner.SetActive(shown);
            if (!shown || tile.Owner.Get<ScreenRect>() is not { } rect) continue;
            int at = i - first;
            int row = at / columns, column = at % columns;
            rect.SetAnchor(new Vector2(0.5f));
            rect.Pivot = new Vector2(0.5f);
            rect.Size = TileSize;
            rect.AnchoredPosition = new Vector2(
                -block.X * 0.5f + column * step.X + TileSize.X * 0.5f,
                block.Y * 0.5f - row * step.Y - TileSize.Y * 0.5f);
        }

        bool paged = Pages > 1;
        PreviousPageButton?.Owner.SetActive(paged);
        NextPageButton?.Owner.SetActive(paged);
        if (PageLabel is not null)
        {
            PageLabel.Text = paged
                ? "PAGE " + (page + 1).ToString(CultureInfo.InvariantCulture) + " OF " + Pages.ToString(CultureInfo.InvariantCulture)
                : "";
        }
        PlaceFocusFrame();
    }

    private void PlaceFocusFrame()
    {
        if (FocusFrame is null) return;
        SceneObject? target = FocusedTile?.Owner ?? BackButton?.Owner;
        if (target is null || !target.ActiveInHierarchy)
        {
            FocusFrame.Owner.SetActive(false);
            return;
        }
        if (FocusFrame.Owner.Parent != target) FocusFrame.Node.SetParent(target.Node, keepWorld: false);
        FocusFrame.Owner.SetActive(true);
    }

    private string LockedNotice(int index) =>
        (index >= 0 ? "LEVEL " + tiles[index].Level.ToString(CultureInfo.InvariantCulture) : "THAT LEVEL") + " IS LOCKED: WIN THE LEVELS BEFORE IT";
}
