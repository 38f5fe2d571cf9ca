using Plummet.Engine.Animation;

namespace Plummet.Game.Art;

/// <summary>
/// The divers' animator controller: free fall blended by "attack", the "Grab" reach and hold of a
/// caught diver, hanging under the "parachute", and standing after the "land".
/// <para>
/// Where each state puts the body, in the skeleton root's frame (see <see cref="HumanoidSkeletonBuilder"/>):
/// free fall and grab lie belly down (towards −y) with the head towards +z; parachute hangs and
/// land stands upright, head towards +y, facing +z.
/// </para>
/// </summary>
public static class DiverAnimation
{
    /// <summary>Float parameter, −1..1: positive dives head down with the arms back, negative flares to brake.</summary>
    public const string Attack = "attack";

    /// <summary>Trigger: a caught diver reaches for the one above and holds on.</summary>
    public const string GrabTrigger = "Grab";

    /// <summary>Trigger: the canopy is open; hang below it.</summary>
    public const string ParachuteTrigger = "parachute";

    /// <summary>Trigger: on the ground; stand up.</summary>
    public const string LandTrigger = "land";

    public const string FreeFallState = "freeFall";
    public const string GrabState = "grab";
    public const string ParachuteState = "parachute";
    public const string LandState = "land";

    // Angles below are degrees in each bone's parent frame. For the left side, from the T-pose:
    // a turn of +z lowers an arm (pointing −x) and +y swings it forward; a turn of −x swings a leg
    // (pointing −y) forward and −z spreads it; +x bends a knee, and bends the spine forward.
    // Pose.Builder.Sides mirrors each onto the right.

    /// <summary>The belly-down box: back arched, arms out with the forearms towards the head, knees bent.</summary>
    internal static readonly Pose Box = new Pose.Builder()
        .Set(HumanBone.Hips, 90f, 0f, 0f)
        .Set(HumanBone.Spine, -8f, 0f, 0f)
        .Set(HumanBone.MidSpine, -8f, 0f, 0f)
        .Set(HumanBone.Chest, -6f, 0f, 0f)
        .Set(HumanBone.Neck, -20f, 0f, 0f)
        .Set(HumanBone.Head, -20f, 0f, 0f)
        .Sides(HumanBone.LeftShoulder, 0f, 0f, -8f)
        .Sides(HumanBone.LeftUpperArm, 0f, -8f, -20f)
        .Sides(HumanBone.LeftForearm, 0f, 0f, -65f)
        .Sides(HumanBone.LeftHand, 0f, 0f, -5f)
        .Sides(HumanBone.LeftThigh, 10f, 0f, -25f)
        .Sides(HumanBone.LeftShin, 70f, 0f, 0f)
        .Sides(HumanBone.LeftFoot, 30f, 0f, 0f)
        .Build();

    /// <summary>Head-down dive: flatter back, arms swept back along the body, legs together and straight.</summary>
    internal static readonly Pose Dive = new Pose.Builder()
        .Set(HumanBone.Hips, 105f, 0f, 0f)
        .Set(HumanBone.Spine, 3f, 0f, 0f)
        .Set(HumanBone.MidSpine, 2f, 0f, 0f)
        .Set(HumanBone.Neck, -15f, 0f, 0f)
        .Set(HumanBone.Head, -10f, 0f, 0f)
        .Sides(HumanBone.LeftShoulder, 0f, -10f, 0f)
        .Sides(HumanBone.LeftUpperArm, 0f, -25f, 65f)
        .Sides(HumanBone.LeftForearm, 0f, 0f, 5f)
        .Sides(HumanBone.LeftHand, 0f, 0f, 10f)
        .Sides(HumanBone.LeftThigh, 5f, 0f, -6f)
        .Sides(HumanBone.LeftShin, 8f, 0f, 0f)
        .Sides(HumanBone.LeftFoot, 45f, 0f, 0f)
        .Build();

    /// <summary>Braking flare: head up, arms spread wide against the air, legs dropped forward under the body.</summary>
    internal static readonly Pose Flare = new Pose.Builder()
        .Set(HumanBone.Hips, 65f, 0f, 0f)
        .Set(HumanBone.Spine, -8f, 0f, 0f)
        .Set(HumanBone.MidSpine, -8f, 0f, 0f)
        .Set(HumanBone.Chest, -6f, 0f, 0f)
        .Set(HumanBone.Neck, -15f, 0f, 0f)
        .Set(HumanBone.Head, -15f, 0f, 0f)
        .Sides(HumanBone.LeftShoulder, 0f, 0f, -10f)
        .Sides(HumanBone.LeftUpperArm, 0f, 10f, -15f)
        .Sides(HumanBone.LeftForearm, 0f, 0f, -15f)
        .Sides(HumanBone.LeftHand, 0f, 0f, -10f)
        .Sides(HumanBone.LeftThigh, -40f, 0f, -35f)
        .Sides(HumanBone.LeftShin, 50f, 0f, 0f)
        .Sides(HumanBone.LeftFoot, 10f, 0f, 0f)
        .Build();

