using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a <see cref="Skeleton"/>: float parameters and
/// triggers set by name, states that crossfade when a trigger fires. The skeleton is posed once
/// per frame in the animation pass, after the late frame steps, on scaled time.
/// <para>
/// Switched off (<see cref="Component.Enabled"/> false) it leaves the bones where they are and
/// keeps its state; parameters and triggers set meanwhile wait. Switched on again, it fades from
/// wherever the bones are to its state over <see cref="RestartFadeSeconds"/>.
/// </para>
/// Names the controller does not declare are ignored without a word.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Seconds over which a (re)started animator fades from the bones' pose into its state.</summary>
    public const float RestartFadeSeconds = 0.2f;

    /// <summary>The skeleton to pose; when not set, the first one on this object or below it.</summary>
    public Skeleton? Skeleton;

    private readonly Quaternion[] output = new Quaternion[HumanBones.Count];
    private readonly Quaternion[] fadeFrom = new Quaternion[HumanBones.Count];
    private readonly Quaternion[] sample = new Quaternion[HumanBones.Count];
    // A motion that reads only the parameters gives the same pose while they hold still (a free
    // figure's blend parameter may stay at 0 all level): that pose is kept and copied instead of blended again.
    private readonly Quaternion[] held = new Quaternion[HumanBones.Count];
    private Motion? heldMotion;
    private float[] heldFloats = [];
    private AnimatorController? bound;
    private float[] floats = [];
    private bool[] triggers = [];
    private int state;
    private float stateTime;
    private float clock;
    private bool fading;
    private float fadeTime;
    private float fadeDuration;
    private bool restart = true;
    private bool warnedNoSkeleton;
    private bool warnedBadValue;

    /// <summary>
    /// The controller played, a registered asset that scene files and template copies name; without
    /// one the animator poses nothing. A different one starts afresh in its first state with its
    /// parameters at 0.
    /// </summary>
    public AnimatorController? Controller;

    /// <summary>The name of the state playing (the one faded into, during a crossfade); empty without a controller.</summary>
    public string CurrentState => Bound() is { } c ? c.States[state].Name : "";

    /// <summary>Seconds of animation time since <see cref="CurrentState"/> was entered.</summary>
    public float StateTime => stateTime;

    /// <summary>True while a crossfade into <see cref="CurrentState"/> runs.</summary>
    public bool IsInTransition => fading;

    /// <summary>Sets a float parameter. Non-finite values are refused with a warning; the old value stays.</summary>
    public void SetFloat(string name, float value)
    {
        int i = Bound()?.FloatIndex(name) ?? -1;
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            if (!warnedBadValue && Scene is not null)
            {
                warnedBadValue = true;
                Log.Warning($"Animator on \"{Owner.Name}\" was given {value} for \"{name}\"; keeping {floats[i]}.");
            }
            return;
        }
        floats[i] = value;
    }

    /// <summary>A float parameter's value; 0 for a name the controller does not declare.</summary>
    public float GetFloat(string name)
    {
        int i = Bound()?.FloatIndex(name) ?? -1;
        return i < 0 ? 0f : floats[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition it fires consumes it, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Bound()?.TriggerIndex(name) ?? -1;
        if (i >= 0) triggers[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Bound()?.TriggerIndex(name) ?? -1;
        if (i >= 0) triggers[i] = false;
    }

    public bool IsTriggerSet(string name)
    {
        int i = Bound()?.TriggerIndex(name) ?? -1;
        return i >= 0 && triggers[i];
    }

    protected internal override void OnEnabled()
    {
        restart = true;
        AnimationSystem.Add(this);
    }

    protected internal override void OnDisabled() => AnimationSystem.Remove(this);

    protected internal override void OnDestroyed() => AnimationSystem.Remove(this);

    /// <summary>One step of <paramref name="seconds"/> of animation time: transitions, sampling, crossfade, then the bones.</summary>
    internal void Evaluate(float seconds)
    {
        var controller = Bound();
        if (controller is null) return;
        var skeleton = FindSkeleton();
        if (skeleton is null) return;
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;

        if (restart)
        {
            restart = false;
            for (int i = 0; i < HumanBones.Count; i++)
            {
                output[i] = skeleton.GetBone((HumanBone)i)?.LocalRotation ?? Quaternion.Identity;
            }
            StartFade(RestartFadeSeconds);
        }

        clock += seconds;
        stateTime += seconds;
        if (controller.FindTransition(state, triggers, out int to, out int trigger, out float fade))
        {
            triggers[trigger] = false;
            state = to;
            stateTime = 0f;
            StartFade(fade);
        }

        var current = controller.States[state];
        if (!IsHeld(current.Motion))
        {
            current.Motion.Sample(new MotionInput(controller, floats, stateTime), held);
            heldMotion = current.Motion.ReadsStateTime ? null : current.Motion;
            floats.CopyTo(heldFloats, 0);
        }
        held.CopyTo(sample, 0);
        current.Idle?.Apply(clock, Phase, sample);

        if (fading)
        {
            fadeTime += seconds;
            float w = fadeDuration > 0f ? MathX.SmoothStep(0f, 1f, fadeTime / fadeDuration) : 1f;
            for (int i = 0; i < output.Length; i++) output[i] = Quaternion.Slerp(fadeFrom[i], sample[i], w);
            if (w >= 1f) fading = false;
        }
        else
        {
            sample.CopyTo(output, 0);
        }

        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = skeleton.GetBone((HumanBone)i);
            if (bone is not null) bone.LocalRotation = output[i];
        }
    }

    // Each animator idles at its own phase so a crowd does not breathe in step; taken from the
    // scene order, not the random generator, so replays stay exact.
    private float Phase => Sequence * 0.618034f % 1f;

    // Compared bit for bit: a blend at -0 is not the blend at +0 to the last bit.
    private bool IsHeld(Motion motion)
    {
        if (!ReferenceEquals(motion, heldMotion)) return false;
        for (int i = 0; i < floats.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(floats[i]) != BitConverter.SingleToInt32Bits(heldFloats[i])) return false;
        }
        return true;
    }

    private void StartFade(float seconds)
    {
        output.CopyTo(fadeFrom, 0);
        fadeTime = 0f;
        fadeDuration = seconds;
        fading = true;
    }

    private Skeleton? FindSkeleton() => Skeleton.Of(this, ref Skeleton, ref warnedNoSkeleton, "Animator", "it poses nothing");

    // Binds lazily so a controller set by a scene file or a template copy is picked up like one set in code.
    private AnimatorController? Bound()
    {
        if (!ReferenceEquals(Controller, bound)) Bind(Controller);
        return bound;
    }

    private void Bind(AnimatorController? controller)
    {
        bound = controller;
        if (controller is null) return;
        floats = new float[controller.Floats.Count];
        heldFloats = new float[floats.Length];
        heldMotion = null;
        triggers = new bool[controller.Triggers.Count];
        state = 0;
        stateTime = 0f;
        fading = false;
        restart = true;
    }
}
