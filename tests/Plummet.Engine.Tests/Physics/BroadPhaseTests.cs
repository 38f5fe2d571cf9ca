using System.Numerics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Physics;

public class BroadPhaseTests
{
    private sealed class Spin : Component
    {
        protected internal override void OnFrame() => Node.RotateLocal(Vector3.UnitY, 7f);
    }

    /// <summary>
    /// A row of spinning coins, each overlapping the next, and a block of overlapping static boxes: no static
    /// pair is ever kept, yet a body flying along the row still picks up every coin once.
    /// </summary>
    [Fact]
    public void Static_colliders_never_pair_but_still_sense_what_moves()
    {
        using var f = new PhysicsFixture();
        var coins = new List<SphereCollider>();
        for (int i = 0; i < 8; i++)
        {
            var coin = f.Object($"coin{i}", new Vector3(0, 0, 2f + 1.5f * i));
            var sphere = coin.Add<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;
            coin.Add<Spin>();
            coins.Add(sphere);
        }
        for (int i = 0; i < 4; i++) f.StaticBox($"block{i}", new Vector3(20f + 0.5f * i, 0, 0), Vector3.One);
        var diver = f.BoxBody("diver", Vector3.Zero, kinematic: true, trigger: true);
        var log = diver.Owner.Add<ContactLog>();

        f.Steps(3);
        Assert.Equal(0, f.World.Jitter.DynamicTree.HashSetInfo.Count);

        for (int i = 1; i <= 60; i++)
        {
            diver.Node.Position = new Vector3(0, 0, 0.25f * i);
            f.Steps(1);
        }

        Assert.All(coins, c => Assert.Equal(1, log.Triggers(c)));
    }
}
