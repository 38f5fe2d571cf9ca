/*
 * Checks how a Body and its scene node drive each other through the physics simulation. A typical
 * test builds bodies with PhysicsFixture, sets a velocity, impulse or node position, advances with
 * Steps and compares the node or body with a value worked out by hand. With the default fixture a
 * step is 0.02 seconds, so 50 steps make one second and rates can be read directly as distances or
 * angles. The fixture owns the world, and each test disposes its own, so no body carries over.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;

namespace Plummet.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Measures the straight-line distance, so the tolerance applies to the whole vector and not to
    /// each axis. A NaN in the result fails it, as the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Velocity_set_every_step_moves_the_node_by_velocity_times_step(bool gravity)
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("diver", new Vector3(1, 2, 3), gravity: gravity);
        var v = new Vector3(3, -7, 10);
        body.Owner.Add<VelocityDriver>().Velocity = v;

        f.Steps(50);

        // With gravity on, each step's gravity is integrated before the next step replaces the velocity.
        var sink = gravity ? PhysicsWorld.Gravity * PhysicsFixture.Dt : Vector3.Zero;
        // Fifty steps make one second, so without gravity the body ends at (4, −5, 13). With
        // gravity the speed carries an extra −9.81 · 0.02 ≈ −0.196 downwards in each step, which
        // ends about 0.2 lower.
        Near(new Vector3(1, 2, 3) + (v + sink) * (50 * PhysicsFixture.Dt), body.Node.Position, gravity ? 5e-3f : 1e-3f);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, -9.81f * 0.5f)] // g t² / 2 after one second
    public void Gravity_pulls_only_bodies_that_have_it(bool gravity, float expectedDrop)
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("faller", new Vector3(0, 100, 0), gravity: gravity);

        // The exact fall is −4.905. An integrator that updates velocity before position sums to
        // 9.81 · 0.0004 · 1275 ≈ 5.00 metres, which the tolerance below has to admit.
        f.Steps(50);

        // A step-by-step integrator lands within g · t · dt of the exact fall.
        Assert.Equal(expectedDrop, body.Node.Position.Y - 100f, 0.2f);
        Assert.Equal(0f, body.Node.Position.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Linear_drag_is_per_second_and_zero_means_none(float drag)
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("glider", Vector3.Zero);
        body.LinearDrag = drag;
        body.LinearVelocity = new Vector3(10, 0, 0);

        f.Steps(50);

        // Drag decays exponentially, so after one second 0.5 leaves 6.065 and 3 leaves 0.498.
        // Multiplying by 1 − drag · dt in each step would leave about 0.453 for a drag of 3 and
        // fail.
        Assert.Equal(10f * MathF.Exp(-drag), body.LinearVelocity.X, 3);
    }

    [Fact]
    public void Angular_velocity_about_up_turns_forward_towards_the_right()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("spinner", Vector3.Zero);
        // Radians per second: a quarter turn in the one second simulated.
        body.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);

        f.Steps(50);

        Near(MathX.Right, body.Node.Forward, 2e-3f);
    }

    [Fact]
    public void Locked_rotation_stays_put_under_an_angular_impulse()
    {
        using var f = new PhysicsFixture();
        var locked = f.BoxBody("locked", Vector3.Zero);
        locked.RotationLocked = true;
        var free = f.BoxBody("free", new Vector3(10, 0, 0));
        f.Steps(1);

        locked.AddAngularImpulse(new Vector3(0, 1, 0));
        free.AddAngularImpulse(new Vector3(0, 1, 0));
        f.Steps(25);

        // Compared exactly, since a locked body must not pick up even a rounding error of
        // rotation.
        Assert.Equal(Quaternion.Identity, locked.Node.Rotation);
        // The impulse must leave no spin behind either, or it would come out if the lock were
        // lifted.
        Assert.Equal(Vector3.Zero, locked.AngularVelocity);
        // A unit cube of 1 kg has inertia 1/6 about each axis.
        Assert.Equal(6f, free.AngularVelocity.Y, 3);
        // 25 steps are half a second, so the free body turns 3 radians, about 172 degrees. It
        // proves that the same impulse does turn an unlocked body.
        Assert.True(MathX.Angle(Quaternion.Identity, free.Node.Rotation) > 90f);
    }

    [Fact]
    public void Angular_impulse_before_the_first_step_uses_the_bodys_inertia()
    {
        using var f = new PhysicsFixture();
        var prop = f.BoxBody("prop", Vector3.Zero);
        prop.Mass = 2f;

        // No step has run, so the inertia must already follow from the mass just set: 2 / 6 = 1/3
        // for a unit cube, and an impulse of 1 gives 3 radians per second.
        prop.AddAngularImpulse(new Vector3(0, 1, 0));

        Assert.Equal(3f, prop.AngularVelocity.Y, 3);
    }

    [Fact]
    public void A_body_turns_about_its_centre_of_mass()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("lever", Vector3.Zero);
        // Given in the node's local space. The node's origin lies 2 metres from this pivot and
        // swings around it to the far side, at x = 4.
        body.CentreOfMass = new Vector3(2, 0, 0);
        body.AngularVelocity = new Vector3(0, MathF.PI, 0);

        f.Steps(50); // half a turn about the point (2, 0, 0)

        Near(new Vector3(4, 0, 0), body.Node.Position, 5e-3f);
        // With no linear velocity the centre of mass itself must stay where it started.
        Near(new Vector3(2, 0, 0), body.Node.TransformPoint(body.CentreOfMass), 1e-3f);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_node_places_the_body_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("teleported", Vector3.Zero);
        body.LinearVelocity = new Vector3(0, 0, 5);
        f.Steps(10);

        // Writing the node teleports the body. The first 10 steps had carried it to z = 1 and this
        // resets that to 0, so the expected z counts the later 10 steps alone.
        body.Node.Position = new Vector3(50, 0, 0);
        f.Steps(10);

        Near(new Vector3(50, 0, 10 * 0.02f * 5f), body.Node.Position, 1e-3f);
        Near(new Vector3(0, 0, 5), body.LinearVelocity);
    }

    [Fact]
    public void A_resting_body_does_not_creep_from_its_own_pose_written_back()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("still", new Vector3(3, 4, 5));
        body.Node.Rotation = MathX.Euler(10, 20, 30);
        var rotation = body.Node.Rotation;

        f.Steps(200);

        // Exact on purpose: each step writes the pose to the node, and reading that back must not
        // count as a move or add rounding. Over 200 steps even a tiny error would build up.
        Assert.Equal(new Vector3(3, 4, 5), body.Node.Position);
        Assert.True(MathX.Angle(rotation, body.Node.Rotation) < 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_and_carries_its_velocity_into_dynamic()
    {
        using var f = new PhysicsFixture();
        var limb = f.BoxBody("limb", Vector3.Zero, kinematic: true, trigger: true);
        // The moves that follow must therefore wake the body as well as place it.
        f.Steps(100); // long enough to fall asleep

        for (int i = 1; i <= 10; i++)
        {
            limb.Node.Position = new Vector3(0.1f * i, 0, 0);
            f.Steps(1);
        }
        Near(new Vector3(1f, 0, 0), limb.PhysicsPosition, 1e-4f);
        // This velocity was not set by the test. It follows from the node's movement: 0.1 metres
        // in 0.02 seconds is 5 metres per second.
        Near(new Vector3(5f, 0, 0), limb.LinearVelocity, 1e-3f);

        limb.Kinematic = false;
        f.Steps(10);

        // Once dynamic it coasts at the velocity it had: 5 · 0.2 seconds adds 1 metre to x = 1.
        Near(new Vector3(2f, 0, 0), limb.Node.Position, 2e-3f);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        var pusher = f.BoxBody("pusher", Vector3.Zero, kinematic: true);
        var box = f.BoxBody("box", new Vector3(1.2f, 0, 0));
        f.Steps(1);

        for (int i = 1; i <= 25; i++)
        {
            pusher.Node.Position = new Vector3(0.04f * i, 0, 0);
            f.Steps(1);
        }

        // The pusher ends at x = 1 and both cubes are 1 wide, so the box must have been moved to
        // about 2. The margin allows for a slight overlap at the contact.
        Assert.True(box.Node.Position.X > 1.9f, $"the box stayed at {box.Node.Position.X}");
        // A kinematic body obeys its node, so the contact must not push it back.
        Assert.Equal(1f, pusher.Node.Position.X, 4);
    }

    [Fact]
    public void Interpolation_shows_the_pose_between_the_last_two_steps()
    {
        // Frames of 1/60 do not line up with steps of 0.02, so the fraction between steps varies
        // from frame to frame and the test sees many values of it.
        using var f = new PhysicsFixture(frameTime: 1f / 60f);
        var smooth = f.BoxBody("smooth", Vector3.Zero);
        smooth.Interpolated = true;
        smooth.LinearVelocity = new Vector3(6, 0, 0);
        var plain = f.BoxBody("plain", new Vector3(0, 10, 0));
        plain.LinearVelocity = new Vector3(6, 0, 0);

        f.Steps(3);
        for (int frame = 0; frame < 30; frame++)
        {
            f.Steps(1);
            float physicsX = smooth.PhysicsPosition.X;
            float alpha = f.Host.Runtime.Time.PhysicsAlpha;
            // The node trails the body by the unplayed part of the last step. A step covers 0.12
            // metres, so at an alpha of 0.25 the node is 0.09 behind. The plain body shows its
            // physics pose directly.
            Assert.Equal(physicsX - 6f * 0.02f * (1f - alpha), smooth.Node.Position.X, 3);
            Assert.Equal(plain.PhysicsPosition.X, plain.Node.Position.X, 5);
        }
    }

    [Fact]
    public void A_destroyed_objects_body_leaves_the_world()
    {
        using var f = new PhysicsFixture();
        var body = f.BoxBody("doomed", Vector3.Zero, layer: 3);
        f.Steps(1);
        Assert.True(f.World.SphereCheck(Vector3.Zero, 0.1f, LayerMask.FromLayers(3)));
        // Taken as a baseline so that the check does not depend on what else the world holds.
        int bodies = f.World.BodyCount;

        f.Scene.Destroy(body.Owner);
        f.Steps(1);

        Assert.Equal(bodies - 1, f.World.BodyCount);
        Assert.False(f.World.SphereCheck(Vector3.Zero, 0.1f, LayerMask.FromLayers(3)));
    }

    [Fact]
    public void A_disabled_body_lets_its_colliders_fall_back_to_the_body_above_or_static()
    {
        using var f = new PhysicsFixture();
        var root = f.BoxBody("root", Vector3.Zero);
        var child = f.Object("child", new Vector3(0, 2, 0), root.Node);
        var childBody = child.Add<Body>();
        var childBox = child.Add<BoxCollider>();
        f.Steps(1);
        Assert.Same(childBody, childBox.AttachedBody);

        // The new owner is expected at once, with no step between the switch and the check.
        childBody.Enabled = false;
        Assert.Same(root, childBox.AttachedBody);

        root.Enabled = false;
        Assert.Null(childBox.AttachedBody);
        // Without any body the collider is static, not gone: queries still find it at its place.
        Assert.True(f.World.SphereCheck(new Vector3(0, 2, 0), 0.1f, LayerMask.All));
    }
}
