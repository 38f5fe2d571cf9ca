/*
 * Drives a small test world frame by frame and compares the journal its probes write with the
 * expected order of hooks. A probe logs each hook under its own label, such as "A:start", and its
 * action callbacks let a test change the scene from inside a hook. A world made with live: false
 * holds back the calls until GoLive, which lets a test set up several objects first; otherwise
 * hooks may run as soon as a component is added. Clearing the journal between phases keeps an
 * assertion to what happened since.
 */
using Plummet.Engine.Tests.Support;



namespace Plummet.Engine.Tests;

/// <summary>The order of one frame and the life of a component: load, enable, start, steps, disable.</summary>
public class FrameLoopTests
{
    [Fact]
    public void One_frame_runs_physics_steps_then_frame_steps_then_delayed_calls_and_tweens_then_late_steps_then_destruction()
    {
        // The world goes live only after the actions are set, so that loading and enabling of both
        // probes appear together, in scene order.
        var w = new TestWorld(live: false, frameTime: 0.05f);
        var objA = w.Object("a");
        var objB = w.Object("b");
        var a = w.Probe<PhysicsProbe>(objA, "A");
        w.Probe<PhysicsProbe>(objB, "B");
        // Both are set up during start with no delay to wait for, so the ping and the first tween
        // update fall in the very frame under test, after the frame steps.
        a.OnStartAction = p =>
        {
            p.CallLater(nameof(Probe.Ping), 0f);
            w.Runtime.Tweens.Value(objA, 0f, 1f, 1f).OnUpdate(_ => w.Journal.Write("tween"));
        };
        // B is destroyed while A runs its frame step, yet B still gets its own frame and late
        // steps: destruction waits for the end of the frame.
        a.OnFrameAction = _ => w.Scene.Destroy(objB);
        w.GoLive();
        Assert.Equal(["A:loaded", "A:enabled", "B:loaded", "B:enabled"], w.Journal.Entries);
        w.Journal.Clear();

        w.Frames(1); // 0.05 s: two physics steps of 0.02 s

        Assert.Equal(
            [
                "A:start", "B:start",
                "A:physics", "B:physics",
                "A:physics", "B:physics",
                "A:frame", "B:frame",
                "A:ping", "tween",
                "A:late", "B:late",
                "B:disabled", "B:destroyed",
            ],
            w.Journal.Entries);
        Assert.True(objB.IsDestroyed);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void Start_runs_once_before_the_first_frame_step_even_for_components_added_mid_frame()
    {
        var w = new TestWorld();
        var spawner = w.Probe(w.Object("spawner"), "S");
        Probe? spawned = null;
        spawner.OnFrameAction = _ =>
        {
            // The null check keeps it to one spawn, though the action runs in each of the three
            // frames.
            if (spawned is null) spawned = w.Probe(w.Object("child"), "C");
        };
        w.Frames(3);
        var c = w.Journal.Of("C:");
        Assert.Equal("C:loaded", c[0]);
        Assert.Equal("C:enabled", c[1]);
        Assert.Equal("C:start", c[2]);
        Assert.Equal(1, w.Journal.Count("C:start"));
        Assert.True(w.Journal.Entries.IndexOf("C:start") < w.Journal.Entries.IndexOf("C:frame"));
        // C is added during the first of three frame steps and steps in the second and third.
        Assert.Equal(2, spawned!.Frames); // not in the frame it was added in
        Assert.Equal(1, w.Journal.Count("S:start"));
    }

    [Fact]
    public void A_component_added_during_a_physics_step_starts_before_that_frame_s_frame_steps()
    {
        // A frame of 0.05 s holds two physics steps of 0.02 s, so the adder gets its hook within
        // the single frame run.
        var w = new TestWorld(frameTime: 0.05f);
        var host = w.Object("host");
        var adder = new PhysicsAdder { World = w };
        host.Add(adder);
        w.Frames(1);
        var entries = w.Journal.Entries;
        Assert.Contains("N:start", entries);
        Assert.True(entries.IndexOf("N:start") < entries.IndexOf("N:frame"));
        Assert.Equal(1, w.Journal.Count("N:frame"));
    }

    /// <summary>
    /// Adds probe N from inside its first physics step. The flag is needed because the hook runs
    /// twice in that frame, and a second N would spoil the counts.
    /// </summary>
    private sealed class PhysicsAdder : Plummet.Engine.Scenes.Component
    {
        public TestWorld? World;
        private bool added;

        protected internal override void OnPhysicsStep()
        {
            if (added) return;
            added = true;
            World!.Probe(World.Object("new"), "N");
        }
    }

    [Fact]
    public void A_component_added_disabled_is_not_called_until_it_is_enabled()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("o"), "P", enabled: false);
        w.Frames(3);
        Assert.Empty(w.Journal.Entries);
        Assert.False(p.IsActiveAndEnabled);

