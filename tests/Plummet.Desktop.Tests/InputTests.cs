using System.Globalization;
using System.Text.RegularExpressions;
using Plummet.Desktop.Platform;
using Plummet.Engine;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Engine.Settings;
using Plummet.Game.Screens;

namespace Plummet.Desktop.Tests;

/// <summary>
/// The real game window driven with synthetic keys and mouse input (xdotool), as a player would:
/// steering, the pause panel, screenshots, fullscreen and the menu's Play button.
/// </summary>
[Collection(InputCollection.Name)]
public partial class InputTests
{
    private static InputSession Begin(params string[] args)
    {
        string? why = InputSession.CannotRunReason();
        Skip.If(why is not null, why);
        return InputSession.Start(args);
    }

    public static TheoryData<string, int> SteeringCases => new()
    {
        { "Right", 1 },
        { "a", -1 },
        { "drag right", 1 },
        { "drag left", -1 },
    };

    [SkippableTheory]
    [MemberData(nameof(SteeringCases))]
    public void Steering_from_the_keys_or_a_mouse_drag_on_the_stick_moves_the_diver_that_way(string input, int side)
    {
        using var game = Begin("--level", "1", "--size", "1280x720");
        game.Screenshot();
        const int steerMs = 600;
        switch (input)
        {
            // The stick comes to wherever the finger lands in the touch area (the lower part of the screen).
            case "drag right": game.Drag(640, 450, 760, 450, steerMs); break;
            case "drag left": game.Drag(640, 450, 520, 450, steerMs); break;
            default: game.Press(input, steerMs); break;
        }
        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
        float x = DiverX(run.Output);
        Assert.True(x * side > 3f, $"{input} left the diver at x {x}; expected it well to the {(side > 0 ? "right (+x)" : "left (-x)")}.\n{run.Output}");
    }

    // The pause panel's buttons in a 1280x720 window: 320x64, 18 apart, Resume's top 245 px down.
    private static readonly (int X, int Y) ResumeButton = (640, 277);
    private static readonly (int X, int Y) MenuButton = (640, 523);

    [SkippableFact]
    public void Escape_and_focus_loss_pause_a_level_and_the_panel_resumes_it_goes_to_the_menu_and_quits()
    {
        using var game = Begin("--level", "1", "--size", "1280x720");
        var running = game.Screenshot();
        Assert.False(PanelShown(running), "the pause panel shows before Escape was pressed");

        game.Press("Escape");
        var paused = game.Screenshot();
        Assert.True(PanelShown(paused), "Escape did not open the pause panel");
        Assert.True(Differences(paused, game.Screenshot()) == 0, "the level went on moving behind the pause panel");

        game.Press("Escape");
        Assert.False(PanelShown(game.Screenshot()), "a second Escape did not close the pause panel");

        game.Press("Escape");
        Assert.True(PanelShown(game.Screenshot()), "Escape did not open the pause panel again");
        game.Click(ResumeButton.X, ResumeButton.Y);
        var resumed = game.Screenshot();
        Assert.False(PanelShown(resumed), "clicking Resume did not close the pause panel");
        Assert.True(Differences(resumed, game.Screenshot()) > 0, "the level stood still after Resume");

        game.LoseAndRegainFocus();
        Assert.True(PanelShown(game.Screenshot()), "losing the focus did not pause the level");

        double levelBrightness = Brightness(resumed);
        game.Click(MenuButton.X, MenuButton.Y);
        game.WaitUntil(() => game.Screenshot() is var p && !HudShown(p) && Brightness(p) > levelBrightness / 2, "the level to fade out to the menu after Menu was clicked on the pause panel");

        // The menu has no pause panel: Escape leaves the title alone, and the menu's own Quit ends the game.
        game.Press("Escape");
        Assert.False(PanelShown(game.Screenshot()), "Escape opened the pause panel over the menu");
        var quit = MenuQuitButton.Value.Center;
        game.Click((int)quit.X, (int)quit.Y);
        var run = game.WaitForExit();
        Assert.True(run.ExitCode == 0, $"Quit on the menu ended the game with {run.ExitCode}:\n{run.All}");
        Assert.DoesNotContain("diver at", run.Output); // the menu has no diver of the player's

        // Every F12 wrote its own picture into the player's pictures folder, and nothing anywhere else.
        var shots = game.SavedShots();
        Assert.Equal(shots.Count, shots.Distinct().Count());
        Assert.All(shots, s => Assert.Equal(game.Pictures, Path.GetDirectoryName(s)));
        Assert.Equal(shots.Count, Directory.GetFiles(game.Pictures, "Plummet-*.png").Length);
        Assert.Empty(game.FilesWhereItStarted());
    }

