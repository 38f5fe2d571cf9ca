/*
 * Checks how a diver's animator moves between its states, handles its parameters and poses the
 * skeleton. Each test puts a diver into a fresh AnimationWorld, sets triggers or floats, runs
 * frames on the headless host and reads the animator's state or the bone transforms. Setting a
 * trigger changes no state by itself; that happens when a frame runs, so the order of set, run and
 * read matters throughout. Divers are made without a hand rig, which leaves the rig out of the
 * poses being measured.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Tests.Art.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Trigger and state names are separate: the trigger "Grab", with a capital, leads to the state
    /// "grab".
    /// </summary>
    [Theory]
    [InlineData("freeFall", "Grab", "grab")]
    [InlineData("freeFall", "parachute", "parachute")]
    [InlineData("freeFall", "land", "land")]
    [InlineData("grab", "land", "land")]
    [InlineData("parachute", "land", "land")]
    public void A_trigger_switches_the_state_and_is_consumed(string from, string trigger, string to)
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        GoTo(world, diver.Animator, from);

        diver.Animator.SetTrigger(trigger);
        Assert.True(diver.Animator.IsTriggerSet(trigger));
        world.Frames(1);

        // The new state is current and the trigger spent from the first frame of the fade, not
        // from its end. CurrentState alone therefore does not tell whether the body has arrived;
        // IsInTransition does.
        Assert.Equal(to, diver.Animator.CurrentState);
        Assert.False(diver.Animator.IsTriggerSet(trigger));
        Assert.True(diver.Animator.IsInTransition);
        world.Seconds(1f);
        Assert.Equal(to, diver.Animator.CurrentState);
        Assert.False(diver.Animator.IsInTransition);
    }

    [Fact]
    public void A_trigger_with_no_way_out_of_the_state_waits_and_a_reset_clears_it()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        GoTo(world, diver.Animator, "land");

        // Standing is final: a late "parachute" (the opening finishing after a landing) changes nothing.
        diver.Animator.SetTrigger("parachute");
        world.Frames(10);
        Assert.Equal("land", diver.Animator.CurrentState);
        Assert.True(diver.Animator.IsTriggerSet("parachute"));

        var other = world.AddDiver("other", withRig: false);
        other.Animator.SetTrigger("Grab");
        // Set and reset happen with no frame between them, so the animator gets no chance to act
        // on the trigger.
        other.Animator.ResetTrigger("Grab");
        world.Frames(10);
        Assert.Equal("freeFall", other.Animator.CurrentState);
    }

    [Fact]
    public void Names_the_controller_does_not_know_are_ignored_quietly()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);

        diver.Animator.SetTrigger("Jump");
        diver.Animator.ResetTrigger("Jump");
        diver.Animator.SetFloat("speed", 3f);
        world.Frames(5);

        // An unknown float is not stored, so reading it back gives 0 and not the 3 just set.
        Assert.Equal(0f, diver.Animator.GetFloat("speed"));
        Assert.False(diver.Animator.IsTriggerSet("Jump"));
        Assert.Equal("freeFall", diver.Animator.CurrentState);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void A_non_finite_float_is_refused_with_one_warning()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        diver.Animator.SetFloat("attack", 0.5f);

        diver.Animator.SetFloat("attack", float.NaN);
        diver.Animator.SetFloat("attack", float.PositiveInfinity);
        world.Frames(3);

        Assert.Equal(0.5f, diver.Animator.GetFloat("attack"));
        // Two bad values in a row raise one warning between them, and the last good value stays.
        // The bones are checked too, because a single NaN weight would spread through every
        // rotation blended with it.
        Assert.Single(world.Warnings);
        Assert.All(Enum.GetValues<HumanBone>(), b => Assert.True(float.IsFinite(diver.Bone(b).LocalRotation.W)));
    }

    [Fact]
    public void Crossfade_moves_the_body_gradually_from_one_state_to_the_next()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        world.Seconds(1f);
        var lying = diver.Bone(HumanBone.Hips).LocalRotation;

        diver.Animator.SetTrigger("land");
        // Six frames are 0.1 s, early enough to catch the fade under way. Going from lying to
        // standing turns the hips by 90 degrees, so an instant switch would already show about 90
        // here, and a fade that had not begun about 0.
        world.Frames(6);
        float partWay = MathX.Angle(lying, diver.Bone(HumanBone.Hips).LocalRotation);
        world.Seconds(1f);
        float done = MathX.Angle(lying, diver.Bone(HumanBone.Hips).LocalRotation);

        Assert.Equal(90f, done, 1f);
        Assert.InRange(partWay, 5f, 85f);
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_bones_untouched_and_its_triggers_wait()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        world.Frames(10);
        diver.Animator.Enabled = false;
        var forearm = diver.Bone(HumanBone.LeftForearm);
        forearm.LocalRotation = MathX.Euler(10f, 20f, 30f);
        // The array follows the enum's value order, and the forearm is later looked up in it by
        // its enum value. That holds as long as HumanBone counts up from zero without gaps.
        var before = Enum.GetValues<HumanBone>().Select(b => diver.Bone(b).LocalRotation).ToArray();

        diver.Animator.SetTrigger("Grab");
        diver.Animator.SetFloat("attack", 1f);
        world.Frames(30);

        Assert.Equal(before, Enum.GetValues<HumanBone>().Select(b => diver.Bone(b).LocalRotation).ToArray());
        Assert.Equal("freeFall", diver.Animator.CurrentState);

        // Switched on again, as a falling person is when it is caught: the trigger fires and the
        // pose fades in from where the bones were left.
        diver.Animator.Enabled = true;
        world.Frames(1);
        Assert.Equal("grab", diver.Animator.CurrentState);
        // One frame into the fade the forearm must still be near the rotation set by hand; a fade
        // from the animator's own last pose would make it jump. After a second it must have left
        // that rotation clearly behind.
        Assert.True(MathX.Angle(before[(int)HumanBone.LeftForearm], forearm.LocalRotation) < 10f);
        world.Seconds(1f);
        Assert.True(MathX.Angle(before[(int)HumanBone.LeftForearm], forearm.LocalRotation) > 20f);
    }

    /// <summary>
    /// The attack value matters to the checks for "freeFall" alone. A new free-fall value needs its
    /// own case in the switch below, or it lands in the default arm and is tested as a standing
    /// body.
    /// </summary>
    public static TheoryData<string, float> Poses => new()
    {
        { "freeFall", 0f },
        { "freeFall", 1f },
        { "freeFall", -1f },
        { "grab", 0f },
        { "parachute", 0f },
        { "land", 0f },
    };

    // The frame each state puts the body in is the contract the diver templates rely on.
    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_state_holds_the_body_the_documented_way(string state, float attack)
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        GoTo(world, diver.Animator, state);
        diver.Animator.SetFloat("attack", attack);
        world.Seconds(1.5f);

        var hips = diver.At(HumanBone.Hips);
        var head = diver.At(HumanBone.Head);
        // This is the body's own axis from hips to head, not the world's up. A Z above 0.9 puts it
        // within about 26 degrees of +z, and a Y above 0.95 within about 18 degrees of vertical.
        var up = Vector3.Normalize(head - hips);
        var belly = diver.Bone(HumanBone.Chest).Forward;
        // Takes the lower hand, so finding it above the head proves that both are.
        float hands = MathF.Min(diver.At(HumanBone.LeftHand).Y, diver.At(HumanBone.RightHand).Y);
        // Measures how far the left hand lies from the chest along the body: positive towards the
        // head, negative towards the feet. Unlike a height, it keeps its meaning when the body is
        // lying flat.
        float handsAlongBody = Vector3.Dot(diver.At(HumanBone.LeftHand) - diver.At(HumanBone.Chest), up);
        float feet = diver.At(HumanBone.LeftFoot).Y;
        switch (state, attack)
        {
            case ("freeFall", 0f):
                Assert.True(up.Z > 0.9f, $"head ahead along +z: {up}");
                Assert.True(belly.Y < -0.8f, $"belly down: {belly}");
                break;
            case ("freeFall", 1f):
                // The axis must dip at least about 9 degrees below level. For braking it must rise
                // at least about 14 degrees, while the belly still points within 60 degrees of
                // straight down.
                Assert.True(up.Y < -0.15f, $"head down: {up}");
                Assert.True(handsAlongBody < 0f, "arms swept back past the chest");
                break;
            case ("freeFall", -1f):
                Assert.True(up.Y > 0.25f, $"head up to brake: {up}");
                Assert.True(belly.Y < -0.5f, $"still belly to the wind: {belly}");
                break;
            case ("grab", _):
                Assert.True(up.Z > 0.9f, $"stretched out along +z: {up}");
                Assert.True(handsAlongBody > 0.45f, "arms reaching beyond the head");
                break;
            case ("parachute", _):
                Assert.True(up.Y > 0.95f, $"upright: {up}");
                Assert.True(hands > head.Y, "hands up on the risers");
                break;
            default:
                Assert.True(up.Y > 0.95f, $"upright: {up}");
                Assert.True(hands < diver.At(HumanBone.Chest).Y, "arms down");
                Assert.True(feet < hips.Y - 0.8f, "standing on straight legs");
                Assert.True(belly.Z > 0.95f, "facing +z");
                break;
        }
    }

    [Fact]
    public void Divers_keep_breathing_and_fluttering_while_a_state_holds()
    {
        var world = new AnimationWorld();
        var diver = world.AddDiver(withRig: false);
        // The reference pose is taken after a second of running, at whatever point of the idle
        // motion that happens to be. The swings are the largest angles from it over four seconds.
        world.Seconds(1f);
        var chest = diver.Bone(HumanBone.Chest).LocalRotation;
        var shin = diver.Bone(HumanBone.LeftShin).LocalRotation;
        float chestSwing = 0f, shinSwing = 0f;

        for (int i = 0; i < 240; i++)
        {
            world.Frames(1);
            chestSwing = MathF.Max(chestSwing, MathX.Angle(chest, diver.Bone(HumanBone.Chest).LocalRotation));
            shinSwing = MathF.Max(shinSwing, MathX.Angle(shin, diver.Bone(HumanBone.LeftShin).LocalRotation));
        }

        // The lower bounds fail if the pose freezes, the upper ones if the idle motion grows large
        // enough to disturb the pose.
        Assert.InRange(chestSwing, 0.5f, 4f);
        Assert.InRange(shinSwing, 0.5f, 8f);
    }

    /// <summary>
    /// Brings an animator that is still in "freeFall" to the given state with at most one trigger,
    /// then waits a second so that the fade is over before the caller measures. "freeFall" needs no
    /// trigger because the animator starts there. An unknown name also sets none and fails at the
    /// assertion, so a wrong setup does not pass unnoticed.
    /// </summary>
    private static void GoTo(AnimationWorld world, Animator animator, string state)
    {
        string? trigger = state switch
        {
            "grab" => "Grab",
            "parachute" => "parachute",
            "land" => "land",
            _ => null,
        };
        if (trigger is not null) animator.SetTrigger(trigger);
        world.Seconds(1f);
        Assert.Equal(state, animator.CurrentState);
    }
}
