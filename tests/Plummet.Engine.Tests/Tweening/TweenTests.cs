/*
 * Checks the easing curves as plain functions, then the tweens that use them inside a running
 * engine. Each tween test builds a TestWorld, starts tweens through Runtime.Tweens and advances
 * the host by whole frames of 1/60 s, so a duration converts directly into a frame count: 0.5 s is
 * 30 frames. Results are read from the scene node, the panel or the values handed to a callback,
 * and IsTweening and Count show whether a finished or cancelled tween has been let go.
 */
using System.Numerics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;
using Plummet.Engine.Tweening;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// InQuart is t to the fourth, so 0.5 gives 0.0625. InBack is 2.70158 t³ - 1.70158 t², so 0.5
    /// gives 0.3376975 - 0.425395 = -0.0876975. OutBack is the same curve turned round, 1 -
    /// InBack(1 - t), which gives 1.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0f, 0f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    [InlineData(Ease.InQuart, 0f, 0f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuart, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InOutBack, 0f, 0f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 1f, 1f)]
    public void Curves_at_known_points(Ease ease, float t, float expected) =>
        Approx.Equal(expected, Easing.Apply(ease, t), 1e-5f);

    /// <summary>
    /// Finds the extremes by brute force over 100,001 evenly spaced points, both ends included. The
    /// spacing of 0.00001 is far finer than the tolerances on the positions checked below. On a tie
    /// the earliest t is kept, because the comparisons are strict.
    /// </summary>
    private static (float Min, float Max, float AtMin, float AtMax) Extremes(Ease ease)
    {
        float min = float.MaxValue, max = float.MinValue, atMin = 0, atMax = 0;
        for (int i = 0; i <= 100_000; i++)
        {
            float t = i / 100_000f, v = Easing.Apply(ease, t);
            if (v < min) (min, atMin) = (v, t);
            if (v > max) (max, atMax) = (v, t);
        }
        return (min, max, atMin, atMax);
    }

    [Fact]
    public void The_back_curves_overshoot_by_a_tenth()
    {
        var inBack = Extremes(Ease.InBack);
        Approx.Equal(-0.1f, inBack.Min, 1e-4f);
        // The dip lies where the slope of InBack is zero: t = 2 × 1.70158 / (3 × 2.70158) =
        // 0.4199. OutBack mirrors it, so its peak is at 1 - 0.4199 = 0.5801.
        Approx.Equal(0.4199f, inBack.AtMin, 1e-3f);
        Approx.Equal(1f, inBack.Max, 1e-6f);

        var outBack = Extremes(Ease.OutBack);
        Approx.Equal(1.1f, outBack.Max, 1e-4f);
        Approx.Equal(0.5801f, outBack.AtMax, 1e-3f);
        Approx.Equal(0f, outBack.Min, 1e-6f);

        // Penner's in-out back scales the overshoot by 1.525 and halves it: 10.015 % each way.
        var inOut = Extremes(Ease.InOutBack);
        Approx.Equal(-0.10015f, inOut.Min, 1e-4f);
        Approx.Equal(1.10015f, inOut.Max, 1e-4f);
        // Each half of the in-out curve is squeezed into half the time, so the dip falls in the
        // first half near 0.24 and the peak in the second near 0.76.
        Assert.InRange(inOut.AtMin, 0.2f, 0.3f);
        Assert.InRange(inOut.AtMax, 0.7f, 0.8f);
    }
}

public class TweenTests
{
    /// <summary>
    /// The smallest thing an alpha tween can act on: a value that starts opaque, and the scene
    /// object the tween belongs to. Cancelling by object goes by that owner.
    /// </summary>
    private sealed class Panel(SceneObject owner) : IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;

