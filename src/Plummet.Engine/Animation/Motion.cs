using System.Numerics;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Animation;

/// <summary>What a motion may read while it is sampled.</summary>
public readonly ref struct MotionInput
{
    private readonly AnimatorController controller;
    private readonly ReadOnlySpan<float> floats;

    internal MotionInput(AnimatorController controller, ReadOnlySpan<float> floats, float stateTime)
    {
        this.controller = controller;
        this.floats = floats;
        StateTime = stateTime;
    }

    /// <summary>Seconds of animation time since the state was entered.</summary>
    public float StateTime { get; }

    /// <summary>The animator's float parameter <paramref name="name"/>; 0 when the controller has none of that name.</summary>
    public float GetFloat(string name)
    {
        int i = controller.FloatIndex(name);
        return i < 0 ? 0f : floats[i];
    }
}

/// <summary>
/// The motion of one animator state: writes a local rotation per bone (in <see cref="HumanBone"/>
/// order) for the moment given. Motions are immutable and may be shared by many animators.
/// </summary>
public abstract class Motion
{
    public abstract void Sample(in MotionInput input, Span<Quaternion> pose);

    /// <summary>Whether the pose depends on the time in the state; one that does not stays the same while the parameters do.</summary>
    internal virtual bool ReadsStateTime => true;

    protected static void Copy(Pose from, Span<Quaternion> pose) => from.Rotations.CopyTo(pose);

    protected static void Blend(Pose a, Pose b, float t, Span<Quaternion> pose)
    {
        var ra = a.Rotations;
        var rb = b.Rotations;
        for (int i = 0; i < pose.Length; i++) pose[i] = Quaternion.Slerp(ra[i], rb[i], t);
    }
}

/// <summary>Holds one pose.</summary>
public sealed class PoseMotion(Pose pose) : Motion
{
    public Pose Pose { get; } = pose;

    public override void Sample(in MotionInput input, Span<Quaternion> pose) => Copy(Pose, pose);

    internal override bool ReadsStateTime => false;
}

/// <summary>
/// Blends three poses by a float parameter clamped to −1..1: the neutral pose at 0, towards
/// <see cref="Positive"/> up to 1 and towards <see cref="Negative"/> down to −1.
/// </summary>
public sealed class BlendMotion(string parameter, Pose negative, Pose neutral, Pose positive) : Motion
{
    public string Parameter { get; } = parameter;

    public Pose Negative { get; } = negative;

    public Pose Neutral { get; } = neutral;

    public Pose Positive { get; } = positive;

    public override void Sample(in MotionInput input, Span<Quaternion> pose)
    {
        float v = input.GetFloat(Parameter);
        v = float.IsNaN(v) ? 0f : MathX.Clamp(v, -1f, 1f);
        if (v >= 0f) Blend(Neutral, Positive, v, pose);
        else Blend(Neutral, Negative, -v, pose);
    }

    internal override bool ReadsStateTime => false;
}

/// <summary>Goes from one pose to another once: holds <see cref="From"/> for <see cref="Delay"/> seconds, then eases into <see cref="To"/> over <see cref="Duration"/> seconds.</summary>
public sealed class PoseChangeMotion(Pose from, Pose to, float delay, float duration) : Motion
{
    public Pose From { get; } = from;

    public Pose To { get; } = to;

    public float Delay { get; } = delay;

    public float Duration { get; } = duration;

    public override void Sample(in MotionInput input, Span<Quaternion> pose)
    {
        float t = Duration > 0f ? (input.StateTime - Delay) / Duration : input.StateTime >= Delay ? 1f : 0f;
        Blend(From, To, MathX.SmoothStep(0f, 1f, t), pose);
    }
}

/// <summary>
/// The small motion laid over a state so a figure looks alive: breathing in the chest and wind
/// flutter in the limbs. Amplitudes in degrees; each animator runs it at its own phase.
/// </summary>
public sealed class IdleMotion(float breathDegrees, float flutterDegrees)
{
    private const float BreathsPerSecond = 0.25f;

    // Limbs that flutter, the axis they swing about and how much of the amplitude they take.
    private static readonly (HumanBone Bone, Vector3 Axis, float Share)[] Limbs =
    [
        (HumanBone.Head, Vector3.UnitY, 0.3f),
        (HumanBone.LeftUpperArm, Vector3.UnitY, 0.4f),
        (HumanBone.LeftForearm, Vector3.UnitY, 1f),
        (HumanBone.LeftHand, Vector3.UnitZ, 1.3f),
        (HumanBone.RightUpperArm, Vector3.UnitY, 0.4f),
        (HumanBone.RightForearm, Vector3.UnitY, 1f),
        (HumanBone.RightHand, Vector3.UnitZ, 1.3f),
        (HumanBone.LeftThigh, Vector3.UnitX, 0.4f),
        (HumanBone.LeftShin, Vector3.UnitX, 1f),
        (HumanBone.LeftFoot, Vector3.UnitX, 1.2f),
        (HumanBone.RightThigh, Vector3.UnitX, 0.4f),
        (HumanBone.RightShin, Vector3.UnitX, 1f),
        (HumanBone.RightFoot, Vector3.UnitX, 1.2f),
    ];

    public static IdleMotion None { get; } = new(0f, 0f);

    public float BreathDegrees { get; } = breathDegrees;

    public float FlutterDegrees { get; } = flutterDegrees;

    /// <summary>Turns the bones of <paramref name="pose"/> a little, at <paramref name="time"/> seconds of the animator's clock and <paramref name="phase"/> (0..1).</summary>
    public void Apply(float time, float phase, Span<Quaternion> pose)
    {
        const float Tau = MathF.PI * 2f;
        if (BreathDegrees != 0f)
        {
            float breath = MathF.Sin(Tau * (BreathsPerSecond * time + phase)) * BreathDegrees * MathX.Deg2Rad;
            Turn(pose, HumanBone.Chest, Vector3.UnitX, -breath);
            Turn(pose, HumanBone.Spine, Vector3.UnitX, 0.3f * breath);
            Turn(pose, HumanBone.Neck, Vector3.UnitX, 0.5f * breath);
        }
        if (FlutterDegrees != 0f)
        {
            for (int i = 0; i < Limbs.Length; i++)
            {
                var (bone, axis, share) = Limbs[i];
                // Two incommensurate waves per limb read as gusts rather than a metronome.
                float a = 0.6f * MathF.Sin(Tau * ((2.1f + 0.37f * i) * time + phase + 0.13f * i))
                    + 0.4f * MathF.Sin(Tau * ((3.3f + 0.53f * i) * time + 2f * phase + 0.29f * i));
                Turn(pose, bone, axis, a * share * FlutterDegrees * MathX.Deg2Rad);
            }
        }
    }

    private static void Turn(Span<Quaternion> pose, HumanBone bone, Vector3 axis, float radians) =>
        pose[(int)bone] *= Quaternion.CreateFromAxisAngle(axis, radians);
}
