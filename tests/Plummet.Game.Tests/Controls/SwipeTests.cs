/*
 * Checks how sideways finger movement becomes a smoothed steering value. The constructor shows a
 * scene with one PlayerInput in touch mode on a headless host; Down starts a touch, and Swipe
 * moves it, runs a frame and reads the input. Keeping to one read per frame lets the tests count
 * the smoothing in whole steps.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;
using Plummet.Game.Controls;

namespace Plummet.Game.Tests.Controls;

public class SwipeTests
{
    /// <summary>
    /// 5/60 is about 0.0833, so going from 0 to 1 takes twelve steps.
    /// </summary>
    private const float Step = 5f / 60f; // smoothSpeed × frame time

    private readonly HeadlessHost host = new();
    private readonly PlayerInput swipe;
    private float fingerX = 100f;

    public SwipeTests()
    {
        var scene = new Scene("Swipe", host.Runtime);
        swipe = scene.CreateObject("Input").Add<PlayerInput>();
        swipe.getTouchInput = true;
        host.Runtime.Scenes.Show(scene);
        host.RunFrame();
    }

    private Runtime Runtime => host.Runtime;

    private void Down()
    {
        host.PointerDown(new Vector2(fingerX, 300f));
        host.RunFrame();
    }

    /// <summary>Moves the held finger by <paramref name="dx"/> pixels in one frame and reads the input once, as a caller would.</summary>
    private float Swipe(float dx)
    {
        fingerX += dx;
        host.PointerDrag(new Vector2(fingerX, 300f));
        host.RunFrame();
        return swipe.GetInput().X;
    }

    [Fact]
    public void A_fast_swipe_climbs_at_the_smoothing_speed_and_is_held_at_one()
    {
        Down();
        var values = new List<float>();
        for (int i = 0; i < 20; i++) values.Add(Swipe(10f));

        // MoveFactorX is the last frame's movement in pixels, neither smoothed nor limited.
        Assert.Equal(10f, swipe.MoveFactorX);
        // The first eleven values climb to 11 × 0.0833 = 0.9167. The twelfth is left out of both
        // checks, because rounding may put it a hair beside 1.
        for (int i = 0; i < 11; i++) Assert.Equal(Step * (i + 1), values[i], 1e-4f);
        Assert.All(values.Skip(12), v => Assert.Equal(1f, v));
    }

    [Fact]
    public void A_slow_swipe_to_the_left_settles_at_minus_a_half()
    {
        Down();
        float v = 0f;
        for (int i = 0; i < 30; i++) v = Swipe(-1f);
        Assert.Equal(-1f, swipe.MoveFactorX);
        // One pixel a frame is worth half of full input, which takes six steps to reach; thirty
        // frames leave ample room to settle.
        Assert.Equal(-0.5f, v, 1e-5f);
    }

    [Fact]
    public void After_the_finger_lifts_the_value_decays_rather_than_jumps()
    {
        Down();
        float v = 0f;
        for (int i = 0; i < 20; i++) v = Swipe(10f);
        Assert.Equal(1f, v);

        host.PointerUp(new Vector2(fingerX, 300f));
        host.RunFrame();
        Assert.Equal(0f, swipe.MoveFactorX);
        Assert.Equal(1f - Step, swipe.GetInput().X, 1e-5f);
        host.RunFrame();
        Assert.Equal(1f - 2f * Step, swipe.GetInput().X, 1e-5f);
    }

    [Fact]
    public void A_finger_held_still_brings_the_value_back_towards_zero()
    {
        Down();
        float v = 0f;
        for (int i = 0; i < 3; i++) v = Swipe(10f);
        Assert.Equal(3f * Step, v, 1e-4f);
        Assert.Equal(2f * Step, Swipe(0f), 1e-4f);
        Assert.Equal(0f, swipe.MoveFactorX);
    }

    [Fact]
    public void A_new_touch_does_not_count_the_jump_from_where_the_last_one_ended()
    {
        Down();
        Swipe(10f);
        host.PointerUp(new Vector2(fingerX, 300f));
        host.RunFrame();
        // The finger moves while it is up, so the new touch must take its start from where it
        // lands.
        fingerX += 500f;
        Down();
        Assert.Equal(0f, swipe.MoveFactorX);
        Swipe(2f);
        Assert.Equal(2f, swipe.MoveFactorX);
    }

    [Fact]
    public void Without_touch_input_the_named_axes_come_back_and_the_smoothing_waits()
    {
        Down();
        for (int i = 0; i < 3; i++) Swipe(10f);

        swipe.getTouchInput = false;
        Runtime.Input.SetAxis("Horizontal", -0.4f);
        Runtime.Input.SetAxis("Vertical", 0.7f);
        for (int i = 0; i < 5; i++) Assert.Equal(new Vector2(-0.4f, 0.7f), swipe.GetInput());

        swipe.getTouchInput = true;
        // Three steps from before plus this one: the reads in axis mode neither advanced nor reset
        // the smoothed value.
        Assert.Equal(4f * Step, Swipe(10f), 1e-4f);
    }
}
