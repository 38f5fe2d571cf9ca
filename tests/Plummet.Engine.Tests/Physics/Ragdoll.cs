using System.Numerics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Physics;

/// <summary>
/// A diver of twelve capsule limbs under a root body, each limb joined to the one above it. In flight
/// the limbs are kinematic triggers that ride along with the root; <see cref="Crash"/> makes them dynamic
/// and solid, as the game does when a diver crashes.
/// </summary>
internal sealed class Ragdoll
{
    // name, parent, joint position in the parent's space, direction along the limb, length, radius
    private static readonly (string Name, string? Parent, Vector3 At, Vector3 Along, float Length, float Radius)[] Limbs =
    [
        ("pelvis", null, Vector3.Zero, Vector3.UnitY, 0.15f, 0.14f),
        ("spine", "pelvis", new Vector3(0, 0.17f, 0), Vector3.UnitY, 0.2f, 0.13f),
        ("chest", "spine", new Vector3(0, 0.22f, 0), Vector3.UnitY, 0.25f, 0.15f),
        ("head", "chest", new Vector3(0, 0.3f, 0), Vector3.UnitY, 0.2f, 0.11f),
        ("upperArm.L", "chest", new Vector3(-0.2f, 0.22f, 0), -Vector3.UnitX, 0.3f, 0.06f),
        ("lowerArm.L", "upperArm.L", new Vector3(-0.32f, 0, 0), -Vector3.UnitX, 0.3f, 0.05f),
        ("upperArm.R", "chest", new Vector3(0.2f, 0.22f, 0), Vector3.UnitX, 0.3f, 0.06f),
        ("lowerArm.R", "upperArm.R", new Vector3(0.32f, 0, 0), Vector3.UnitX, 0.3f, 0.05f),
        ("thigh.L", "pelvis", new Vector3(-0.1f, -0.05f, 0), -Vector3.UnitY, 0.4f, 0.08f),
        ("shin.L", "thigh.L", new Vector3(0, -0.42f, 0), -Vector3.UnitY, 0.4f, 0.07f),
        ("thigh.R", "pelvis", new Vector3(0.1f, -0.05f, 0), -Vector3.UnitY, 0.4f, 0.08f),
        ("shin.R", "thigh.R", new Vector3(0, -0.42f, 0), -Vector3.UnitY, 0.4f, 0.07f),
    ];

    public Ragdoll(Scene scene, Vector3 position, int layer = 0)
    {
        Root = scene.CreateObject("diver");
        Root.Layer = layer;
        Root.Node.LocalPosition = position;
        RootBody = Root.Add<Body>();
        RootBody.AffectedByGravity = false;
        RootBody.LinearDrag = 0f;
        var byName = new Dictionary<string, SceneObject>();
        foreach (var (name, parent, at, along, length, radius) in Limbs)
        {
            var parentObj = parent is null ? Root : byName[parent];
            var limb = scene.CreateObject(name, parentObj.Node);
            limb.Layer = layer;
            limb.Node.LocalPosition = at;
            byName[name] = limb;
            var body = limb.Add<Body>();
            body.Kinematic = true;
            body.AffectedByGravity = false;
            body.Interpolated = true;
            body.LinearDrag = 0f;
            body.Mass = 2f;
            var capsule = limb.Add<CapsuleCollider>();
            capsule.Direction = MathF.Abs(along.X) > 0.5f ? CapsuleDirection.X : CapsuleDirection.Y;
            capsule.Radius = radius;
            capsule.Height = length + 2f * radius;
            capsule.Center = along * (length * 0.5f + radius);
            capsule.IsTrigger = true;
            if (parent is not null)
            {
                var joint = limb.Add<BallSocketJoint>();
                joint.ConnectedBody = parentObj.Get<Body>();
                joint.TwistAxis = along;
                joint.SwingLimit = 70f;
                joint.TwistMin = -20f;
                joint.TwistMax = 20f;
            }
            LimbBodies.Add(body);
            LimbColliders.Add(capsule);
            Joints.Add(limb.Get<BallSocketJoint>());
        }
    }

    public SceneObject Root { get; }

    public Body RootBody { get; }

    public List<Body> LimbBodies { get; } = [];

    public List<CapsuleCollider> LimbColliders { get; } = [];

    public List<BallSocketJoint?> Joints { get; } = [];

    /// <summary>Limbs physical, colliding and under gravity; the root stops where it is.</summary>
    public void Crash()
    {
        RootBody.LinearVelocity = Vector3.Zero;
        foreach (var body in LimbBodies)
        {
            body.Kinematic = false;
            body.AffectedByGravity = true;
        }
        foreach (var collider in LimbColliders) collider.IsTrigger = false;
    }

    /// <summary>The largest gap between a joint's anchor on its limb and the same point on the limb above, in metres.</summary>
    public float LargestJointGap()
    {
        float gap = 0f;
        for (int i = 0; i < LimbBodies.Count; i++)
        {
            var joint = Joints[i];
            if (joint?.ConnectedBody is null) continue;
            var limb = LimbBodies[i];
            var parent = joint.ConnectedBody;
            var atLimb = limb.PhysicsPosition;
            // The joint sits at the limb's node origin, a fixed point in the parent's space.
            var local = Limbs[i].At;
            var atParent = parent.PhysicsPosition + Vector3.Transform(local, parent.PhysicsRotation);
            gap = MathF.Max(gap, Vector3.Distance(atLimb, atParent));
        }
        return gap;
    }
}
