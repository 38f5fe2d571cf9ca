using Plummet.Engine;
using Plummet.Game.Hub;

namespace Plummet.Game.Authoring;

/// <summary>
/// Follows a level's hub frame by frame and keeps the run's result line as it stood in the frame the
/// level was won or failed (a level won and failed in the same frame counts as won), or as it stands
/// now while neither has happened.
/// </summary>
public sealed class RunWatch
{
    private double seconds;
    private double canopySeconds;

    public RunWatch(int level)
    {
        Level = level;
        Result = new LevelRunResult(RunOutcome.Unfinished, level, 0, 0, 0, 0, TimeSpan.Zero);
    }

    public int Level { get; }

    public RunOutcome Outcome { get; private set; } = RunOutcome.Unfinished;

    public long Frames { get; private set; }

    /// <summary>The hub of the running level, while it is there.</summary>
    public CollectInfo? Hub { get; private set; }

    /// <summary>The result as the run ended, or as it stands while it goes on.</summary>
    public LevelRunResult Result { get; private set; }

    /// <summary>Call after each frame of <paramref name="frameTime"/> real seconds.</summary>
    public void AfterFrame(Runtime runtime, float frameTime)
    {
        if (Outcome != RunOutcome.Unfinished) return;
        Frames++;
        seconds += frameTime;
        Hub = CollectInfo.In(runtime);
        if (Hub is not null)
        {
            if (Hub.HasWon) Outcome = RunOutcome.Won;
            else if (Hub.HasFailed) Outcome = RunOutcome.Failed;
        }
        if (Hub?.player is { } player && player.IsParaOpen()) canopySeconds += frameTime;
        Result = new LevelRunResult(Outcome, Level, Hub?.uIController?.coins ?? 0, Hub?.player?.CurrentTrailPoints() ?? 0, seconds, Frames, TimeSpan.Zero) { CanopySeconds = canopySeconds };
    }

    public bool Finished => Outcome != RunOutcome.Unfinished;
}
