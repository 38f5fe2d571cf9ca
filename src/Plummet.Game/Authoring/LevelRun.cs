using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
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
public sealed record LevelRunResult(RunOutcome Outcome, int Level, int Coins, int Chain, double Seconds, long Frames, TimeSpan Elapsed)
{
    public bool Finished => Outcome != RunOutcome.Unfinished;

    /// <summary>Simulated frames per second of wall-clock time spent running them.</summary>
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
public sealed record LevelRunOptions(ulong Seed = 1, bool Autopilot = true, float MaxSeconds = 600f, string? ContentFolder = null);

/// <summary>Plays a shipped level in the headless host at full speed, with the very frame loop of the game.</summary>
public static class LevelRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Plays level <paramref name="level"/> until the level hub reports "Won" or "Failed" or the
    /// simulated time runs out. Log lines go to <paramref name="log"/> (a fresh log when null).
    /// </summary>
    /// <exception cref="InvalidOperationException">The level's scene cannot be loaded; the message says why.</exception>
    public static LevelRunResult Play(int level, LevelRunOptions options, Log? log = null)
    {
        log ??= new Log();
        var outcome = new OutcomeSink();
        log.AddSink(outcome);
        var errors = new LogCapture();
        log.AddSink(errors);
        var runtime = new Runtime(log, seed: options.Seed);
        GameSetup.Register(runtime, options.ContentFolder);
        string name = LevelFlow.LevelScene(level);
        if (!runtime.Scenes.Registry.Contains(name) || !runtime.Scenes.LoadNow(name))
        {
            string why = errors.Errors.LastOrDefault() ?? $"There is no scene named \"{name}\".";
            throw new InvalidOperationException(why);
        }

        var host = new HeadlessHost(runtime, frameTime: FrameTime);
        var pilot = options.Autopilot ? new Autopilot() : null;
        long maxFrames = (long)Math.Ceiling(Math.Max(0f, options.MaxSeconds) / FrameTime);
        var clock = Stopwatch.StartNew();
        while (host.Frames < maxFrames && outcome.Outcome == RunOutcome.Unfinished)
        {
            pilot?.Step(runtime);
            host.RunFrame();
        }
        clock.Stop();

        var hub = CollectInfo.instance is { IsDestroyed: false } h && h.Scene == runtime.CurrentScene ? h : null;
        int coins = hub?.uIController?.coins ?? 0;
        int chain = hub?.player?.CurrentTrailPoints() ?? 0;
        log.RemoveSink(outcome);
        log.RemoveSink(errors);
        return new LevelRunResult(outcome.Outcome, level, coins, chain, host.Frames * (double)FrameTime, host.Frames, clock.Elapsed);
    }

    /// <summary>Watches the log for the hub's first verdict.</summary>
    private sealed class OutcomeSink : ILogSink
    {
        public RunOutcome Outcome { get; private set; } = RunOutcome.Unfinished;

        public void Write(in LogLine line)
        {
            if (Outcome != RunOutcome.Unfinished || line.Level != LogLevel.Info) return;
            if (line.Text == "Won") Outcome = RunOutcome.Won;
            else if (line.Text == "Failed") Outcome = RunOutcome.Failed;
        }
    }
}
