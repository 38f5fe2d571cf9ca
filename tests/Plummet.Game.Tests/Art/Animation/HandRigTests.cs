/*
 * Checks how a diver's arms follow left and right hand targets on top of the animated pose, as the
 * rig's weight goes from 0 (animation only) to 1 (hand on target). The tests build an
 * AnimationWorld, add divers, set weights, triggers and targets, step frames, then read bones back
 * from the scene. Bones and targets keep their state between frames, so a test that places a
 * target relative to a settled pose must step the world first. TargetMover moves targets inside
 * the frame to pin down the order of steps, and the last test measures allocations across several
 * divers.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Art.Animation;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so the allocation measurement
/// below does not overlap with another class of this collection.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class HandRigTests
{
    /// <summary>
    /// Directions need not have unit length because the test normalises them. Positive x points
    /// away from the body for the right arm; the test flips it for the left.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Reachable => new()
    {
        // State, then the target's offset from the shoulder in the diver's frame, as a direction and a distance.
        { "grab", 0f, 0.3f, 1f, 0.5f },
        { "grab", 0.2f, 1f, 0.3f, 0.35f },
        { "freeFall", 1f, 0f, 0.3f, 0.45f },
        { "freeFall", 0f, -1f, 0.2f, 0.2f },
        { "land", 0.3f, -1f, 0.5f, 0.5f },
        { "land", 0f, 0f, -1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void With_weight_1_the_hands_reach_reachable_targets(string state, float x, float y, float z, float distance)
    {
        // The diver is turned about all three axes and moved off the origin, so mixing up world
        // and local space would miss the targets.
        var world = new AnimationWorld();
        var diver = world.AddDiver(rotation: MathX.Euler(20f, 130f, -15f), position: new Vector3(3f, 40f, -7f));
        diver.Rig!.Weight = 1f;
        // The "freeFall" rows set no trigger and run in the state the controller starts in.
        if (state == "grab") diver.Animator.SetTrigger("Grab");
        if (state == "land") diver.Animator.SetTrigger("land");
        world.Seconds(1f);

        // For the first row, (0, 0.3, 1) has length 1.044, so the offset becomes about (0, 0.144,
        // 0.479), which is 0.5 long.
        var offset = Vector3.Normalize(new Vector3(x, y, z)) * distance;
        var mirrored = offset * new Vector3(-1f, 1f, 1f);
        for (int frame = 0; frame < 10; frame++)
        {
            // Moved each frame as the game does, in its late step, from where the shoulders were.
            diver.LeftTarget!.Position = diver.Root.Node.TransformPoint(diver.Root.Node.InverseTransformPoint(diver.At(HumanBone.LeftUpperArm)) + mirrored);
            diver.RightTarget!.Position = diver.Root.Node.TransformPoint(diver.Root.Node.InverseTransformPoint(diver.At(HumanBone.RightUpperArm)) + offset);
            world.Frames(1);
        }

        // The target was set before the last frame, so the hand must hit it even if the animation
        // moved the shoulder during that frame.
        Assert.True(Vector3.Distance(diver.At(HumanBone.LeftHand), diver.LeftTarget!.Position) < 0.01f, "left hand on its target");
        Assert.True(Vector3.Distance(diver.At(HumanBone.RightHand), diver.RightTarget!.Position) < 0.01f, "right hand on its target");
    }

    [Fact]
    public void With_weight_0_the_arms_keep_the_animation_pose_exactly()
    {
        var world = new AnimationWorld();
        var pose = new Pose.Builder().Sides(HumanBone.LeftUpperArm, 10f, 20f, 30f).Sides(HumanBone.LeftForearm, 0f, 40f, -10f).Build();
        var rigged = world.AddDiver("rigged");
        var plain = world.AddDiver("plain", withRig: false);
        // Both divers play the same still pose, so any difference between them comes from the rig.
        rigged.Animator.Controller = plain.Animator.Controller = AnimationWorld.StillController(pose);
        rigged.LeftTarget!.Position = rigged.At(HumanBone.LeftUpperArm) + new Vector3(0.1f, 0.3f, 0.2f);
        rigged.RightTarget!.Position = rigged.At(HumanBone.RightUpperArm) + new Vector3(0f, -0.3f, 0.2f);

        // The rig first works at full weight and is then turned off, so a rotation left over from
        // its solve would show in the comparison.
        rigged.Rig!.Weight = 1f;
        world.Frames(5);
        rigged.Rig.Weight = 0f;
        world.Frames(5);

        // All bones are compared, not just the arms, and without a tolerance: weight 0 must leave
        // the rotations untouched rather than nearly so.
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            Assert.Equal(plain.Bone(bone).LocalRotation, rigged.Bone(bone).LocalRotation);
        }
    }

    [Fact]
    public void An_unreachable_target_gets_a_straight_arm_pointing_at_it()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver();
        diver.Rig!.Weight = 1f;
        diver.Animator.SetTrigger("Grab");
        // Both targets lie metres away from a diver whose arms span about 1.8 m, so neither can be
        // reached.
        diver.LeftTarget!.Position = new Vector3(-2f, 3f, 1f);
        diver.RightTarget!.Position = new Vector3(0f, 0f, 40f);
        world.Seconds(1f);

        foreach (var (upper, fore, hand, target) in new[]
        {
            (HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand, diver.LeftTarget),
            (HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand, diver.RightTarget!),
        })
        {
            var shoulder = diver.At(upper);
            var aim = Vector3.Normalize(target.Position - shoulder);
            // A dot product of unit vectors above 0.9999 means an angle below about 0.8 degrees.
            // Upper arm and forearm are checked separately, because a bent arm could still have
            // its hand on the line to the target.
            Assert.True(Vector3.Dot(Vector3.Normalize(diver.At(fore) - shoulder), aim) > 0.9999f, $"{upper} points at the target");
            Assert.True(Vector3.Dot(Vector3.Normalize(diver.At(hand) - diver.At(fore)), aim) > 0.9999f, $"{fore} points at the target");
        }
    }

    [Fact]
    public void A_part_weight_blends_and_holds_still_when_nothing_animates_the_arm()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver();
        world.Seconds(1f);
        var animated = diver.At(HumanBone.RightHand);
        // The pose has to settle before the animator is switched off, since the arm keeps that
        // pose as the base of the blend.
        diver.Animator.Enabled = false;
        // The target is about 0.36 from the animated hand, so half weight should leave roughly
        // 0.18 to each end. The ranges below are wide because blended joint rotations do not move
        // the hand along a straight line.
        var target = animated + new Vector3(0f, 0.3f, 0.2f);
        diver.RightTarget!.Position = target;
        diver.LeftTarget!.Position = diver.At(HumanBone.LeftHand);
        diver.Rig!.Weight = 0.5f;

        world.Frames(1);
        var first = diver.At(HumanBone.RightHand);
        // If each frame blended from the previous result, the remaining distance would keep
        // shrinking and these 60 frames would bring the hand onto the target.
        world.Frames(60);

        // Half-way-ish between the animated hand and the target, and no creeping towards the
        // target while the switched-off animator leaves the arm alone.
        Assert.InRange(Vector3.Distance(first, target), 0.05f, 0.3f);
        Assert.InRange(Vector3.Distance(first, animated), 0.05f, 0.3f);
        Assert.True(Vector3.Distance(first, diver.At(HumanBone.RightHand)) < 1e-4f);
    }

    [Fact]
    public void The_elbow_bends_towards_the_hint()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver();
        diver.Animator.SetTrigger("land");
        world.Seconds(1f);
        diver.Rig!.Weight = 1f;
        // Only the left arm gets a hint; the right one shows the default bend in the same run.
        diver.Rig.LeftHint = world.Scene.CreateObject("elbow hint").Node;
        var shoulder = diver.At(HumanBone.LeftUpperArm);
        // At 0.4 the target is nearer than the arm's full length, so the elbow has to bend and its
        // direction can be tested.
        diver.LeftTarget!.Position = shoulder + new Vector3(0f, 0f, 0.4f);
        // The hint is 5 above the shoulder, far beyond the elbow's reach: it gives a direction to
        // bend in, not a place to arrive at.
        diver.Rig.LeftHint.Position = shoulder + new Vector3(0f, 5f, 0.2f);
        diver.RightTarget!.Position = diver.At(HumanBone.RightUpperArm) + new Vector3(0f, 0f, 0.4f);
        world.Frames(3);

        var left = diver.At(HumanBone.LeftForearm) - diver.At(HumanBone.LeftUpperArm);
        Assert.True(left.Y > 0.15f, $"left elbow up towards its hint: {left}");
        // Without a hint, an arm reaching forward drops its elbow out and down.
        var right = diver.At(HumanBone.RightForearm) - diver.At(HumanBone.RightUpperArm);
        Assert.True(right.Y < -0.05f && right.X > 0.1f, $"right elbow out and down: {right}");
    }

    [Fact]
    public void Bad_targets_are_reported_once_and_the_arm_follows_the_animation()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver();
        var plain = world.AddDiver("plain", withRig: false);
        var still = AnimationWorld.StillController(Pose.Rest);
        diver.Animator.Controller = plain.Animator.Controller = still;
        diver.Rig!.Weight = 1f;
        diver.LeftTarget!.Position = new Vector3(float.NaN, 0f, 0f);
        diver.Rig.RightTarget = null;

        // Twenty frames with two bad targets would give far more than two warnings if they were
        // repeated each frame.
        world.Frames(20);

        Assert.Equal(2, world.Warnings.Count());
        Assert.Contains(world.Warnings, w => w.Contains("left target") && w.Contains("NaN"));
        Assert.Contains(world.Warnings, w => w.Contains("no right target"));
        Assert.Equal(plain.Bone(HumanBone.LeftForearm).LocalRotation, diver.Bone(HumanBone.LeftForearm).LocalRotation);
        Assert.Empty(world.Log.Errors);

        // A NaN weight reads back as 0, so it cannot spread into the bone rotations through the
        // blend.
        diver.Rig.Weight = float.NaN;
        Assert.Equal(0f, diver.Rig.Weight);
    }

    [Fact]
    public void The_rig_solves_after_the_late_frame_steps_that_move_its_targets()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver();
        diver.Rig!.Weight = 1f;
        diver.Animator.SetTrigger("Grab");
        var mover = world.Scene.CreateObject("mover").Add<TargetMover>();
        mover.Diver = diver;

        for (int i = 0; i < 60; i++)
        {
            world.Frames(1);
            // The target moves about 0.045 per frame (a chord of 0.3 radians on a 0.15 circle),
            // over four times the tolerance. A rig that solved before the late step would trail by
            // that much and fail.
            Assert.True(Vector3.Distance(diver.At(HumanBone.LeftHand), diver.LeftTarget!.Position) < 0.01f, $"frame {i}");
        }
        // Shows that the late step really ran; with a target standing still the distance check
        // would prove nothing about order.
        Assert.True(mover.Moves >= 60);
    }

    [Fact]
    public void The_pose_update_allocates_nothing_in_steady_state()
    {
        var world = new AnimationWorld();
        var divers = new List<Diver>();
        for (int i = 0; i < 6; i++)
        {
            var d = world.AddDiver($"diver{i}", position: new Vector3(i * 3f, 0f, 0f));
            // Weights run 0, 0.5, 1, 0, 0.5, 1 while odd divers grab, so each weight is measured
            // once with the trigger and once without. The left targets are in reach and the right
            // ones are not, which covers both cases of the solve.
            d.Rig!.Weight = i % 3 == 0 ? 0f : i % 3 == 1 ? 0.5f : 1f;
            d.LeftTarget!.Position = d.At(HumanBone.LeftUpperArm) + new Vector3(0f, 0.3f, 0.3f);
            d.RightTarget!.Position = d.At(HumanBone.RightUpperArm) + new Vector3(0f, 3f, 0f);
            if (i % 2 == 1) d.Animator.SetTrigger("Grab");
            divers.Add(d);
        }
        // One second of warm-up keeps first-use allocations out of the measurement.
        world.Seconds(1f);

        // Declared outside the measured action so it counts on when the action is repeated; the
        // parachute trigger is then set only once, in the middle of the first 60 frames.
        int frame = 0;
        long allocated = Allocations.Least(5, () =>
        {
            for (int n = 0; n < 60; n++, frame++)
            {
                // A value that changes per frame and per diver keeps the animator working instead
                // of repeating one pose.
                for (int i = 0; i < divers.Count; i++) divers[i].Animator.SetFloat("attack", MathF.Sin(frame * 0.05f + i));
                if (frame == 30) divers[0].Animator.SetTrigger("parachute");
                world.Frames(1);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal("parachute", divers[0].Animator.CurrentState);
    }

    private sealed class TargetMover : Component
    {
        /// <summary>
        /// Must be set before the first frame, because OnLateFrame uses it without a null check.
        /// </summary>
        public Diver? Diver;
        public int Moves;

        protected override void OnLateFrame()
        {
            // A hand-sized circle in front of the shoulder, several centimetres per frame.
            var shoulder = Diver!.At(HumanBone.LeftUpperArm);
            // Moves is both the count of late steps and the phase of the circle: angles go 0, 0.3,
            // 0.6 and so on, about 21 frames to a lap.
            float a = Moves++ * 0.3f;
            // The target stays about 0.38 from the shoulder all the way round, so the arm can
            // reach it in each frame.
            Diver.LeftTarget!.Position = shoulder + new Vector3(0.15f * MathF.Cos(a), 0.15f * MathF.Sin(a), 0.35f);
            Diver.RightTarget!.Position = Diver.At(HumanBone.RightUpperArm) + new Vector3(0f, 0f, 0.4f);
        }
    }
}