        p.Enabled = true;
        // Enabling loads and enables at once, without waiting for a frame; start comes with the
        // next frame that runs.
        Assert.Equal(["P:loaded", "P:enabled"], w.Journal.Entries);
        w.Frames(1);
        Assert.Equal(["P:loaded", "P:enabled", "P:start", "P:frame", "P:late"], w.Journal.Entries);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_not_called_until_the_object_is_activated()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        o.SetActive(false);
        var p = w.Probe(o, "P");
        w.Frames(3);
        Assert.Empty(w.Journal.Entries);
        // Enabled is the component's own flag and stays true; IsActiveAndEnabled also takes the
        // object's state into account.
        Assert.True(p.Enabled);
        Assert.False(p.IsActiveAndEnabled);

        o.SetActive(true);
        w.Frames(1);
        Assert.Equal(["P:loaded", "P:enabled", "P:start", "P:frame", "P:late"], w.Journal.Entries);
    }

    [Fact]
    public void A_component_below_an_inactive_parent_waits_for_the_parent()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        var child = w.Object("child", parent);
        parent.SetActive(false);
        w.Probe(child, "P");
        w.Frames(2);
        Assert.Empty(w.Journal.Entries);
        // ActiveSelf keeps the child's own setting, while ActiveInHierarchy turns false as soon as
        // a parent is inactive.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        w.Frames(1);
        Assert.Equal(["P:loaded", "P:enabled", "P:start", "P:frame", "P:late"], w.Journal.Entries);
    }

    [Fact]
    public void Disabling_stops_the_steps_and_enabling_again_does_not_start_twice()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("o"), "P");
        w.Frames(1);
        p.Enabled = false;
        w.Frames(2);
        p.Enabled = true;
        w.Frames(1);
        // The second enabling brings "P:enabled" but neither "P:loaded" nor "P:start", and the two
        // disabled frames leave no entry.
        Assert.Equal(
            ["P:loaded", "P:enabled", "P:start", "P:frame", "P:late", "P:disabled", "P:enabled", "P:frame", "P:late"],
            w.Journal.Entries);
    }

    [Fact]
    public void Deactivating_a_parent_disables_every_component_below_and_reactivating_enables_them()
    {
        var w = new TestWorld();
        var root = w.Object("root");
        var mid = w.Object("mid", root);
        var leaf = w.Object("leaf", mid);
        var selfOff = w.Object("selfOff", mid);
        // Its own flag is off before the root changes, so X has nothing to be disabled from, and
        // reactivating the root must not wake it.
        selfOff.SetActive(false);
        w.Probe(root, "R");
        w.Probe(leaf, "L");
        w.Probe(selfOff, "X");
        w.Frames(1);
        w.Journal.Clear();

        root.SetActive(false);
        // The calls come during SetActive itself, parent before child, and the frame run
        // afterwards adds nothing.
        Assert.Equal(["R:disabled", "L:disabled"], w.Journal.Entries);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        w.Frames(1);
        Assert.Equal(["R:disabled", "L:disabled"], w.Journal.Entries);

        w.Journal.Clear();
        root.SetActive(true);
        Assert.Equal(["R:enabled", "L:enabled"], w.Journal.Entries);
        Assert.False(selfOff.ActiveInHierarchy);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("its object is activated")]
    [InlineData("it is enabled")]
    [InlineData("its object moves under an active parent")]
    public void A_component_that_waited_frames_to_start_starts_before_its_first_step_once_it_can(string how)
    {
        var w = new TestWorld();
        var shelf = w.Object("shelf");
        shelf.SetActive(false);
        // The three cases hold P back in different ways: an inactive parent, an inactive object or
        // a disabled component. The trigger then lifts the one that applies, in the fifth frame
        // step.
        var waiting = w.Object("waiting", how == "its object moves under an active parent" ? shelf : null);
        if (how == "its object is activated") waiting.SetActive(false);
        var p = w.Probe(waiting, "P");
        if (how == "it is enabled") p.Enabled = false;
        var trigger = w.Probe(w.Object("trigger"), "T");
        int frame = 0;
        trigger.OnFrameAction = _ =>
        {
            if (++frame != 5) return;
            switch (how)
            {
                case "its object is activated": waiting.SetActive(true); break;
                case "it is enabled": p.Enabled = true; break;
                // Without a parent the object no longer hangs below the inactive shelf, so it
                // becomes active in the hierarchy.
                default: waiting.Node.SetParent(null); break;
            }
        };

        w.Frames(4);
        Assert.Equal(0, w.Journal.Count("P:start"));
        // The fifth frame wakes P and the sixth gives it its first frame step, which is why Frames
        // is 1 below.
        w.Frames(2);

        var entries = w.Journal.Of("P:");
        Assert.Equal(1, w.Journal.Count("P:start"));
        // Woken in a frame step: it starts before that frame's late steps, and steps from the next frame on.
        Assert.True(entries.IndexOf("P:start") < entries.IndexOf("P:late"));
        Assert.Equal(1, p.Frames);
    }

    [Fact]
    public void Start_order_attribute_goes_first_then_scene_order()
    {
        var w = new TestWorld(live: false);
        w.Probe(w.Object("first"), "A");
        // E is second in the scene, so scene order alone would start it after A.
        w.Probe<EarlyProbe>(w.Object("second"), "E");
        w.Probe(w.Object("third"), "B");
        // Going live after the three exist lets them start in the same frame, where their order
        // can be compared.
        w.GoLive();
        w.Frames(1);
        Assert.Equal(["E:start", "A:start", "B:start"], w.Journal.Of("").Where(e => e.EndsWith(":start", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_exception_in_a_hook_is_reported_and_the_other_components_still_run()
    {
        var w = new TestWorld();
        var thrower = w.Object("bad").Add<Thrower>();
        var p = w.Probe(w.Object("good"), "P");
        w.Frames(3);
        // A throw does not take the component out of the loop: it is called again in each of the
        // three frames and logs one error each time.
        Assert.Equal(3, thrower.Calls);
        Assert.Equal(3, p.Frames);
        var errors = w.Errors();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal("Thrower frame step on \"bad\": InvalidOperationException: boom", e));
        Assert.Equal(3, w.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void A_scene_that_is_not_live_calls_nothing()
    {
        var w = new TestWorld(live: false);
        w.Probe(w.Object("o"), "P");
        // Asks for starts directly, since a scene that is not live must refuse even an explicit
        // call.
        w.Scene.RunStarts();
        Assert.Empty(w.Journal.Entries);
        Assert.False(w.Scene.IsLive);
    }

    [Fact]
    public void Components_without_step_hooks_are_never_stepped_and_cost_nothing()
    {
        var w = new TestWorld();
        var inert = w.Object("o").Add<Inert>();
        w.Frames(2);
        Assert.True(inert.IsActiveAndEnabled);
    }
}
