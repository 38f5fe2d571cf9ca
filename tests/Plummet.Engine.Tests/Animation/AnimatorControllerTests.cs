using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Engine.Tests.Support;

namespace Plummet.Engine.Tests.Animation;

public class AnimatorControllerTests
{
    private static readonly Pose Bent = new Pose.Builder().Set(HumanBone.Spine, 30f, 0f, 0f).Build();

    private static AnimatorController Still(string name) =>
        new(name, ["lean"], ["go"], [new AnimatorState("still", new PoseMotion(Bent))], []);

    [Fact]
    public void Without_a_controller_an_animator_poses_nothing_and_ignores_its_parameters()
    {
        var world = new TestWorld();
        var root = world.Object("figure");
        var skeleton = HumanoidSkeletonBuilder.Build(root);
        var animator = root.Add<Animator>();
        animator.SetFloat("lean", 1f);
        animator.SetTrigger("go");
        world.Frames(10);

        Assert.Equal(Quaternion.Identity, skeleton.GetBone(HumanBone.Spine)!.LocalRotation);
        Assert.Equal("", animator.CurrentState);
        Assert.Equal(0f, animator.GetFloat("lean"));
        Assert.False(animator.IsTriggerSet("go"));

        animator.Controller = Still("still");
        world.Frames(30);
        Assert.Equal("still", animator.CurrentState);
        Assert.NotEqual(Quaternion.Identity, skeleton.GetBone(HumanBone.Spine)!.LocalRotation);
    }

    [Fact]
    public void A_scene_file_names_the_controller_and_loading_it_back_finds_the_registered_one()
    {
        var assets = new AssetRegistry();
        var controller = Still("Anim_Test");
        assets.Add(controller);
        var world = new TestWorld();
        var root = world.Object("figure");
        HumanoidSkeletonBuilder.Build(root);
        root.Add<Animator>().Controller = controller;
        var serializer = new SceneSerializer(ComponentTypeRegistry.Shared, assets, new TemplateRegistry(assets));

        string file = Path.Combine(Path.GetTempPath(), "plummet-engine-tests", Guid.NewGuid().ToString("N"), "figure.scene.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        serializer.SaveSceneFile(world.Scene, file);
        Assert.Contains("\"Controller\": \"Anim_Test\"", File.ReadAllText(file));
        var loaded = serializer.LoadSceneFile(file, world.Runtime, "copy");
        Assert.Same(controller, loaded.FindFirst<Animator>()!.Controller);
    }
}
