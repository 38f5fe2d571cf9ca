using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Animation;

/// <summary>
/// Two hand constraints on a humanoid skeleton: each arm (upper arm, forearm, hand) reaches for a
/// target node by two-bone inverse kinematics, the hand bone's origin (the wrist) landing on the
/// target's world position. Solved in the animation pass on the pose the animator gave the bones
/// this frame, and blended with it by <see cref="Weight"/>: 0 leaves the arms exactly as animated,
/// 1 puts the hands on reachable targets. A target out of reach gets a straight arm pointing at it.
/// <para>
/// Elbows bend towards the hint nodes when given, otherwise outwards, somewhat back and down from
/// the chest, as human elbows do. The hand keeps its animated local rotation.
/// </para>
/// </summary>
public sealed class HandRig : Component
{
    // In the chest's frame (+x right, +y up, +z front): out to the side, somewhat back and down,
    // so arms reaching forward drop their elbows and arms reaching overhead open them outwards.
    private static readonly Vector3 LeftElbowHint = Vector3.Normalize(new Vector3(-1f, -0.5f, -0.7f));
    private static readonly Vector3 RightElbowHint = Vector3.Normalize(new Vector3(1f, -0.5f, -0.7f));

    /// <summary>The skeleton whose arms are moved; when not set, the first one on this object or below it.</summary>
    public Skeleton? Skeleton;

    /// <summary>Where the left hand reaches; the game moves it.</summary>
    public SceneNode? LeftTarget;

    /// <summary>Where the right hand reaches; the game moves it.</summary>
    public SceneNode? RightTarget;

    /// <summary>Optional: a node the left elbow points towards.</summary>
    public SceneNode? LeftHint;

    /// <summary>Optional: a node the right elbow points towards.</summary>
    public SceneNode? RightHint;

    private float weight;
    private Arm left = new(HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand, "left");
    private Arm right = new(HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand, "right");
    private bool warnedNoSkeleton;
    private bool warnedWeight;

    /// <summary>How much the constraints override the animation, 0 (not at all) to 1 (fully). Values outside are clamped; NaN counts as 0.</summary>
    [Stored]
    public float Weight
    {
        get => weight;
        set
        {
            if (float.IsNaN(value) && !warnedWeight && Scene is not null)
            {
                warnedWeight = true;
                Log.Warning($"Hand rig on \"{Owner.Name}\" was given a weight of NaN; using 0.");
            }
            weight = MathX.Clamp01(value);
        }
    }

    protected internal override void OnEnabled() => AnimationSystem.Add(this);

    protected internal override void OnDisabled() => AnimationSystem.Remove(this);

    protected internal override void OnDestroyed() => AnimationSystem.Remove(this);

    /// <summary>Solves both arms on the bones' current pose; the animation pass calls it after every animator.</summary>
    internal void Solve()
    {
        if (weight <= 0f)
        {
            left.Written = right.Written = false;
            return;
        }
        var skeleton = FindSkeleton();
        if (skeleton is null) return;
        var chest = skeleton.GetBone(HumanBone.Chest);
        SolveArm(skeleton, chest, ref left, LeftTarget, LeftHint, LeftElbowHint);
        SolveArm(skeleton, chest, ref right, RightTarget, RightHint, RightElbowHint);
    }

    private void SolveArm(Skeleton skeleton, SceneNode? chest, ref Arm arm, SceneNode? target, SceneNode? hint, Vector3 defaultHint)
    {
        var upper = skeleton.GetBone(arm.Upper);
        var fore = skeleton.GetBone(arm.Fore);
        var hand = skeleton.GetBone(arm.Hand);
        if (upper is null || fore is null || hand is null)
        {
            if (!arm.Warned) Warn(ref arm, $"Hand rig on \"{Owner.Name}\" has no {arm.Side} arm to move: its skeleton lacks the upper arm, forearm or hand.");
            arm.Written = false;
            return;
        }
        if (target is null || target.Owner.IsDestroyed)
        {
            if (!arm.Warned) Warn(ref arm, $"Hand rig on \"{Owner.Name}\" has no {arm.Side} target; that hand follows the animation.");
            arm.Written = false;
            return;
        }
        var goal = target.Position;
        if (!MathX.IsFinite(goal))
        {
            if (!arm.Warned) Warn(ref arm, $"Hand rig on \"{Owner.Name}\": the {arm.Side} target \"{target.Owner.Name}\" is at {goal}; that hand follows the animation until it is back.");
            arm.Written = false;
            return;
        }

        // When nothing has posed the arm since our last solve (an animator that is off), the
        // animation pose is still the one we kept, not our own result: blending on from that
        // would creep towards the target frame after frame.
        var upperNow = upper.LocalRotation;
        var foreNow = fore.LocalRotation;
        if (arm.Written && upperNow == arm.WrittenUpper && foreNow == arm.WrittenFore)
        {
            upper.LocalRotation = arm.BaseUpper;
            fore.LocalRotation = arm.BaseFore;
        }
        else
        {
            arm.BaseUpper = upperNow;
            arm.BaseFore = foreNow;
        }

        var pole = Vector3.Zero;
        if (hint is not null && !hint.Owner.IsDestroyed) pole = hint.Position - upper.Position;
        if (!MathX.IsFinite(pole) || pole.LengthSquared() < 1e-12f)
        {
            var frame = chest ?? upper.Parent;
            pole = frame is null ? defaultHint : Vector3.Transform(defaultHint, frame.Rotation);
        }

        if (!TwoBoneIk.Solve(upper, fore, hand, goal, pole))
        {
            arm.Written = false;
            return;
        }
        if (weight < 1f)
        {
            upper.LocalRotation = Quaternion.Slerp(arm.BaseUpper, upper.LocalRotation, weight);
            fore.LocalRotation = Quaternion.Slerp(arm.BaseFore, fore.LocalRotation, weight);
        }
        arm.Written = true;
        arm.WrittenUpper = upper.LocalRotation;
        arm.WrittenFore = fore.LocalRotation;
    }

    // Once per arm: a fault that lasts would otherwise fill the log every frame.
    private void Warn(ref Arm arm, string text)
    {
        arm.Warned = true;
        Log.Warning(text);
    }

    private Skeleton? FindSkeleton() => Skeleton.Of(this, ref Skeleton, ref warnedNoSkeleton, "Hand rig", "the hands follow the animation");

    private struct Arm(HumanBone upper, HumanBone fore, HumanBone hand, string side)
    {
        public readonly HumanBone Upper = upper;
        public readonly HumanBone Fore = fore;
        public readonly HumanBone Hand = hand;
        public readonly string Side = side;
        public bool Written;
        public bool Warned;
        public Quaternion BaseUpper;
        public Quaternion BaseFore;
        public Quaternion WrittenUpper;
        public Quaternion WrittenFore;
    }
}