    [SkippableFact]
    public void F11_fills_the_display_Alt_Enter_restores_the_window_and_F3_toggles_the_guides()
    {
        using var game = Begin("--level", "1", "--size", "640x360");
        var display = InputSession.DisplaySize();
        var window = (640, 360);
        Skip.If(display == window, "the display is as small as the window, so fullscreen cannot be told from it");
        game.Screenshot();

        // Either key toggles: F11 fills the display, Alt+Enter brings the window back.
        game.Press("F11");
        game.WaitUntil(() => game.WindowSize() == display, $"F11 to make the window fill the {display} display");
        Assert.Equal(display, Size(game.Screenshot()));
        game.Press("alt+Return");
        game.WaitUntil(() => game.WindowSize() == window, $"Alt+Enter to bring back the {window} window");
        Assert.Equal(window, Size(game.Screenshot()));

        int before = GuidePixels(game.Screenshot());
        game.Press("F3");
        int shown = GuidePixels(game.Screenshot());
        game.Press("F3");
        int hidden = GuidePixels(game.Screenshot());
        Assert.True(shown > before + 200 && hidden < shown / 4, $"F3 did not show and hide the guides (green pixels {before}, {shown}, {hidden})");

        // Ctrl+F12 is no key of the game's: it must not start a recording of the screen.
        game.Press("ctrl+F12");
        game.Press("ctrl+F12");

        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
        // Back where it started, the window has nothing new to remember.
        string stored = File.Exists(game.SettingsFile) ? File.ReadAllText(game.SettingsFile) : "";
        Assert.DoesNotContain("Window", stored);
        Assert.Empty(game.FilesWhereItStarted());
    }

    [SkippableFact]
    public void Clicking_Play_on_the_menu_starts_level_1_with_its_HUD()
    {
        using var game = Begin("--size", "1280x720");
        Assert.False(HudShown(game.Screenshot()), "the menu shows a level's HUD");

        var play = PlayButton.Value.Center;
        game.Click((int)play.X, (int)play.Y);
        game.WaitUntil(() => HudShown(game.Screenshot()), "the level's HUD to show after Play was clicked");

        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Matches(@"diver at .* in Game_1\b", run.Output);
    }

    /// <summary>The menu's Play button (the one that loads the level) in a 1280x720 window.</summary>
    private static readonly Lazy<ScreenArea> PlayButton = new(() => WindowArea(DesktopStart.MenuScene,
        scene => scene.FindAll<Button>().Find(b => b.Operation == nameof(MainMenu.LoadLevel))?.Owner.Get<ScreenRect>()));

    /// <summary>The menu's Quit button in a 1280x720 window.</summary>
    private static readonly Lazy<ScreenArea> MenuQuitButton = new(() => WindowArea(DesktopStart.MenuScene,
        scene => scene.FindAll<Button>().Find(b => b.Operation == nameof(MainMenu.Quit))?.Owner.Get<ScreenRect>()));

    /// <summary>The level's progress bar in a 1280x720 window.</summary>
    private static readonly Lazy<ScreenArea> ProgressBar = new(() => WindowArea("Game_1",
        scene => scene.FindFirst<UIController>()?.progressHolder));

    /// <summary>Where a part of a scene's interface is in a 1280x720 window (top-left origin), laid out by the engine as the game does.</summary>
    private static ScreenArea WindowArea(string sceneName, Func<Scene, ScreenRect?> find)
    {
        const int width = 1280, height = 720;
        var log = new Log();
        var runtime = new Runtime(log, new SettingsStore(GameProcess.TempFile("settings.json"), log));
        Plummet.Game.GameRegistration.Register(runtime, ContentFolder.Find());
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        Assert.True(runtime.Scenes.LoadNow(sceneName), $"the scene {sceneName} does not load");
        var rect = find(runtime.Scenes.Current!);
        Assert.True(rect is not null, $"the scene {sceneName} lacks the interface part the test looks for");
        var area = rect.ScreenArea;
        return ScreenArea.FromCorners(ScreenSpace.ToWindow(area.Min, height), ScreenSpace.ToWindow(area.Max, height));
    }

    /// <summary>
    /// The level's HUD is up when its progress bar stands out from the sky just above it along most of its
    /// length (whatever its art): on the menu, or under the black of a fade, there is nothing there to see.
    /// </summary>
    private static bool HudShown(Picture p)
    {
        var bar = ProgressBar.Value;
        int barRow = (int)bar.Center.Y, skyRow = Math.Max(0, (int)bar.Min.Y - 6);
        int x0 = (int)bar.Min.X + 10, x1 = (int)bar.Max.X - 10, differing = 0;
        for (int x = x0; x < x1; x++)
        {
            var a = p[x, barRow];
            var b = p[x, skyRow];
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differing++;
        }
        return differing > (x1 - x0) * 2 / 3;
    }

    /// <summary>Mean brightness (0 to 255): low under the black of a fade.</summary>
    private static double Brightness(Picture p)
    {
        long sum = 0;
        int n = 0;
        for (int y = 0; y < p.Height; y += 4)
            for (int x = 0; x < p.Width; x += 4)
            {
                var c = p[x, y];
                sum += c.R + c.G + c.B;
                n++;
            }
        return sum / (3.0 * n);
    }

    private static (int, int) Size(Picture p) => (p.Width, p.Height);

    /// <summary>The guides draw pure green wireframes, a colour the levels do not use.</summary>
    private static int GuidePixels(Picture p) => p.Where(c => c.G > 200 && c.R < 60 && c.B < 60).Count;

    /// <summary>The pause panel is up when its selected (yellow) Resume button fills its place.</summary>
    private static bool PanelShown(Picture p)
    {
        var yellow = p.Where(c => c.R > 230 && c.G is > 170 and < 220 && c.B < 90, x0: 490, y0: 251, x1: 790, y1: 303);
        return yellow.Count > 300 * 52 / 2;
    }

    private static int Differences(Picture a, Picture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (p.R != q.R || p.G != q.G || p.B != q.B) n++;
            }
        return n;
    }

    private static float DiverX(string output)
    {
        var m = DiverLine().Match(output);
        Assert.True(m.Success, $"the game printed no diver position at exit:\n{output}");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"diver at x (-?[0-9.]+),")]
    private static partial Regex DiverLine();
}
