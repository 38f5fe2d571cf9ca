using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;

namespace Plummet.Game.Tests.Art.Animation;

/// <summary>A live scene on the headless host at 60 frames per second, with divers to put in it.</summary>
internal sealed class AnimationWorld
{
    public AnimationWorld()
    {
        Scene = new Scene("Animation", Host.Runtime);
        Host.Runtime.Scenes.Show(Scene);
        Log = Host.Runtime.Log.Capture();
    }

    public HeadlessHost Host { get; } = new();

    public Scene Scene { get; }

    public LogCapture Log { get; }

    public IEnumerable<string> Warnings => Log.Texts(LogLevel.Warning);

    /// <summary>A diver with a skeleton and an animator on its root and, unless told otherwise, a hand rig with two targets.</summary>
    public Diver AddDiver(string name = "diver", bool withRig = true, Quaternion? rotation = null, Vector3 position = default)
    {
        var root = Scene.CreateObject(name);
        root.Node.Position = position;
        root.Node.Rotation = rotation ?? Quaternion.Identity;
        var skeleton = HumanoidSkeletonBuilder.Build(root);
        var animator = root.Add<Animator>();
        animator.Controller = DiverAnimation.Controller;
        if (!withRig) return new Diver(root, skeleton, animator, null, null, null);
        var rig = root.Add<HandRig>();
        rig.LeftTarget = Scene.CreateObject(name + "-leftPos").Node;
        rig.RightTarget = Scene.CreateObject(name + "-rightPos").Node;
        return new Diver(root, skeleton, animator, rig, rig.LeftTarget, rig.RightTarget);
    }

    public void Frames(int count) => Host.RunFrames(count);

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>A controller with one still pose and no idle motion: what it poses is known exactly.</summary>
    public static AnimatorController StillController(Pose pose) =>
        new("Still", [], [], [new AnimatorState("still", new PoseMotion(pose))], []);
}

internal sealed record Diver(SceneObject Root, Skeleton Skeleton, Animator Animator, HandRig? Rig, SceneNode? LeftTarget, SceneNode? RightTarget)
{
    public SceneNode Bone(HumanBone bone) => Skeleton.GetBone(bone) ?? throw new InvalidOperationException($"no {bone}");

    public Vector3 At(HumanBone bone) => Bone(bone).Position;
}
