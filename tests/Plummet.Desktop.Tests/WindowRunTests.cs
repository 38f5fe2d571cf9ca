namespace Plummet.Desktop.Tests;

/// <summary>The game executable in a real window (under a virtual display in CI): what it draws and how it fails.</summary>
public class WindowRunTests
{
    // Only debug builds of the game carry the check scenes; a test that needs no more than some scene
    // to run takes the lightest the build has.
    private const string CheckScene = "DesktopCheck";
#if DEBUG
    private const string AnyScene = CheckScene;
#else
    private const string AnyScene = "Menu";
#endif

    private static void RequireDisplay()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
    }

    private static void RequireCheckScene()
    {
        RequireDisplay();
#if !DEBUG
        Skip.If(true, "the check scenes are in debug builds only");
#endif
    }

    private static string Settings() => GameProcess.TempFile("settings.json");

    [SkippableFact]
    public void The_check_scene_draws_the_box_at_plus_x_on_the_right_half()
    {
        RequireCheckScene();
        string shot = GameProcess.TempFile("check.png");
        var run = GameProcess.Run(["--scene", CheckScene, "--size", "640x360", "--screenshot", shot, "--frames", "5", "--settings", Settings()]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("Screenshot saved", run.Output);

        var picture = new Picture(shot);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 20, "the picture is (nearly) one flat colour");
        var red = picture.Where(c => c.R > 120 && c.G < 40 && c.B < 40);
        Assert.True(red.Count > 500, $"the red marker box is not on screen ({red.Count} red pixels)");
        Assert.True(red.MeanX > picture.Width / 2f, $"the box at +x shows left of centre (mean x {red.MeanX})");

        // The coin label sits in the top-right corner in white text.
        var ink = picture.Where(c => c.R > 230 && c.G > 230 && c.B > 230, x0: picture.Width * 3 / 4, y1: picture.Height / 8);
        Assert.True(ink.Count > 100, $"the coin label's corner holds no text ({ink.Count} white pixels)");

        // The progress bar (480 of 1280 units wide, centred) is filled to 0.6 from the left.
        int barRow = 41 * picture.Height / 720;
        var yellow = picture.Where(c => c.R > 200 && c.G > 150 && c.B < 90, y0: barRow - 2, y1: barRow + 2);
        float barLeft = picture.Width * (400f / 1280f), barWidth = picture.Width * (480f / 1280f);
        Assert.InRange((yellow.MeanX - barLeft) / barWidth, 0.25f, 0.35f);
    }

    [SkippableFact]
    public void The_shipped_menu_and_a_level_load_cleanly_and_draw_a_picture_with_the_coin_counter()
    {
        RequireDisplay();
        string menuShot = GameProcess.TempFile("menu.png");
        var menu = GameProcess.Run(["--scene", "Menu", "--screenshot", menuShot, "--frames", "20", "--mute", "--settings", Settings()]);
        Assert.True(menu.ExitCode == 0, menu.All);
        Assert.DoesNotContain("error", menu.All, StringComparison.OrdinalIgnoreCase);
        Assert.True(new Picture(menuShot).DistinctColors() > 200, "the menu is (nearly) one flat colour");

        // Past the fade-in.
        string levelShot = GameProcess.TempFile("level.png");
        var level = GameProcess.Run(["--level", "1", "--autopilot", "--seed", "7", "--screenshot", levelShot, "--frames", "240", "--mute", "--settings", Settings()]);
        Assert.True(level.ExitCode == 0, level.All);
        Assert.DoesNotContain("error", level.All, StringComparison.OrdinalIgnoreCase);
        // Progress lines stay off a plain run's terminal; where the screenshot went does not.
        Assert.DoesNotContain("Player-Initialized", level.Output);
        Assert.Contains("Screenshot saved", level.Output);
        var picture = new Picture(levelShot);
        Assert.True(picture.DistinctColors() > 200, "the level is (nearly) one flat colour");
        var ink = picture.Where(c => c.R > 235 && c.G > 235 && c.B > 235, x0: picture.Width * 7 / 8, y1: picture.Height / 8);
        Assert.True(ink.Count > 150, $"the coin counter's corner holds no text ({ink.Count} white pixels)");
    }

    [SkippableFact]
    public void A_window_larger_than_the_screen_opens_within_it_and_says_so()
    {
        RequireDisplay();
        string shot = GameProcess.TempFile("huge.png");
        var run = GameProcess.Run(["--scene", AnyScene, "--size", "16000x16000", "--screenshot", shot, "--frames", "3", "--settings", Settings()]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("A window of 16000x16000 does not fit the", run.Output);
        var picture = new Picture(shot);
        Assert.InRange(picture.Width, 320, 7680);
        Assert.InRange(picture.Height, 240, 4320);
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
        Assert.True(missing.ExitCode == ExitCodes.NoContent, missing.All);
        Assert.Contains("NoSuchScene", missing.All);

        var level = GameProcess.Run(["--level", "999", "--frames", "2", "--settings", Settings()]);
        Assert.True(level.ExitCode == ExitCodes.NoContent, level.All);
        Assert.Contains("level 999", level.All);

        var shot = GameProcess.Run(["--scene", AnyScene, "--screenshot", "/proc/plummet/none.png", "--frames", "2", "--settings", Settings()]);
        Assert.True(shot.ExitCode == ExitCodes.ScreenshotFailed, shot.All);
        Assert.Contains("could not be saved", shot.All);

        foreach (var r in new[] { missing, level, shot }) Assert.DoesNotContain("   at ", r.All);
    }

    [SkippableFact]
    public void Sound_plays_when_a_device_opens_and_the_game_runs_silent_with_one_line_when_none_does()
    {
        RequireDisplay();
        string nullDevice = GameProcess.TempFile("alsa-null.conf");
        File.WriteAllText(nullDevice, "pcm.!default { type null }\n");
        string noDevice = GameProcess.TempFile("alsa-none.conf");
        File.WriteAllText(noDevice, "pcm.!default { type hw card 99 }\n");
        string[] args = ["--scene", AnyScene, "--frames", "20", "--settings", Settings()];

        var heard = GameProcess.Run([.. args, "--verbose"], new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = nullDevice });
        Assert.True(heard.ExitCode == 0, heard.All);
        Assert.Contains("Sound: playing through", heard.Output);

        var silent = GameProcess.Run(args, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = noDevice });
        Assert.True(silent.ExitCode == 0, silent.All);
        Assert.Contains("the game runs silent", silent.Output);
        Assert.DoesNotContain("ALSA lib", silent.All);
        Assert.DoesNotContain("AUDIO", silent.All);
    }

    [SkippableFact]
    public void A_damaged_menu_scene_is_reported_by_name_and_the_game_exits_cleanly()
    {
        RequireDisplay();
        string content = Path.GetDirectoryName(GameProcess.TempFile("x"))!;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Menu.scene.json"), "{ \"format\": this is not a scene");

        var run = GameProcess.Run(["--frames", "2", "--settings", Settings()], new Dictionary<string, string?> { ["PLUMMET_CONTENT"] = content });
        Assert.True(run.ExitCode == ExitCodes.NoContent, run.All);
        Assert.Contains("Menu", run.All);
        Assert.DoesNotContain("   at ", run.All);
    }

    [SkippableFact]
    public void Without_OpenGL_3_3_it_says_so_and_exits_with_code_3_instead_of_crashing()
    {
        RequireDisplay();
        // Mesa can be told to offer an older OpenGL; other drivers ignore this and the test cannot apply.
        var env = new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1", ["MESA_GLSL_VERSION_OVERRIDE"] = "120" };
        var run = GameProcess.Run(["--scene", AnyScene, "--frames", "2", "--mute", "--settings", Settings()], env);
        Skip.If(run.ExitCode == 0, "the graphics driver is not Mesa, so it cannot be made to refuse OpenGL 3.3");
        Assert.Equal(ExitCodes.NoGraphics, run.ExitCode);
        Assert.Contains("OpenGL 3.3", run.Error);
    }
}
