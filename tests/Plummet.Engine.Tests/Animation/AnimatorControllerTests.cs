/*
 * Checks that an Animator turns its controller's states and parameters into bone rotations. The
 * tests build a humanoid skeleton under a root object, add an Animator to that root, run the world
 * for some frames and read the spine's local rotation. They cover an animator with no controller,
 * a blend whose parameter changes, a change of state, and a controller saved to a scene file by
 * name.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests.Animation;

public class AnimatorControllerTests
{
    /// <summary>
    /// Differs from rest in the spine, the bone the tests read to see whether a pose was applied.
    /// </summary>
    private static readonly Pose Bent = new Pose.Builder().Set(HumanBone.Spine, 30f, 0f, 0f).Build();

    /// <summary>
    /// One state and no transitions: the parameter and trigger are declared but change nothing, so
    /// the controller just holds the bent pose.
    /// </summary>
    private static AnimatorController Still(string name) =>
        new(name, ["lean"], ["go"], [new AnimatorState("still", new PoseMotion(Bent))], []);

    [Fact]
    public void Without_a_controller_an_animator_poses_nothing_and_ignores_its_parameters()
    {
        var world = new TestWorld();
        var root = world.Object("figure");
        var skeleton = HumanoidSkeletonBuilder.Build(root);
        var animator = root.Add<Animator>();
        // Set before there is a controller to declare them, so both values are dropped: below, the
        // float reads 0 and the trigger is not set.
        animator.SetFloat("lean", 1f);
        animator.SetTrigger("go");
        world.Frames(10);

        Assert.Equal(Quaternion.Identity, skeleton.GetBone(HumanBone.Spine)!.LocalRotation);
        Assert.Equal("", animator.CurrentState);
        Assert.Equal(0f, animator.GetFloat("lean"));
        Assert.False(animator.IsTriggerSet("go"));

        // A controller given after frames have already run must still take effect, with its only
        // state becoming the current one.
        animator.Controller = Still("still");
        world.Frames(30);
        Assert.Equal("still", animator.CurrentState);
        Assert.NotEqual(Quaternion.Identity, skeleton.GetBone(HumanBone.Spine)!.LocalRotation);
    }

    [Fact]
    public void A_blend_follows_its_parameter_whenever_it_changes_and_a_new_state_with_the_same_parameters_poses_its_own_motion()
    {
        var back = new Pose.Builder().Set(HumanBone.Spine, -30f, 0f, 0f).Build();
        var controller = new AnimatorController(
            "lean",
            ["lean"],
            ["go"],
            [new AnimatorState("lean", new BlendMotion("lean", back, Pose.Rest, Bent)), new AnimatorState("still", new PoseMotion(back))],
            [new AnimatorTransition("lean", "still", "go", 0f)]);
        var world = new TestWorld();
        // Finds the bone through the animator's owner, so the figures can share one controller and
        // still be read separately.
        Quaternion Spine(Animator a) => a.Owner.GetInChildren<Skeleton>()!.GetBone(HumanBone.Spine)!.LocalRotation;
        Animator Figure(float lean)
        {
            var root = world.Object("figure");
            HumanoidSkeletonBuilder.Build(root);
            var a = root.Add<Animator>();
            a.Controller = controller;
            a.SetFloat("lean", lean);
            return a;
        }
        var changing = Figure(0.5f);
        // These two keep their values throughout and serve as the reference for what the changing
        // figure should look like.
        var atHalf = Figure(0.5f);
        var atMinusHalf = Figure(-0.5f);

        world.Frames(30);
        Assert.Equal(Spine(atHalf), Spine(changing));
        changing.SetFloat("lean", -0.5f);
        world.Frames(1);
        // One frame after the change the rotation must equal, exactly, that of the figure that had
        // -0.5 all along, so neither smoothing nor a pose left from the old value may show.
        Assert.Equal(Spine(atMinusHalf), Spine(changing));
        changing.SetFloat("lean", 0.5f);
        world.Frames(1);
        Assert.Equal(Spine(atHalf), Spine(changing));

        // The lean value stays at 0.5 while the state changes, so a pose reused because its
        // parameters are unchanged would be caught here. The transition lasts 0 seconds, which
        // makes one frame enough to reach the full pose of the new state.
        changing.SetTrigger("go");
        world.Frames(1);
        Assert.Equal("still", changing.CurrentState);
        Assert.Equal(back[HumanBone.Spine], Spine(changing));
    }

    [Fact]
    public void A_scene_file_names_the_controller_and_loading_it_back_finds_the_registered_one()
    {
        var assets = new AssetRegistry();
        var controller = Still("Anim_Test");
        // The file holds only the name, so the controller must be in the registry the serializer
        // uses before the scene is loaded.
        assets.Add(controller);
        var world = new TestWorld();
        var root = world.Object("figure");
        HumanoidSkeletonBuilder.Build(root);
        root.Add<Animator>().Controller = controller;
        var serializer = new SceneSerializer(ComponentTypeRegistry.Shared, assets, new TemplateRegistry(assets));

        // A new Guid in the path keeps test runs from writing over each other's file.
        string file = Path.Combine(Path.GetTempPath(), "plummet-engine-tests", Guid.NewGuid().ToString("N"), "figure.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        serializer.SaveSceneFile(world.Scene, file);
        Assert.Contains("\"Controller\": \"Anim_Test\"", File.ReadAllText(file));
        var loaded = serializer.LoadSceneFile(file, world.Runtime, "copy");
        // Same object, not an equal copy: loading looks the name up in the registry.
        Assert.Same(controller, loaded.FindFirst<Animator>()!.Controller);
    }
}
