using System.Text.RegularExpressions;
using Plummet.Engine.Interface;
using Plummet.Game.Screens;

namespace Plummet.Desktop.Tests;

/// <summary>A binding changed on the options screen with real keys and clicks, then used in a level.</summary>
public partial class InputTests
{
    [SkippableFact]
    public void A_key_bound_to_steer_left_on_the_options_screen_steers_the_diver_left_in_the_level()
    {
        using var game = Begin("--size", "1280x720");
        double menuBrightness = Brightness(game.Screenshot());

        var options = MenuOptionsButton.Value.Center;
        game.Click((int)options.X, (int)options.Y);
        // The options' backdrop darkens the whole menu.
        game.WaitUntil(() => Brightness(game.Screenshot()) < menuBrightness * 0.5, "the options screen to open over the menu");

        // Choose the steer-left key and press J for it. No screenshot while it waits: F12 would be the key taken.
        var cell = SteerLeftKeyCell.Value.Center;
        game.Click((int)cell.X, (int)cell.Y);
        game.Press("j");
        game.WaitUntil(() => File.Exists(game.SettingsFile) && SteerLeftOnJ().IsMatch(File.ReadAllText(game.SettingsFile)), "the settings to hold J (74) for steering left");

        game.Press("Escape");
        game.WaitUntil(() => Brightness(game.Screenshot()) > menuBrightness * 0.8, "the options screen to close");
        var play = PlayButton.Value.Center;
        game.Click((int)play.X, (int)play.Y);
        game.WaitUntil(() => HudShown(game.Screenshot()), "the level's HUD to show after Play was clicked");

        // J steers nothing by default: only the new binding can move the diver left.
        game.Press("j", 600);
        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
        float x = DiverX(run.Output);
        Assert.True(x < -3f, $"J, bound to steer left, left the diver at x {x}; expected it well to the left.\n{run.Output}");
    }

    /// <summary>The menu's Options button in a 1280x720 window.</summary>
    private static readonly Lazy<ScreenArea> MenuOptionsButton = new(() => WindowArea(DesktopStart.MenuScene,
        scene => scene.FindAll<Button>().Find(b => b.Operation == nameof(MainMenu.OpenOptions))?.Owner.Get<ScreenRect>()));

    /// <summary>The options screen's cell for steering left's first key, over the menu in a 1280x720 window.</summary>
    private static readonly Lazy<ScreenArea> SteerLeftKeyCell = new(() => WindowArea(DesktopStart.MenuScene,
        scene => OptionsScreen.Open(scene.Runtime)?.Cells[0]));

    [GeneratedRegex("\"KeySteerLeft\":\\s*74\\b")]
    private static partial Regex SteerLeftOnJ();
}
