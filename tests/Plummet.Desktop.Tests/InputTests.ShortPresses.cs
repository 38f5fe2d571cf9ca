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
        int before = game.SavedShots().Count;
        for (int i = 0; i < 10; i++)
        {
            game.Tap("F12");
            Thread.Sleep(120);
        }
        game.WaitUntil(() => game.SavedShots().Count >= before + 10, "ten pictures from ten F12 taps");
        Thread.Sleep(500);
        Assert.Equal(before + 10, game.SavedShots().Count);

        for (int i = 1; i <= 10; i++)
        {
            game.Tap("Escape");
            Thread.Sleep(100);
            Assert.True(PanelShown(game.Screenshot()) == (i % 2 == 1), $"Escape tap {i} of 10 did not {(i % 2 == 1 ? "pause" : "resume")} the level");
        }

        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
    }
}
