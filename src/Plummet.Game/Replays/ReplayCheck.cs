using System.Diagnostics;
using Plummet.Engine;
using Plummet.Engine.Logging;

namespace Plummet.Game.Replays;

/// <summary>How a replay played back headless compares with how it was recorded.</summary>
/// <param name="ResultLine">The result line of the run as played back.</param>
/// <param name="RecordedLine">The result line the replay holds.</param>
/// <param name="Hash">The hash of the final state as played back.</param>
/// <param name="RecordedHash">The final hash the replay holds.</param>
/// <param name="Frames">Frames played.</param>
/// <param name="Elapsed">Processor time of the frames (every thread of the process), loading not included.</param>
public sealed record ReplayCheckResult(string ResultLine, string RecordedLine, byte[] Hash, byte[] RecordedHash, long Frames, TimeSpan Elapsed)
{
    public bool HashMatches => Hash.AsSpan().SequenceEqual(RecordedHash);

    public bool Matches => HashMatches && ResultLine == RecordedLine;

    /// <summary>Frames played per second of processor time.</summary>
    public double FramesPerSecond => Elapsed.TotalSeconds > 0 ? Frames / Elapsed.TotalSeconds : 0;
}

/// <summary>Plays a replay headless at full speed, with the very frame loop of the game, and compares its end.</summary>
public static class ReplayCheck
{
    /// <summary>
    /// Plays <paramref name="replay"/> in a fresh runtime whose settings live in memory only. Log lines
    /// go to <paramref name="log"/> (a fresh log when null).
    /// </summary>
    /// <param name="replay">The replay to play.</param>
    /// <param name="path">Names the replay in messages.</param>
    /// <param name="contentFolder">The content folder holding the scenes; searched for when null.</param>
    /// <param name="log">Where the game's log lines go.</param>
    /// <exception cref="ReplayFileException">The replay's level is missing here or has other content than it was recorded on.</exception>
    public static ReplayCheckResult Run(Replay replay, string path, string? contentFolder = null, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var runtime = new Runtime(log ?? new Log(), seed: replay.Seed);
        GameRegistration.Register(runtime, contentFolder);
        var playback = new ReplayPlayback(replay, runtime, path);
        playback.Begin();
        using var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        while (playback.Step())
        {
        }
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        return new ReplayCheckResult(playback.Result.Line, replay.ResultLine, playback.StateHashNow(), replay.FinalHash, playback.FramesPlayed, cpu);
    }
}