    /// <summary>The first moment of a catch: stretched out, arms straight up over the head.</summary>
    internal static readonly Pose Reach = new Pose.Builder()
        .Set(HumanBone.Hips, 90f, 0f, 0f)
        .Set(HumanBone.Spine, -5f, 0f, 0f)
        .Set(HumanBone.MidSpine, -5f, 0f, 0f)
        .Set(HumanBone.Chest, -5f, 0f, 0f)
        .Set(HumanBone.Neck, -30f, 0f, 0f)
        .Set(HumanBone.Head, -25f, 0f, 0f)
        .Sides(HumanBone.LeftShoulder, 0f, 0f, -20f)
        .Sides(HumanBone.LeftUpperArm, 0f, 0f, -75f)
        .Sides(HumanBone.LeftForearm, 0f, 0f, -5f)
        .Sides(HumanBone.LeftThigh, 5f, 0f, -12f)
        .Sides(HumanBone.LeftShin, 20f, 0f, 0f)
        .Sides(HumanBone.LeftFoot, 30f, 0f, 0f)
        .Build();

    /// <summary>Holding on: arms up with the elbows eased, legs trailing.</summary>
    internal static readonly Pose Hold = new Pose.Builder()
        .Set(HumanBone.Hips, 90f, 0f, 0f)
        .Set(HumanBone.Spine, -4f, 0f, 0f)
        .Set(HumanBone.MidSpine, -4f, 0f, 0f)
        .Set(HumanBone.Chest, -4f, 0f, 0f)
        .Set(HumanBone.Neck, -25f, 0f, 0f)
        .Set(HumanBone.Head, -20f, 0f, 0f)
        .Sides(HumanBone.LeftShoulder, 0f, 0f, -15f)
        .Sides(HumanBone.LeftUpperArm, 0f, 10f, -70f)
        .Sides(HumanBone.LeftForearm, 0f, 15f, -15f)
        .Sides(HumanBone.LeftThigh, 8f, 0f, -15f)
        .Sides(HumanBone.LeftShin, 35f, 0f, 0f)
        .Sides(HumanBone.LeftFoot, 30f, 0f, 0f)
        .Build();

    /// <summary>Under the canopy: upright, hands up on the risers, legs together.</summary>
    internal static readonly Pose Canopy = new Pose.Builder()
        .Set(HumanBone.MidSpine, 2f, 0f, 0f)
        .Set(HumanBone.Neck, 5f, 0f, 0f)
        .Set(HumanBone.Head, -10f, 0f, 0f)
        .Sides(HumanBone.LeftShoulder, 0f, 0f, -15f)
        .Sides(HumanBone.LeftUpperArm, 0f, 20f, -60f)
        .Sides(HumanBone.LeftForearm, 0f, 10f, -25f)
        .Sides(HumanBone.LeftHand, 0f, 0f, -10f)
        .Sides(HumanBone.LeftThigh, -10f, 0f, 2f)
        .Sides(HumanBone.LeftShin, 15f, 0f, 0f)
        .Sides(HumanBone.LeftFoot, 20f, 0f, 0f)
        .Build();

    /// <summary>Standing: arms at the sides, elbows soft, legs straight.</summary>
    internal static readonly Pose Stand = new Pose.Builder()
        .Sides(HumanBone.LeftUpperArm, 0f, 5f, 80f)
        .Sides(HumanBone.LeftForearm, 0f, 15f, 0f)
        .Sides(HumanBone.LeftThigh, 0f, 0f, -3f)
        .Build();

    /// <summary>The controller every diver's animator plays, registered as an asset by <see cref="GameArt"/>.</summary>
    public static AnimatorController Controller { get; } = new(
        "Anim_Diver",
        floats: [Attack],
        triggers: [GrabTrigger, ParachuteTrigger, LandTrigger],
        states:
        [
            new AnimatorState(FreeFallState, new BlendMotion(Attack, Flare, Box, Dive), new IdleMotion(1.5f, 2.5f)),
            new AnimatorState(GrabState, new PoseChangeMotion(Reach, Hold, 0.25f, 0.6f), new IdleMotion(1.5f, 2f)),
            new AnimatorState(ParachuteState, new PoseMotion(Canopy), new IdleMotion(2f, 0.6f)),
            new AnimatorState(LandState, new PoseMotion(Stand), new IdleMotion(2f, 0f)),
        ],
        transitions:
        [
            new AnimatorTransition(FreeFallState, GrabState, GrabTrigger, 0.15f),
            new AnimatorTransition(FreeFallState, ParachuteState, ParachuteTrigger, 0.5f),
            new AnimatorTransition(FreeFallState, LandState, LandTrigger, 0.3f),
            new AnimatorTransition(GrabState, LandState, LandTrigger, 0.3f),
            new AnimatorTransition(ParachuteState, LandState, LandTrigger, 0.3f),
        ]);
}
