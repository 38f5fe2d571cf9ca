/*
 * Guards the engine core against faults in rotation conversion, start order, lists changed while
 * they are walked, errors thrown in callbacks, and accumulated frame time. A test usually builds a
 * TestWorld, hooks a probe or receiver so that it disturbs the engine from inside a callback,
 * steps a number of frames, and then compares the journal or counters with exact values. Worlds
 * made with live: false stay silent until GoLive, which lets a test arrange objects before hooks
 * can run. The counts matter as much as the order: they show both a skipped neighbour and a hook
 * that ran twice.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Scenes;

/// <summary>One test per fault found in the engine core, named for the fault.</summary>
public class RegressionTests
{
    // ---- ToEuler -----------------------------------------------------------------------------

    [Theory]
    [InlineData(89.9f, 10f, 20f)]
    [InlineData(-89.5f, 200f, 100f)]
    [InlineData(89.99f, 300f, 45f)]
    public void ToEuler_within_a_degree_of_gimbal_lock_no_longer_folds_z_into_y(float x, float y, float z)
    {
        // Near 90 degrees of x, the y and z turns act about almost the same axis, so a conversion
        // that treats the pose as fully locked can put their sum into y and return z as 0. The
        // round trip must give the two back separately, within 0.1 degree.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Approx.SameAngle(x, e.X, 2e-3f);
        Approx.SameAngle(y, e.Y, 0.1f);
        Approx.SameAngle(z, e.Z, 0.1f);
    }

    // ---- starts --------------------------------------------------------------------------------

    [Fact]
    public void Components_of_a_scene_that_is_not_live_are_not_started()
    {
        var w = new TestWorld(live: false);
        w.Probe(w.Object("o"), "P");
        // Asking for starts directly must do nothing while the scene is not live, and must not use
        // up the start: it still comes once after GoLive, behind loaded and enabled.
        w.Scene.RunStarts();
        Assert.Empty(w.Journal.Entries);
        w.GoLive();
        w.Frames(1);
        Assert.Equal(["P:loaded", "P:enabled", "P:start", "P:frame", "P:late"], w.Journal.Entries);
    }

    [Fact]
    public void Components_start_in_scene_order_not_in_the_order_they_were_added_while_building()
    {
        var w = new TestWorld(live: false);
        var parent = w.Object("parent");
        var child = w.Object("child", parent);
        var second = w.Object("second");
        // Probes are added in the order S, C, P, the reverse of the depth-first order of their
        // objects, so the expected P, C, S can only come from the scene's structure.
        w.Probe(second, "S");
        w.Probe(child, "C");
        w.Probe(parent, "P");
        w.GoLive();
        w.Frames(1);
        Assert.Equal(["P:start", "C:start", "S:start"], w.Journal.Entries.Where(e => e.EndsWith(":start", StringComparison.Ordinal)));
        Assert.Equal(["P:frame", "C:frame", "S:frame"], w.Journal.Entries.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_while_the_scene_is_being_built_calls_no_hooks()
    {
        var w = new TestWorld(live: false);
        var scratch = w.Object("scratch");
        w.Probe(scratch, "X");
        var kept = w.Object("kept");
        var extra = w.Probe(kept, "E");
        // Neither the object nor the single component has been loaded yet, so there is nothing to
        // undo and even the destroyed hook stays silent. Both are still marked destroyed, and only
        // kept remains among the roots.
        w.Scene.DestroyNow(scratch);
        w.Scene.DestroyNow(extra);
        Assert.Empty(w.Journal.Entries);
        Assert.True(scratch.IsDestroyed && extra.IsDestroyed);
        w.GoLive();
        w.Frames(1);
        Assert.Empty(w.Journal.Entries);
        Assert.Equal([kept], w.Scene.Roots);
    }

    // ---- changing lists while they are walked ---------------------------------------------------

    [Fact]
    public void A_component_destroying_itself_while_enabled_does_not_leave_the_next_one_unenabled()
    {
        var w = new TestWorld(live: false);
        var o = w.Object("o");
        var quitter = w.Probe(o, "Q");
        w.Probe(o, "N");
        // Q leaves the component list while that list is being walked to enable it. In a plain
        // index walk N would slide from index 1 to 0 and the next step, index 1, would find
        // nothing, so N would never be loaded.
        quitter.OnEnabledAction = p => w.Scene.DestroyNow(p);
        w.GoLive();
        w.Frames(1);
        Assert.Equal(["Q:loaded", "Q:enabled", "Q:disabled", "Q:destroyed", "N:loaded", "N:enabled", "N:start", "N:frame", "N:late"], w.Journal.Entries);
    }

    [Fact]
    public void A_root_destroying_itself_as_the_scene_goes_live_does_not_leave_the_next_root_unloaded()
    {
        var w = new TestWorld(live: false);
        var first = w.Probe(w.Object("first"), "F");
        w.Probe(w.Object("second"), "S");
        // The same hazard one level up: the whole root goes, so it is the scene's root list that
        // shrinks during GoLive.
        first.OnEnabledAction = p => w.Scene.DestroyNow(p.Owner);
        w.GoLive();
        w.Frames(1);
        Assert.Equal(["S:loaded", "S:enabled", "S:start", "S:frame", "S:late"], w.Journal.Of("S:"));
    }

    [Fact]
    public void Deactivating_a_parent_whose_child_destroys_itself_on_disable_still_deactivates_the_other_children()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        var first = w.Object("first", parent);
        var second = w.Object("second", parent);
        var effect = w.Probe(first, "E");
        var other = w.Probe(second, "O");
        w.Frames(1);
        // Set only after the first frame, so both probes have run once. The child then removes
        // itself from the parent's child list while SetActive is still working through it.
        effect.OnDisabledAction = p => w.Scene.DestroyNow(p.Owner);
        parent.SetActive(false);
        Assert.True(first.IsDestroyed);
        Assert.False(second.ActiveInHierarchy);
        Assert.False(other.IsActiveAndEnabled);
        w.Frames(2);
        // Still 1 after two more frames: the sibling stopped stepping, and its disabled hook ran
        // just once.
        Assert.Equal(1, other.Frames);
        Assert.Equal(1, w.Journal.Count("O:disabled"));
    }

    [Fact]
    public void A_child_destroying_its_own_object_during_its_parent_s_teardown_does_not_leave_a_sibling_running()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        var first = w.Object("first", parent);
        var second = w.Object("second", parent);
        var third = w.Object("third", parent);
        w.Probe(first, "A");
        var self = w.Probe(second, "B");
        var last = w.Probe(third, "C");
        // B's destroyed hook destroys its own object again while the parent's teardown is already
        // on it. The nested call must neither run B's hook a second time nor make the walk miss
        // the third child.
        self.OnDestroyedAction = p => w.Scene.DestroyNow(p.Owner);
        w.Frames(1);
        w.Scene.DestroyNow(parent);
        Assert.True(third.IsDestroyed);
        Assert.True(last.IsDestroyed);
        w.Frames(2);
        Assert.Equal(1, last.Frames);
        Assert.Equal(1, w.Journal.Count("C:destroyed"));
        Assert.Equal(1, w.Journal.Count("B:destroyed"));
    }

    [Fact]
    public void A_child_moving_itself_out_while_its_parent_is_torn_down_is_destroyed_and_skips_no_sibling()
    {
        var w = new TestWorld();
        var parent = w.Object("coin");
        var burst = w.Object("burst", parent);
        var rest = w.Object("rest", parent);
        var probe = w.Probe(burst, "B");
        var restProbe = w.Probe(rest, "R");
        w.Frames(1);
        // The child moves to the top level in the middle of its parent's teardown. It was part of
        // the tree being destroyed, so it must still die and not survive as a root, which is why
        // Roots is expected to be empty.
        probe.OnDisabledAction = p => p.Node.SetParent(null);
        w.Scene.DestroyNow(parent);
        Assert.True(rest.IsDestroyed && restProbe.IsDestroyed);
        Assert.True(burst.IsDestroyed);
        Assert.Empty(w.Scene.Roots);
        w.Frames(1);
        Assert.Equal(1, restProbe.Frames);
    }

    [Fact]
    public void A_receiver_destroying_itself_now_does_not_skip_the_next_receiver_of_the_message()
    {
        var w = new TestWorld();
        var o = w.Object("coin");
        var first = o.Add<SelfDestructingReceiver>();
        var second = o.Add<SelfDestructingReceiver>();
        // Both receivers sit on one object and each removes itself when hit, so the component list
        // shrinks twice during a single send.
        Assert.True(o.Send("GetCoin"));
        Assert.Equal((1, 1), (first.Hits, second.Hits));
        Assert.Empty(o.Components);
    }

    [Fact]
    public void A_broadcast_receiver_destroying_its_object_now_does_not_skip_the_next_object()
    {
        var w = new TestWorld();
        var root = w.Object("root");
        var a = w.Object("a", root);
        var b = w.Object("b", root);
        var ra = a.Add<SelfDestructingReceiver>();
        // Here the first receiver takes its whole object away, so the broadcast loses a child of
        // root, not just a component, before it has reached b.
        ra.DestroyObject = true;
        var rb = b.Add<SelfDestructingReceiver>();
        root.Broadcast("GetCoin");
        Assert.Equal((1, 1), (ra.Hits, rb.Hits));
    }

    private sealed class SelfDestructingReceiver : Component
    {
        public int Hits;
        public bool DestroyObject;

        /// <summary>
        /// Reached by its name through Send and Broadcast, not by a direct call, so renaming it
        /// breaks the tests without a compile error.
        /// </summary>
        public void GetCoin()
        {
            Hits++;
            if (DestroyObject) Scene!.DestroyNow(Owner);
            else Scene!.DestroyNow(this);
        }
    }

    [Fact]
    public void Cancelling_tweens_from_a_tween_callback_does_not_skip_the_next_tween_s_update()
    {
        var w = new TestWorld();
        var a = w.Object("a");
        var b = w.Object("b");
        int bUpdates = 0;
        // The callback cancels the tween that is being updated, which changes the tween list
        // during the walk. The one for b must still get its update in each of the three frames.
        w.Runtime.Tweens.Value(a, 0f, 1f, 1f).OnUpdate(_ => w.Runtime.Tweens.Cancel(a));
        w.Runtime.Tweens.Value(b, 0f, 1f, 1f).OnUpdate(_ => bUpdates++);
        w.Frames(3);
        Assert.Equal(3, bUpdates);
        Assert.False(w.Runtime.Tweens.IsTweening(a));
    }

    [Fact]
    public void A_tween_whose_callback_destroys_its_object_now_does_not_skip_another_tween_or_complete()
    {
        var w = new TestWorld();
        var a = w.Object("a");
        var b = w.Object("b");
        bool aCompleted = false;
        // The tween lasts 0.01 seconds, less than one frame, so completion falls due in the same
        // step whose update destroys the object. Destruction has to win, and OnComplete must not
        // run.
        w.Runtime.Tweens.Value(a, 0f, 1f, 0.01f).OnUpdate(_ => w.Scene.DestroyNow(a)).OnComplete(() => aCompleted = true);
        w.Runtime.Tweens.Scale(b, new Vector3(2), 1f);
        w.Frames(60);
        Assert.Equal(new Vector3(2), b.Node.LocalScale);
        Assert.False(aCompleted);
    }

    // ---- failures that escaped the error report --------------------------------------------------

    [Fact]
    public void An_exception_in_a_tween_callback_is_reported_and_the_frame_goes_on()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("o"), "P");
        var o = w.Object("tweened");
        // One tween throws on update and the other on completion. Each error is reported with the
        // object's name, the probe keeps getting its frame and late steps, and the scale still
        // reaches its end value because it is set before completion fails.
        w.Runtime.Tweens.Value(o, 0f, 1f, 0.05f).OnUpdate(_ => throw new InvalidOperationException("update failed"));
        w.Runtime.Tweens.Scale(o, new Vector3(2), 0.05f).OnComplete(() => throw new InvalidOperationException("complete failed"));
        w.Frames(5);
        Assert.Equal(5, p.Frames);
        Assert.Equal(5, w.Journal.Count("P:late"));
        Assert.Contains("Tween on \"tweened\": InvalidOperationException: update failed", w.Errors());
        Assert.Contains("Tween on \"tweened\": InvalidOperationException: complete failed", w.Errors());
        Assert.Equal(new Vector3(2), o.Node.LocalScale);
    }

    private sealed class ReturningReceiver : Component
    {
        public int Hits;

        public bool Expand()
        {
            Hits++;
            return true;
        }

        /// <summary>
        /// Private and returning a value, yet CallLater must still find it by name.
        /// </summary>
        private int DestroyIn() => ++Hits;
    }

    [Fact]
    public void A_message_operation_that_returns_a_value_is_still_called()
    {
        var w = new TestWorld();
        var r = w.Object("hoop").Add<ReturningReceiver>();
        Assert.True(r.Owner.Send("Expand"));
        r.CallLater("DestroyIn", 0f);
        w.Frames(1);
        // One hit comes from Send and one from the delayed call, which with a delay of 0 is due
        // within the next frame.
        Assert.Equal(2, r.Hits);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void Sending_a_message_allocates_nothing()
    {
        var w = new TestWorld();
        var o = w.Object("hoop");
        var r = o.Add<ReturningReceiver>();
        // Keeps the smallest of up to five rounds, because one-time work such as a first lookup
        // may allocate in an early round. A single round of 1000 sends with no bytes allocated is
        // enough, and ends the loop.
        long least = long.MaxValue;
        for (int round = 0; round < 5 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) o.Send("Expand");
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Shows that the messages arrived; a send that found no receiver could also allocate
        // nothing.
        Assert.True(r.Hits >= 1000);
    }

    // ---- float time that fell a frame short ------------------------------------------------------

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_one_second_tween_finishes_on_the_last_frame_of_its_second(int fps)
    {
        // 1/60 and most of the other steps have no exact float value, so adding them up can end
        // just short of 1 and cost an extra frame. The tween must be unfinished after fps - 1
        // frames and done after fps, with the end value exact.
        var w = new TestWorld(frameTime: 1f / fps);
        var o = w.Object("o");
        bool done = false;
        w.Runtime.Tweens.Scale(o, new Vector3(0.1f, 0.7f, 3f), 1f).OnComplete(() => done = true);
        w.Frames(fps - 1);
        Assert.False(done);
        w.Frames(1);
        Assert.True(done);
        Assert.Equal(new Vector3(0.1f, 0.7f, 3f), o.Node.LocalScale);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    public void A_one_second_delayed_call_fires_on_the_last_frame_of_its_second(int fps)
    {
        var w = new TestWorld(frameTime: 1f / fps);
        var p = w.Probe(w.Object("o"), "P");
        // Delayed calls need the same tolerance for rounding as tweens: with 60 frames a second,
        // nothing after frame 59 and one ping after frame 60.
        p.CallLater(nameof(Probe.Ping), 1f);
        w.Frames(fps - 1);
        Assert.Equal(0, w.Journal.Count("P:ping"));
        w.Frames(1);
        Assert.Equal(1, w.Journal.Count("P:ping"));
    }

    [Theory]
    [InlineData(60, 1f)]
    [InlineData(50, 1f)]
    [InlineData(60, 4f)]
    [InlineData(30, 2f)]
    public void The_scene_fade_covers_and_uncovers_in_exactly_its_time(int fps, float speed)
    {
        var w = new TestWorld(frameTime: 1f / fps);
        w.Runtime.Scenes.Registry.Register("Next", _ => { });
        // Speed is how many full covers fit in a second, so one half of the fade takes fps / speed
        // frames: 60 / 4 gives 15 to cover and 15 more to uncover. The scene changes on the last
        // covering frame.
        int half = (int)MathF.Round(fps / speed);
        w.Runtime.Scenes.FadeTo("Next", Vector4.One, speed);
        w.Frames(half - 1);
        Assert.Equal("Test", w.Runtime.CurrentScene!.Name);
        w.Frames(1);
        Assert.Equal("Next", w.Runtime.CurrentScene!.Name);
        w.Frames(half - 1);
        Assert.True(w.Runtime.Scenes.Fade.IsRunning);
        w.Frames(1);
        Assert.False(w.Runtime.Scenes.Fade.IsRunning);
    }
}
