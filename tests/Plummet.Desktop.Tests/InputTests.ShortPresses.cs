/*
 * Drives the running game with key taps and mouse clicks too short to span a frame, and checks
 * that none is lost or counted twice. Effects are read from outside the process: saved pictures,
 * the pause panel in a screenshot, and the SFX value in the settings file. Both tests use toggles
 * or exact counts, so a missed press and a doubled one show up alike.
 */
using System.Text.RegularExpressions;
using Plummet.Engine.Interface;
using Plummet.Game.Screens;

namespace Plummet.Desktop.Tests;

/// <summary>Presses far shorter than a frame, as key remappers, automation and switch-access devices send them: each counts once.</summary>
public partial class InputTests
{
    [SkippableFact]
    public void Key_taps_pause_and_resume_every_time_and_every_F12_tap_saves_one_picture()
    {
        using var game = Begin("--level", "1", "--size", "1280x720");
        game.Screenshot();
        // The warm-up may have pressed twice while the level loaded; its pictures come first.
        Thread.Sleep(1000);
        // Counted after the pause, so that late pictures from the warm-up fall into the base and
        // not among the ten.
        int before = game.SavedShots().Count;
        for (int i = 0; i < 10; i++)
        {
            game.Tap("F12");
            Thread.Sleep(120);
        }
        game.WaitUntil(() => game.SavedShots().Count >= before + 10, "ten pictures from ten F12 taps");
        // The wait above ends at ten or more; this pause gives a surplus picture time to appear
        // before the exact count.
        Thread.Sleep(500);
        Assert.Equal(before + 10, game.SavedShots().Count);

        for (int i = 1; i <= 10; i++)
        {
            game.Tap("Escape");
            Thread.Sleep(100);
            // Odd taps must leave the panel open and even ones closed, so one lost or doubled tap
            // breaks the alternation at once.
            Assert.True(PanelShown(game.Screenshot()) == (i % 2 == 1), $"Escape tap {i} of 10 did not {(i % 2 == 1 ? "pause" : "resume")} the level");
        }

        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
    }

    [SkippableTheory]
    [InlineData(8)]
    [InlineData(0)]
    public void Clicks_on_a_button_held_8_ms_or_sent_as_one_press_and_release_each_click_it_once(int holdMs)
    {
        using var game = Begin("--size", "1280x720");
        game.Screenshot();
        var sound = SoundButton.Value.Center;

        for (int i = 1; i <= 10; i++)
        {
            if (holdMs > 0) game.ShortClick((int)sound.X, (int)sound.Y, holdMs);
            else game.InstantClick((int)sound.X, (int)sound.Y);
            // The switch starts on: click 1 stores 0, click 2 stores 1, and click 10 ends on 1.
            int expected = i % 2 == 1 ? 0 : 1;
            game.WaitUntil(() => StoredSound(game) == expected, $"click {i} of 10 on the sound button to store SFX {expected}");
        }
        Thread.Sleep(300);
        Assert.Equal(1, StoredSound(game));

        var quit = MenuQuitButton.Value.Center;
        game.Click((int)quit.X, (int)quit.Y);
        var run = game.WaitForExit();
        Assert.True(run.ExitCode == 0, run.All);
    }

    /// <summary>The menu's sound switch in a 1280x720 window.</summary>
    private static readonly Lazy<ScreenArea> SoundButton = new(() => WindowArea(DesktopStart.MenuScene,
        scene => scene.FindAll<Button>().Find(b => b.Operation == nameof(MainMenu.SwitchAudio))?.Owner.Get<ScreenRect>()));

    private static int? StoredSound(InputSession game)
    {
        // The game may be writing the file, or not have created it yet; null then matches neither
        // 0 nor 1, so the caller's wait goes on.
        try
        {
            var m = Regex.Match(File.ReadAllText(game.SettingsFile), "\"SFX\":\\s*(-?\\d+)");
            return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
