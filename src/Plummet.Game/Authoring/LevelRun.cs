using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Engine.Settings;
using Plummet.Game.Controls;
using Plummet.Game.Replays;
using Plummet.Game.Screens;

namespace Plummet.Game.Authoring;

/// <summary>How a headless run of a level ended.</summary>
public enum RunOutcome
{
    Won,
    Failed,
    Unfinished,
}

/// <summary>The end of a headless run: outcome, coins on the HUD, chain length, simulated time and frames, and what it cost.</summary>
/// <param name="Outcome">Won or failed as the level hub reported it, else unfinished.</param>
/// <param name="Level">The level number played.</param>
/// <param name="Coins">The HUD's coin count at the end.</param>
/// <param name="Chain">The length of the player's chain at the end.</param>
/// <param name="Seconds">Seconds of play: frames × the frame time.</param>
/// <param name="Frames">Frames run, the first (in which the level starts) included.</param>
/// <param name="Elapsed">Processor time of the frame loop (every thread of the process), loading not included.</param>
public sealed record LevelRunResult(RunOutcome Outcome, int Level, int Coins, int Chain, double Seconds, long Frames, TimeSpan Elapsed)
{
    /// <summary>The run's replay, when the run was recorded.</summary>
    public Replay? Replay { get; init; }

    /// <summary>Seconds of play under the open parachute, up to the end of the run.</summary>
    public double CanopySeconds { get; init; }

    public bool Finished => Outcome != RunOutcome.Unfinished;

    /// <summary>Simulated frames per second of processor time spent running them.</summary>
    public double FramesPerSecond => Elapsed.TotalSeconds > 0 ? Frames / Elapsed.TotalSeconds : 0;

    /// <summary>The one line the authoring tool ends a simulation with.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"result: {Outcome.ToString().ToLowerInvariant()} level={Level} coins={Coins} chain={Chain} seconds={Seconds:0.0} frames={Frames}");
}

/// <summary>Options of a headless run.</summary>
/// <param name="Seed">Seed of the game's random generator: the same seed replays the same run.</param>
/// <param name="Autopilot">Whether the autopilot flies; without it the stick stays at rest.</param>
/// <param name="MaxSeconds">Simulated seconds after which the run stops unfinished.</param>
/// <param name="ContentFolder">The content folder holding the scenes; searched for when null.</param>
/// <param name="Record">Whether to keep the run's replay (<see cref="LevelRunResult.Replay"/>).</param>
/// <param name="SceneFile">A level's scene file to play instead of the content folder's scene of the level.</param>
/// <param name="Settings">The settings the run reads and writes (the stored level among them); a fresh in-memory store when null.</param>
/// <param name="HumanSkill">When given, a <see cref="HumanPilot"/> of this skill (0 to 1), seeded by <paramref name="Seed"/>, flies instead of the autopilot.</param>
public sealed record LevelRunOptions(ulong Seed = 1, bool Autopilot = true, float MaxSeconds = 600f, string? ContentFolder = null, bool Record = false, string? SceneFile = null, SettingsStore? Settings = null, float? HumanSkill = null);

/// <summary>Plays a shipped level in the headless host at full speed, with the very frame loop of the game.</summary>
public static class LevelRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Plays level <paramref name="level"/> until the level hub reports it won or failed or the
    /// simulated time runs out; a level won and failed in the same frame counts as won. Log lines go
    /// to <paramref name="log"/> (a fresh log when null). Settings live in memory only unless the options
    /// give a store, so a run never moves the player's stored level on.
    /// </summary>
    /// <exception cref="InvalidOperationException">The level's scene cannot be loaded; the message says why.</exception>
    public static LevelRunResult Play(int level, LevelRunOptions options, Log? log = null)
    {
        log ??= new Log();
        var errors = new LogCapture();
        log.AddSink(errors);
        var runtime = new Runtime(log, options.Settings, seed: options.Seed);
        GameRegistration.Register(runtime, options.ContentFolder);
        string name = LevelFlow.LevelScene(level);
        ReplayRecorder? recorder = null;
        void StartRecording(Scene scene) => recorder = new ReplayRecorder(runtime, scene, level);
        if (options.Record) runtime.Scenes.GoingLive += StartRecording;
        bool loaded;
        if (options.SceneFile is { } file)
        {
            // A level file that is not shipped: read as the game reads its own, played as level N when named Game_N.
            var read = SceneSerializer.For(runtime).ReadSceneFile(file, runtime);
            foreach (var warning in read.Warnings) log.Warning(warning.ToString());
            if (!read.Succeeded) throw new InvalidOperationException(string.Join("\n", read.Errors));
            runtime.Scenes.Show(read.Value);
            loaded = true;
        }
        else
        {
            loaded = runtime.Scenes.Registry.Contains(name) && runtime.Scenes.LoadNow(name);
        }
        runtime.Scenes.GoingLive -= StartRecording;
        if (!loaded)
        {
            string why = errors.Errors.LastOrDefault() ?? $"There is no scene named \"{name}\".";
            throw new InvalidOperationException(why);
        }

        var host = new HeadlessHost(runtime, frameTime: FrameTime);
        var human = options.HumanSkill is { } skill ? new HumanPilot(options.Seed, skill) : null;
        var pilot = options.Autopilot && human is null ? new Autopilot() : null;
        long maxFrames = (long)Math.Ceiling(Math.Max(0f, options.MaxSeconds) / FrameTime - 1e-6);
        var watch = new RunWatch(level);
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        while (host.Frames < maxFrames && !watch.Finished)
        {
            pilot?.Step(runtime);
            human?.Step(runtime);
            recorder?.BeforeFrame(runtime, host.FrameTime);
            host.RunFrame();
            watch.AfterFrame(runtime, host.FrameTime);
            recorder?.AfterFrame(runtime);
        }
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        log.RemoveSink(errors);
        return watch.Result with { Elapsed = cpu, Replay = recorder?.ToReplay(runtime) };
    }
}
