/*
 * Runs the host without a window and checks its clock, its ways of running frames, its screen size
 * and its scripted input. Time moves by the fixed frame time for each frame run, so counts and
 * times can be worked out beforehand. Pointer calls made between frames take effect in the next
 * frame, so a test scripts the input, runs a frame and then reads the state.
 */
using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Runs_a_number_of_frames_of_a_fixed_frame_time()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        host.RunFrames(10);
        Assert.Equal(10, host.Frames);
        Assert.Equal(10, host.Runtime.Time.FrameCount);
        Assert.Equal(0.05f, host.Runtime.Time.FrameTime, 1e-6f);
        Assert.Equal(0.5, host.Runtime.Time.Time, 1e-5);
    }

    [Fact]
    public void Runs_until_a_condition_holds_or_gives_up()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("o"), "P");
        Assert.True(w.Host.RunUntil(() => p.Frames == 5, maxFrames: 100));
        Assert.Equal(5, p.Frames);
        Assert.False(w.Host.RunUntil(() => false, maxFrames: 7));
        // The first run stopped at 5, as soon as the condition held; the one that gave up ran its
        // full 7 frames, which makes 12.
        Assert.Equal(12, p.Frames);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 50f, 1f, 50)]
    [InlineData(1f / 30f, 0.5f, 15)]
    [InlineData(0.1f, 0.3f, 3)]
    public void Runs_for_seconds_of_real_time(float frameTime, float seconds, int frames)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.RunSeconds(seconds);
        Assert.Equal(frames, host.Frames);
    }

    [Fact]
    public void Has_a_fake_screen_size()
    {
        var host = new HeadlessHost(width: 800, height: 600);
        Assert.Equal((800, 600), (host.Runtime.Screen.Width, host.Runtime.Screen.Height));
        Assert.Equal((1280, 720), (new HeadlessHost().Runtime.Screen.Width, new HeadlessHost().Runtime.Screen.Height));
    }

    [Fact]
    public void Scripted_pointer_input_arrives_frame_by_frame()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        host.PointerDown(new Vector2(100, 50));
        // The press is only queued so far; the input state changes when the next frame begins.
        Assert.False(input.PointerHeld);
        host.RunFrame();
        Assert.True(input.PointerWentDown && input.PointerHeld);
        Assert.Equal(new Vector2(100, 50), input.PointerPosition);
        host.PointerDrag(new Vector2(100, 80));
        host.RunFrame();
        Assert.False(input.PointerWentDown);
        Assert.True(input.PointerHeld);
        // The delta is the move since the previous frame, 80 - 50 = 30 in y.
        Assert.Equal(new Vector2(0, 30), input.PointerDelta);
        host.PointerUp(new Vector2(100, 80));
        host.RunFrame();
        Assert.True(input.PointerWentUp);
        Assert.False(input.PointerHeld);
        // Went-down and went-up hold for a single frame, so one more frame without input clears
        // the flag.
        host.RunFrame();
        Assert.False(input.PointerWentUp);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void Axes_are_clamped_and_released()
    {
        var input = new HeadlessHost().Runtime.Input;
        input.SetAxis("Horizontal", 3f);
        // NaN has no nearest limit to clamp to, so it reads as 0, as does an axis that was never
        // set.
        input.SetAxis("Vertical", float.NaN);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(0f, input.GetAxis("Nothing"));
        input.ReleaseAll();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Runs_frames_without_any_scene()
    {
        var host = new HeadlessHost();
        host.RunFrames(3);
        Assert.Null(host.Runtime.CurrentScene);
    }
}
