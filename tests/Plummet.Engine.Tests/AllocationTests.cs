using System.Numerics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests;

/// <summary>The frame path allocates nothing in steady state (DESIGN.md); the benchmark measures the same.</summary>
public class AllocationTests
{
    private sealed class Stepper : Component
    {
        public float Sum;

        protected internal override void OnFrame() => Sum += Time.FrameTime;

        protected internal override void OnLateFrame() => Node.LocalPosition = new Vector3(0, Sum, 0);

        protected internal override void OnPhysicsStep() => Sum += 0.001f;
    }

    private sealed class Receiver : Component
    {
        public int Received;

        public void Receive() => Received++;
    }

    private sealed class Messenger : Component
    {
        public SceneObject? Target;

        protected internal override void OnFrame()
        {
            Target!.Broadcast("Receive");
            Target.Send("Receive");
            Target.Send("Nobody", requireReceiver: false);
        }
    }

    /// <summary>
    /// Bytes allocated on this thread by <paramref name="frames"/> frames, in the quietest of a few
    /// windows: the runtime's own warm-up (tiered compilation) allocates a little in the first
    /// hundreds of frames; an allocation on the frame path shows in every window.
    /// </summary>
    private static long QuietestWindow(TestWorld w, int frames, int windows)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var w = new TestWorld(live: false);
        var targets = w.Object("targets");
        targets.Add<Receiver>();
        for (int i = 0; i < 4; i++) w.Object("t" + i, targets).Add<Receiver>();
        for (int i = 0; i < 200; i++)
        {
            var o = w.Object("o" + i, i % 10 == 0 ? null : w.Scene.Roots[^1]);
            if (i % 2 == 0) o.Add<Stepper>();
            if (i % 50 == 0) o.Add(new Messenger { Target = targets });
        }
        w.GoLive();
        var tweened = w.Object("tweened");
        w.Runtime.Tweens.Scale(tweened, new Vector3(2), 1000f).IgnoreTimeScale();
        w.Runtime.Tweens.Value(tweened, 0f, 1f, 1000f).PingPong(3);
        w.Scene.FindFirst<Stepper>()!.CallLater("ToString", 1000f);
        w.Frames(300);

        Assert.Equal(0, QuietestWindow(w, frames: 300, windows: 8));
        Assert.True(targets.Get<Receiver>()!.Received > 1000);
        Assert.True(w.Runtime.Tweens.IsTweening(tweened));
        Assert.Empty(w.Errors());
    }
}
