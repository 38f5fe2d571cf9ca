/*
 * Exercises calling component operations by name, at once through Send and Broadcast and later
 * through CallLater. Small nested components count or record the calls they get, and TestWorld
 * supplies the scene, the frames and the list of reported errors. A failing or missing receiver is
 * expected to show up in that list, not as an exception in the caller. The static Order lists are
 * shared by all instances of their component, so a test clears them after its setup and copies
 * them before asserting. The delayed calls run on scaled game time, and their tests count frames
 * of 1/60 second.
 */
using Plummet.Engine.Messaging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests.Messaging;

public class MessagingTests
{
    private class Receiver : Component
    {
        public int Hits;

        /// <summary>
        /// Private on purpose: messages find operations by name whatever their accessibility.
        /// </summary>
        private void Expand() => Hits++;
    }

    /// <summary>
    /// Reflection on a derived type does not return the private methods of its base, so Expand is
    /// found here only if the lookup also searches the base types.
    /// </summary>
    private sealed class DerivedReceiver : Receiver;

    private sealed class Catcher : Component
    {
        /// <summary>
        /// Static, so that entries from different objects land in one list and show the order
        /// across them. Code touching it takes the lock on the list itself.
        /// </summary>
        public static readonly List<string> Order = [];
        public string Id = "";
        public int Catches;

        public void CatchNPC()
        {
            Catches++;
            lock (Order) Order.Add(Id);
        }
    }

    private sealed class Faulty : Component
    {
        public void Expand() => throw new InvalidOperationException("bad hoop");
    }

