/*
 * Tests the platform layer's plain calculations without a window: flipping coordinates between
 * window and screen, merging keys with the gamepad stick into axes, and choosing the window's size
 * and mode. The window tests follow a round trip, in which Resolve picks the opening state from
 * command line, stored settings and defaults, and Store later writes what the player changed.
 * Settings live in a fresh temporary folder per store, so tests cannot disturb one another.
 */
using System.Numerics;
using Plummet.Desktop.Platform;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;

namespace Plummet.Desktop.Tests.Platform;

public class PlatformTests
{
    /// <summary>
    /// Only y flips, about the window height: y 700 in a 720 high window becomes 720 - 700 = 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 720)]
    [InlineData(100, 700, 100, 20)]
    [InlineData(1280, 720, 1280, 0)]
    public void Window_positions_become_screen_positions_from_the_bottom_left(float wx, float wy, float sx, float sy)
    {
        var screen = ScreenSpace.FromWindow(new Vector2(wx, wy), 720);
        Assert.Equal(new Vector2(sx, sy), screen);
        // The same flip undoes itself, so converting back must give the starting point.
        Assert.Equal(new Vector2(wx, wy), ScreenSpace.ToWindow(screen, 720));
    }

    [Fact]
    public void Dragging_the_mouse_up_the_window_moves_the_pointer_up()
    {
        var a = ScreenSpace.FromWindow(new Vector2(50, 400), 720);
        var b = ScreenSpace.FromWindow(new Vector2(50, 300), 720);
        Assert.True(b.Y > a.Y);
    }

    /// <summary>
    /// Opposite keys cancel, and a stick at 0.1 counts as rest. Down held with the stick half up
    /// gives -1, so the key wins over the stick rather than being added to it. NaN reads as 0. The
    /// 0.575 row gives half deflection, which fits a dead zone of 0.15 with the rest rescaled:
    /// (0.575 - 0.15) / 0.85 = 0.5.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, float, float, float, float> AxisCases => new()
    {
        // left, right, up, down, pad x, pad y (raylib: y down) -> horizontal, vertical
        { false, false, false, false, 0f, 0f, 0f, 0f },
        { false, true, false, false, 0f, 0f, 1f, 0f },
        { true, false, true, false, 0f, 0f, -1f, 1f },
        { true, true, false, false, 0f, 0f, 0f, 0f },
        { false, false, false, false, 0.1f, -0.1f, 0f, 0f },
        { false, false, false, false, 1f, -1f, 1f, 1f },
        { false, false, false, false, 0f, 1f, 0f, -1f },
        { false, false, false, true, 0f, -0.5f, 0f, -1f },
        { false, false, false, false, float.NaN, 0.575f, 0f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Keys_and_the_left_stick_feed_the_same_axes(bool left, bool right, bool up, bool down, float px, float py, float h, float v)
    {
        var axes = StickAxes.Combine(left, right, up, down, new Vector2(px, py));
        Assert.Equal(h, axes.X, 3);
        Assert.Equal(v, axes.Y, 3);
    }

    /// <summary>
    /// Without json no file is written, which stands for a first start; the folder itself is
    /// created either way.
    /// </summary>
    private static SettingsStore Store(string? json = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "plummet-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "settings.json");
        if (json is not null) File.WriteAllText(path, json);
        return new SettingsStore(path, new Log());
    }

    [Fact]
    public void The_window_opens_as_it_was_left()
    {
        var store = Store();
        var opened = WindowSettings.Resolve(new DesktopOptions(), store);
        Assert.Equal(WindowSettings.Default, opened);
        // The second argument is the state the window opened with, against which Store tells what
        // has changed.
        new WindowSettings(1000, 700, true).Store(store, opened);

        // A second store on the same path has to read the file, so this proves the values reached
        // the disk and not just memory.
        var again = WindowSettings.Resolve(new DesktopOptions(), new SettingsStore(store.FilePath, new Log()));
        Assert.Equal(new WindowSettings(1000, 700, true), again);
    }

    [Fact]
    public void The_command_line_wins_and_is_not_stored_unless_the_player_changes_the_window()
    {
        var store = Store("""{ "WindowWidth": 1000, "WindowHeight": 700 }""");
        var opened = WindowSettings.Resolve(new DesktopOptions { Size = (640, 480), Fullscreen = true }, store);
        Assert.Equal(new WindowSettings(640, 480, true), opened);
        // Closing state equals opening state, so nothing is written: the stored width stays 1000
        // despite the 640 on the command line, and no fullscreen key appears.
        opened.Store(store, opened);
        Assert.Equal(1000, store.Get(WindowSettings.WidthKey, 0));
        Assert.False(store.Has(WindowSettings.FullscreenKey));
    }

    [Theory]
    [InlineData("""{ "WindowWidth": -5, "WindowHeight": 700 }""")]
    [InlineData("""{ "WindowWidth": 100000, "WindowHeight": 700 }""")]
    [InlineData("not json")]
    public void A_stored_size_no_window_can_have_gives_the_default(string json)
    {
        // In the first two rows the height of 700 is valid, yet it is dropped with the bad width:
        // the size is taken as a pair or not at all.
        var opened = WindowSettings.Resolve(new DesktopOptions(), Store(json));
        Assert.Equal(WindowSettings.Default.Width, opened.Width);
        Assert.Equal(WindowSettings.Default.Height, opened.Height);
    }
}
