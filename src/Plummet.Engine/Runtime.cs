using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Messaging;
using Plummet.Engine.Randomness;
using Plummet.Engine.Scenes;
using Plummet.Engine.Settings;
using Plummet.Engine.Timing;
using Plummet.Engine.Tweening;

namespace Plummet.Engine;

/// <summary>
/// Everything a running game has once: clock, log, random generator, settings, tweens, delayed
/// calls, scenes, input, screen and sound. Hosts own one and call <see cref="RunFrame"/> per frame.
/// </summary>
public sealed class Runtime
{
    private readonly PointerRouter pointerRouter = new();

    public Runtime(Log? log = null, SettingsStore? settings = null, ulong seed = 1)
    {
        Log = log ?? new Log();
        Time = new GameClock();
        Random = new GameRandom(seed);
        Settings = settings ?? SettingsStore.InMemory(Log);
        Tweens = new TweenRunner(Log);
        DelayedCalls = new DelayedCalls(Log, Time);
        Scenes = new SceneManager(this);
    }

    public Log Log { get; }

    public GameClock Time { get; }

    public GameRandom Random { get; }

    public SettingsStore Settings { get; }

    public TweenRunner Tweens { get; }

    public DelayedCalls DelayedCalls { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public AudioSystem Audio { get; } = new();

    /// <summary>Assets by name; the process's shared registry unless a host or test gives its own.</summary>
    public AssetRegistry Assets { get; init; } = AssetRegistry.Shared;

    /// <summary>Templates by name; the process's shared registry unless a host or test gives its own.</summary>
    public TemplateRegistry Templates { get; init; } = TemplateRegistry.Shared;

    public Scene? CurrentScene => Scenes.Current;

    /// <summary>Set once the game asked to close; the host ends its loop when it sees it, a headless host ignores it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// One frame of <paramref name="realSeconds"/>: input, physics steps (each with the components'
    /// physics steps, the world step and its contacts), frame steps, delayed calls and tweens, late
    /// frame steps, the animation pass, end-of-frame destruction, then any scene change. Drawing is the host's.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        int steps = Time.BeginFrame(realSeconds);
        Input.BeginFrame();
        var scene = Scenes.Current;
        if (scene is not null)
        {
            scene.RunStarts();
            pointerRouter.Route(scene, Input);
            for (int i = 0; i < steps; i++)
            {
                Time.EnterPhysicsStep();
                try
                {
                    scene.RunPhysicsSteps();
                    if (scene.HasPhysics) scene.Physics.Step(GameClock.PhysicsStep);
                }
                finally
                {
                    Time.ExitPhysicsStep();
                }
            }
            if (scene.HasPhysics) scene.Physics.Interpolate(Time.PhysicsAlpha);
            scene.RunStarts();
            scene.RunFrameSteps();
        }
        DelayedCalls.Advance();
        Tweens.Advance(Time);
        if (scene is not null)
        {
            scene.RunStarts();
            scene.RunLateFrameSteps();
            scene.RunAnimationPass();
            scene.EndOfFrame();
        }
        Scenes.EndOfFrame(Time.UnscaledFrameTime);
    }
}
