/*
 * Takes the twelve-limb diver through flight, crash and return to pose, and swings a single rod
 * from a joint fixed to the world. The doll's limbs start kinematic and follow their nodes; Crash
 * hands them to the simulation, and setting them kinematic again gives control back to the nodes.
 * The tests compare node positions with physics positions to see which side leads and how far the
 * other lags.
 */
using System.Numerics;
using Plummet.Engine.Physics;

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

        // Thirty steps at 10 m/s end at z = 6, so a step lasts 0.02 s. A limb one step behind
        // therefore lags 0.2 m, just inside the 0.21 allowed below.
        f.Steps(30);
        Assert.Equal(6f, doll.Root.Node.Position.Z, 2);
        foreach (var limb in doll.LimbBodies)
        {
            // A kinematic limb reaches where its node was at the start of the step.
            Assert.True(Vector3.Distance(limb.Node.Position, limb.PhysicsPosition) < 0.21f, $"{limb.Owner.Name} lags");
            Assert.Equal(10f, limb.LinearVelocity.Z, 1);
        }
        Assert.Empty(roofLog.Contacts);

        // Crash sets the root's velocity to zero, so the driver is switched off first and cannot
        // go on moving the root.
        doll.Root.Get<VelocityDriver>()!.Enabled = false;
        doll.Crash();
        f.Steps(250);

        foreach (var limb in doll.LimbBodies)
        {
            var at = limb.Node.Position;
            Assert.True(at.Y > -0.05f && at.Y < 0.6f, $"{limb.Owner.Name} at {at}");
            Assert.True(limb.LinearVelocity.Length() < 0.1f, $"{limb.Owner.Name} still moves at {limb.LinearVelocity}");
        }
        // The crash began with the root at z = 6, so a mean beyond 8 shows that the limbs flew on
        // after it.
        Assert.True(doll.LimbBodies.Average(l => l.Node.Position.Z) > 8f, "the limbs kept their flight velocity");
        Assert.True(doll.LargestJointGap() < 0.05f, $"a joint opened by {doll.LargestJointGap()}");
        Assert.Contains(roofLog.Contacts, c => c.Kind == "solid");
        // The pelvis has no joint, so its entry in the list is null.
        Assert.All(doll.Joints, j => Assert.True(j is null || j.IsFormed));
    }

    [Fact]
    public void Limbs_made_kinematic_again_follow_their_nodes_back_into_pose()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("roof", new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var doll = new Ragdoll(f.Scene, new Vector3(0, 2, 0));
        f.Steps(1);
        // Taken before the crash. These positions are relative to the limb above, so they describe
        // the pose wherever the diver is.
        var rest = doll.LimbBodies.Select(l => l.Node.LocalPosition).ToList();
        doll.Crash();
        f.Steps(100);

        foreach (var limb in doll.LimbBodies) limb.Kinematic = true;
        for (int i = 0; i < doll.LimbBodies.Count; i++)
        {
            doll.LimbBodies[i].Node.LocalPosition = rest[i];
            // The limbs are created without any rotation, so identity together with the saved
            // position restores the whole pose.
            doll.LimbBodies[i].Node.LocalRotation = Quaternion.Identity;
        }
        f.Steps(2);

        foreach (var limb in doll.LimbBodies)
        {
            Assert.True(Vector3.Distance(limb.Node.Position, limb.PhysicsPosition) < 1e-3f, $"{limb.Owner.Name} did not follow");
        }
        Assert.True(doll.LargestJointGap() < 1e-3f);
    }

    [Theory]
    [InlineData(1, 0.02f)]
    [InlineData(4, 0.005f)]
    public void A_joint_without_a_connected_body_hangs_its_body_from_the_world(int substeps, float stretch)
    {
        using var f = new PhysicsFixture();
        f.World.Substeps = substeps;
        // A 2 m rod held level at its end, the pivot at (0, 5, 0).
        var rod = f.Object("rod", new Vector3(2, 5, 0));
        var body = rod.Add<Body>();
        // The body's origin is the rod's free end at (2, 5, 0). The centre of mass lies 1 m back
        // towards the pivot and the joint's anchor 2 m back, at (0, 5, 0).
        body.CentreOfMass = new Vector3(-1, 0, 0);
        var capsule = rod.Add<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.X;
        capsule.Radius = 0.1f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(-1, 0, 0);
        var joint = rod.Add<BallSocketJoint>();
        joint.Anchor = new Vector3(-2, 0, 0);
        joint.TwistAxis = new Vector3(-1, 0, 0);
        // Hanging straight down is 90° from the level start, so the limit has to be wider than
        // that for the rod to reach the bottom.
        joint.SwingLimit = 120f;
        // A joint on an object without a body: it must stay unformed and log its message once, not
        // in each of the 200 steps.
        var lonely = f.Object("lonely", Vector3.Zero).Add<BallSocketJoint>();
        var capture = f.Host.Runtime.Log.Capture();

        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            f.Steps(1);
            lowest = MathF.Min(lowest, body.Node.Position.Y);
            // A soft joint stretches a little while it swings, less with more substeps.
            Assert.InRange(Vector3.Distance(new Vector3(0, 5, 0), body.Node.Position), 2f - stretch, 2f + stretch);
        }

        // Straight down, the free end would be at y = 5 − 2 = 3.
        Assert.True(lowest < 3.05f, $"the rod swung down only to {lowest}");
        Assert.True(joint.IsFormed);
        Assert.False(lonely.IsFormed);
        Assert.Single(capture.Lines, l => l.Text.Contains("add a Body", StringComparison.Ordinal));
    }
}
