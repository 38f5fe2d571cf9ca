namespace Plummet.Engine.Timing;

/// <summary>
/// The frame loop's clock. Components read time here, never from the wall clock, so the
/// headless host and tests drive it frame by frame. Physics runs in fixed steps of
/// <see cref="PhysicsStep"/> seconds of scaled time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step, in seconds of scaled time.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Longest frame the loop accepts; a hitch, a debugger pause or a minimised window is cut to this.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Most physics steps in one frame; what is left over is dropped rather than carried.</summary>
    public const int MaxPhysicsStepsPerFrame = 17;

    private const float SmoothingFactor = 0.2f;

    private float timeScale = 1f;
    private double accumulator;
    private bool inPhysicsStep;
    private float frameTime;

    /// <summary>Scaled seconds of this frame; inside a physics step, the step's length.</summary>
    public float FrameTime => inPhysicsStep ? PhysicsStep : frameTime;

    /// <summary>Scaled frame time smoothed over recent frames.</summary>
    public float SmoothedFrameTime { get; private set; }

    /// <summary>Real seconds of this frame, after the cap.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time: 1 in play, 0.25 after a failed level. Never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The frame rate the game asks for; the desktop host honours it, the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while components' physics steps and the world step run.</summary>
    public bool InPhysicsStep => inPhysicsStep;

    /// <summary>
    /// Starts a frame of <paramref name="realSeconds"/> real time and returns how many physics steps it holds.
    /// Zero, negative and non-finite times count as 0; anything longer than <see cref="MaxFrameTime"/> is cut.
    /// </summary>
    public int BeginFrame(double realSeconds)
    {
        float dt = double.IsFinite(realSeconds) && realSeconds > 0 ? (float)Math.Min(realSeconds, MaxFrameTime) : 0f;
        FrameCount++;
        UnscaledFrameTime = dt;
        UnscaledTime += dt;
        frameTime = dt * timeScale;
        Time += frameTime;
        SmoothedFrameTime = FrameCount == 1 ? frameTime : SmoothedFrameTime + (frameTime - SmoothedFrameTime) * SmoothingFactor;

        accumulator += frameTime;
        int steps = (int)Math.Floor(accumulator / PhysicsStep + 1e-9);
        if (steps > MaxPhysicsStepsPerFrame)
        {
            steps = MaxPhysicsStepsPerFrame;
            accumulator = 0;
        }
        else
        {
            accumulator = Math.Max(0, accumulator - steps * (double)PhysicsStep);
        }
        return steps;
    }

    /// <summary>Fraction of a physics step that the accumulator holds; used to interpolate drawn poses.</summary>
    public float PhysicsAlpha => (float)(accumulator / PhysicsStep);

    /// <summary>What the clock carries from one frame to the next, so a run can begin again from here (a replay).</summary>
    public ClockState State => new(Time, UnscaledTime, accumulator, FrameCount, timeScale, SmoothedFrameTime, frameTime, UnscaledFrameTime);

    /// <summary>Goes back to a state taken from <see cref="State"/>; outside a frame only.</summary>
    public void Restore(ClockState state)
    {
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        accumulator = double.IsFinite(state.Accumulator) && state.Accumulator >= 0 ? state.Accumulator : 0;
        FrameCount = state.FrameCount;
        TimeScale = state.TimeScale;
        SmoothedFrameTime = state.SmoothedFrameTime;
        frameTime = state.FrameTime;
        UnscaledFrameTime = state.UnscaledFrameTime;
    }

    internal void EnterPhysicsStep() => inPhysicsStep = true;

    internal void ExitPhysicsStep() => inPhysicsStep = false;
}

/// <summary>A <see cref="GameClock"/>'s state between frames.</summary>
public readonly record struct ClockState(
    double Time, double UnscaledTime, double Accumulator, long FrameCount, float TimeScale, float SmoothedFrameTime, float FrameTime, float UnscaledFrameTime);
