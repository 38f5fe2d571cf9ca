/*
 * Checks how a command line becomes a DesktopOptions, without opening a window. The tests hand a
 * line to the Parse helper, which captures the exit code and both text streams in memory. A null
 * result means the game must not start: with code 0 the request was answered by printing, with
 * UsageExitCode the line was refused. The size format is also tested directly through
 * TryParseSize.
 */
namespace Plummet.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Splits on spaces only, with no quoting, so an argument containing a space cannot be tested
    /// through this helper. An empty line becomes an empty argument array.
    /// </summary>
    private static DesktopOptions? Parse(string line, out int exitCode, out string output, out string error)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = DesktopOptions.Parse(args, o, e, out exitCode);
        output = o.ToString();
        error = e.ToString();
        return result;
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The values differ from one another, so an option stored in the wrong property would fail
        // its assertion.
        var o = Parse("--level 3 --seed 42 --size 800x600 --fullscreen --screenshot shot.png --frames 10 --settings s.json --scene Menu --stats --content dev/content",
            out int code, out _, out _);
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.Equal(3, o.Level);
        Assert.Equal(42UL, o.Seed);
        Assert.Equal((800, 600), o.Size);
        Assert.True(o.Fullscreen);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal(10, o.Frames);
        Assert.Equal("s.json", o.SettingsPath);
        Assert.Equal("Menu", o.Scene);
        Assert.True(o.Stats);
        Assert.Equal("dev/content", o.ContentPath);
    }

    [Fact]
    public void Version_prints_the_game_version_alone_and_does_not_start_the_game()
    {
        var o = Parse("--version", out int code, out string output, out _);
        Assert.Null(o);
        Assert.Equal(0, code);
        Assert.Equal(Plummet.Game.GameInfo.Version, output.Trim());
    }

    [Fact]
    public void Nothing_given_leaves_everything_to_settings_and_defaults()
    {
        var o = Parse("", out int code, out _, out _);
        Assert.Equal(0, code);
        // These are two separate instances, so the assertion relies on DesktopOptions comparing by
        // value; a new property must take part in that equality to be covered here.
        Assert.Equal(new DesktopOptions(), o);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_runs_the_default_number_of_frames()
    {
        var o = Parse("--screenshot a.png", out _, out _, out _);
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, o!.Frames);
    }

    [Fact]
    public void Help_lists_the_options_and_does_not_start_the_game()
    {
        var o = Parse("--help", out int code, out string output, out _);
        Assert.Null(o);
        Assert.Equal(0, code);
        foreach (var name in new[] { "--level", "--seed", "--size", "--fullscreen", "--screenshot", "--frames", "--settings", "--content", "--version" })
            Assert.Contains(name, output);
    }

    /// <summary>
    /// The cases cover values below the minimum, text that is no number, a negative seed for an
    /// unsigned value, sizes with one part, three parts or too few pixels, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--level 0")]
    [InlineData("--level x")]
    [InlineData("--frames 0")]
    [InlineData("--seed -1")]
    [InlineData("--size 800")]
    [InlineData("--size 10x10")]
    [InlineData("--size 800x600x2")]
    [InlineData("--size -800x600")]
    [InlineData("--bogus")]
    public void A_bad_command_line_is_refused_with_a_message(string line)
    {
        var o = Parse(line, out int code, out _, out string error);
        Assert.Null(o);
        Assert.Equal(DesktopOptions.UsageExitCode, code);
        // Only the presence of a message on the error writer is checked, so its wording can change
        // freely.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Both ends of the range are pinned: 320x240 and 16384x16384 pass, while 319 wide and 16385
    /// wide fail. A capital X separates too, a leading space is refused, and a number too large for
    /// an int must return false, not throw.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("320X240", true, 320, 240)]
    [InlineData("16384x16384", true, 16384, 16384)]
    [InlineData("16385x720", false, 0, 0)]
    [InlineData("319x240", false, 0, 0)]
    [InlineData("x720", false, 0, 0)]
    [InlineData("1280x", false, 0, 0)]
    [InlineData(" 1280x720", false, 0, 0)]
    [InlineData("99999999999x720", false, 0, 0)]
    public void Sizes(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopOptions.TryParseSize(text, out int width, out int height));
        // The zeros in the refused rows are fillers: the out values are compared only on success.
        if (ok) Assert.Equal((w, h), (width, height));
    }
}
