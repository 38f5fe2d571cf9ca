/*
 * Pins down how the engine's clock turns real frame times into scaled and unscaled time and a
 * count of 0.02 s physics steps. A test builds its own GameClock, feeds it seconds through
 * BeginFrame, then checks the returned step count and the clock's properties, with no runtime or
 * host involved. Unusable input counts as zero, a long frame is cut to a third of a second, and
 * time short of a whole step waits for later frames.
 */
using Plummet.Engine.Timing;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Timing;

public class GameClockTests
{
    /// <summary>
    /// The step count is the accepted time divided by 0.02 and rounded down: 0.25 s gives 12.5, so
    /// 12, and 51 s is first cut to 1/3 s, which gives 16.67, so 16.
    /// </summary>
    public static TheoryData<string, double, int, float> FrameTimes => new()
    {
        // what, real seconds handed to the clock, physics steps it yields, frame time it yields
        { "zero", 0.0, 0, 0f },
        { "normal 1/60 (first frame: less than one step accumulated)", 1.0 / 60.0, 0, 1f / 60f },
        { "a hitch of 0.25 s", 0.25, 12, 0.25f },
        { "51 s, capped to a third of a second", 51.0, 16, 1f / 3f },
        { "NaN", double.NaN, 0, 0f },
        { "negative", -0.5, 0, 0f },
        { "positive infinity", double.PositiveInfinity, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_frame_time_yields_its_physics_steps_and_frame_time(string what, double real, int steps, float frameTime)
    {
        var clock = new GameClock();
        int got = clock.BeginFrame(real);
        Assert.True(steps == got, $"{what}: expected {steps} steps, got {got}");
        Approx.Equal(frameTime, clock.FrameTime, 1e-6f);
        Approx.Equal(frameTime, clock.UnscaledFrameTime, 1e-6f);
        Assert.True(double.IsFinite(clock.Time) && double.IsFinite(clock.UnscaledTime) && float.IsFinite(clock.SmoothedFrameTime), what);
        Assert.True(clock.Time >= 0, what);
    }

    [Fact]
    public void Bad_frame_times_do_not_poison_later_frames()
    {
        var clock = new GameClock();
        // Just the 1e9 entry adds time, cut to 1/3 s. Its 16 steps use up 0.32 s and leave about
        // 0.0133 s, so the good second that follows holds about 50.67 steps' worth of time.
        foreach (double t in new[] { double.NaN, -1.0, double.NegativeInfinity, 1e9, 0.0 }) clock.BeginFrame(t);
        Approx.Equal(1f / 3f, (float)clock.Time, 1e-6f);
        int steps = 0;
        for (int i = 0; i < 60; i++) steps += clock.BeginFrame(1.0 / 60.0);
        Approx.Equal(1f / 3f + 1f, (float)clock.Time, 1e-4f);
        Assert.True(float.IsFinite(clock.SmoothedFrameTime));
        Assert.InRange(steps, 50, 51);
    }

    /// <summary>
    /// At scales 1 and 2 the last expected step falls due right on the sixtieth frame, so an
    /// accumulator that lost a little to rounding would come out one short. At 0.25 the second is
    /// worth 12.5 steps, and the half is not counted.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.25f, 12)]
    [InlineData(2f, 100)]
    public void One_second_at_60_fps_holds_the_fixed_steps_of_its_scaled_time(float scale, int expected)
    {
        var clock = new GameClock { TimeScale = scale };
        int steps = 0;
        for (int i = 0; i < 60; i++) steps += clock.BeginFrame(1.0 / 60.0);
        Assert.Equal(expected, steps);
        Approx.Equal(scale, (float)clock.Time, 1e-4f);
        Approx.Equal(1f, (float)clock.UnscaledTime, 1e-4f);
    }

    [Fact]
    public void The_leftover_of_a_quarter_time_second_is_carried_into_the_next()
    {
        var clock = new GameClock { TimeScale = 0.25f };
        int steps = 0;
        // Two real seconds at a quarter make 0.5 s, or 25 steps. Dropping the half step left after
        // the first second would give 12 + 12 = 24.
        for (int i = 0; i < 120; i++) steps += clock.BeginFrame(1.0 / 60.0);
        Assert.Equal(25, steps);
    }

    [Fact]
    public void Physics_steps_per_frame_are_capped_and_the_excess_dropped()
    {
        var clock = new GameClock { TimeScale = 3f };
        Assert.Equal(GameClock.MaxPhysicsStepsPerFrame, clock.BeginFrame(1.0));
        // An alpha of zero shows that no part of a step is left over. The zero-length frame below
        // adds no time, so it would return steps if a backlog had been kept.
        Assert.Equal(0f, clock.PhysicsAlpha);
        clock.TimeScale = 1f;
        Assert.Equal(0, clock.BeginFrame(0.0));
    }

    [Fact]
    public void Time_scale_scales_frame_time_but_not_unscaled_time()
    {
        var clock = new GameClock { TimeScale = 0.25f };
        clock.BeginFrame(0.1);
        Approx.Equal(0.025f, clock.FrameTime, 1e-6f);
        Approx.Equal(0.1f, clock.UnscaledFrameTime, 1e-6f);
        Approx.Equal(0.025f, (float)clock.Time, 1e-6f);
        Approx.Equal(0.1f, (float)clock.UnscaledTime, 1e-6f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Time_scale_is_never_negative_or_not_finite(float set, float expected)
    {
        var clock = new GameClock { TimeScale = set };
        Assert.Equal(expected, clock.TimeScale);
    }

    [Fact]
    public void Time_scale_0_stops_scaled_time_and_physics()
    {
        var clock = new GameClock { TimeScale = 0f };
        int steps = 0;
        for (int i = 0; i < 60; i++) steps += clock.BeginFrame(1.0 / 60.0);
        Assert.Equal(0, steps);
        Assert.Equal(0.0, clock.Time);
        Approx.Equal(1f, (float)clock.UnscaledTime, 1e-4f);
    }

    [Fact]
    public void Smoothed_frame_time_follows_a_steady_frame_time_and_damps_a_hitch()
    {
        var clock = new GameClock();
        for (int i = 0; i < 100; i++) clock.BeginFrame(1.0 / 60.0);
        Approx.Equal(1f / 60f, clock.SmoothedFrameTime, 1e-6f);
        // The hitch is below the frame time cap, so it is the smoothing that has to hold the
        // result under 0.1.
        clock.BeginFrame(0.25);
        Assert.InRange(clock.SmoothedFrameTime, 1f / 60f, 0.1f);
    }

    [Fact]
    public void Inside_a_physics_step_the_frame_time_is_the_step()
    {
        var clock = new GameClock();
        clock.BeginFrame(0.05);
        // What FrameTime returns depends on where it is read: the fixed step from here on, and the
        // frame's own 0.05 s again once ExitPhysicsStep has run.
        clock.EnterPhysicsStep();
        Assert.True(clock.InPhysicsStep);
        Assert.Equal(GameClock.PhysicsStep, clock.FrameTime);
        clock.ExitPhysicsStep();
        Approx.Equal(0.05f, clock.FrameTime, 1e-6f);
    }

    [Fact]
    public void The_constants_are_the_design_s()
    {
        Assert.Equal(0.02f, GameClock.PhysicsStep);
        Assert.Equal(1f / 3f, GameClock.MaxFrameTime);
        Assert.Equal(60, new GameClock().TargetFrameRate);
    }
}
