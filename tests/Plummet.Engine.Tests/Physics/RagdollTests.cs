using System.Numerics;

namespace Plummet.Engine.Tests.Physics;

public class RagdollTests
{
    [Fact]
    public void Kinematic_limbs_ride_with_the_diver_then_fall_as_a_ragdoll_and_rest_on_a_roof()
    {
        using var f = new PhysicsFixture();
        var roof = f.StaticBox("roof", new Vector3(0, -1, 15), new Vector3(20, 2, 40));
        var doll = new Ragdoll(f.Scene, new Vector3(0, 3, 0));
        doll.Root.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 10);
        var roofLog = roof.Owner.Add<ContactLog>();

        f.Steps(30);
        Assert.Equal(6f, doll.Root.Node.Position.Z, 2);
        foreach (var limb in doll.LimbBodies)
        {
            // A kinematic limb reaches where its node was at the start of the step.
            Assert.True(Vector3.Distance(limb.Node.Position, limb.PhysicsPosition) < 0.21f, $"{limb.Owner.Name} lags");
            Assert.Equal(10f, limb.LinearVelocity.Z, 1);
        }
        Assert.Empty(roofLog.Contacts);

        doll.Root.Get<VelocityDriver>()!.Enabled = false;
        doll.Crash();
        f.Steps(250);

        foreach (var limb in doll.LimbBodies)
        {
            var at = limb.Node.Position;
            Assert.True(at.Y > -0.05f && at.Y < 0.6f, $"{limb.Owner.Name} at {at}");
            Assert.True(limb.LinearVelocity.Length() < 0.1f, $"{limb.Owner.Name} still moves at {limb.LinearVelocity}");
        }
        Assert.True(doll.LimbBodies.Average(l => l.Node.Position.Z) > 8f, "the limbs kept their flight velocity");
        Assert.True(doll.LargestJointGap() < 0.05f, $"a joint opened by {doll.LargestJointGap()}");
        Assert.Contains(roofLog.Contacts, c => c.Kind == "solid");
        Assert.All(doll.Joints, j => Assert.True(j is null || j.IsFormed));
    }

    [Fact]
    public void Limbs_made_kinematic_again_follow_their_nodes_back_into_pose()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("roof", new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var doll = new Ragdoll(f.Scene, new Vector3(0, 2, 0));
        f.Steps(1);
        var rest = doll.LimbBodies.Select(l => l.Node.LocalPosition).ToList();
        doll.Crash();
        f.Steps(100);

        foreach (var limb in doll.LimbBodies) limb.Kinematic = true;
        for (int i = 0; i < doll.LimbBodies.Count; i++)
        {
            doll.LimbBodies[i].Node.LocalPosition = rest[i];
            doll.LimbBodies[i].Node.LocalRotation = Quaternion.Identity;
        }
        f.Steps(2);

        foreach (var limb in doll.LimbBodies)
        {
            Assert.True(Vector3.Distance(limb.Node.Position, limb.PhysicsPosition) < 1e-3f, $"{limb.Owner.Name} did not follow");
        }
        Assert.True(doll.LargestJointGap() < 1e-3f);
    }
}
