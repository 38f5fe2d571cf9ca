/*
 * Checks how a diver's hands take hold of two nodes of the diver above and let go again. SetHangs
 * hooks the hands up and gives the rig its full weight, UpdateIKHands moves the hand targets onto
 * the held nodes, and Disable takes the weight away. Disable may come before SetHangs. Hands
 * builds the same small scene for each test and goes live only once the rig and both targets are
 * wired.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Mathematics;
using Plummet.Game.Fallers;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Fallers;

public class HandAttachmentTests
{
    private sealed class Hands
    {
        public Hands()
        {
            var s = new BareScene();
            var diver = s.Object("diver");
            Rig = diver.Add<HandRig>();
            // The starting weight is neither 0 nor 1, so both hooking up and letting go have to
            // write a value to pass.
            Rig.Weight = 0.37f;
            Controller = diver.Add<AttachHandsIKController>();
            Controller.rig = Rig;
            Controller.leftPos = s.Object("leftTarget", diver).Node;
            Controller.rightPos = s.Object("rightTarget", diver).Node;
            var above = s.Object("above");
            // Away from the origin, local and world positions differ: the left leg is at (-0.2,
            // -1, 0) locally but at (2.8, 39, -2) in the world. Mixing the two up would show.
            above.Node.Position = new Vector3(3f, 40f, -2f);
            LeftHold = s.Object("leftLeg", above).Node;
            RightHold = s.Object("rightLeg", above).Node;
            LeftHold.LocalPosition = new Vector3(-0.2f, -1f, 0f);
            RightHold.LocalPosition = new Vector3(0.2f, -1f, 0f);
            s.Live();
        }

        public HandRig Rig { get; }

        public AttachHandsIKController Controller { get; }

        public Engine.Scenes.SceneNode LeftHold { get; }

        public Engine.Scenes.SceneNode RightHold { get; }
    }

    [Fact]
    public void Hooking_up_sets_the_rig_weight_to_exactly_one_and_letting_go_to_exactly_zero()
    {
        var h = new Hands();
        h.Controller.SetHangs(h.LeftHold, h.RightHold);
        Assert.Equal(1f, h.Rig.Weight);
        Assert.True(h.Controller.hanged);

        h.Controller.Disable();
        Assert.Equal(0f, h.Rig.Weight);
        Assert.True(h.Controller.disabled);
    }

    [Fact]
    public void Letting_go_before_hooking_up_zeroes_the_weight_and_holds_nothing()
    {
        var h = new Hands();
        h.Controller.Disable();
        Assert.Equal(0f, h.Rig.Weight);
        Assert.False(h.Controller.hanged);
    }

    [Fact]
    public void The_targets_take_the_held_nodes_positions_but_not_their_turn()
    {
        var h = new Hands();
        h.Controller.SetHangs(h.LeftHold, h.RightHold);
        // Turning the parent both moves and turns the held legs, so one change tests that the
        // position is followed and the turn is not.
        h.LeftHold.Owner.Parent!.Node.Rotation = MathX.Euler(30f, 70f, -15f);
        var leftBefore = h.Controller.leftPos!.Rotation;
        var rightBefore = h.Controller.rightPos!.Rotation;

        h.Controller.UpdateIKHands();

        Assert.Equal(h.LeftHold.Position, h.Controller.leftPos.Position);
        Assert.Equal(h.RightHold.Position, h.Controller.rightPos.Position);
        Assert.Equal(leftBefore, h.Controller.leftPos.Rotation);
        Assert.Equal(rightBefore, h.Controller.rightPos.Rotation);
        // The tail point stays at zero even with both hands holding nodes some 40 m up.
        Assert.Equal(Vector3.Zero, h.Controller.GetTailPoint());
    }
}
