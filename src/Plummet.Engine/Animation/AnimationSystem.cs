using System.Runtime.CompilerServices;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Animation;

/// <summary>
/// A scene's animation pass: every enabled animator poses its skeleton, then every rig solves on
/// the posed bones, so a rig always works on this frame's pose whatever the scene order. It runs
/// after the late frame steps, where the game moves the rigs' targets.
/// </summary>
internal sealed class AnimationSystem
{
    private static readonly ConditionalWeakTable<Scene, AnimationSystem> Systems = new();

    private readonly List<Animator> animators = [];
    private readonly List<HandRig> rigs = [];

    private AnimationSystem(Scene scene) => scene.AddAnimationPass(Run);

    public static void Add(Animator animator)
    {
        var list = For(animator)?.animators;
        if (list is not null && !list.Contains(animator)) list.Add(animator);
    }

    public static void Remove(Animator animator) => Existing(animator)?.animators.Remove(animator);

    public static void Add(HandRig rig)
    {
        var list = For(rig)?.rigs;
        if (list is not null && !list.Contains(rig)) list.Add(rig);
    }

    public static void Remove(HandRig rig) => Existing(rig)?.rigs.Remove(rig);

    private static AnimationSystem? For(Component c)
    {
        var scene = c.Scene;
        if (scene is null) return null;
        if (!Systems.TryGetValue(scene, out var system))
        {
            system = new AnimationSystem(scene);
            Systems.Add(scene, system);
        }
        return system;
    }

    private static AnimationSystem? Existing(Component c) =>
        c.Scene is { } scene && Systems.TryGetValue(scene, out var system) ? system : null;

    private void Run(Scene scene)
    {
        float seconds = scene.Runtime.Time.FrameTime;
        var log = scene.Runtime.Log;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Evaluate(seconds);
            }
            catch (Exception e)
            {
                log.ReportError($"Animator on \"{a.Owner.Name}\"", e);
            }
        }
        for (int i = 0; i < rigs.Count; i++)
        {
            var r = rigs[i];
            if (!r.IsActiveAndEnabled) continue;
            try
            {
                r.Solve();
            }
            catch (Exception e)
            {
                log.ReportError($"Hand rig on \"{r.Owner.Name}\"", e);
            }
        }
    }
}
