using Plummet.Engine;
using Plummet.Engine.Audio;
using Plummet.Engine.Settings;
using Plummet.Game.Screens;

namespace Plummet.Game.Options;

/// <summary>
/// The player's options as they are stored: whole numbers beside "Level" and "SFX", each read with a
/// default that plays as the game did before it existed, and clamped so a hand-edited file cannot
/// push a value out of its range.
/// </summary>
public static class PlayerOptions
{
    /// <summary>The settings file's layout; a file without it was written before options existed and reads the same.</summary>
    public const string FormatKey = "Format";

    public const int CurrentFormat = 2;

    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string ScreenShakeKey = "ScreenShake";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string ColourSafeKey = "ColourSafeMarkers";
    public const string InterfaceScaleKey = "InterfaceScale";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";

    /// <summary>The frame-rate caps offered; 0 is uncapped.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [60, 120, 144, 0];

    /// <summary>Percent, 0 to 100.</summary>
    public static int MasterVolume(SettingsStore s) => Percent(s, MasterVolumeKey, 0, 100, 100);

    public static int MusicVolume(SettingsStore s) => Percent(s, MusicVolumeKey, 0, 100, 100);

    public static int EffectsVolume(SettingsStore s) => Percent(s, EffectsVolumeKey, 0, 100, 100);

    /// <summary>Percent of the authored camera shake, 0 (still) to 100.</summary>
    public static int ScreenShake(SettingsStore s) => Percent(s, ScreenShakeKey, 0, 100, 100);

    public static bool ReducedMotion(SettingsStore s) => s.Get(ReducedMotionKey, 0) == 1;

    public static bool ColourSafeMarkers(SettingsStore s) => s.Get(ColourSafeKey, 0) == 1;

    /// <summary>Percent, 75 to 200.</summary>
    public static int InterfaceScale(SettingsStore s) => Percent(s, InterfaceScaleKey, 75, 200, 100);

    /// <summary>Off unless chosen: the game has always paced its own frames.</summary>
    public static bool VSync(SettingsStore s) => s.Get(VSyncKey, 0) == 1;

    /// <summary>Frames a second, one of <see cref="FrameCaps"/>; a stored value that is not one reads as 60.</summary>
    public static int FrameCap(SettingsStore s)
    {
        int cap = s.Get(FrameCapKey, 60);
        foreach (int offered in FrameCaps)
        {
            if (offered == cap) return cap;
        }
        return 60;
    }

    /// <summary>Frames a second to pace a window at: the player's cap once chosen, else the game's own target (0: as fast as it can).</summary>
    public static int FramePace(Runtime runtime) =>
        runtime.Settings.Has(FrameCapKey) ? FrameCap(runtime.Settings) : Math.Max(0, runtime.Time.TargetFrameRate);

    /// <summary>
    /// Brings a file of an older layout up to <see cref="CurrentFormat"/>. The first layout held only
    /// "Level", "SFX" and the window, which mean the same now, so only the mark changes; an empty store
    /// is left empty so that a first start writes nothing. A file from a newer game is read as far as
    /// its keys are known and keeps its mark.
    /// </summary>
    public static void Migrate(Runtime runtime)
    {
        var s = runtime.Settings;
        int format = s.Get(FormatKey, 1);
        if (format > CurrentFormat)
        {
            runtime.Log.Warning($"The settings were written by a newer version of the game (format {format}); the values this version knows are used.");
            return;
        }
        if (format == CurrentFormat || s.IsEmpty) return;
        s.Set(FormatKey, CurrentFormat);
    }

    /// <summary>
    /// Sets what the player hears from the stored values: the sound switch ("SFX" of 1 is on) mutes the
    /// master volume, which scales everything; music and effects scale their own sources.
    /// </summary>
    public static void ApplySound(Runtime runtime)
    {
        var s = runtime.Settings;
        bool on = s.Get(MainMenu.SoundKey, 1) == 1;
        runtime.Audio.ListenerVolume = on ? MasterVolume(s) / 100f : 0f;
        runtime.Audio.SetChannelVolume(SoundChannel.Music, MusicVolume(s) / 100f);
        runtime.Audio.SetChannelVolume(SoundChannel.Effects, EffectsVolume(s) / 100f);
    }

    /// <summary>Sets the interface size from the stored scale, and lays the HUD out for it at once (also while the level is paused).</summary>
    public static void ApplyInterface(Runtime runtime)
    {
        runtime.Screen.InterfaceScale = InterfaceScale(runtime.Settings) / 100f;
        runtime.Scenes.Current?.FindFirst<HudLayout>()?.Arrange();
    }

    /// <summary>Stores an option, brought into its range, when it differs from what is stored, and puts every option into effect at once.</summary>
    public static void Set(Runtime runtime, string key, int value)
    {
        int v = key switch
        {
            InterfaceScaleKey => Math.Clamp(value, 75, 200),
            ReducedMotionKey or ColourSafeKey or VSyncKey => value == 1 ? 1 : 0,
            FrameCapKey => FrameCaps.Contains(value) ? value : 60,
            _ => Math.Clamp(value, 0, 100),
        };
        var s = runtime.Settings;
        if (!s.Has(key) || s.Get(key, 0) != v) s.Set(key, v);
        Apply(runtime);
    }

    /// <summary>Puts the stored options into effect: the sound, the interface, and the running scene's camera and markers.</summary>
    public static void Apply(Runtime runtime)
    {
        ApplySound(runtime);
        ApplyInterface(runtime);
        var scene = runtime.Scenes.Current;
        scene?.FindFirst<CameraController>()?.ReadOptions();
        scene?.FindFirst<TargetMarker>()?.ReadOptions();
    }

    private static int Percent(SettingsStore s, string key, int min, int max, int fallback) => Math.Clamp(s.Get(key, fallback), min, max);
}
