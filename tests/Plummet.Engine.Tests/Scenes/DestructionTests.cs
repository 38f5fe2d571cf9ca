/*
 * Checks when objects and components leave a scene and which hooks run on the way out. Probes
 * write entries such as "K:frame" to the world's journal, and the tests compare its exact order.
 * Destroy waits for the end of the frame, while DestroyNow acts before it returns, even from
 * inside a frame hook. Many tests run one frame first and clear the journal, so that the start-up
 * entries do not mix with those of the destruction.
 */
using Plummet.Engine.Tests.Support;



namespace Plummet.Engine.Tests.Scenes;

public class DestructionTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var w = new TestWorld();
        var victimObj = w.Object("victim");
        var killer = w.Probe(w.Object("killer"), "K");
        var victim = w.Probe(victimObj, "V");
        w.Frames(1);
        w.Journal.Clear();
        // The killer was created first, so its frame hook runs before the victim's turn.
        killer.OnFrameAction = _ =>
        {
            w.Scene.Destroy(victimObj);
            Assert.False(victimObj.IsDestroyed);
        };
        w.Frames(1);
        // The victim still gets its frame and late steps after the request; disabled and destroyed
        // follow once the late steps are over.
        Assert.Equal(["K:frame", "V:frame", "K:late", "V:late", "V:disabled", "V:destroyed"], w.Journal.Entries);
        Assert.True(victimObj.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victimObj, w.Scene.Roots);
    }

    [Fact]
    public void DestroyNow_takes_the_object_out_at_once_and_skips_its_remaining_steps()
    {
        var w = new TestWorld();
        var victimObj = w.Object("victim");
        var killer = w.Probe(w.Object("killer"), "K");
        w.Probe(victimObj, "V");
        var after = w.Probe(w.Object("after"), "A");
        w.Frames(1);
        w.Journal.Clear();
        killer.OnFrameAction = _ =>
        {
            w.Scene.DestroyNow(victimObj);
            Assert.True(victimObj.IsDestroyed);
            Assert.DoesNotContain(victimObj, w.Scene.Roots);
        };
        w.Frames(1);
        // V has no frame entry because it was gone before its turn. A still gets its own, so
        // removing an object in the middle of a pass must not make the pass skip the next one.
        Assert.Equal(["K:frame", "V:disabled", "V:destroyed", "A:frame", "K:late", "A:late"], w.Journal.Entries);
        Assert.Equal(2, after.Frames);
    }

    [Fact]
    public void A_component_destroying_itself_now_mid_step_leaves_the_others_running()
    {
        var w = new TestWorld();
        var self = w.Probe(w.Object("self"), "S");
        var other = w.Probe(w.Object("other"), "O");
        self.OnFrameAction = p => w.Scene.DestroyNow(p);
        w.Frames(3);
        // One frame for the component that removed itself in its first, three for its neighbour.
        Assert.Equal(1, self.Frames);
        Assert.Equal(3, other.Frames);
        Assert.Empty(self.Owner.Components);
        Assert.False(self.Owner.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_at_the_end_of_the_frame_keeps_its_object()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var keep = w.Probe(o, "K");
        var drop = w.Probe(o, "D");
        w.Frames(1);
        w.Journal.Clear();
        w.Scene.Destroy(drop);
        // The request alone does not shorten the component list; that happens when the frame ends.
        Assert.Equal(2, o.Components.Count);
        w.Frames(1);
        Assert.Equal(["K:frame", "D:frame", "K:late", "D:late", "D:disabled", "D:destroyed"], w.Journal.Entries);
        Assert.Equal([keep], o.Components);
        Assert.Null(o.Get<Inert>());
        Assert.Same(keep, o.Get<Probe>());
        w.Frames(1);
        // Three frames: the one before the request, the one that carried it out and one after.
        Assert.Equal(3, keep.Frames);
    }

    [Fact]
    public void DestroyNow_of_a_component_removes_it_at_once()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var p = w.Probe(o, "P");
        w.Frames(1);
        w.Scene.DestroyNow(p);
        Assert.True(p.IsDestroyed);
        Assert.Empty(o.Components);
        // The journal is not cleared in this test, so it shows the probe's whole life in order.
        Assert.Equal(["P:loaded", "P:enabled", "P:start", "P:frame", "P:late", "P:disabled", "P:destroyed"], w.Journal.Entries);
    }

    [Fact]
    public void Destroying_a_parent_destroys_everything_below_it_once()
    {
        var w = new TestWorld();
        var parent = w.Object("parent");
        var child = w.Object("child", parent);
        var grandchild = w.Object("grandchild", child);
        w.Probe(parent, "P");
        w.Probe(grandchild, "G");
        w.Frames(1);
        w.Journal.Clear();
        // Three overlapping requests for one tree, two for the parent and one for an object below
        // it, must still give one destroyed call per probe.
        w.Scene.Destroy(parent);
        w.Scene.Destroy(parent);
        w.Scene.Destroy(grandchild);
        w.Frames(1);
        Assert.True(child.IsDestroyed && grandchild.IsDestroyed);
        Assert.Equal(1, w.Journal.Count("P:destroyed"));
        Assert.Equal(1, w.Journal.Count("G:destroyed"));
        Assert.Null(w.Scene.FindObject("grandchild"));
        Assert.Null(w.Scene.FindFirst<Probe>());
        // One more frame shows that no leftover request or step logs an error.
        w.Frames(1);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void Destroying_an_object_drops_its_tweens_and_delayed_calls()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var child = w.Object("child", o);
        var p = w.Probe(o, "P");
        w.Frames(1);
        // The tween belongs to the child and the delayed call to the parent's probe, so destroying
        // the parent has to clean up for objects below it too.
        w.Runtime.Tweens.Scale(child, new System.Numerics.Vector3(3), 1f);
        p.CallLater(nameof(Probe.Ping), 0.1f);
        w.Scene.DestroyNow(o);
        Assert.False(w.Runtime.Tweens.IsTweening(child));
        // Gives a call left behind the chance to fire.
        w.Frames(30);
        Assert.Equal(0, w.Journal.Count("P:ping"));
        Assert.Equal(0, w.Runtime.DelayedCalls.Count);
    }

    [Fact]
    public void Destroying_a_disabled_component_does_not_call_disabled_again()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("o"), "P");
        w.Frames(1);
        p.Enabled = false;
        // Drops the disabled entry written by the line above, so a second one would show.
        w.Journal.Clear();
        w.Scene.DestroyNow(p.Owner);
        Assert.Equal(["P:destroyed"], w.Journal.Entries);
    }

    [Fact]
    public void A_child_moved_away_by_a_sibling_before_its_turn_survives_its_old_parent()
    {
        var w = new TestWorld();
        var camera = w.Object("camera");
        var coin = w.Object("coin");
        var body = w.Object("body", coin);
        var burst = w.Object("burst", coin);
        var rescuer = w.Probe(body, "R");
        var effect = w.Probe(burst, "E");
        w.Frames(1);
        // body comes before burst among coin's children, so this hook moves burst away while
        // coin's destruction is under way. Destruction must cope with the children changing and
        // spare one that has left.
        rescuer.OnDestroyedAction = _ => burst.Node.SetParent(camera.Node);
        w.Scene.DestroyNow(coin);
        Assert.False(burst.IsDestroyed);
        Assert.Same(camera, burst.Parent);
        w.Frames(1);
        // One frame before the rescue and one after: the moved object still gets its steps.
        Assert.Equal(2, effect.Frames);
    }
}
