using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Animation;

/// <summary>
/// Where one bone sits and how big its limb is, in the rest pose.
/// </summary>
/// <param name="Bone">The bone's role.</param>
/// <param name="Name">The bone's scene object name.</param>
/// <param name="Parent">The bone it hangs from; none for the hips, which hang from the skeleton's root.</param>
/// <param name="Offset">The bone's joint relative to its parent's joint, in metres, in the parent's frame.</param>
/// <param name="Tip">The far end of the limb in the bone's own frame, in metres: the next joint, or the fingertips, toes or crown.</param>
/// <param name="Radius">A fitting thickness for the limb's mesh, in metres.</param>
public readonly record struct BoneShape(HumanBone Bone, string Name, HumanBone? Parent, Vector3 Offset, Vector3 Tip, float Radius);

/// <summary>
/// Builds the bone nodes of a humanoid figure under a given root node, one scene object per
/// <see cref="HumanBone"/> named by <see cref="HumanBones.Name"/>.
/// <para>
/// Frame: the skeleton stands in the root's frame with +y up (feet to head), facing +z, its right
/// hand towards +x. The hips joint sits at the root's origin, <see cref="HipsHeight"/> above the
/// soles; any tilt node the game wants between its body and the skeleton is the node passed as root.
/// </para>
/// <para>
/// Rest pose: a T-pose, arms straight out to the sides and legs straight down, with every bone's
/// local rotation the identity. Poses are therefore plain local rotations per bone.
/// </para>
/// </summary>
public static class HumanoidSkeletonBuilder
{
    /// <summary>Standing height, soles to crown, that the proportions are measured for, in metres.</summary>
    public const float DefaultHeight = 1.8f;

    private static readonly BoneShape[] Shapes = BuildShapes();

    /// <summary>Height of the hips joint above the soles when standing, in metres, for a figure <paramref name="height"/> tall.</summary>
    public static float HipsHeight(float height = DefaultHeight) => 0.96f * height / DefaultHeight;

    /// <summary>The rest placement and limb size of <paramref name="bone"/> for a figure <paramref name="height"/> metres tall.</summary>
    public static BoneShape Shape(HumanBone bone, float height = DefaultHeight)
    {
        CheckHeight(height);
        var s = Shapes[(int)bone];
        float k = height / DefaultHeight;
        return s with { Offset = s.Offset * k, Tip = s.Tip * k, Radius = s.Radius * k };
    }

    /// <summary>
    /// Makes the bones under <paramref name="root"/> (hips first, directly below it) and puts a
    /// <see cref="Skeleton"/> on <paramref name="root"/>. Works on template trees and on objects of a
    /// live scene. <paramref name="attachVisual"/>, when given, is called once per bone, parents
    /// first, after every bone exists: the place to add a limb's mesh renderer.
    /// </summary>
    public static Skeleton Build(SceneObject root, float height = DefaultHeight, Action<BoneShape, SceneObject>? attachVisual = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        CheckHeight(height);
        if (root.Get<Skeleton>() is not null)
        {
            throw new InvalidOperationException($"\"{root.Name}\" already has a skeleton; build one skeleton per root.");
        }

        var objects = new SceneObject[HumanBones.Count];
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var shape = Shape((HumanBone)i, height);
            var parent = shape.Parent is { } p ? objects[(int)p] : root;
            var bone = CreateChild(parent, shape.Name);
            bone.Node.LocalPosition = shape.Offset;
            objects[i] = bone;
        }

        var skeleton = root.Add<Skeleton>();
        if (attachVisual is not null)
        {
            for (int i = 0; i < HumanBones.Count; i++) attachVisual(Shape((HumanBone)i, height), objects[i]);
        }
        return skeleton;
    }

    private static SceneObject CreateChild(SceneObject parent, string name)
    {
        if (parent.Scene is { } scene) return scene.CreateObject(name, parent.Node);
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorld: false);
        return obj;
    }

    private static void CheckHeight(float height)
    {
        if (!float.IsFinite(height) || height <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "A skeleton's height is a positive number of metres, such as 1.8.");
        }
    }

    private static BoneShape[] BuildShapes()
    {
        // Proportions of a 1.8 m adult: hips joint 0.96 m above the soles, shoulders at 1.48 m,
        // arm span about the height, knees at 0.49 m, crown at 1.80 m.
        var shapes = new BoneShape[HumanBones.Count];
        void Central(HumanBone b, Vector3 offset, Vector3 tip, float radius) =>
            shapes[(int)b] = new BoneShape(b, HumanBones.Name(b), HumanBones.Parent(b), offset, tip, radius);
        void Sides(HumanBone left, Vector3 offset, Vector3 tip, float radius)
        {
            var mirror = new Vector3(-1f, 1f, 1f);
            var right = HumanBones.Mirror(left);
            shapes[(int)left] = new BoneShape(left, HumanBones.Name(left), HumanBones.Parent(left), offset, tip, radius);
            shapes[(int)right] = new BoneShape(right, HumanBones.Name(right), HumanBones.Parent(right), offset * mirror, tip * mirror, radius);
        }

        Central(HumanBone.Hips, Vector3.Zero, new Vector3(0f, 0.10f, 0f), 0.15f);
        Central(HumanBone.Spine, new Vector3(0f, 0.10f, 0f), new Vector3(0f, 0.14f, 0f), 0.14f);
        Central(HumanBone.MidSpine, new Vector3(0f, 0.14f, 0f), new Vector3(0f, 0.14f, 0f), 0.15f);
        Central(HumanBone.Chest, new Vector3(0f, 0.14f, 0f), new Vector3(0f, 0.17f, 0f), 0.17f);
        Central(HumanBone.Neck, new Vector3(0f, 0.17f, 0f), new Vector3(0f, 0.10f, 0f), 0.06f);
        Central(HumanBone.Head, new Vector3(0f, 0.10f, 0f), new Vector3(0f, 0.19f, 0.02f), 0.10f);

        // Left side: the arm runs out along -x in the T-pose.
        Sides(HumanBone.LeftShoulder, new Vector3(-0.03f, 0.13f, 0f), new Vector3(-0.16f, 0.01f, 0f), 0.06f);
        Sides(HumanBone.LeftUpperArm, new Vector3(-0.16f, 0.01f, 0f), new Vector3(-0.30f, 0f, 0f), 0.055f);
        Sides(HumanBone.LeftForearm, new Vector3(-0.30f, 0f, 0f), new Vector3(-0.26f, 0f, 0f), 0.045f);
        Sides(HumanBone.LeftHand, new Vector3(-0.26f, 0f, 0f), new Vector3(-0.18f, 0f, 0f), 0.04f);
        Sides(HumanBone.LeftThigh, new Vector3(-0.09f, -0.03f, 0f), new Vector3(0f, -0.44f, 0f), 0.08f);
        Sides(HumanBone.LeftShin, new Vector3(0f, -0.44f, 0f), new Vector3(0f, -0.42f, 0f), 0.06f);
        Sides(HumanBone.LeftFoot, new Vector3(0f, -0.42f, 0f), new Vector3(0f, -0.05f, 0.20f), 0.045f);
        return shapes;
    }
}
