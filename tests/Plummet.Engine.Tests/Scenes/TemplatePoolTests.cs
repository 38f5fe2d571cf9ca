using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tests.Support;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Scenes;

public class TemplatePoolTests
{
    /// <summary>Counts its starts, reuses and frame steps, and how far its frame steps saw it in a use.</summary>
    private sealed class Uses : Component
    {
        public int Starts;
        public int Reuses;
        public int FramesThisUse;

        protected internal override void OnStart() => Starts++;

        protected internal override void OnReused()
        {
            Reuses++;
            FramesThisUse = 0;
        }

        protected internal override void OnFrame() => FramesThisUse++;
    }

    /// <summary>A one-shot burst of 10 sparks that destroys itself when they are gone, as a coin's burst does.</summary>
    private static Template Burst()
    {
        var root = new SceneObject("burst");
        var effect = root.Add<ParticleEffect>();
        effect.Looping = false;
        effect.Duration = 0.1f;
        effect.EmissionRate = 0f;
        effect.Bursts = [new ParticleBurst(0f, 10)];
        effect.StartLifetime = new FloatRange(0.2f);
        effect.MaxParticles = 10;
        effect.DestroyWhenDone = true;
        root.Add<Uses>();
        var child = new SceneObject("child");
        child.Node.SetParent(root.Node);
        return new Template("burst", root);
    }

    [Fact]
    public void A_destroyed_copy_goes_back_and_comes_out_again_as_new_without_allocating()
    {
        var w = new TestWorld();
        var pool = w.Scene.Pool(Burst());
        Assert.Same(pool, w.Scene.Pool(pool.Template));
        pool.Prepare(2);
        pool.Prepare(2);
        Assert.Equal(2, pool.Made);
        Assert.Equal(2, pool.Available);
        var parent = w.Object("camera");

        var first = pool.Take(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        first.Node.SetParent(parent.Node, keepWorld: true);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.Node.Position);
        w.Frames(2);
        var effect = first.Get<ParticleEffect>()!;
        var uses = first.Get<Uses>()!;
        Assert.Equal(10, effect.ParticleCount);
        Assert.Equal((1, 0), (uses.Starts, uses.Reuses));

        // Its sparks die, it destroys itself: back in the stock, inactive, at the top level, not destroyed.
        w.Frames(20);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveInHierarchy);
        Assert.Null(first.Node.Parent);
        Assert.Equal(2, pool.Available);

        // The next take is the same copy (the last back), begun again where a start runs, before any frame step.
        var again = pool.Take(new Vector3(5f, 0f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
        w.Frames(2);
        Assert.Equal((1, 1), (uses.Starts, uses.Reuses));
        Assert.Equal(2, uses.FramesThisUse);
        Assert.Equal(10, effect.ParticleCount);
        Assert.Equal(new Vector3(5f, 0f, 0f), again.Node.Position);

        // Destroyed twice in a frame, it goes back once; a stock run dry makes another copy.
        w.Scene.Destroy(again);
        w.Scene.Destroy(again);
        w.Frames(1);
        Assert.Equal(2, pool.Available);
        pool.Take(Vector3.Zero, Quaternion.Identity);
        pool.Take(Vector3.Zero, Quaternion.Identity);
        pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, pool.Made);
        w.Frames(30);
        Assert.Equal(3, pool.Available);

        long allocated = Allocations.Least(5, () =>
        {
            for (int i = 0; i < 3; i++) pool.Take(new Vector3(i, 0f, 0f), Quaternion.Identity);
            w.Frames(30);
        });
        Assert.Equal(0, allocated);
        Assert.Empty(w.Errors());
    }
}
