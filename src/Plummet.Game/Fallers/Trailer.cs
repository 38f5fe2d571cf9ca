/*
 * Runs a diver through its states: free, caught, and then landed or crashed. While free,
 * OnPhysicsStep steers the body's velocity along the AI path and Lean tilts the visible model.
 * CatchNPC announces the diver to the player; SetTarget and SetIKHangs must then supply the nodes
 * it hangs from before TrailLoop moves it. OnFrame tests for buildings and the landing zone in
 * both the free and the caught state. The flags catchCalled, landed and crashed are never cleared
 * here, and most steps check them first.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Hub;

namespace Plummet.Game.Fallers;

/// <summary>
/// A diver that can end up in the chain: it flies the AI path, crashes on buildings and the landing
/// zone, and once caught hangs below the diver or member above, moved by <see cref="TrailLoop"/>.
/// </summary>
public sealed class Trailer : Component, IDrawsGuides
{
    public AIPath? mainPath;
    public SceneNode? tiltPivot;
    [NotStored] public Vector3[] aiPathEnabled = [];
    public Vector2 visualTiltMultiplayer = new(0.5f, 0.1f);
    /// <summary>
    /// Index of the path point being flown to; it must stay within aiPathEnabled, which
    /// OnPhysicsStep reads without a further check.
    /// </summary>
    [NotStored] public int currentAIPath;
    public float AIReachDist = 1f;
    public float leanLerp = 5f;
    public float leanAngle = 30f;
    public float maxTiltUp = 10f;
    [NotStored] public Body? myBody;
    [NotStored] public Animator? animator;
    [NotStored] public Body[] allRag = [];
    [NotStored] public Collider[] allCollider = [];
    public float diveSpeed = 10f;
    public float crashRadius = 2f;
    [NotStored] public bool crashed;
    [NotStored] public bool catchCalled;
    public SceneNode? leftLeg;
    public SceneNode? rightLeg;
    public float playerLength = 1f;
    [NotStored] public SceneNode? attachedTo;
    [NotStored] public int trailID;
    public float catchLerp = 10f;
    public float catchUpLerp = 3f;
    [NotStored] public float currentCatchLerp;
    public float quaternionLerp = 5f;
    [NotStored] public AttachHandsIKController? iKController;
    [NotStored] public SceneNode? attachedToL;
    [NotStored] public SceneNode? attachedToR;
    /// <summary>
    /// The chain member above. It is null for a diver hanging directly from the player, and
    /// TrailLoop then takes its direction from the player's pivot.
    /// </summary>
    [NotStored] public Trailer? targetTrailer;
    [NotStored] public bool landed;
    [NotStored] public Collider? bodyCollider;
    [NotStored] public AITheme? aITheme;
    public float destroyBehindPlayer = 50f;
    /// <summary>
    /// A menu diver loops its path and is not destroyed for falling behind the player.
    /// </summary>
    public bool menuDiver;
    [NotStored] public SoundSource? src;
    public SoundClip? holdSFX;
    public SoundClip? crashSFX;

    private CollectInfo? LevelHub => CollectInfo.Of(this);

    /// <summary>Metres added to the check that stands for the crash sweeps, beyond any rounding of theirs.</summary>
    private const float NearMargin = 0.5f;

    // The log lines of a catch and a landing, made once: a catch in play allocates nothing.
    private string catchingLine = "";
    private string landedLine = "";

    protected override void OnStart()
    {
        catchingLine = "Catching NPC - " + Owner.Name;
        landedLine = "AI Landed - " + Owner.Name;
        aiPathEnabled = mainPath?.GetPath() ?? [];
        currentCatchLerp = catchUpLerp;
        int ahead = AIPath.FirstPointAhead(aiPathEnabled, Node.Position.Z);
        // A negative result means no point was found, and the index then keeps its value.
        if (ahead >= 0) currentAIPath = ahead;
        src = Owner.Get<SoundSource>();
        myBody = Owner.Get<Body>();
        bodyCollider = Owner.Get<Collider>();
        animator = Owner.GetInChildren<Animator>(includeInactive: true);
        iKController = Owner.GetInChildren<AttachHandsIKController>(includeInactive: true);
        allRag = [.. Owner.GetAllInChildren<Body>(includeInactive: true)];
        allCollider = [.. Owner.GetAllInChildren<Collider>(includeInactive: true)];
        aITheme = Owner.Get<AITheme>();
        if (myBody is not null)
        {
            myBody.AffectedByGravity = false;
            myBody.CentreOfMass = Vector3.Zero;
        }
        Ragdoll(false);
    }

    /// <summary>true makes the body limp (gravity, solid colliders); false makes the limbs follow the animation.</summary>
    public void Ragdoll(bool state)
    {
        foreach (var b in allRag)
        {
            b.AffectedByGravity = state;
            // The main body is left out because OnPhysicsStep flies the diver by setting that
            // body's velocity; only the limbs switch between physics and animation.
            if (b != myBody) b.Kinematic = !state;
            b.Interpolated = true;
        }
        foreach (var c in allCollider) c.IsTrigger = !state;
    }

    public void DisableBody(bool state)
    {
        // Unlike Ragdoll, this includes the main body when it is in the list, and leaves gravity
        // and colliders alone.
        foreach (var b in allRag) b.Kinematic = state;
    }

    protected override void OnFrame()
    {
        if (crashed) return;
        // Runs before the catchCalled test because a hanging diver can still crash or land;
        // leaning and removal concern free divers only.
        CrashTest();
        if (catchCalled) return;
        Lean();
        if (menuDiver) return;
        var player = LevelHub?.player;
        // With the default of 50, a diver at Z 69 goes once the player has reached 120, as 51 is
        // more than 50; at exactly 50 it stays.
        if (player is not null && player.Node.Position.Z - Node.Position.Z > destroyBehindPlayer) Scene!.Destroy(Owner);
    }

    private void CrashTest()
    {
        var hub = LevelHub;
        if (hub is null) return;
        var physics = Scene!.Physics;
        var origin = Node.Position;
        // Most frames the diver is clear of both: one check of a sphere around the whole sweep, over both
        // masks, says so for less than either sweep costs. The margin keeps a shape the sweeps would just touch inside it.
        var around = origin + MathX.Down * (crashRadius * 0.5f);
        // With a crashRadius of 2, the sweeps cover from 2 above the diver to 4 below. The check
        // is centred 1 below with radius 3 + 0.5, so it encloses that whole range. Changing the
        // sweep length means changing these factors too.
        if (!physics.SphereCheck(around, crashRadius * 1.5f + NearMargin, new LayerMask(hub.crashMask.Value | hub.landingMask.Value))) return;
        // When both sweeps hit, the building wins: crashed is set here, and Land returns early
        // because of it.
        if (physics.SphereCast(origin, crashRadius, MathX.Down, crashRadius, hub.crashMask, out _)) Crash();
        if (physics.SphereCast(origin, crashRadius, MathX.Down, crashRadius, hub.landingMask, out _))
        {
            // Landing needs both an open canopy and a caught diver; touching the landing zone in
            // any other state is a crash.
            if (hub.player is not null && hub.player.IsParaOpen() && catchCalled)
            {
                Land();
            }
            else
            {
                Crash();
                if (myBody is not null)
                {
                    myBody.AffectedByGravity = false;
                    myBody.LinearVelocity = Vector3.Zero;
                }
                // Crash has just made the colliders solid through Ragdoll, so the main one is
                // turned back into a trigger afterwards.
                if (bodyCollider is not null) bodyCollider.IsTrigger = true;
            }
        }
    }

    private void Lean()
    {
        if (tiltPivot is null || myBody is null) return;
        var v = myBody.LinearVelocity;
        // With the defaults, a sideways speed of 1 gives 0.5 and a roll of 15 degrees; from 2
        // upwards the clamp holds it at 30.
        float a = Math.Clamp(v.X * visualTiltMultiplayer.X, -1f, 1f);
        float b = Math.Clamp(v.Z * visualTiltMultiplayer.Y, -1f, 1f);
        var e = tiltPivot.EulerAngles;
        float k = Time.FrameTime * leanLerp;
        tiltPivot.EulerAngles = new Vector3(MathX.LerpAngle(e.X, -(b * maxTiltUp), k), e.Y, MathX.LerpAngle(e.Z, a * leanAngle, k));
        animator?.SetFloat(DiverAnimation.Attack, 0f);
    }

    protected override void OnPhysicsStep()
    {
        if (crashed || catchCalled || landed || myBody is null || aiPathEnabled.Length == 0) return;
        var d = aiPathEnabled[currentAIPath] - Node.Position;
        myBody.LinearVelocity = MathX.NormalizeSafe(d) * diveSpeed;
        // The index stops at the last point, so a diver that gets there keeps steering for it and
        // cannot run past the array.
        if (d.Length() <= AIReachDist && currentAIPath < aiPathEnabled.Length - 1)
        {
            currentAIPath++;
            // On a path of 6 points, the step up to index 4 puts the diver back on point 0, so the
            // loop leaves out the last two.
            if (menuDiver && currentAIPath >= aiPathEnabled.Length - 2)
            {
                Node.Position = aiPathEnabled[0];
                currentAIPath = 0;
            }
        }
    }

    /// <summary>The catch offer of the player's diver; a free diver accepts and joins the chain.</summary>
    public void CatchNPC()
    {
        if (catchCalled || landed || crashed) return;
        // Set before the player is told, so a repeated offer returns at once. It also ends path
        // flying, leaning and removal.
        catchCalled = true;
        animator?.SetTrigger(DiverAnimation.GrabTrigger);
        LevelHub?.player?.NewTrailer(this);
        if (tiltPivot is not null) tiltPivot.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        if (myBody is not null) myBody.AffectedByGravity = false;
        aITheme?.DisableTrail();
        if (src is not null && holdSFX is not null) src.PlayOneShot(holdSFX);
        Log.Info(catchingLine);
    }

    public void SetTarget(SceneNode pTarget)
    {
        attachedTo = pTarget;
        // The search goes up from the held node. If it finds no Trailer, targetTrailer keeps its
        // earlier value.
        var above = pTarget.Owner.GetInParent<Trailer>();
        if (above is not null) targetTrailer = above;
    }

    public void SetIKHangs(SceneNode? l, SceneNode? r)
    {
        iKController?.SetHangs(l, r);
        attachedToL = l;
        attachedToR = r;
    }

    public void SetID(int tID) => trailID = tID;

    public int GetID() => trailID;

    /// <summary>One follow step towards the hang point below the one above; the player's diver calls it each late frame step.</summary>
    public void TrailLoop()
    {
        // Until both the target and the two hand nodes are set, the diver is left where it is.
        if (landed || attachedTo is null || attachedToL is null || attachedToR is null) return;
        var player = LevelHub?.player;
        var hang = (attachedToL.Position + attachedToR.Position) * 0.5f;
        var position = Node.Position;
        Quaternion wanted;
        Vector3 target;
        if (player is null || !player.IsParaOpen())
        {
            wanted = MathX.LookRotation(attachedTo.Position - position, MathX.Up);
            // CatchNPC turns a member's pivot half round, so its forward is the reverse of its
            // parent's; the next diver is placed playerLength along it.
            var f = (targetTrailer?.tiltPivot ?? player?.tiltPivot)?.Forward ?? MathX.Forward;
            target = hang + f * playerLength;
        }
        else
        {
            var a = attachedTo.Position;
            // Under the canopy the chain hangs in the plane facing the dive, so depth is dropped
            // from the look direction and the target keeps the hang point's Z. If the direction
            // above is (0, -0.8, 0.6) and playerLength is 1, the diver hangs 0.8 lower with no
            // shift in depth.
            wanted = MathX.LookRotation(new Vector3(a.X - position.X, a.Y - position.Y, 0f), MathX.Back);
            if (tiltPivot is not null) tiltPivot.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            var f = targetTrailer?.tiltPivot?.Forward ?? -(player.tiltPivot?.Up ?? MathX.Up);
            target = new Vector3(hang.X + f.X * playerLength, hang.Y + f.Y * playerLength, hang.Z);
        }
        var rotation = MathX.Nlerp(Node.Rotation, wanted, quaternionLerp * Time.SmoothedFrameTime);
        // The rate is authored in metres per sixtieth of a second; × 60 makes it per second of frame time.
        var next = MathX.MoveTowards(position, target, currentCatchLerp * Time.FrameTime * 60f);
        // With catchUpLerp at 3, a frame of 1/60 s moves the diver 3 metres at most, so a wider
        // gap closes over several frames.
        Node.Position = next;
        Node.Rotation = rotation;
        // Comes after the move, so that hand targets parented to the diver end on the held nodes
        // instead of being carried off them.
        iKController?.UpdateIKHands();
    }

    public void Crash()
    {
        if (crashed || landed) return;
        // Only the loss of a chain member is heard; a free diver crashes without this sound.
        if (catchCalled && src is not null && crashSFX is not null) src.PlayOneShot(crashSFX);
        Ragdoll(true);
        crashed = true;
        Owner.Get<CollisionGroup>()?.Leave();
        if (animator is not null) animator.Enabled = false;
        if (myBody is not null)
        {
            myBody.Kinematic = false;
            myBody.LinearVelocity = Vector3.Zero;
            // Ragdoll has just turned gravity on for the bodies, so the main body is set after it;
            // in the other order its gravity would come back.
            myBody.AffectedByGravity = false;
        }
        DisableBody(false);
        aITheme?.DisableTrail();
        // crashed is already set here, so if the report leads back to Crash, that call returns at
        // once.
        if (catchCalled) LevelHub?.player?.ReportCrash(this);
        iKController?.Disable();
    }

    public void Land()
    {
        if (!catchCalled || landed || crashed) return;
        landed = true;
        Owner.Get<CollisionGroup>()?.Leave();
        iKController?.Disable();
        if (bodyCollider is not null)
        {
            bodyCollider.Enabled = true;
            // The collider must be solid before gravity returns, since a trigger would let the
            // diver sink through the ground.
            bodyCollider.IsTrigger = false;
        }
        if (myBody is not null)
        {
            myBody.LinearVelocity = Vector3.Zero;
            Node.Rotation = Quaternion.Identity;
            myBody.AffectedByGravity = true;
        }
        animator?.SetTrigger(DiverAnimation.LandTrigger);
        Log.Info(landedLine);
        // Holds the upright pose set above, so contact with the ground cannot tip the diver over.
        if (myBody is not null) myBody.RotationLocked = true;
    }

    public SceneNode? GetTiltTransform() => tiltPivot;

    protected override void OnTriggerContact(Collider other)
    {
        // Chain members collect hoops and coins for the player, while free divers pass through
        // them without effect.
        if (!catchCalled) return;
        var obj = other.Owner;
        // The messages are sent by name, so these strings must change together with the receiving
        // methods.
        if (obj.Tag == GameTags.Hoop) obj.Send("Expand", requireReceiver: true);
        else if (obj.Tag == GameTags.Coin) obj.Send("GetCoin", requireReceiver: true);
    }

    /// <summary>The crash sphere, and while hanging the line to the hang point.</summary>
    public void DrawGuides(GuideDrawing guides)
    {
        guides.WireSphere(Node.Position, crashRadius, Color.Red);
        if (catchCalled && !landed && attachedToL is not null && attachedToR is not null)
        {
            guides.Line(Node.Position, (attachedToL.Position + attachedToR.Position) * 0.5f, Color.Magenta);
        }
    }
}
