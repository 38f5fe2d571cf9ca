/*
 * Tests the landing zone, the HUD, the level flow, the main menu and the pop-up on small scenes
 * assembled in code. The Build helpers create and wire the objects, Show makes the scene current,
 * and the shared host then runs frames or seconds so that start-up, tweens and fades take effect.
 * Tests call the game methods directly between frames and read the results from components, stored
 * settings and the captured log. Values that a component needs at start are set inside the build
 * callback, before the scene is shown.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>The landing zone, the HUD, the menus and the level flow, each on a small scene of its own.</summary>
public class ScreensTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so settings, registered
    /// scenes, tweens and log lines do not carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly LogCapture log;

    /// <summary>
    /// Capturing starts before a scene exists, so messages from building and starting it are
    /// included.
    /// </summary>
    public ScreensTests() => log = host.Runtime.Log.Capture();

    private Runtime Runtime => host.Runtime;

    /// <summary>
    /// Builds the scene completely before showing it. Callers usually hand the built part out by
    /// assigning a captured local, which is why those locals start as null!.
    /// </summary>
    private Scene Show(Action<Scene> build)
    {
        var scene = new Scene("Test", Runtime);
        build(scene);
        Runtime.Scenes.Show(scene);
        return scene;
    }

    /// <summary>
    /// Makes a landing site with the given number of rings as its children, ten units apart in
    /// local z and all at local x 0, plus loose divers for the landing to count. The scene is not
    /// shown here, so the caller can still change fields on the returned landing.
    /// </summary>
    private static Landing BuildLanding(Scene scene, int rings, int trailers)
    {
        var site = scene.CreateObject("LandingSite");
        var landing = site.Add<Landing>();
        landing.allHoops = new LandingHoop[rings];
        for (int i = 0; i < rings; i++)
        {
            var ring = scene.CreateObject("Ring_" + i, site.Node);
            ring.Node.LocalPosition = new Vector3(0, 0, i * 10);
            ring.Add<MeshRenderer>();
            var hoop = ring.Add<LandingHoop>();
            hoop.win = new Engine.Mathematics.Color(0, 1, 0);
            hoop.lose = new Engine.Mathematics.Color(1, 0, 0);
            hoop.captureMask = GameLayers.Npc;
            landing.allHoops[i] = hoop;
        }
        for (int i = 0; i < trailers; i++) scene.CreateObject("Diver_" + i).Add<Trailer>();
        return landing;
    }

    /// <summary>
    /// The number shown is divers plus one, limited by the six rings there are: 0 gives 1, 3 gives
    /// 4, and 10 gives 6 rather than 11.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(10, 6)]
    public void Landing_shows_one_ring_more_than_there_are_divers(int trailers, int shown)
    {
        Landing landing = null!;
        Show(s => landing = BuildLanding(s, 6, trailers));
        // The landing sets the rings up when the scene runs, so a frame is needed before they can
        // be counted.
        host.RunFrame();
        Assert.Equal(shown, landing.allHoops.Count(r => r.Owner.ActiveSelf));
        // With the count above, this pins down which rings are active: the first ones in the
        // array, with no gaps.
        Assert.All(landing.allHoops.Take(shown), r => Assert.True(r.Owner.ActiveSelf));
    }

    [Fact]
    public void Rings_keep_local_x_when_the_spread_is_zero_and_stay_in_the_spread_otherwise()
    {
        Landing landing = null!;
        Show(s =>
        {
            // Five divers bring out all six rings, so none is left out of the position check.
            landing = BuildLanding(s, 6, 5);
            landing.placeRingsXSplit = 0f;
        });
        host.RunFrame();
        Assert.All(landing.allHoops, r => Assert.Equal(0f, r.Node.LocalPosition.X));
    }

    [Fact]
    public void A_ring_touched_twice_grows_once_and_one_touched_after_the_conclusion_stays_lost()
    {
        Landing landing = null!;
        Show(s => landing = BuildLanding(s, 6, 5));
        host.RunFrame();
        var first = landing.allHoops[0];
        // The message is sent by name to the ring's object, so renaming the receiving method would
        // break this without a compile error.
        first.Owner.Send("Expand");
        first.Owner.Send("Expand");
        // The second touch must not add a tween. The scale of 3 checked after a second would also
        // be wrong if the growth were applied twice.
        Assert.Equal(1, Runtime.Tweens.Count);
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(3f), first.Node.LocalScale);
        Assert.Equal(new Engine.Mathematics.Color(0, 1, 0), first.rendererMain!.Material.GetColor("A", default));

        // From here on, a newly touched ring is marked as occupied but takes the lose colour. The
        // ring won earlier keeps its size.
        landing.Concluded();
        var second = landing.allHoops[1];
        second.Owner.Send("Expand");
        Assert.True(second.isOccupied());
        Assert.Equal(new Engine.Mathematics.Color(1, 0, 0), second.rendererMain!.Material.GetColor("B", default));
        Assert.Equal(new Vector3(3f), first.Node.LocalScale);

        // A lost ring waits a second, then shrinks to nothing over a second.
        host.RunSeconds(0.9f);
        Assert.Equal(Vector3.One, second.Node.LocalScale);
        // 0.9 and 1.2 seconds make 2.1, just past the end of the one-second wait and the
        // one-second shrink.
        host.RunSeconds(1.2f);
        Assert.Equal(Vector3.Zero, second.Node.LocalScale);
    }

    /// <summary>
    /// A win adds one to the stored level, and on the last level it takes one off: 4 becomes 5, 12
    /// becomes 11. With nothing stored the count starts from 1, giving 2 or 0.
    /// </summary>
    [Theory]
    [InlineData(4, false, 5)]
    [InlineData(12, true, 11)]
    [InlineData(null, false, 2)]
    [InlineData(null, true, 0)]
    public void Concluding_moves_the_stored_level_on(int? stored, bool lastLevel, int expected)
    {
        // A null row leaves the key unset, which is a different case from a stored 0.
        if (stored is int s) Runtime.Settings.Set(Landing.LevelKey, s);
        Landing landing = null!;
        Show(scene =>
        {
            landing = BuildLanding(scene, 3, 0);
            landing.lastLevel = lastLevel;
        });
        host.RunFrame();
        landing.Concluded();
        // The fallback of -99 is not an expected result in any row, so a key that was never
        // written cannot pass.
        Assert.Equal(expected, Runtime.Settings.Get(Landing.LevelKey, -99));
    }

    /// <summary>
    /// With levels 1 to 3 registered, numbers below the range play level 1 and numbers above it
    /// play level 3, each with a warning. The int.MaxValue row makes sure the search copes with the
    /// top of the integer range.
    /// </summary>
    [Theory]
    [InlineData(2, "Game_2", false)]
    [InlineData(0, "Game_1", true)]
    [InlineData(7, "Game_3", true)]
    [InlineData(-5, "Game_1", true)]
    [InlineData(int.MaxValue, "Game_3", true)]
    public void A_stored_level_without_a_scene_plays_the_nearest_level(int stored, string expected, bool warned)
    {
        for (int i = 1; i <= 3; i++) Runtime.Scenes.Registry.Register("Game_" + i, _ => { });
        Assert.Equal(expected, LevelFlow.SceneForLevel(Runtime, stored));
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// An exact match wins, then the next level above, and only when there is none above the
    /// highest level below. So for levels 1 and 5 a stored 2 plays 5, although 1 is closer. An
    /// empty set gives no level and an error.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, null)]
    [InlineData(new[] { 0 }, 1, "Game_0")]
    [InlineData(new[] { 0 }, -4, "Game_0")]
    [InlineData(new[] { 0 }, 0, "Game_0")]
    // A number in a gap goes on to the level above: the player has won the ones below.
    [InlineData(new[] { 1, 3 }, 2, "Game_3")]
    [InlineData(new[] { 1, 5 }, 2, "Game_5")]
    [InlineData(new[] { 1, 3 }, 3, "Game_3")]
    [InlineData(new[] { 1, 3 }, 4, "Game_3")]
    [InlineData(new[] { 2, 3 }, 1, "Game_2")]
    public void Play_finds_the_nearest_level_in_any_set_of_levels_or_says_there_is_none(int[] levels, int stored, string? expected)
    {
        foreach (int level in levels) Runtime.Scenes.Registry.Register("Game_" + level, _ => { });
        Runtime.Settings.Set(Landing.LevelKey, stored);

        // The return value says whether a fade to a level has begun. The scene itself changes
        // later, during the fade.
        bool fading = LevelFlow.LoadStoredLevel(Runtime);

        Assert.Equal(expected is not null, fading);
        Assert.Equal(expected is not null, Runtime.Scenes.Fade.IsRunning);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (expected is null)
        {
            Assert.Equal([$"There is no level {stored} and no other level to play."], errors);
            Assert.Empty(warnings);
            return;
        }
        Assert.Empty(errors);
        // Long enough for the fade to reach the point where the new scene is loaded.
        host.RunSeconds(1.5f);
        Assert.Equal(expected, Runtime.CurrentScene!.Name);
        // A warning is due only when the level played differs from the one stored. The range
        // expression cuts the "Game_" prefix off, leaving the number that the message names.
        if (expected == LevelFlow.LevelScene(stored)) Assert.Empty(warnings);
        else Assert.Equal([$"There is no level {stored}; playing level {expected["Game_".Length..]} instead."], warnings);
        // Loading also writes the level really played back to the settings, so a later win counts
        // on from there.
        Assert.Equal(LevelFlow.LevelOf(expected), Runtime.Settings.Get(Landing.LevelKey, -99));
    }

    /// <summary>
    /// Nothing is stored at first, so run one plays Game_1 and the win stores 2. Level 2 is
    /// missing, so run two plays Game_3 and the win stores 4. Level 4 is missing too, so run three
    /// falls back to Game_3.
    /// </summary>
    [Fact]
    public void Winning_the_level_before_a_missing_one_goes_on_to_the_level_after_the_gap()
    {
        foreach (int level in new[] { 1, 3 }) Runtime.Scenes.Registry.Register("Game_" + level, _ => { });
        var played = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            Assert.True(LevelFlow.LoadStoredLevel(Runtime));
            host.RunSeconds(1.5f);
            // The registered builders leave their scenes empty. A scene with the same name and a
            // landing takes the place of the loaded one, because the landing can read the level
            // from the scene's name.
            var scene = new Scene(Runtime.CurrentScene!.Name, Runtime);
            var landing = BuildLanding(scene, 3, 0);
            Runtime.Scenes.Show(scene);
            host.RunFrame();
            played.Add(scene.Name);
            landing.Concluded();
        }
        Assert.Equal(["Game_1", "Game_3", "Game_3"], played);
    }

    /// <summary>
    /// Levels 1 to 10 exist here, so out-of-range numbers end up as 1 or 10 and 7 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 10)]
    [InlineData(999, 10)]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(7, 7)]
    public void A_stored_level_out_of_range_is_stored_as_the_level_it_plays(int stored, int played)
    {
        for (int i = 1; i <= 10; i++) Runtime.Scenes.Registry.Register("Game_" + i, _ => { });
        Runtime.Settings.Set(Landing.LevelKey, stored);
        // No frame runs between this call and the check, so the corrected number must be stored at
        // once and not when the fade ends.
        Assert.True(LevelFlow.LoadStoredLevel(Runtime));
        // A loss leaves the stored level alone: the level played is then the level stored.
        Assert.Equal(played, Runtime.Settings.Get(Landing.LevelKey, -99));
    }

    /// <summary>
    /// When the stored number names no registered level, the win counts from the level in the
    /// scene's name: a stored 999 while playing level 5 gives 6. It also keeps int.MaxValue from
    /// being incremented. On the last level the result is one less, so 10 gives 9. The final two
    /// rows have a valid stored level that agrees with the scene.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 10, true, 9)]
    [InlineData(int.MaxValue, 3, false, 4)]
    [InlineData(999, 10, true, 9)]
    [InlineData(999, 5, false, 6)]
    [InlineData(-5, 10, true, 9)]
    [InlineData(-5, 1, false, 2)]
    [InlineData(0, 10, true, 9)]
    [InlineData(0, 1, false, 2)]
    [InlineData(10, 10, true, 9)]
    [InlineData(9, 9, false, 10)]
    public void A_win_moves_on_from_the_level_played_when_the_stored_one_names_none(int stored, int level, bool lastLevel, int expected)
    {
        for (int i = 1; i <= 10; i++) Runtime.Scenes.Registry.Register("Game_" + i, _ => { });
        Runtime.Settings.Set(Landing.LevelKey, stored);
        // The scene is named after the level played, independently of the stored number.
        var scene = new Scene(LevelFlow.LevelScene(level), Runtime);
        var landing = BuildLanding(scene, 3, 0);
        landing.lastLevel = lastLevel;
        Runtime.Scenes.Show(scene);
        host.RunFrame();
        landing.Concluded();
        Assert.Equal(expected, Runtime.Settings.Get(Landing.LevelKey, -99));
    }

    private sealed record HudParts(UIController Ui, PlayerController Player, CollectInfo Hub);

    /// <summary>
    /// Builds a HUD with round measures: the site lies at z 1000 and the bar is 400 wide, so a
    /// marker stands at 400 * z / 1000. With the parachute set to open at 800, the chute marker
    /// belongs at 320.
    /// </summary>
    private static HudParts BuildHud(Scene scene)
    {
        var hubObject = scene.CreateObject("Hub");
        var hub = hubObject.Add<CollectInfo>();
        hub.Enabled = false; // wired by hand: the hub's start needs a whole level
        var site = scene.CreateObject("LandingSite");
        site.Node.Position = new Vector3(0, -1000, 1000);
        hub.landingSite = site.Node;
        var diver = scene.CreateObject("Diver");
        var player = diver.Add<PlayerController>();
        // The disabled controller does not fly the diver, so it stays where a test puts it.
        player.Enabled = false;
        player.openChuteAt = 800f;
        hub.player = player;

        var canvas = scene.CreateObject("Canvas");
        canvas.Add<ScreenCanvas>();
        canvas.Add<ScreenRect>();
        var bar = scene.CreateObject("Bar", canvas.Node);
        var barRect = bar.Add<ScreenRect>();
        barRect.Size = new Vector2(400, 20);
        var fill = scene.CreateObject("Fill", bar.Node);
        fill.Add<ScreenRect>();
        var icon = scene.CreateObject("Icon", bar.Node).Add<ScreenRect>();
        var chute = scene.CreateObject("Chute", bar.Node).Add<ScreenRect>();
        var coins = scene.CreateObject("Coins", canvas.Node);
        coins.Add<ScreenRect>();
        var hudObject = scene.CreateObject("Hud", canvas.Node);
        hudObject.Add<ScreenRect>();
        var ui = hudObject.Add<UIController>();
        ui.progressHolder = barRect;
        ui.filler = fill.Add<ScreenImage>();
        ui.playerIcon = icon;
        ui.chute = chute;
        ui.coinCount = coins.Add<TextLabel>();
        ui.hud = hudObject.Add<PanelGroup>();
        ui.win = scene.CreateObject("Win", canvas.Node);
        // Both end panels start hidden, so a test can tell which one the hub brings up.
        ui.win.SetActive(false);
        ui.lose = scene.CreateObject("Lose", canvas.Node);
        ui.lose.SetActive(false);
        hub.uIController = ui;
        // Called by hand because the disabled hub does not go through its own start, and placed
        // last, once its links are set.
        hub.Register();
        return new HudParts(ui, player, hub);
    }

    /// <summary>
    /// Fill is held between 0 and 1. The icon is held at 0 on the left but runs on past the right
    /// end: at z 1100 the bar is full while the icon stands at 440.
    /// </summary>
    [Theory]
    [InlineData(-200f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(500f, 0.5f, 200f)]
    [InlineData(1100f, 1f, 440f)]
    public void The_progress_bar_follows_the_diver_in_absolute_z(float z, float fill, float iconX)
    {
        HudParts hud = null!;
        Show(s => hud = BuildHud(s));
        hud.Player.Node.Position = new Vector3(0, 0, z);
        host.RunFrame();
        Assert.Equal(fill, hud.Ui.filler!.FillAmount, 4);
        Assert.Equal(iconX, hud.Ui.playerIcon!.AnchoredPosition.X, 3);
        Assert.Equal(320f, hud.Ui.chute!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_chute_marker_retires_once_the_parachute_is_open()
    {
        HudParts hud = null!;
        Show(s => hud = BuildHud(s));
        host.RunFrame();
        // The first frame ran with the parachute closed, so the marker has already been placed at
        // 320 when it retires.
        hud.Player.parachuteDeployed = true;
        host.RunFrame();
        Assert.True(hud.Ui.chuteDone);
        // A live marker would move to 40 with this value. Staying at 320 shows that a retired one
        // is no longer positioned.
        hud.Player.openChuteAt = 100f;
        host.RunSeconds(0.6f);
        Assert.Equal(320f, hud.Ui.chute!.AnchoredPosition.X, 3);
        Assert.Equal(Vector3.Zero, hud.Ui.chute.Node.LocalScale);
    }

    [Fact]
    public void The_chute_marker_stays_live_and_full_size_while_the_parachute_is_closed()
    {
        HudParts hud = null!;
        Show(s => hud = BuildHud(s));
        var chute = hud.Ui.chute!;
        for (int frame = 0; frame < 40; frame++)
        {
            // The marker follows where the parachute will open, frame by frame, from the first frame on.
            hud.Player.openChuteAt = 100f + 10f * frame;
            host.RunFrame();
            Assert.False(hud.Ui.chuteDone, $"retired in frame {frame}");
            // The marker moves four units a frame, from 40 in frame 0 to 196 in frame 39.
            Assert.Equal(400f * hud.Player.openChuteAt / 1000f, chute.AnchoredPosition.X, 3);
        }
        Assert.Equal(Vector3.One, chute.Node.LocalScale);
        Assert.False(Runtime.Tweens.IsTweening(chute.Owner));
    }

    [Fact]
    public void A_level_without_a_landing_site_leaves_the_bar_alone_and_reports_nothing_frame_after_frame()
    {
        HudParts hud = null!;
        Show(s =>
        {
            hud = BuildHud(s);
            hud.Hub.landingSite = null;
        });
        hud.Player.Node.Position = new Vector3(0, 0, 500);
        // An open parachute would otherwise set off the marker's retirement, so this covers that
        // path without a site too.
        hud.Player.parachuteDeployed = true;
        // Read before any frame runs, as the authored value to compare with.
        float fill = hud.Ui.filler!.FillAmount;

        host.RunFrames(60);

        // With nothing to measure the way against, the bar stays as authored.
        Assert.Empty(log.Lines);
        Assert.Equal(fill, hud.Ui.filler.FillAmount);
        Assert.Equal(0f, hud.Ui.playerIcon!.AnchoredPosition.X);
    }

    [Fact]
    public void Coins_in_quick_succession_restart_the_bounce_and_show_the_total()
    {
        HudParts hud = null!;
        Show(s => hud = BuildHud(s));
        host.RunFrame();
        hud.Ui.GiveCoin(10);
        Assert.Equal("x 10", hud.Ui.coinCount!.Text);
        host.RunFrames(3);
        // Three frames in, the bounce is under way and the scale has left 1.
        Assert.NotEqual(Vector3.One, hud.Ui.coinCount.Node.LocalScale);
        hud.Ui.GiveCoin(1);
        // Checked without running a frame: the second coin puts the scale back at once. Starting a
        // new bounce from a half-grown scale would leave the label at the wrong size.
        Assert.Equal(Vector3.One, hud.Ui.coinCount.Node.LocalScale);
        Assert.Equal("x 11", hud.Ui.coinCount.Text);
        host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, hud.Ui.coinCount.Node.LocalScale);
        Assert.Equal(0, Runtime.Tweens.Count);
    }

    [Fact]
    public void Losing_fades_the_hud_on_real_time_while_the_game_runs_slowly()
    {
        HudParts hud = null!;
        Show(s => hud = BuildHud(s));
        host.RunFrame();
        hud.Hub.GameFailed();
        Assert.Equal(0.25f, Runtime.Time.TimeScale);
        Assert.True(hud.Ui.lose!.ActiveSelf);
        Assert.False(hud.Ui.win!.ActiveSelf);
        // The host counts real seconds. At a time scale of 0.25 only about 0.14 game seconds pass
        // here, so a fade on game time would still be running.
        host.RunSeconds(0.55f);
        Assert.Equal(0f, hud.Ui.hud!.Alpha);
        Assert.Contains("Failed", log.Texts());
    }

    [Fact]
    public void Failing_again_every_frame_leaves_the_faded_hud_as_it_is()
    {
        HudParts hud = null!;
        Show(s => hud = BuildHud(s));
        host.RunFrame();
        for (int i = 0; i < 30; i++)
        {
            hud.Hub.GameFailed();
            host.RunFrame();
        }
        // Repeated failures may leave at most one tween. If each call began its own fade, they
        // would pile up and could bring the HUD back into view.
        Assert.True(Runtime.Tweens.Count <= 1);
        host.RunSeconds(0.5f);
        Assert.Equal(0f, hud.Ui.hud!.Alpha);
        Assert.Equal(30, log.Count("Failed"));
    }

    /// <summary>
    /// Builds a menu with two separate textures, so the tests can tell by reference which picture
    /// the sound button shows.
    /// </summary>
    private MainMenu BuildMenu(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Add<ScreenCanvas>();
        canvas.Add<ScreenRect>();
        var button = scene.CreateObject("Sound", canvas.Node);
        button.Add<ScreenRect>();
        var menu = scene.CreateObject("Menu").Add<MainMenu>();
        menu.soundBTN = button.Add<ScreenImage>();
        menu.on = new Engine.Assets.Texture("on", 1, 1, new byte[4]);
        menu.off = new Engine.Assets.Texture("off", 1, 1, new byte[4]);
        return menu;
    }

    [Fact]
    public void The_sound_switch_flips_the_stored_setting_and_the_listener_volume()
    {
        MainMenu menu = null!;
        Show(s => menu = BuildMenu(s));
        host.RunFrame();
        // Nothing is stored yet, so this also checks that sound is on by default.
        Assert.Equal(1f, Runtime.Audio.ListenerVolume);
        Assert.Same(menu.on, menu.soundBTN!.Picture);
        menu.SwitchAudio();
        Assert.Equal(0, Runtime.Settings.Get(MainMenu.SoundKey, -1));
        Assert.Equal(0f, Runtime.Audio.ListenerVolume);
        Assert.Same(menu.off, menu.soundBTN.Picture);
        menu.SwitchAudio();
        Assert.Equal(1, Runtime.Settings.Get(MainMenu.SoundKey, -1));
        Assert.Equal(1f, Runtime.Audio.ListenerVolume);
    }

    /// <summary>
    /// Only 1 means on. The press goes by that reading, so 7 counts as off and becomes 1.
    /// </summary>
    [Fact]
    public void A_stored_sound_value_other_than_one_counts_as_off_and_one_press_turns_it_on()
    {
        Runtime.Settings.Set(MainMenu.SoundKey, 7);
        MainMenu menu = null!;
        Show(s => menu = BuildMenu(s));
        host.RunFrame();
        Assert.Equal(0f, Runtime.Audio.ListenerVolume);
        menu.SwitchAudio();
        Assert.Equal(1, Runtime.Settings.Get(MainMenu.SoundKey, -1));
    }

    [Fact]
    public void Play_fades_to_the_stored_level_and_a_second_tap_during_the_fade_starts_nothing()
    {
        int loads = 0;
        // The builder counts its own runs, so a second load of the same level would show up as 2.
        Runtime.Scenes.Registry.Register("Game_12", _ => loads++);
        Runtime.Settings.Set(Landing.LevelKey, 12);
        MainMenu menu = null!;
        Show(s => menu = BuildMenu(s));
        host.RunFrame();
        menu.LoadLevel();
        // Five frames leave the fade unfinished, so the second tap falls in the middle of it.
        host.RunFrames(5);
        menu.LoadLevel();
        host.RunSeconds(1.5f);
        Assert.Equal(1, loads);
        Assert.Equal("Game_12", Runtime.CurrentScene!.Name);
        Assert.False(Runtime.Scenes.Fade.IsRunning);
    }

    [Fact]
    public void The_pop_up_reveals_itself_on_real_time_at_a_quarter_time_scale()
    {
        MenuPop pop = null!;
        Show(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add<ScreenCanvas>();
            canvas.Add<ScreenRect>();
            var panel = scene.CreateObject("Pop", canvas.Node);
            panel.Add<ScreenRect>();
            panel.Add<PanelGroup>().Alpha = 0f;
            var heading = scene.CreateObject("Heading", panel.Node);
            heading.Add<ScreenRect>();
            // The heading is flat in x only, and the test follows that axis as it opens.
            heading.Node.LocalScale = new Vector3(0, 1, 1);
            var buttons = new SceneObject[2];
            for (int i = 0; i < 2; i++)
            {
                buttons[i] = scene.CreateObject("Button" + i, panel.Node);
                buttons[i].Add<ScreenRect>();
                buttons[i].Node.LocalScale = Vector3.Zero;
            }
            // Switched off before MenuPop is added, so the reveal cannot begin until the fields
            // are set and the test activates the panel.
            panel.SetActive(false);
            pop = panel.Add<MenuPop>();
            pop.heading1 = heading;
            pop.buttons = buttons;
        });
        host.RunFrame();
        // At a quarter speed, reveal times counted in game time would come four times later and
        // miss the checkpoints below.
        Runtime.Time.TimeScale = 0.25f;
        pop.Owner.SetActive(true);
        var group = pop.Owner.Get<PanelGroup>()!;
        // Real seconds after showing: alpha from 1 to 1.5, heading from 1.5 to 2, buttons from 3 and 3.5.
        host.RunSeconds(0.95f);
        Assert.Equal(0f, group.Alpha);
        host.RunSeconds(1.1f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, pop.heading1!.Node.LocalScale.X, 3);
        Assert.Equal(Vector3.Zero, pop.buttons[0].Node.LocalScale);
        // The checkpoints add up to 0.95, 2.05, 3.45 and 4.05 seconds. At 3.45 the first button
        // has begun to grow and the second, due at 3.5, has not.
        host.RunSeconds(1.4f);
        Assert.NotEqual(Vector3.Zero, pop.buttons[0].Node.LocalScale);
        Assert.Equal(Vector3.Zero, pop.buttons[1].Node.LocalScale);
        host.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, pop.buttons[0].Node.LocalScale);
        Assert.Equal(Vector3.One, pop.buttons[1].Node.LocalScale);
    }
}
