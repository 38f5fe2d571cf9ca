namespace Plummet.Desktop.Tests;

/// <summary>The menu and the level select worked from the keys alone.</summary>
public partial class InputTests
{
    [SkippableFact]
    public void The_keys_open_the_level_select_refuse_a_locked_level_and_start_an_open_one()
    {
        using var game = Begin("--size", "1280x720");
        game.Screenshot();
        game.Press("Down"); // the focus shows, on Play
        game.Press("Down"); // Levels
        game.Press("Return");
        // A first start has reached level 1 only: level 2, to its right, is locked.
        game.Press("Right");
        game.Press("Return");
        Thread.Sleep(2000);
        Assert.False(HudShown(game.Screenshot()), "a locked level started from the level select");

        game.Press("Left");
        game.Press("Return");
        game.WaitUntil(() => HudShown(game.Screenshot()), "level 1 to start from the level select");

        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Matches(@"diver at .* in Game_1\b", run.Output);
    }
}
