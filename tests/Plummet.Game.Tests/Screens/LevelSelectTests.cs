/*
 * Drives the level select through clicks, pointer taps, key commands and direct calls, and checks
 * what it shows, what it lets start and how it fits the screen. OpenMenu writes a settings file,
 * loads the shipped menu and returns a Menu with the host, the log, the select and the menu's
 * focus. Tests then show the select and read its tiles, whose list index is one less than their
 * level. A scene change needs about a second and a half of frames before its result can be read.
 */
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.Game.Progress;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>The level select on the shipped menu, over a settings file of each test's own.</summary>
public sealed class LevelSelectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test and theory row, so each has its own folder, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed record Menu(HeadlessHost Host, LogCapture Log, LevelSelect Select, MenuFocus Focus)
    {
        public Runtime Runtime => Host.Runtime;

        /// <summary>
        /// The command is only noted at first; the frame that follows acts on it, so the result can
        /// be read on return.
        /// </summary>
        public void Command(InterfaceCommand command)
        {
            Runtime.Input.NoteCommand(command);
            Host.RunFrame();
        }

        /// <summary>The tiles' levels, and which of them are open.</summary>
        public (int[] All, int[] Open) Levels() =>
            (Select.Tiles.Select(t => t.Level).ToArray(), Select.Tiles.Where(t => !t.Locked).Select(t => t.Level).ToArray());
    }

    /// <summary>
    /// With no settings text no file is written, which stands for a first start. The log is
    /// captured before the store opens the file, so complaints about its content are caught as
    /// well.
    /// </summary>
    private Menu OpenMenu(string? settingsFile = null, int width = 1280, int height = 720)
    {
        string path = Path.Combine(folder, "settings.json");
        if (settingsFile is not null) File.WriteAllText(path, settingsFile);
        var log = new Log();
        var capture = log.Capture();
        var runtime = new Runtime(log, new SettingsStore(path, log));
        GameRegistration.Register(runtime);
        var host = new HeadlessHost(runtime, width, height);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.MenuScene));
        // One frame lays the menu out before a test uses it.
        host.RunFrame();
        var scene = runtime.Scenes.Current!;
        return new Menu(host, capture, scene.FindFirst<LevelSelect>(includeInactive: true)!, scene.FindFirst<MenuFocus>()!);
    }

    /// <summary>
    /// Single throws unless exactly one button has that name.
    /// </summary>
    private static Button LevelsButton(Menu menu) => menu.Focus.Buttons.Single(b => b.Owner.Name == "levelsButton");

    /// <summary>
    /// Both ends are included: Range(1, 4) gives 1, 2, 3, 4.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    /// <summary>
    /// Each row gives the file, the furthest open level and the focused one. Without Reached, the
    /// stored level decides what is open; a Reached of 11 is cut to the 10 levels there are, and
    /// negative values are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1)]                                             // a first start
    [InlineData("""{ "Level": 4, "SFX": 1 }""", 4, 4)]                  // today's file: reached as far as its level
    [InlineData("""{ "Format": 2, "Level": 2, "Reached": 6 }""", 6, 2)] // focused on the level Play starts
    [InlineData("""{ "Format": 2, "Level": 9, "Reached": 11 }""", 10, 9)] // the last level won
    [InlineData("""{ "Level": -3, "Reached": -8 }""", 1, 1)]            // hand-edited nonsense
    [InlineData("""{ "Level": 3, "SF""", 1, 1)]                         // damaged: set aside, defaults apply
    public void The_select_shows_every_level_and_opens_exactly_the_ones_reached(string? settingsFile, int furthest, int focused)
    {
        var menu = OpenMenu(settingsFile);
        Assert.True(LevelsButton(menu).Click());
        menu.Host.RunFrame();

        var (all, shownOpen) = menu.Levels();
        Assert.True(menu.Select.IsShown);
        Assert.Equal(Range(1, 10), all);
        Assert.Equal(Range(1, furthest), shownOpen);
        // The tiles and LevelRecords must agree on what is open, since both are checked against
        // the same range.
        Assert.Equal(LevelRecords.Offered(menu.Runtime), shownOpen);
        Assert.Equal(focused, menu.Select.FocusedTile!.Level);
        // Holds for the damaged file too: it is put aside without an error in the log.
        Assert.Empty(menu.Log.Errors);
        // Only the damaged row ends in SF; for the null row the comparison is simply false.
        if (settingsFile?.EndsWith("SF", StringComparison.Ordinal) == true) Assert.True(File.Exists(Path.Combine(folder, "settings.json.damaged")));
    }

    [Fact]
    public void The_tiles_show_the_stored_bests_and_a_fresh_win_shows_at_once()
    {
        // Best counts missing from the file read as zero, so level 2 has its star but no coins or
        // divers, and level 3 has nothing.
        var menu = OpenMenu("""{ "Format": 2, "Level": 4, "Best1Stars": 3, "Best1Coins": 42, "Best1Divers": 5, "Best2Stars": 1, "Best2Coins": -7 }""");
        menu.Select.Show();

        var tiles = menu.Select.Tiles;
        Assert.Equal(new LevelBest(3, 42, 5), tiles[0].Shown);
        Assert.Equal(new LevelBest(1, 0, 0), tiles[1].Shown); // a negative count reads as none
        Assert.Equal(new LevelBest(0, 0, 0), tiles[2].Shown);
        Assert.Equal("COINS 42", tiles[0].CoinsLine!.Text);
        Assert.Equal("DIVERS 5", tiles[0].DiversLine!.Text);
        Assert.Equal("NOT WON YET", tiles[2].CoinsLine!.Text);
        Assert.Equal(3, tiles[0].Stars.Count(s => s.Color == tiles[0].StarEarned));
        // Index 4 is level 5, one past the stored level 4, so it shows its locked line in place of
        // its coins.
        Assert.True(tiles[4].LockedLine!.Owner.ActiveSelf);
        Assert.False(tiles[4].CoinsLine!.Owner.ActiveSelf);

        // A better run of level 2 and a worse one of level 1, then back to the select.
        menu.Select.Back();
        // Level 2 had one star and no coins, so this run replaces its best; the run of level 1 is
        // lower in every count and must change nothing.
        LevelRecords.Won(menu.Runtime.Settings, 2, new LevelBest(2, 30, 2));
        LevelRecords.Won(menu.Runtime.Settings, 1, new LevelBest(1, 10, 1));
        // Showing the select again reads the records afresh, without reloading the menu.
        menu.Select.Show();
        Assert.Equal(new LevelBest(2, 30, 2), tiles[1].Shown);
        Assert.Equal(new LevelBest(3, 42, 5), tiles[0].Shown);
        Assert.Equal("COINS 30", tiles[1].CoinsLine!.Text);
    }

    [Fact]
    public void Clicking_an_open_level_plays_it_and_leaves_the_stored_level_alone()
    {
        var menu = OpenMenu("""{ "Format": 2, "Level": 5 }""");
        LevelsButton(menu).Click();
        menu.Host.RunFrame();
        // Taps the middle of level 3's tile, which has a usable area only after the frame run
        // above.
        menu.Host.PointerTap(menu.Select.Tiles[2].Owner.Get<ScreenRect>()!.ScreenArea.Center);
        menu.Host.RunSeconds(1.5f);

        Assert.Equal("Game_3", menu.Runtime.CurrentScene!.Name);
        // The level that Play starts stays 5 although level 3 is now running.
        Assert.Equal(5, menu.Runtime.Settings.Get(Landing.LevelKey, 1));
    }

    [Fact]
    public void A_replayed_level_won_keeps_the_level_reached_and_its_bests_show_on_the_select_at_once()
    {
        var menu = OpenMenu("""{ "Format": 2, "Level": 4, "Best1Coins": 3 }""");
        menu.Select.Show();
        menu.Select.Tiles[0].Choose();
        menu.Host.RunSeconds(1.5f);
        var level = menu.Runtime.CurrentScene!;
        Assert.Equal("Game_1", level.Name);
        // Sets 9 coins by hand, more than the stored 3, and Concluded then ends the level as won
        // without a dive.
        level.FindFirst<UIController>()!.coins = 9;
        level.FindFirst<Landing>()!.Concluded();
        // Winning level 1 would lead on to level 2, but a replay must not pull the stored level
        // back from 4.
        Assert.Equal(4, menu.Runtime.Settings.Get(Landing.LevelKey, 1));

        Assert.True(LevelFlow.LoadMenu(menu.Runtime));
        menu.Host.RunSeconds(1.5f);
        // The reloaded menu has a select of its own; the one in the first menu belongs to a scene
        // that has been left.
        var select = menu.Runtime.CurrentScene!.FindFirst<LevelSelect>(includeInactive: true)!;
        select.Show();
        Assert.Equal(9, select.Tiles[0].Shown.Coins);
        // Only a range is checked, as the stars depend on how the run is rated.
        Assert.InRange(select.Tiles[0].Shown.Stars, 1, 3);
        Assert.Equal(Range(1, 4), select.Tiles.Where(t => !t.Locked).Select(t => t.Level));
    }

    [Fact]
    public void A_locked_level_cannot_be_started_by_the_pointer_the_keys_or_a_call()
    {
        var menu = OpenMenu("""{ "Format": 2, "Level": 3 }""");
        menu.Select.Show();
        // Index 5 is level 6. The test tries three locked levels, each in a different way: 4 by
        // key, 6 by Choose and 10 by Play.
        var locked = menu.Select.Tiles[5];
        Assert.True(locked.Locked);

        menu.Command(InterfaceCommand.Right); // from level 3 onto locked level 4
        Assert.Equal(4, menu.Select.FocusedTile!.Level);
        menu.Command(InterfaceCommand.Submit);
        // Kept now, because the later refusals overwrite the notice.
        string notice = menu.Select.Notice!.Text;
        locked.Choose();
        // Choosing a locked tile still moves the focus to it, though nothing starts.
        Assert.Equal(6, menu.Select.FocusedTile!.Level);
        Assert.False(menu.Select.Play(10));
        menu.Host.RunSeconds(1.5f);

        Assert.Equal(LevelFlow.MenuScene, menu.Runtime.CurrentScene!.Name);
        // The scene alone could still be the menu in the middle of a change; no running fade means
        // none is under way.
        Assert.False(menu.Runtime.Scenes.Fade.IsRunning);
        Assert.Equal("LEVEL 4 IS LOCKED: WIN THE LEVELS BEFORE IT", notice);
        Assert.Equal("LEVEL 10 IS LOCKED: WIN THE LEVELS BEFORE IT", menu.Select.Notice.Text);
        Assert.Equal(3, menu.Runtime.Settings.Get(Landing.LevelKey, 1));
    }

    [Fact]
    public void The_keys_reach_the_select_from_the_menu_move_in_the_grid_play_a_level_and_go_back()
    {
        var menu = OpenMenu("""{ "Format": 2, "Level": 8 }""");
        menu.Command(InterfaceCommand.Down); // the focus shows, on Play
        menu.Command(InterfaceCommand.Down); // Levels
        Assert.Equal("levelsButton", menu.Focus.Focused!.Owner.Name);
        menu.Command(InterfaceCommand.Submit);
        Assert.True(menu.Select.IsShown);
        // The menu keeps its focus on the hidden button, which is why the focus is back on Levels
        // once the select closes.
        Assert.False(menu.Focus.Focused!.Owner.ActiveInHierarchy); // the menu's buttons are hidden
        Assert.Equal(8, menu.Select.FocusedTile!.Level);

        // 5 columns at this size: up from 8 is 3, left is 2; down twice is 7, then Back.
        menu.Command(InterfaceCommand.Up);
        Assert.Equal(3, menu.Select.FocusedTile!.Level);
        menu.Command(InterfaceCommand.Left);
        // From 2 one row down is 2 + 5 = 7.
        menu.Command(InterfaceCommand.Down);
        Assert.Equal(7, menu.Select.FocusedTile!.Level);
        menu.Command(InterfaceCommand.Down);
        // Another row down would be 12, past the last level, so the focus leaves the grid for Back
        // and no tile has it.
        Assert.Null(menu.Select.FocusedTile);
        menu.Command(InterfaceCommand.Submit); // Back
        Assert.False(menu.Select.IsShown);
        Assert.True(LevelsButton(menu).Owner.ActiveInHierarchy);
        Assert.Equal("levelsButton", menu.Focus.Focused!.Owner.Name);

        // Back in, Cancel leaves; in again, Submit plays the focused level.
        menu.Command(InterfaceCommand.Submit);
        menu.Command(InterfaceCommand.Cancel);
        Assert.False(menu.Select.IsShown);
        menu.Command(InterfaceCommand.Submit);
        // The reopened select focuses level 8 again, so one step left is 7.
        menu.Command(InterfaceCommand.Left);
        menu.Command(InterfaceCommand.Submit);
        menu.Host.RunSeconds(1.5f);
        Assert.Equal("Game_7", menu.Runtime.CurrentScene!.Name);
    }

    [Theory]
    [InlineData(1280, 720, 75)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)]
    [InlineData(800, 600, 150)]
    [InlineData(640, 360, 200)]
    [InlineData(320, 240, 200)]
    [InlineData(320, 900, 125)]
    [InlineData(1920, 1080, 100)]
    public void Every_level_fits_the_screen_a_page_at_a_time_at_any_interface_scale(int width, int height, int scale)
    {
        // Reached 10 opens every level. With two dollar signs only doubled braces insert a value,
        // so the single ones stay part of the JSON.
        var menu = OpenMenu($$"""{ "Format": 2, "Level": 1, "Reached": 10, "InterfaceScale": {{scale}} }""", width, height);
        menu.Select.Show();
        menu.Host.RunFrame();
        var select = menu.Select;
        if (width == 1280 && scale <= 100) Assert.Equal(1, select.Pages);

        var seen = new List<int>();
        for (int page = 0; page < select.Pages; page++)
        {
            if (page > 0) select.NextPage();
            // The page is laid out in this frame; areas read before it would be those of the page
            // before.
            menu.Host.RunFrame();
            // Tiles of other pages are inactive, so this leaves the ones on the current page.
            var areas = select.Tiles.Where(t => t.Owner.ActiveInHierarchy).Select(t => (t.Level, t.Owner.Get<ScreenRect>()!.ScreenArea)).ToList();
            Assert.NotEmpty(areas);
            foreach (var (level, area) in areas)
            {
                seen.Add(level);
                Assert.True(area.Min.X >= 0 && area.Min.Y >= 0 && area.Max.X <= width && area.Max.Y <= height, $"level {level} at {area.Min}-{area.Max} leaves the {width}x{height} screen");
            }
            for (int i = 0; i < areas.Count; i++)
            {
                // Starting at i + 1 compares each pair once and never a tile with itself.
                for (int j = i + 1; j < areas.Count; j++) Assert.False(Overlap(areas[i].ScreenArea, areas[j].ScreenArea), $"levels {areas[i].Level} and {areas[j].Level} overlap");
            }
            var back = select.BackButton!.Owner.Get<ScreenRect>()!.ScreenArea;
            Assert.All(areas, a => Assert.False(Overlap(a.ScreenArea, back), $"level {a.Level} lies under Back"));
        }
        // The order counts as well: paging must show levels 1 to 10 in sequence, none missing and
        // none twice.
        Assert.Equal(Range(1, 10), seen);
    }

    /// <summary>
    /// Tiles that share only an edge do not overlap, since the comparisons are strict.
    /// </summary>
    private static bool Overlap(ScreenArea a, ScreenArea b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
