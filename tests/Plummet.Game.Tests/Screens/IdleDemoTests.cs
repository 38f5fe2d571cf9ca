/*
 * Runs the menu's idle demo frame by frame, with a real settings file on disk, to check when it
 * starts, how it ends and that it leaves the player's settings alone. MenuWithStoredLevel builds a
 * runtime on a fresh file and opens the menu. Fixture.Run then steps the demo and the host in
 * turn, with or without input. The log is collected because the outcome of the demo's dive is read
 * from it.
 */
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Settings;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>The menu's idle demo on the shipped content, in the headless host: no window needed.</summary>
public class IdleDemoTests
{
    /// <summary>
    /// Keeps the text of every log line, both to find the verdict and to explain a failed scene
    /// load.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public readonly List<string> All = [];

        public void Write(in LogLine line) => All.Add(line.Text);
    }

    private sealed record Fixture(Runtime Runtime, HeadlessHost Host, IdleDemo Demo, Lines Log, string SettingsFile)
    {
        public string? Scene => Runtime.Scenes.Current?.Name;

        /// <summary>Runs frames with the demo stepped before each, as the desktop host does; stops early when <paramref name="until"/> holds.</summary>
        public void Run(float seconds, Func<bool>? until = null, bool input = false)
        {
            // Rounds up to whole frames. The condition is tested before each frame, so one that
            // already holds runs none.
            int frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
            for (int i = 0; i < frames && until?.Invoke() != true; i++)
            {
                Demo.Step(input, Host.FrameTime);
                Host.RunFrame();
            }
        }
    }

    private static Fixture MenuWithStoredLevel(int level)
    {
        // A folder of its own for each call, so tests running side by side never share a settings
        // file.
        string dir = Path.Combine(Path.GetTempPath(), "plummet-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, $"{{ \"Level\": {level}, \"SFX\": 1 }}");
        var lines = new Lines();
        var log = new Log();
        log.AddSink(lines);
        var runtime = new Runtime(log, new SettingsStore(file, log), seed: 7);
        Assert.Equal(LevelFlow.MenuScene, GameRegistration.Register(runtime));
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.MenuScene), string.Join("\n", lines.All));
        return new Fixture(runtime, new HeadlessHost(runtime), new IdleDemo(runtime), lines, file);
    }

    [Fact]
    public void The_demo_waits_while_the_level_select_is_open_and_starts_once_it_is_closed()
    {
        var f = MenuWithStoredLevel(4);
        var select = f.Runtime.Scenes.Current!.FindFirst<LevelSelect>(includeInactive: true)!;
        select.Show();
        // Well past the waiting time, so an open level select must be what holds the demo back.
        f.Run(IdleDemo.IdleSeconds + 5f);
        Assert.False(f.Demo.Active);

        select.Back();
        // A full wait again, which is enough even if the idle time counts only from the closing.
        f.Run(IdleDemo.IdleSeconds + 1f);
        Assert.True(f.Demo.Active);
    }

    [Fact]
    public void An_idle_menu_plays_level_1_to_its_end_and_comes_back_with_the_stored_level_untouched()
    {
        var f = MenuWithStoredLevel(4);
        string before = File.ReadAllText(f.SettingsFile);

        // One second short of the wait; the run after it covers that second and the change of
        // scene.
        f.Run(IdleDemo.IdleSeconds - 1f);
        Assert.Equal(LevelFlow.MenuScene, f.Scene);
        Assert.False(f.Demo.Active);

        f.Run(3f, until: () => f.Scene == LevelFlow.LevelScene(IdleDemo.Level));
        Assert.Equal(LevelFlow.LevelScene(IdleDemo.Level), f.Scene);
        Assert.True(f.Demo.Active);

        // The autopilot flies it to a verdict; the demo lingers on the panel, then fades home.
        f.Run(IdleDemo.MaxSeconds + 10f, until: () => f.Scene == LevelFlow.MenuScene);
        // The loop above stops as soon as the menu is the current scene; this second lets the demo
        // finish.
        f.Run(1f);
        Assert.Equal(LevelFlow.MenuScene, f.Scene);
        // Shows that the dive reached a win or a failure and was not merely cut off by the time
        // limit.
        Assert.Contains(f.Log.All, l => l is "Won" or "Failed");
        Assert.False(f.Demo.Active);
        Assert.Equal(4, f.Runtime.Settings.Get("Level", 1));
        // The whole text is compared, so anything the demo's dive wrote to the file would show,
        // not just a changed level.
        Assert.Equal(before, File.ReadAllText(f.SettingsFile));

        // Settings changed after the demo are stored as usual.
        f.Runtime.Settings.Set("SFX", 0);
        Assert.Contains("\"SFX\": 0", File.ReadAllText(f.SettingsFile));
    }

    [Fact]
    public void Input_ends_the_demo_at_once_and_input_on_the_menu_keeps_it_from_starting()
    {
        var f = MenuWithStoredLevel(2);
        // Three rounds of 0.6 add up to 1.8 waiting times, so the demo would start if input did
        // not set the count back.
        for (int i = 0; i < 3; i++)
        {
            f.Run(IdleDemo.IdleSeconds * 0.6f);
            f.Run(0.1f, input: true);
        }
        Assert.False(f.Demo.Active);
        Assert.Equal(LevelFlow.MenuScene, f.Scene);

        f.Run(IdleDemo.IdleSeconds + 3f, until: () => f.Scene != LevelFlow.MenuScene);
        Assert.True(f.Demo.Active);
        f.Run(5f);
        // Step is called directly because Run drops its result: true tells the host that the demo
        // used this input up.
        Assert.True(f.Demo.Step(input: true, f.Host.FrameTime), "the input that ends a demo is the demo's");
        f.Run(3f, until: () => f.Scene == LevelFlow.MenuScene);
        f.Run(1f);
        Assert.Equal(LevelFlow.MenuScene, f.Scene);
        Assert.False(f.Demo.Active);
        // A demo cut short must also release the settings, or later changes would still be held.
        Assert.False(f.Runtime.Settings.Holding);
    }
}
