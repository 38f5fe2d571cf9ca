using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Game.Controls;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>
/// The menu's attract mode: after <see cref="IdleSeconds"/> on the menu without input, level
/// <see cref="Level"/> loads and the autopilot flies it; any input, or the end of the level (a little
/// after its verdict), fades back to the menu. The player's settings are held for the whole demo, so
/// the demo's landing does not move the stored level on. A host steps it once a frame and tells it
/// whether the player touched anything.
/// </summary>
public sealed class IdleDemo
{
    public const float IdleSeconds = 20f;

    /// <summary>Seconds the win or lose panel stays up before the demo returns to the menu.</summary>
    public const float LingerSeconds = 5f;

    /// <summary>A demo that has not ended by then (a diver stuck somewhere) ends anyway.</summary>
    public const float MaxSeconds = 240f;

    /// <summary>The level the demo flies: the first, which every player has open.</summary>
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
    private CollectInfo? hub;
    private Scene? watchedMenu;
    private LevelSelect? levelSelect;
    private readonly Action<CollectInfo> concluded;

    public IdleDemo(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        concluded = _ => OnVerdict();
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
                if (input || current?.Name != LevelFlow.MenuScene || fade.IsRunning || ChoosingALevel(current))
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
                Watch(CollectInfo.In(runtime));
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
        Watch(null);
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

    // Listens to the level's own hub for its verdict; the first one starts the linger.
    private void Watch(CollectInfo? level)
    {
        if (ReferenceEquals(level, hub)) return;
        if (hub is not null)
        {
            hub.Won -= concluded;
            hub.Failed -= concluded;
        }
        hub = level;
        if (hub is null) return;
        hub.Won += concluded;
        hub.Failed += concluded;
    }

    private void OnVerdict()
    {
        if (phase == Phase.Playing && sinceVerdict < 0f) sinceVerdict = 0f;
    }

    /// <summary>A player reading the level select is not idle: the demo waits until it is closed.</summary>
    private bool ChoosingALevel(Scene menuScene)
    {
        if (!ReferenceEquals(menuScene, watchedMenu))
        {
            watchedMenu = menuScene;
            levelSelect = menuScene.FindFirst<LevelSelect>(includeInactive: true);
        }
        return levelSelect is { IsDestroyed: false, IsShown: true };
    }
}
