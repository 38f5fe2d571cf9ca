/*
 * Checks how stored player options are migrated, limited on reading and applied to a running game.
 * The migration tests write JSON to a temporary folder and read the file back, while the range
 * test keeps its values in memory. Tests of a running game set their options before the scene is
 * loaded or the level started, then run frames and look at volumes, camera, marker colours or
 * interface size.
 */
using System.Numerics;
using System.Text.Json;
using Plummet.Engine;
using Plummet.Engine.Audio;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Settings;
using Plummet.Game.Options;
using Plummet.Game.Screens;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Options;

public sealed class PlayerOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share a settings
    /// file, and Dispose removes the folder after each one.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-options-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string SettingsFile(string json)
    {
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Reads the disk rather than the store, so it shows what was really saved. It expects integer
    /// values and throws on anything else.
    /// </summary>
    private static Dictionary<string, int> Stored(string path) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void A_file_of_the_first_layout_keeps_its_values_and_their_meaning_and_gains_the_format_mark()
    {
        string path = SettingsFile("""{ "Level": 3, "SFX": 0, "WindowWidth": 800 }""");
        var runtime = new Runtime(new Log(), new SettingsStore(path, new Log()));

        PlayerOptions.Migrate(runtime);

        // The whole content is compared, so the format mark must be the single addition. Defaults
        // for options the file lacks must not be written into it.
        Assert.Equal(new Dictionary<string, int> { ["Format"] = 2, ["Level"] = 3, ["SFX"] = 0, ["WindowWidth"] = 800 }, Stored(path));
        var s = runtime.Settings;
        Assert.Equal(3, s.Get(Landing.LevelKey, 1));
        // Everything the first layout did not know plays as that game did.
        Assert.Equal((100, 100, 100, 100, false, false, 100, false, 60),
            (PlayerOptions.MasterVolume(s), PlayerOptions.MusicVolume(s), PlayerOptions.EffectsVolume(s), PlayerOptions.ScreenShake(s),
             PlayerOptions.ReducedMotion(s), PlayerOptions.ColourSafeMarkers(s), PlayerOptions.InterfaceScale(s), PlayerOptions.VSync(s), PlayerOptions.FrameCap(s)));
        Assert.Equal(runtime.Time.TargetFrameRate, PlayerOptions.FramePace(runtime));
    }

    [Fact]
    public void A_first_start_writes_no_file_and_a_newer_file_is_read_without_losing_its_mark()
    {
        string missing = Path.Combine(folder, "none.json");
        // With no file there is nothing to migrate, and the format mark alone must not bring one
        // into being.
        PlayerOptions.Migrate(new Runtime(new Log(), new SettingsStore(missing, new Log())));
        Assert.False(File.Exists(missing));

        string path = SettingsFile("""{ "Format": 9, "Level": 4, "Future": 1 }""");
        // Runtime and store share this log, so the warning is captured whichever of them writes
        // it.
        var log = new Log();
        var lines = log.Capture();
        var runtime = new Runtime(log, new SettingsStore(path, log));
        PlayerOptions.Migrate(runtime);
        Assert.Equal(4, runtime.Settings.Get(Landing.LevelKey, 1));
        // The mark stays at 9 rather than being lowered to 2, the format this code writes.
        Assert.Equal(9, Stored(path)["Format"]);
        Assert.Contains(lines.Texts(LogLevel.Warning), w => w.Contains("newer version", StringComparison.Ordinal));
    }

    /// <summary>
    /// Volume is held to 0 to 100 and interface scale to 75 to 200. The frame cap is no plain
    /// range: 144 and 0 stand, but 75 in between reads as 60.
    /// </summary>
    [Theory]
    [InlineData("MasterVolume", -5, 0)]
    [InlineData("MasterVolume", 400, 100)]
    [InlineData("InterfaceScale", 10, 75)]
    [InlineData("InterfaceScale", 999, 200)]
    [InlineData("FrameCap", 144, 144)]
    [InlineData("FrameCap", 0, 0)]
    [InlineData("FrameCap", 75, 60)]
    public void A_hand_edited_value_reads_inside_its_range(string key, int stored, int read)
    {
        var s = SettingsStore.InMemory(new Log());
        // The raw number goes into the store, so the limit has to be applied by the getter when it
        // reads.
        s.Set(key, stored);
        // The last arm takes whatever key is not named above it, so a new key in the data needs
        // its own arm or it will be read as a frame cap.
        int actual = key switch
        {
            "MasterVolume" => PlayerOptions.MasterVolume(s),
            "InterfaceScale" => PlayerOptions.InterfaceScale(s),
            _ => PlayerOptions.FrameCap(s),
        };
        Assert.Equal(read, actual);
    }

    /// <summary>
    /// The listener volume expected is the switch times master / 100: 1 with 40 gives 0.4, while 0
    /// with 40 stays silent.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0f)]
    [InlineData(1, 100, 1f)]
    [InlineData(1, 40, 0.4f)]
    [InlineData(0, 40, 0f)]
    public void A_level_started_straight_away_is_heard_through_the_stored_switch_and_master_volume(int sfx, int master, float heard)
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        runtime.Settings.Set(MainMenu.SoundKey, sfx);
        runtime.Settings.Set(PlayerOptions.MasterVolumeKey, master);
        // Music and effects get different values, so a mix-up of the two channels would show.
        // Neither may change the listener volume.
        runtime.Settings.Set(PlayerOptions.MusicVolumeKey, 30);
        runtime.Settings.Set(PlayerOptions.EffectsVolumeKey, 70);

        // The level is loaded without passing through the main menu, so the stored sound settings
        // have to be applied on this path as well.
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        runtime.RunFrame(1 / 60.0);

        Assert.Equal(heard, runtime.Audio.ListenerVolume, 1e-5f);
        Assert.Equal(0.3f, runtime.Audio.ChannelVolume(SoundChannel.Music), 1e-5f);
        Assert.Equal(0.7f, runtime.Audio.ChannelVolume(SoundChannel.Effects), 1e-5f);
    }

    [Fact]
    public void Shake_zero_keeps_the_camera_still_through_a_fast_dive_and_a_crash()
    {
        var level = new DiveLevel();
        // Set before Start, so the level begins with the option in place.
        level.Runtime.Settings.Set(PlayerOptions.ScreenShakeKey, 0);
        level.Start();
        level.HoldStick(0f, 1f);
        for (int i = 0; i < 120; i++)
        {
            // Called before every frame so that the camera is kept in its fast-dive state for the
            // whole two seconds.
            level.Camera.Attacking();
            level.Fly(1);
            // Compared exactly, without a tolerance: at zero the camera must not move at all.
            Assert.Equal(Vector3.Zero, level.CameraNode.LocalPosition);
        }
        level.Player.CrashThePlayer();
        level.FlySeconds(1f);
        Assert.Equal(Vector3.Zero, level.CameraNode.LocalPosition);
    }

    [Fact]
    public void Half_the_shake_keeps_the_camera_within_half_the_radius()
    {
        var level = new DiveLevel();
        level.Runtime.Settings.Set(PlayerOptions.ScreenShakeKey, 50);
        level.Start();
        float furthest = 0f;
        for (int i = 0; i < 300; i++)
        {
            level.Fly(1);
            furthest = MathF.Max(furthest, level.CameraNode.LocalPosition.Length());
        }
        // The lower bound proves that half the shake still shakes; a camera at rest would
        // otherwise pass. The upper bound is half the fall radius plus a little for rounding.
        Assert.InRange(furthest, 1e-3f, level.Camera.fallShake * 0.5f + 1e-4f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_motion_eases_the_parachute_view_without_overshoot_and_keeps_the_horizon_level(bool reduced, bool overshoots)
    {
        var level = new DiveLevel();
        level.Runtime.Settings.Set(PlayerOptions.ReducedMotionKey, reduced ? 1 : 0);
        level.Start();
        float from = level.Camera.offset.Z;
        // The target lies 10 below the start, so a view that never overshoots stays between the
        // two for the whole move.
        level.Camera.parachuteFOV = from - 10f;
        level.Camera.ChangeFOV();
        float lowest = from, highest = from;
        for (int i = 0; i < 180; i++)
        {
            level.Fly(1);
            lowest = MathF.Min(lowest, level.Camera.offset.Z);
            highest = MathF.Max(highest, level.Camera.offset.Z);
            // No roll: the holder's right stays level with the ground.
            var right = Vector3.Transform(Vector3.UnitX, level.Camera.Node.Rotation);
            // The rotated X axis has a Y part as soon as the camera rolls. With full motion roll
            // is allowed, so it is checked in the reduced case alone.
            if (reduced) Assert.True(MathF.Abs(right.Y) < 1e-4f, $"the camera rolled: right is {right}");
        }
        Assert.Equal(level.Camera.parachuteFOV, level.Camera.offset.Z, 1e-3f);
        // Overshoot means dipping below the target or rising above the start, by more than 0.001
        // so that rounding does not count.
        Assert.Equal(overshoots, lowest < level.Camera.parachuteFOV - 1e-3f || highest > from + 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colour_safe_markers_take_colours_apart_in_brightness_as_well_as_hue(bool safe)
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        runtime.Settings.Set(PlayerOptions.ColourSafeKey, safe ? 1 : 0);
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        runtime.RunFrame(1 / 60.0);
        var marker = runtime.Scenes.Current!.FindFirst<TargetMarker>()!;

        // Brightness is what every colour-vision deficiency keeps; the authored cyan and green differ mostly in hue.
        static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        float apart = MathF.Abs(Luminance(marker.ReachColour) - Luminance(marker.MarkColour));
        // For pure cyan and pure green the formula gives 0.787 and 0.715, just 0.07 apart, so a
        // gap above 0.3 calls for a real difference in brightness.
        Assert.Equal(safe, apart > 0.3f);
    }

    [Fact]
    public void A_larger_interface_scale_grows_the_hud_about_its_corners()
    {
        // Margins scale along with sizes: a counter 20 from the right edge at 100 sits 30 from it
        // at 150, and dividing by 1.5 gives 20 again.
        var normal = HudCounter(100);
        var large = HudCounter(150);
        Assert.Equal(normal.Width * 1.5f, large.Width, 0.5f);
        Assert.Equal(normal.Height * 1.5f, large.Height, 0.5f);
        // The counter is anchored to the top right: it grows from there, inwards.
        Assert.Equal(1280f - normal.Max.X, (1280f - large.Max.X) / 1.5f, 0.5f);
        Assert.True(large.Min.X < normal.Min.X);
    }

    /// <summary>
    /// Loads the level afresh at the given scale and returns where the coin counter lies on screen.
    /// The option is stored before loading, and a frame is run before the area is read.
    /// </summary>
    private static ScreenArea HudCounter(int scale)
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        runtime.Settings.Set(PlayerOptions.InterfaceScaleKey, scale);
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        runtime.RunFrame(1 / 60.0);
        var ui = runtime.Scenes.Current!.FindFirst<UIController>()!;
        return ui.coinCount!.Owner.Get<ScreenRect>()!.ScreenArea;
    }
}
