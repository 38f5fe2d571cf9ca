/*
 * Checks the humanoid skeleton that HumanoidSkeletonBuilder hangs under a scene object: bone names
 * and parents, rest proportions, scaling, the visual hook and lookup of bones by role. The first
 * tests inspect a freshly built skeleton without running a scene. The last two put one into an
 * AnimationWorld with an Animator and step frames, to see that a copied skeleton drives its own
 * bones and that a missing bone does not stop the others. Bones are found by object name, so names
 * must be right before the skeleton is used.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;

namespace Plummet.Game.Tests.Art.Animation;

public class SkeletonTests
{
    [Theory]
    [InlineData(HumanBone.Hips, "hips", null)]
    [InlineData(HumanBone.Spine, "spine", "hips")]
    [InlineData(HumanBone.MidSpine, "midSpine", "spine")]
    [InlineData(HumanBone.Chest, "chest", "midSpine")]
    [InlineData(HumanBone.Neck, "neck", "chest")]
    [InlineData(HumanBone.Head, "head", "neck")]
    [InlineData(HumanBone.LeftShoulder, "leftShoulder", "chest")]
    [InlineData(HumanBone.LeftUpperArm, "leftUpperArm", "leftShoulder")]
    [InlineData(HumanBone.LeftForearm, "leftForearm", "leftUpperArm")]
    [InlineData(HumanBone.LeftHand, "leftHand", "leftForearm")]
    [InlineData(HumanBone.RightShoulder, "rightShoulder", "chest")]
    [InlineData(HumanBone.RightUpperArm, "rightUpperArm", "rightShoulder")]
    [InlineData(HumanBone.RightForearm, "rightForearm", "rightUpperArm")]
    [InlineData(HumanBone.RightHand, "rightHand", "rightForearm")]
    [InlineData(HumanBone.LeftThigh, "leftThigh", "hips")]
    [InlineData(HumanBone.LeftShin, "leftShin", "leftThigh")]
    [InlineData(HumanBone.LeftFoot, "leftFoot", "leftShin")]
    [InlineData(HumanBone.RightThigh, "rightThigh", "hips")]
    [InlineData(HumanBone.RightShin, "rightShin", "rightThigh")]
    [InlineData(HumanBone.RightFoot, "rightFoot", "rightShin")]
    public void Builder_names_each_bone_for_its_role_under_the_documented_parent(HumanBone bone, string name, string? parent)
    {
        // A null parent in the table stands for this root object, whose name differs from all bone
        // names.
        var root = new SceneObject("tiltPivot");
        var skeleton = HumanoidSkeletonBuilder.Build(root);

        var node = skeleton.GetBone(bone);
        Assert.NotNull(node);
        Assert.Equal(name, node.Owner.Name);
        Assert.Equal(parent ?? "tiltPivot", node.Parent!.Owner.Name);
        // Lookup by role and lookup by name must lead to the same node, not just to equal ones.
        Assert.Same(node, skeleton.FindBone(name));
        Assert.Equal(Quaternion.Identity, node.LocalRotation);
    }

    [Fact]
    public void Rest_pose_has_the_proportions_of_a_diver_1_8_m_tall_standing_in_a_t_pose()
    {
        var root = new SceneObject("root");
        var skeleton = HumanoidSkeletonBuilder.Build(root);
        Vector3 At(HumanBone b) => skeleton.GetBone(b)!.Position;
        // The root sits at the origin and the hips on it, so the ground is HipsHeight below zero
        // and heights above the soles are found by subtracting this negative value.
        float soles = -HumanoidSkeletonBuilder.HipsHeight();
        var head = HumanoidSkeletonBuilder.Shape(HumanBone.Head);
        var hand = HumanoidSkeletonBuilder.Shape(HumanBone.LeftHand);

        Assert.Equal(Vector3.Zero, At(HumanBone.Hips));
        // The head bone is the joint at the neck end; adding its tip gives the top of the head.
        Assert.Equal(1.8f, At(HumanBone.Head).Y + head.Tip.Y - soles, 0.01f);
        Assert.Equal(1.48f, At(HumanBone.LeftUpperArm).Y - soles, 0.02f);
        // Arm span about the height, arms level and straight out along x; the left arm on −x.
        float span = At(HumanBone.RightHand).X - At(HumanBone.LeftHand).X - 2f * hand.Tip.X;
        Assert.Equal(1.8f, span, 0.1f);
        Assert.Equal(At(HumanBone.LeftUpperArm).Y, At(HumanBone.LeftHand).Y, 0.001f);
        Assert.True(At(HumanBone.LeftHand).X < -0.7f);
        // Feet straight below the hips, ankles just above the soles; knees near half-way.
        Assert.Equal(0.07f, At(HumanBone.LeftFoot).Y - soles, 0.01f);
        Assert.Equal(0.49f, At(HumanBone.RightShin).Y - soles, 0.02f);
        Assert.Equal(At(HumanBone.LeftThigh).X, At(HumanBone.LeftFoot).X, 0.001f);
    }

    [Fact]
    public void Height_scales_every_offset_and_a_bad_height_is_refused()
    {
        var small = HumanoidSkeletonBuilder.Build(new SceneObject("small"), height: 0.9f);
        var normal = HumanoidSkeletonBuilder.Build(new SceneObject("normal"));

        // Casting the index relies on HumanBone values running from 0 to Count − 1 without gaps.
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var b = (HumanBone)i;
            // 0.9 is half the default height of 1.8, and halving a float is exact, so the
            // positions can be compared without a tolerance.
            Assert.Equal(normal.GetBone(b)!.Position * 0.5f, small.GetBone(b)!.Position);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidSkeletonBuilder.Build(new SceneObject("x"), height: float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidSkeletonBuilder.Build(new SceneObject("x"), height: 0f));
        // This object already carries a skeleton, and building a second one on it is refused.
        Assert.Throws<InvalidOperationException>(() => HumanoidSkeletonBuilder.Build(normal.Owner));
    }

    [Fact]
    public void Visual_hook_sees_every_bone_once_parents_first_with_its_limb()
    {
        var seen = new List<(BoneShape Shape, SceneObject Bone)>();
        // The hook is called while building, so the list records the order in which bones are
        // made.
        HumanoidSkeletonBuilder.Build(new SceneObject("root"), attachVisual: (shape, bone) => seen.Add((shape, bone)));

        Assert.Equal(HumanBones.Count, seen.Count);
        for (int i = 0; i < seen.Count; i++)
        {
            var (shape, bone) = seen[i];
            // List position equals enum value, which together with the count proves that no bone
            // is skipped or seen twice.
            Assert.Equal((HumanBone)i, shape.Bone);
            Assert.Equal(shape.Name, bone.Name);
            Assert.True(shape.Radius > 0f && shape.Tip.Length() > 0f, shape.Name);
            // The hips have no parent and skip this check. For the others a smaller index means
            // the parent existed first, so a visual can be attached to a finished chain.
            if (shape.Parent is { } p) Assert.True((int)p < i, $"{shape.Name} comes after its parent");
        }
        // A limb's tip is the next joint along it.
        var upperArm = seen[(int)HumanBone.RightUpperArm].Shape;
        // The forearm's offset is measured from the upper arm's joint, so equal values mean the
        // limb's shape ends exactly where the next joint starts.
        Assert.Equal(seen[(int)HumanBone.RightForearm].Shape.Offset, upperArm.Tip);
    }

    [Fact]
    public void A_copy_of_a_template_finds_its_own_bones_and_is_animated()
    {
        var template = new Template("diver", new SceneObject("diver"));
        HumanoidSkeletonBuilder.Build(template.Root);
        template.Root.Add<Animator>().Controller = DiverAnimation.Controller;
        var world = new AnimationWorld();

        // The template itself is never put in the scene; only the copy is stepped by the frames
        // below.
        var copy = world.Scene.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        world.Frames(30);

        var skeleton = copy.Get<Skeleton>()!;
        var hips = skeleton.GetBone(HumanBone.Hips)!;
        // Had the copy kept references to the template's bones, this parent would be the
        // template's node and the animation would turn the template instead, which the last
        // assertion rules out.
        Assert.Same(copy.Node, hips.Parent);
        Assert.NotEqual(Quaternion.Identity, hips.LocalRotation);
        Assert.Equal(Quaternion.Identity, template.Root.Get<Skeleton>()!.GetBone(HumanBone.Hips)!.LocalRotation);
    }

    [Fact]
    public void Missing_bones_are_named_once_and_the_rest_is_still_animated()
    {
        var world = new AnimationWorld();
        var root = new SceneObject("stray");
        var skeleton = HumanoidSkeletonBuilder.Build(root);
        // Renamed after building and before the first frame: the bone still exists in the
        // hierarchy, but the lookup by name no longer finds it.
        root.SelfAndDescendants().Single(o => o.Name == "leftForearm").Name = "forearm.L";
        root.Add<Animator>().Controller = DiverAnimation.Controller;
        root.Add<HandRig>().Weight = 1f;
        world.Scene.Adopt(root);

        // Enough frames for a warning raised on each of them to break the Assert.Single checks.
        world.Frames(20);

        Assert.Null(skeleton.GetBone(HumanBone.LeftForearm));
        Assert.Equal(1, skeleton.MissingCount);
        // The prefix separates the skeleton's own warning from the rig's, which reports the same
        // missing bone as an arm it cannot move.
        var warning = Assert.Single(world.Warnings, w => w.StartsWith("Skeleton on", StringComparison.Ordinal));
        Assert.Contains("leftForearm", warning);
        Assert.Single(world.Warnings, w => w.Contains("no left arm to move"));
        Assert.NotEqual(Quaternion.Identity, skeleton.GetBone(HumanBone.Hips)!.LocalRotation);
        Assert.Empty(world.Log.Errors);
    }
}