    [Fact]
    public void A_message_reaches_every_component_of_the_object_that_has_the_operation()
    {
        var w = new TestWorld();
        var o = w.Object("hoop");
        var a = o.Add<Receiver>();
        o.Add<Inert>();
        var b = o.Add<DerivedReceiver>();
        Assert.True(o.Send("Expand"));
        // The derived receiver counts one hit as well: searching its base type must not call the
        // inherited operation a second time.
        Assert.Equal((1, 1), (a.Hits, b.Hits));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void A_required_message_without_receiver_is_reported_and_the_frame_goes_on()
    {
        var w = new TestWorld();
        var coin = w.Object("coin");
        var sender = w.Probe(w.Object("sender"), "S");
        var after = w.Probe(w.Object("after"), "A");
        // Nullable so that a callback that did not run (null) is told apart from a Send that
        // returned false.
        bool? result = null;
        // Sending from inside a frame step shows that the missing receiver does not throw there,
        // which would also cut short the sender's own frame.
        sender.OnFrameAction = _ => result = coin.Send("GetCoin");
        w.Frames(2);
        Assert.False(result);
        Assert.Equal(2, after.Frames);
        Assert.Equal(2, sender.Frames);
        // Two frames give two identical reports: repeated errors are not merged.
        Assert.Equal(["Message \"GetCoin\" sent to \"coin\" has no receiver.", "Message \"GetCoin\" sent to \"coin\" has no receiver."], w.Errors());
    }

    [Fact]
    public void A_message_that_needs_no_receiver_is_silent_without_one()
    {
        var w = new TestWorld();
        // The flag silences the report and nothing else. The return value still says that nobody
        // received the message.
        Assert.False(w.Object("o").Send("Nothing", requireReceiver: false));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void An_exception_in_a_receiver_is_reported_and_the_other_receivers_still_run()
    {
        var w = new TestWorld();
        var o = w.Object("hoop");
        // Added before the Receiver so that the throw comes first. The hit counted below then
        // proves that dispatch went on past it.
        o.Add<Faulty>();
        var r = o.Add<Receiver>();
        // True means a receiver was found, even though one of them threw.
        Assert.True(o.Send("Expand"));
        Assert.Equal(1, r.Hits);
        Assert.Equal(["Faulty message \"Expand\" on \"hoop\": InvalidOperationException: bad hoop"], w.Errors());
    }

    [Fact]
    public void A_broadcast_reaches_the_object_and_every_active_object_below_it_in_order()
    {
        var w = new TestWorld();
        var trailer = w.Object("trailer");
        var body = w.Object("body", trailer);
        var hidden = w.Object("hidden", trailer);
        var deep = w.Object("deep", body);
        var beside = w.Object("beside");
        trailer.Add(new Catcher { Id = "trailer" });
        body.Add(new Catcher { Id = "body" });
        hidden.Add(new Catcher { Id = "hidden" });
        deep.Add(new Catcher { Id = "deep" });
        beside.Add(new Catcher { Id = "beside" });
        // Switched off after its Catcher was added, so its absence from the order comes from being
        // inactive and not from lacking a receiver.
        hidden.SetActive(false);
        lock (Catcher.Order) Catcher.Order.Clear();
        trailer.Broadcast("CatchNPC");
        // Nothing below "body" has this operation, yet the error list stays empty: unlike Send
        // with its default, Broadcast does not demand a receiver.
        body.Broadcast("NoSuchOperation");
        List<string> order;
        lock (Catcher.Order) order = [.. Catcher.Order];
        Assert.Equal(["trailer", "body", "deep"], order);
        Assert.Equal(0, beside.Get<Catcher>()!.Catches);
        Assert.Empty(w.Errors());
    }

    private sealed class Rearranger : Component
    {
        public static readonly List<string> Order = [];
        public Action? OnCatch;

        public void CatchNPC()
        {
            // The name is recorded before the callback runs, so whatever a nested broadcast
            // records comes after it.
            lock (Order) Order.Add(Owner.Name);
            OnCatch?.Invoke();
        }
    }

    [Fact]
    public void A_broadcast_goes_on_in_order_past_a_receiver_that_broadcasts_again_or_changes_the_tree()
    {
        var w = new TestWorld();
        var root = w.Object("root");
        var a = w.Object("a", root);
        var a1 = w.Object("a1", a);
        var b = w.Object("b", root);
        var c = w.Object("c", root);
        var other = w.Object("other");
        var o1 = w.Object("o1", other);
        foreach (var o in new[] { root, a, a1, b, c, other, o1 }) o.Add<Rearranger>();
        // "a" grows a child before its children are read, and moves "c" away from the root after
        // the root's children were read; "b" starts a broadcast of its own elsewhere.
        a.Get<Rearranger>()!.OnCatch = () =>
        {
            // The children of "a" are read once its own receivers have run, so "a2" is still
            // picked up, after "a1".
            w.Object("a2", a).Add<Rearranger>();
            // The list of the root's children was taken before "a" ran, so "c" is still visited
            // from the root although it now sits under "other".
            c.Node.SetParent(other.Node);
        };
        // Starts a second walk while the first is unfinished. The inner one must complete without
        // disturbing what the outer one still has to visit.
        b.Get<Rearranger>()!.OnCatch = () => other.Broadcast("CatchNPC");
        lock (Rearranger.Order) Rearranger.Order.Clear();
        root.Broadcast("CatchNPC");
        List<string> order;
        lock (Rearranger.Order) order = [.. Rearranger.Order];
        // "c" appears twice: first through the broadcast "b" starts on its new parent "other",
        // then through the outer walk, which still holds it as a child of the root.
        Assert.Equal(["root", "a", "a1", "a2", "b", "other", "o1", "c", "c"], order);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void Operations_are_resolved_once_per_type_and_name_and_cached()
    {
        var first = MessageDispatch.Resolve(typeof(Receiver), "Expand");
        var second = MessageDispatch.Resolve(typeof(Receiver), "Expand");
        Assert.NotNull(first);
        // The same instance comes back, so the second lookup is answered from what the first one
        // stored.
        Assert.Same(first, second);
        Assert.NotNull(MessageDispatch.Resolve(typeof(DerivedReceiver), "Expand"));
        Assert.Null(MessageDispatch.Resolve(typeof(Receiver), "Missing"));
        Assert.Same(MessageDispatch.Resolve(typeof(Receiver), "Missing"), MessageDispatch.Resolve(typeof(Receiver), "Missing"));
    }

    [Fact]
    public void Messages_to_a_destroyed_object_or_one_outside_a_scene_do_nothing()
    {
        var w = new TestWorld();
        var o = w.Object("o");
        var r = o.Add<Receiver>();
        w.Scene.DestroyNow(o);
        Assert.False(o.Send("Expand"));
        // Built with the constructor and not through a scene, so it has no runtime to deliver or
        // report through.
        var loose = new SceneObject("loose");
        loose.Add<Receiver>();
        Assert.False(loose.Send("Expand"));
        Assert.Equal(0, r.Hits);
        // Send reports a missing receiver by default, but a dead or sceneless target counts as
        // nothing to do and stays silent.
        Assert.Empty(w.Errors());
    }
}

/// <summary>
/// Covers when delayed calls fire, in which order, and what drops or survives a failure. Delays are
/// compared with scaled time after the frame steps have run.
/// </summary>
public class DelayedCallTests
{
    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_of_scaled_time()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("diver"), "P");
        w.Frames(1);
        p.CallLater(nameof(Probe.Ping), 0.5f);
        Assert.True(w.Runtime.DelayedCalls.IsPending(p, nameof(Probe.Ping)));
        // At 60 frames a second the delay of 0.5 takes 30 frames, so after 29 the call must still
        // be waiting.
        w.Frames(29);
        Assert.Equal(0, w.Journal.Count("P:ping"));
        w.Frames(1);
        Assert.Equal(1, w.Journal.Count("P:ping"));
        w.Frames(60);
        Assert.Equal(1, w.Journal.Count("P:ping"));
        Assert.False(w.Runtime.DelayedCalls.IsPending(p, nameof(Probe.Ping)));
    }

    [Fact]
    public void At_a_quarter_time_scale_a_delayed_call_takes_four_times_as_long()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("diver"), "P");
        w.Runtime.Time.TimeScale = 0.25f;
        w.Frames(1);
        p.CallLater(nameof(Probe.Ring), 1f);
        // At a quarter scale a frame adds 1/240 second, so one second takes 240 frames and 239 are
        // just short of it.
        w.Frames(239);
        Assert.Empty(w.Journal.Of("P:ring"));
        w.Frames(1);
        // The clock reads 241 / 240 ≈ 1.004 because one frame had passed before the call was
        // scheduled.
        Assert.Equal(["P:ring@1.004"], w.Journal.Of("P:ring"));
    }

    [Fact]
    public void Delayed_calls_fire_in_due_order_after_the_frame_steps()
    {
        var w = new TestWorld();
        var a = w.Probe(w.Object("a"), "A");
        var b = w.Probe(w.Object("b"), "B");
        w.Frames(1);
        w.Journal.Clear();
        // Scheduled in the reverse of due order. The frame advances about 0.0167, so the delays of
        // 0 and 0.01 fall due in it and 0.02 waits for the next one.
        b.CallLater(nameof(Probe.Ping), 0.02f);
        a.CallLater(nameof(Probe.Ping), 0.01f);
        a.CallLater(nameof(Probe.Ring), 0f);
        w.Frames(1);
        // The calls sit between the frame and the late steps. The ring reads 0.033 because this is
        // the second frame.
        Assert.Equal(["A:frame", "B:frame", "A:ring@0.033", "A:ping", "A:late", "B:late"], w.Journal.Entries);
        w.Frames(1);
        Assert.Equal(1, w.Journal.Count("B:ping"));
    }

    [Fact]
    public void A_delayed_call_without_receiver_is_reported_when_it_is_scheduled()
    {
        var w = new TestWorld();
        var p = w.Probe(w.Object("diver"), "P");
        p.CallLater("DeployedConfirm", 1f);
        // No frame has run yet: the name is checked while scheduling, and the failed call is not
        // queued.
        Assert.Equal(["Delayed call \"DeployedConfirm\" on \"diver\" has no receiver (Probe has no such operation)."], w.Errors());
        Assert.Equal(0, w.Runtime.DelayedCalls.Count);
    }

    [Fact]
    public void Cancelled_or_destroyed_targets_never_fire()
    {
        var w = new TestWorld();
        var a = w.Probe(w.Object("a"), "A");
        var b = w.Probe(w.Object("b"), "B");
        a.CallLater(nameof(Probe.Ping), 0.1f);
        b.CallLater(nameof(Probe.Ping), 0.1f);
        // Cancels by target and covers its pending calls, whatever their names.
        w.Runtime.DelayedCalls.CancelAll(a);
        // Destroys the component alone. Its object stays, so the pending call must be dropped
        // because of the component.
        w.Scene.Destroy(b);
        // About 0.33 seconds, well past the 0.1 at which both calls would have fired.
        w.Frames(20);
        Assert.Empty(w.Journal.Of("A:ping"));
        Assert.Empty(w.Journal.Of("B:ping"));
    }

    [Fact]
    public void A_delayed_call_that_throws_is_reported_and_the_other_calls_still_fire()
    {
        var w = new TestWorld();
        var t = w.Object("t").Add<Exploder>();
        var other = w.Probe(w.Object("other"), "O");
        // Both calls fall due in the same frame, so the exception occurs in the very pass that
        // still has to fire the ping.
        t.CallLater(nameof(Exploder.Blow), 0f);
        other.CallLater(nameof(Probe.Ping), 0f);
        w.Frames(1);
        Assert.Equal(["Exploder delayed call \"Blow\" on \"t\": InvalidOperationException: kaboom"], w.Errors());
        Assert.Equal(1, w.Journal.Count("O:ping"));
    }

    private sealed class Exploder : Component
    {
        public void Blow() => throw new InvalidOperationException("kaboom");
    }
}
