/*
 * Switches the arm rig on for a hang, keeps its targets on the two held nodes and switches it off
 * again. SetHangs comes first; UpdateIKHands must then run after each move of the diver, since it
 * copies positions once and sets up no lasting link.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Fallers;

/// <summary>Keeps a hanging diver's hands on the two nodes it holds, through the arm rig's IK targets.</summary>
public sealed class AttachHandsIKController : Component
{
    [NotStored] public SceneNode? leftHang;
    [NotStored] public SceneNode? rightHang;
    [NotStored] public bool hanged;
    [NotStored] public Animator? anim;
    [NotStored] public bool disabled;
    [NotStored] public Vector3 midPoint;
    public SceneNode? leftPos;
    public SceneNode? rightPos;
    public HandRig? rig;

    public void SetHangs(SceneNode? left, SceneNode? right)
    {
        leftHang = left;
        rightHang = right;
        anim = Owner.Get<Animator>();
        // At weight 1 the IK targets steer the arms; Disable takes it back to 0 so that they no
        // longer pull.
        if (rig is not null) rig.Weight = 1f;
        hanged = true;
    }

    /// <summary>Moves the IK targets onto the held nodes; positions only.</summary>
    public void UpdateIKHands()
    {
        // The hands are handled apart, so a missing node on one side leaves the other working.
        if (leftPos is not null && leftHang is not null) leftPos.Position = leftHang.Position;
        if (rightPos is not null && rightHang is not null) rightPos.Position = rightHang.Position;
    }

    public void Disable()
    {
        if (rig is not null) rig.Weight = 0f;
        disabled = true;
    }

    public Vector3 GetTailPoint() => midPoint;

    private Vector3 GetMidPoint() =>
        hanged && leftHang is not null && rightHang is not null ? (leftHang.Position + rightHang.Position) * 0.5f : Vector3.Zero;
}
