/*
 * Prepares a falling person or prop for the physics and holds the steps of a person's catch.
 * Initialize comes first, because it fills the body and collider lists that AttachmentSuccessfull
 * and RagdollIt work through. CatchNPC offers the person to the player's diver,
 * AttachmentSuccessfull hands it from the physics to the animation, and MoveTo names the node it
 * hangs from. CallPersonalUpdate then places it frame by frame until Crashed stops it. Props leave
 * this path early and only have their spin changed.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Hub;
using Plummet.Game.Player;

namespace Plummet.Game.Fallers;

/// <summary>
/// An object falling along the dive: a person or a prop. Nothing moves it but the physics; a prop
/// touched by the diver spins faster. It also offers the operations by which a person could be
/// caught and hang below a node, which the game flow does not drive.
/// </summary>
public sealed class FallingStuff : Component
{
    [NotStored] public List<Collider> allNPCRagColliders = [];
    [NotStored] public List<Body> allNPCRagBodies = [];
    public Body? myBody;
    public float npcTiltSpeedMax = 30f;
    public FallingThings fallType;
    public Animator? anims;
    /// <summary>
    /// Set when the attachment is complete, whereas catchAttempted is already set when the catch is
    /// offered.
    /// </summary>
    [NotStored] public bool humanCaught;
    [NotStored] public bool aSpecialHuman;
    public float velocityMultiplier = 1.5f;
    public float downwardForce = 5f;
    public float npcNormalPathSpeed = 20f;
    public float grabLerp = 10f;
    public float quaternionLerp = 10f;
    [NotStored] public SceneNode? target;
    public SceneNode? midSpine;
    public float upPoint;
    public float downPoint;
    public float startLerpVeloci0ty = 0.5f;
    public AttachHandsIKController? iKController;
    public SceneNode? leftFoot;
    public SceneNode? rightFoot;
    [NotStored] public bool crashed;
    public float crashRadius = 5f;
    [NotStored] public int trailID;
    [NotStored] public Vector3 orginAtTouched;
    [NotStored] public RibbonTrail[]? airTrails;
    /// <summary>
    /// Divides the follow into two phases: the approach from orginAtTouched, then the steady hang.
    /// Nothing here sets it back to false.
    /// </summary>
    [NotStored] public bool pointReached;
    /// <summary>
    /// Holds the running progress from 0 to 1 during the approach, and a fresh per-frame blend
    /// factor once pointReached is set.
    /// </summary>
    [NotStored] public float startLepCounter;
    [NotStored] public bool catchAttempted;

    private CollectInfo? LevelHub => CollectInfo.Of(this);

    /// <summary>Sets the object up as it is placed; <paramref name="vel"/> has no effect.</summary>
    public void Initialize(Vector3 vel)
    {
        myBody = Owner.GetInChildren<Body>(includeInactive: true);
        if (fallType == FallingThings.Prop)
        {
            if (myBody is not null)
            {
                myBody.AddAngularImpulse(new Vector3(0f, 1f, 0f));
                myBody.LinearDrag = 0f;
            }
            // A prop stops here with empty limb lists, so RagdollIt has nothing to change on it.
            return;
        }
        airTrails = [.. Owner.GetAllInChildren<RibbonTrail>(includeInactive: true)];
        iKController ??= Owner.GetInChildren<AttachHandsIKController>(includeInactive: true);
        anims ??= Owner.GetInChildren<Animator>(includeInactive: true);
        if (myBody is not null) myBody.LinearDrag = 0f;
        // The animation stays off while the person falls freely; AttachmentSuccessfull turns it on
        // again.
        if (anims is not null) anims.Enabled = false;
        foreach (var b in Owner.GetAllInChildren<Body>(includeInactive: true))
        {
            b.AngularDrag = 0f;
            // Bodies and colliders are appended to the lists, so this setup must run once per
            // object or they would be listed twice.
            allNPCRagBodies.Add(b);
        }
        allNPCRagColliders.AddRange(Owner.GetAllInChildren<Collider>(includeInactive: true));
    }

    /// <summary>The diver touched this prop: its spin changes by one random factor in [0.75, 1.5].</summary>
    public void PropCaught()
    {
        if (myBody is null) return;
        // A spin of 2 becomes something from 1.5 to 3. The axis stays the same, and a prop that is
        // not spinning stays still.
        myBody.AngularVelocity *= Random.Range(0.75f, 1.5f);
    }

    public void CatchNPC(bool sTemp)
    {
        if (fallType != FallingThings.NPC || humanCaught || catchAttempted) return;
        Owner.Get<PlayerController>()?.DisconnectMe();
        // Set before AddTrailer, so a second touch is turned away even while the attachment is not
        // yet complete.
        catchAttempted = true;
        LevelHub?.player?.AddTrailer(this);
        // Selects which of the player's two hang distances CallPersonalUpdate uses: specialDist
        // when true, hangDistTrailStep when false.
        aSpecialHuman = sTemp;
    }

    public void MoveTo(SceneNode t)
    {
        target = t;
        orginAtTouched = Node.Position;
    }

    /// <summary>One follow step towards the hang point below <see cref="target"/>; once per frame.</summary>
    public void CallPersonalUpdate()
    {
        CrashLoop();
        if (fallType == FallingThings.Prop || target is null || crashed) return;
        float dt = Time.FrameTime;
        if (!pointReached)
        {
            // At the default rate of 0.5 the approach lasts about two seconds, whatever the frame
            // rate.
            startLepCounter += dt * startLerpVeloci0ty;
            if (startLepCounter >= 1f)
            {
                pointReached = true;
                startLepCounter = 1f;
            }
        }
        else
        {
            startLepCounter = grabLerp * dt;
        }

        var player = LevelHub?.player;
        bool open = player is not null && player.IsParaOpen();
        var hangDir = open ? MathX.Up : MathX.Forward;
        if (midSpine is not null && leftFoot is not null && rightFoot is not null)
        {
            // Puts midSpine halfway between the feet, so GetUpPoint and GetDownPoint measure from
            // there after this step.
            midSpine.Position = rightFoot.Position + (leftFoot.Position - rightFoot.Position) * 0.5f;
        }
        float dist = player is null ? 5f : aSpecialHuman ? player.specialDist : player.hangDistTrailStep;
        // The person hangs below the target under an open canopy and behind it in the dive. With a
        // distance of 5, a target at height 100 gives a goal at 95 when open; when closed, the 5
        // comes off along the dive axis instead.
        var goal = target.Position - hangDir * dist;
        Vector3 next;
        if (!pointReached)
        {
            next = MathX.MoveTowards(orginAtTouched, goal, startLepCounter);
        }
        else
        {
            var current = Node.Position;
            // Only the sideways position is eased, which lets the person swing after the target;
            // height and depth lock to the goal at once.
            next = new Vector3(MathX.SmoothStep(current.X, goal.X, startLepCounter), goal.Y, goal.Z);
        }
        Node.Position = next;
        // Under an open canopy the person looks nearly straight up, so Up could not fix the roll
        // and Back serves as the second axis.
        var wanted = MathX.LookRotation(target.Position - next, open ? MathX.Back : MathX.Up);
        Node.Rotation = MathX.Slerp(Node.Rotation, wanted, dt * quaternionLerp);
    }

    /// <summary>A person is crashed only through <see cref="Crashed"/>.</summary>
    private void CrashLoop()
    {
    }

    public void AttachmentSuccessfull(int idPassed)
    {
        if (anims is not null)
        {
            anims.Enabled = true;
            anims.SetTrigger(DiverAnimation.GrabTrigger);
        }
        if (myBody is not null)
        {
            myBody.LinearVelocity = Vector3.Zero;
            // From here CallPersonalUpdate writes the node's position itself, so the main body is
            // removed rather than left to move it as well.
            Scene!.Destroy(myBody);
        }
        foreach (var b in allNPCRagBodies) b.LinearVelocity = Vector3.Zero;
        trailID = idPassed;
        RagdollIt(false, false, true);
        humanCaught = true;
        ReleaseTrails();
    }

    public void RagdollIt(bool state, bool gravityPassed, bool triggerState)
    {
        // Limbs take over the diver's velocity so that they keep pace with the dive; without a
        // player they get zero.
        var velocity = LevelHub?.player?.GetVelocity() ?? Vector3.Zero;
        foreach (var b in allNPCRagBodies)
        {
            if (b.IsDestroyed) continue;
            b.Kinematic = !state;
            b.AffectedByGravity = gravityPassed;
            b.LinearDrag = 0f;
            b.Interpolated = true;
            b.LinearVelocity = velocity;
        }
        foreach (var c in allNPCRagColliders) c.IsTrigger = triggerState;
    }

    public void ReleaseTrails()
    {
        if (airTrails is null) return;
        // Keeping the world placement leaves the ribbons where they are instead of dragging them
        // along with the caught person.
        foreach (var t in airTrails) t.Node.SetParent(null, keepWorld: true);
    }

    public void Crashed()
    {
        // A one-way latch: later calls do nothing, and CallPersonalUpdate stops moving the person.
        if (crashed) return;
        crashed = true;
        iKController?.Disable();
        if (anims is not null) anims.Enabled = false;
    }

    public Vector3 GetUpPoint() => midSpine is null ? Node.Position : midSpine.Position + midSpine.Up * upPoint;

    public Vector3 GetDownPoint() => midSpine is null ? Node.Position : midSpine.Position - midSpine.Up * downPoint;

    public AttachHandsIKController? GetIKController() => iKController;

    public int GetID() => trailID;
}
