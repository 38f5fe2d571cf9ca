using Plummet.Desktop.Demo;

namespace Plummet.Desktop.Tests;

/// <summary>The game executable in a real window (under a virtual display in CI): what it draws and how it fails.</summary>
public class WindowRunTests
{
    private static void RequireDisplay()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
    }

    private static string Settings() => GameProcess.TempFile("settings.json");

    [SkippableFact]
    public void The_check_scene_draws_the_box_at_plus_x_on_the_right_half()
    {
        RequireDisplay();
        string shot = GameProcess.TempFile("check.png");
        var run = GameProcess.Run(["--scene", DemoScene.Name, "--size", "640x360", "--screenshot", shot, "--frames", "5", "--settings", Settings()]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("Screenshot saved", run.Output);

        var picture = new Picture(shot);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 20, "the picture is (nearly) one flat colour");
        var red = picture.Where(c => c.R > 120 && c.G < 40 && c.B < 40);
        Assert.True(red.Count > 500, $"the red marker box is not on screen ({red.Count} red pixels)");
        Assert.True(red.MeanX > picture.Width / 2f, $"the box at +x shows left of centre (mean x {red.MeanX})");
    }

    [SkippableFact]
    public void Without_a_display_it_says_so_and_exits_with_code_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var run = GameProcess.Run(["--settings", Settings()], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(ExitCodes.NoDisplay, run.ExitCode);
        Assert.Contains("cannot open its window", run.Error);
        Assert.DoesNotContain("   at ", run.All);
    }

    [SkippableFact]
    public void Content_that_cannot_be_started_and_a_screenshot_that_cannot_be_written_end_cleanly()
    {
        RequireDisplay();
        var missing = GameProcess.Run(["--scene", "NoSuchScene", "--frames", "2", "--settings", Settings()]);
        Assert.Equal(ExitCodes.NoContent, missing.ExitCode);
        Assert.Contains("NoSuchScene", missing.All);

        var level = GameProcess.Run(["--level", "999", "--frames", "2", "--settings", Settings()]);
        Assert.Equal(ExitCodes.NoContent, level.ExitCode);
        Assert.Contains("level 999", level.All);

        var shot = GameProcess.Run(["--scene", DemoScene.Name, "--screenshot", "/proc/plummet/none.png", "--frames", "2", "--settings", Settings()]);
        Assert.Equal(ExitCodes.ScreenshotFailed, shot.ExitCode);
        Assert.Contains("could not be saved", shot.All);

        foreach (var r in new[] { missing, level, shot }) Assert.DoesNotContain("   at ", r.All);
    }
}
