using Plummet.Engine;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Game.Controls;
using Plummet.Game.Screens;

namespace Plummet.Desktop;

/// <summary>
/// The menu's attract mode: after <see cref="IdleSeconds"/> on the menu without input, level
/// <see cref="Level"/> loads and the autopilot flies it; any input, or the end of the level (a little
/// after its verdict), fades back to the menu. The player's settings are held for the whole demo, so
/// the demo's landing does not move the stored level on.
/// </summary>
internal sealed class IdleDemo : ILogSink
{
    public const float IdleSeconds = 20f;

    /// <summary>Seconds the win or lose panel stays up before the demo returns to the menu.</summary>
    public const float LingerSeconds = 5f;

    /// <summary>A demo that has not ended by then (a diver stuck somewhere) ends anyway.</summary>
    public const float MaxSeconds = 240f;

    public const int Level = 1;

    private enum Phase
    {
        Waiting,
        Playing,
        Leaving,
    }

    private readonly Runtime runtime;
    private readonly Autopilot pilot = new();
    private Phase phase;
    private Scene? menu;
    private float idle;
    private float played;
    private float sinceVerdict = -1f;
    private bool leaveRequested;

    public IdleDemo(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Log.AddSink(this);
    }

    /// <summary>Whether a demo runs (or is fading in or out): the host then feeds no steering input.</summary>
    public bool Active => phase != Phase.Waiting;

    /// <summary>
    /// Call once per frame before the frame runs, with whether the player touched any device this
    /// frame and the real seconds since the previous frame. Returns true when that input ended a demo,
    /// so the host does not also act on it.
    /// </summary>
    public bool Step(bool input, float seconds)
    {
        var current = runtime.Scenes.Current;
        var fade = runtime.Scenes.Fade;
        switch (phase)
        {
            case Phase.Waiting:
                if (input || current?.Name != LevelFlow.MenuScene || fade.IsRunning)
                {
                    idle = 0f;
                    return false;
                }
                idle += seconds;
                if (idle >= IdleSeconds) Begin(current);
                return false;

            case Phase.Playing:
                if (!fade.IsRunning && ReferenceEquals(current, menu))
                {
                    // The level did not load (its file is missing or damaged, and said so): stay on the menu.
                    Finish();
                    return false;
                }
                if (input)
                {
                    Leave();
                    return true;
                }
                pilot.Step(runtime);
                played += seconds;
                if (sinceVerdict >= 0f) sinceVerdict += seconds;
                if (sinceVerdict >= LingerSeconds || played >= MaxSeconds) Leave();
                return false;

            default:
                if (!leaveRequested) leaveRequested = LevelFlow.LoadMenu(runtime);
                else if (current is { Name: LevelFlow.MenuScene } && !ReferenceEquals(current, menu)) Finish();
                return false;
        }
    }

    private void Begin(Scene current)
    {
        string level = LevelFlow.LevelScene(Level);
        if (!runtime.Scenes.Registry.Contains(level))
        {
            idle = float.NegativeInfinity;
            return;
        }
        runtime.Settings.HoldChanges();
        if (!runtime.Scenes.FadeTo(level, LevelFlow.FadeColour.ToVector4(), LevelFlow.FadeSpeed))
        {
            runtime.Settings.DropHeldChanges();
            return;
        }
        menu = current;
        phase = Phase.Playing;
        played = 0f;
        sinceVerdict = -1f;
    }

    private void Leave()
    {
        phase = Phase.Leaving;
        leaveRequested = LevelFlow.LoadMenu(runtime);
    }

    private void Finish()
    {
        runtime.Settings.DropHeldChanges();
        phase = Phase.Waiting;
        menu = null;
        idle = 0f;
        leaveRequested = false;
    }

    /// <summary>Ends a running demo at once, settings restored: the game is closing.</summary>
    public void Abandon()
    {
        if (phase != Phase.Waiting) Finish();
    }

    void ILogSink.Write(in LogLine line)
    {
        if (phase != Phase.Playing || sinceVerdict >= 0f || line.Level != LogLevel.Info) return;
        if (line.Text is "Won" or "Failed") sinceVerdict = 0f;
    }
}