        public SceneObject Owner { get; } = owner;
    }

    [Fact]
    public void A_scale_tween_reaches_its_end_value_in_its_duration()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        bool done = false;
        w.Runtime.Tweens.Scale(o, new Vector3(3, 3, 3), 1f).OnComplete(() => done = true);
        Assert.True(w.Runtime.Tweens.IsTweening(o));
        w.Frames(30);
        // Half of the one second has run, so the scale is halfway from 1 to 3. The end value below
        // is held to a much tighter tolerance, since a finished tween must land on its target and
        // not merely near it.
        Approx.Equal(new Vector3(2, 2, 2), o.Node.LocalScale, 1e-3f);
        Assert.False(done);
        w.Frames(30);
        Approx.Equal(new Vector3(3, 3, 3), o.Node.LocalScale, 1e-6f);
        Assert.True(done);
        Assert.False(w.Runtime.Tweens.IsTweening(o));
        Assert.Equal(0, w.Runtime.Tweens.Count);
    }

    [Fact]
    public void An_x_scale_tween_touches_only_x()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        o.Node.LocalScale = new Vector3(1, 2, 3);
        w.Runtime.Tweens.ScaleX(o, 0f, 0.5f);
        w.Frames(30);
        Approx.Equal(new Vector3(0, 2, 3), o.Node.LocalScale, 1e-6f);
    }

    [Fact]
    public void A_world_y_move_keeps_x_and_z_and_works_under_a_parent()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        parent.Node.LocalPosition = new Vector3(0, 50, 0);
        var o = w.Object("o", parent);
        o.Node.LocalPosition = new Vector3(1, 0, 2);
        w.Runtime.Tweens.MoveY(o, 40f, 0.5f).SetEase(Ease.InQuart);
        w.Frames(15);
        // The object starts at world height 50 through its parent and moves by -10. Half the time
        // eased by InQuart is 0.0625 of the way, so it stands at 49.375. At the end, world 40
        // under a parent at 50 is local -10.
        Approx.Equal(50f - 10f * 0.0625f, o.Node.Position.Y, 1e-3f);
        w.Frames(15);
        Approx.Equal(new Vector3(1, 40, 2), o.Node.Position, 1e-4f);
        Approx.Equal(new Vector3(1, -10, 2), o.Node.LocalPosition, 1e-4f);
    }

    [Fact]
    public void An_alpha_tween_fades_a_panel()
    {
        var w = new TestWorld();
        var panel = new Panel(w.Object("panel"));
        w.Runtime.Tweens.Alpha(panel, 0f, 1f);
        w.Frames(15);
        Approx.Equal(0.75f, panel.Alpha, 1e-3f);
        w.Frames(45);
        Assert.Equal(0f, panel.Alpha);
    }

    [Fact]
    public void A_value_tween_calls_back_on_every_update()
    {
        var w = new TestWorld();
        var seen = new List<float>();
        w.Runtime.Tweens.Value(w.Object("o"), 10f, 20f, 0.05f).OnUpdate(seen.Add);
        w.Frames(5);
        // 0.05 s is three frames, so the last two of the five must not call back. The first
        // callback already includes one frame of progress, a third of the way from 10 to 20, and
        // is not a report of the start value.
        Assert.Equal(3, seen.Count);
        Approx.Equal(10f + 10f / 3f, seen[0], 1e-3f);
        Approx.Equal(20f, seen[^1], 1e-6f);
    }

    [Fact]
    public void A_delay_holds_the_start_value_until_it_has_passed_and_the_start_is_read_then()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        w.Runtime.Tweens.Scale(o, new Vector3(2, 2, 2), 0.5f).SetDelay(0.5f);
        w.Frames(20);
        o.Node.LocalScale = new Vector3(4, 4, 4);
        w.Frames(10);
        // The 30 frames of delay are just over, so the scale set by hand during the wait still
        // stands. Fifteen frames later it is halfway from 4 to 2, which is 3; a start value read
        // at creation would give 1.5 instead.
        Approx.Equal(new Vector3(4, 4, 4), o.Node.LocalScale, 1e-3f);
        w.Frames(15);
        Approx.Equal(new Vector3(3, 3, 3), o.Node.LocalScale, 1e-3f);
        w.Frames(15);
        Approx.Equal(new Vector3(2, 2, 2), o.Node.LocalScale, 1e-6f);
    }

    [Fact]
    public void A_tween_that_ignores_the_time_scale_finishes_in_real_time()
    {
        var w = new TestWorld();
        w.Runtime.Time.TimeScale = 0.25f;
        var fast = w.Object("fast");
        var slow = w.Object("slow");
        w.Runtime.Tweens.Scale(fast, Vector3.Zero, 1f).IgnoreTimeScale();
        w.Runtime.Tweens.Scale(slow, Vector3.Zero, 1f);
        w.Frames(60);
        Assert.Equal(Vector3.Zero, fast.Node.LocalScale);
        Assert.False(w.Runtime.Tweens.IsTweening(fast));
        // One real second at a quarter speed is 0.25 s of this tween, so the scale has gone from 1
        // to 0.75. The 180 further frames bring it to its full scaled second.
        Approx.Equal(new Vector3(0.75f), slow.Node.LocalScale, 1e-3f);
        Assert.True(w.Runtime.Tweens.IsTweening(slow));
        w.Frames(180);
        Assert.False(w.Runtime.Tweens.IsTweening(slow));
    }

    [Fact]
    public void A_ping_pong_goes_out_and_back_its_loop_count_and_ends_where_it_began()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var seen = new List<float>();
        // The duration is that of one leg, and a loop is out and back: two loops are four legs of
        // 15 frames, 60 in all. The extra ten frames at the end must add nothing to the list.
        w.Runtime.Tweens.Value(o, 0f, 1f, 0.25f).PingPong(2).OnUpdate(seen.Add);
        w.Frames(15);
        Approx.Equal(1f, seen[^1], 1e-3f);
        w.Frames(15);
        Approx.Equal(0f, seen[^1], 1e-3f);
        w.Frames(15);
        Approx.Equal(1f, seen[^1], 1e-3f);
        Assert.True(w.Runtime.Tweens.IsTweening(o));
        w.Frames(15);
        Assert.Equal(0f, seen[^1]);
        Assert.False(w.Runtime.Tweens.IsTweening(o));
        w.Frames(10);
        Assert.Equal(60, seen.Count);

        var s = w.Object("scaled");
        // Three loops of 0.1 s legs take 36 frames, well within the 60 run. The exact comparison
        // demands that an overshooting ease leaves no trace in the final value.
        w.Runtime.Tweens.Scale(s, new Vector3(5), 0.1f).PingPong(3).SetEase(Ease.OutBack);
        w.Frames(60);
        Assert.Equal(Vector3.One, s.Node.LocalScale);
    }

    [Fact]
    public void Cancel_stops_every_tween_of_an_object_where_it_stands()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var other = w.Object("other");
        bool completed = false;
        w.Runtime.Tweens.Scale(o, new Vector3(2), 1f).OnComplete(() => completed = true);
        w.Runtime.Tweens.MoveY(o, 10f, 1f);
        w.Runtime.Tweens.Scale(other, new Vector3(2), 1f);
        w.Frames(30);
        w.Runtime.Tweens.Cancel(o);
        Assert.False(w.Runtime.Tweens.IsTweening(o));
        Assert.True(w.Runtime.Tweens.IsTweening(other));
        var held = o.Node.LocalScale;
        // Without the cancel, both tweens of the object would finish within these frames, so an
        // unchanged scale and a silent completion show that they are gone and were not rushed to
        // their end.
        w.Frames(60);
        Assert.Equal(held, o.Node.LocalScale);
        Assert.False(completed);
        Assert.Equal(new Vector3(2), other.Node.LocalScale);
    }

    [Fact]
    public void A_zero_or_bad_duration_finishes_at_once()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        w.Runtime.Tweens.Scale(o, new Vector3(2), 0f);
        w.Runtime.Tweens.ScaleX(w.Object("p"), 3f, float.NaN);
        w.Frames(1);
        Assert.Equal(new Vector3(2), o.Node.LocalScale);
        Assert.Equal(0, w.Runtime.Tweens.Count);
    }

    [Fact]
    public void A_reused_tween_starts_clean_and_starting_one_in_play_allocates_nothing()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var panel = new Panel(w.Object("panel"));
        int completions = 0;
        // A completion that starts the next tween, as pop-ups chain their steps: it must get a fresh one.
        void Next() => w.Runtime.Tweens.ScaleX(o, 1f, 0.05f).OnComplete(() => completions++);
        // The delay and four legs take 6 + 12 frames, then Next runs once and its own tween needs
        // three more. The whole chain fits into the 60 frames below.
        w.Runtime.Tweens.Alpha(panel, 0f, 0.05f).SetDelay(0.1f).SetEase(Ease.OutBack).IgnoreTimeScale().PingPong(2).OnComplete(Next);
        w.Runtime.Tweens.Scale(o, new Vector3(5f), 10f);
        // Cancels by object: the panel has a different owner, so its tween goes on.
        w.Runtime.Tweens.Cancel(o);
        w.Frames(60);
        Assert.Equal(1, completions);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(0, w.Runtime.Tweens.Count);

        // The reused tweens keep nothing of their last use: no delay, ease, loops or callback.
        w.Runtime.Tweens.Value(o, 0f, 1f, 0.05f);
        w.Runtime.Tweens.ScaleX(o, 3f, 0.05f);
        // Three frames are exactly the 0.05 s duration. A delay of 0.1 s left from the earlier use
        // would keep the scale from moving at all, and leftover loops would keep it from resting
        // at 3.
        w.Frames(3);
        Approx.Equal(3f, o.Node.LocalScale.X, 1e-6f);
        Assert.Equal(1, completions);

        Action burst = () =>
        {
            // Each tween lasts 1.2 frames, so the three frames below finish all 40 and the next
            // burst can take them up again.
            for (int i = 0; i < 40; i++) w.Runtime.Tweens.Scale(o, new Vector3(i), 0.02f).SetEase(Ease.InBack);
            w.Frames(3);
        };
        // The first burst runs unmeasured, so that storage for 40 tweens at once has already grown
        // before allocations are counted.
        burst();
        Assert.Equal(0, Allocations.Least(5, burst));
    }
}
