using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;

namespace Plummet.Game.Player;

/// <summary>
/// The diver: the player's, or a path-following one started by <see cref="AIDiver"/>. Sets its root
/// body's velocity every physics step and eases its lean, tilt and animation every late frame step.
/// This file holds the data, the start-up and the two steps; the chain, the boost run and the
/// parachute live in the other parts of the class.
/// </summary>
public sealed partial class PlayerController : Component
{
    // Body and skeleton.
    public Body? myBody;
    public Animator? animator;
    public SceneNode? tiltPivot;
    public SceneNode? midSpine;
    public SceneNode? leftFoot;
    public SceneNode? rightFoot;
    public SceneNode? trailPoint;
    [NotStored] public List<Collider> myRagColliders = [];
    [NotStored] public List<Body> myRagBodies = [];
    public SceneNode? head;
    public Collider? bodyCollider;

    // Steering, lean and tilt.
    [NotStored] public JoyStick? js;
    public float leanAngle = 20f;
    public float leanLerp = 20f;
    [NotStored] public float lastAttack;
    public float maxTiltUp = 25f;
    [NotStored] public Vector2 input;
    [NotStored] public bool initialized;

    // Flight speeds and the lateral band.
    public float normalPlayerVeclocity = 10f;
    public float maxIncDecVelocity = 5f;
    public float leanVelocity = 20f;
    public float xSplitMaxTravel = 10f;
    public float deployedSlowDownFactor = 0.5f;
    [NotStored] public float speedMultiplier = 1f;
    [NotStored] public float speedBoostMultiplayer = 1.5f;

    // Catching and the chain.
    public float catchRadius = 20f;
    [NotStored] public List<Trailer> trailComponents = [];

    // Crash, landing and state.
    [NotStored] public bool crashed;
    public float crashRadius = 1f;
    [NotStored] public bool landed;
    [NotStored] public bool disconnected;
    public float missLandingSite = 50f;

    // Parachute.
    [NotStored] public bool parachuteDeployed;
    public SceneObject? parachute;
    public float parachuteDeployTime = 0.5f;
    public float paraLerp = 5f;
    public float openChuteBefore = 500f;
    [NotStored] public float openChuteAt = 100f;

    // Ribbon trails.
    public RibbonTrail[] onDiveTrails = [];
    public RibbonTrail[] paraTrails = [];
    [NotStored] public List<CollectInfo.organizerForTrails> trailPack = [];
    [NotStored] public List<CollectInfo.organizerForTrails> paraTrailPack = [];

    // Path-following mode.
    [NotStored] public Vector3[]? aiPathEnabled;
    [NotStored] public int currentAIPath;
    public float AIReachDist = 1f;

    // Boost run.
    public float boostDistance = 5f;
    public float boostDuration = 0.5f;
    public float boostAhead = 5f;
    public ParticleEffect? boostWind;
    [NotStored] public float boostCounter;
    public ParticleEffect?[] boostParticles = new ParticleEffect?[3];

    // Sound.
    [NotStored] public SoundSource? audioSource;
    public SoundClip? openChute;
    public SoundSource? normalAudioSRC;
    public SoundClip? hoopSFX;
    public SoundClip? crashSFX;
    public SoundSource? onDeployMusic;

    /// <summary>Specialist and usual hang distances of falling people hanging from this diver.</summary>
    public float specialDist = 3f;
    public float hangDistTrailStep = 5f;

    /// <summary>
    /// Metres added to a check that stands for finer queries inside it, so that a shape those would just
    /// touch is well inside it whatever the queries' rounding.
    /// </summary>
    private const float NearMargin = 0.5f;

    private readonly List<RibbonTrail> trailScratch = [];
    private readonly List<Body> bodyScratch = [];
    private readonly List<Collider> colliderScratch = [];

    private CollectInfo? LevelHub => CollectInfo.Of(this);

    /// <summary>Sets the diver up at <paramref name="startPos"/>; the level hub calls it for the player's diver.</summary>
    public void Initialize(Vector3 startPos)
    {
        audioSource = Owner.Get<SoundSource>();
        SetUpCues();

        trailScratch.Clear();
        Owner.GetAllInChildren(trailScratch);
        foreach (var t in trailScratch)
        {
            if (Array.IndexOf(paraTrails, t) >= 0) continue;
            trailPack.Add(new CollectInfo.organizerForTrails { pos = t.Node.LocalPosition, parentOBJ = t.Node.Parent, trailOBJ = t });
        }
        foreach (var t in paraTrails)
        {
            if (t is null) continue;
            paraTrailPack.Add(new CollectInfo.organizerForTrails { pos = t.Node.LocalPosition, parentOBJ = t.Node.Parent, trailOBJ = t });
        }

        Node.Position = startPos;
        // A stick that waits hidden for the first touch (DynamicPlacer.Down shows it) is the level's stick all the same.
        js = Scene!.FindFirst<JoyStick>(includeInactive: true);
        // Room for every diver a level holds, so that a catch never grows the list.
        trailComponents = new List<Trailer>(64);
        myBody ??= Owner.Get<Body>();
        if (myBody is not null)
        {
            myBody.LinearDrag = 0f;
        }
        ToggleTrail(onDiveTrails, true);
        ToggleTrail(paraTrails, false);

        if (LevelHub is { } hubNow) xSplitMaxTravel = hubNow.xSplitMaxTravel;
        initialized = true;
        Log.Info("Player-Initialized");

        bodyScratch.Clear();
        Owner.GetAllInChildren(bodyScratch);
        foreach (var b in bodyScratch)
        {
            if (b != myBody) myRagBodies.Add(b);
        }
        colliderScratch.Clear();
        Owner.GetAllInChildren(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (c != bodyCollider) myRagColliders.Add(c);
        }
        RagdollIt(false);

        var spawner = LevelHub?.stuffSpawner;
        if (spawner is not null)
        {
            var n = MathX.NormalizeSafe(spawner.diveAngle);
            openChuteAt = (n * (spawner.diveLength - openChuteBefore)).Z;
        }

        Owner.Get<FallingStuff>()?.Initialize(Vector3.Zero);
    }

    /// <summary>Switches the diver to path-following mode and initialises it where it stands.</summary>
    public void StartAI(Vector3[] path)
    {
        aiPathEnabled = path;
        int ahead = AIPath.FirstPointAhead(path, Node.Position.Z);
        if (ahead >= 0) currentAIPath = ahead;
        Initialize(Node.Position);
    }

    /// <summary>The input of path-following mode: the body's velocity x and z, each clamped to −1..1.</summary>
    public Vector2 GetAIInput()
    {
        if (myBody is null) return Vector2.Zero;
        var v = myBody.LinearVelocity;
        return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Z, -1f, 1f));
    }

    protected override void OnLateFrame()
    {
        var hub = LevelHub;
        if (hub?.landingSite is not null && Node.Position.Z - hub.landingSite.Position.Z > missLandingSite)
        {
            hub.GameFailed(FailCause.MissedLanding);
        }
        if (!initialized || crashed || myBody is null || disconnected) return;

        bool isPlayer = aiPathEnabled is null;
        if (isPlayer) CatchLoop();

        if (trailPoint is not null && leftFoot is not null && rightFoot is not null)
        {
            trailPoint.Position = (leftFoot.Position + rightFoot.Position) * 0.5f;
        }

        if (isPlayer)
        {
            input = js is null ? Vector2.Zero : new Vector2(js.GetAxis("Horizontal"), js.GetAxis("Vertical"));
            BoostLoop();
        }
        else
        {
            input = GetAIInput();
        }

        var camera = hub?.cameraController;
        if (camera is not null)
        {
            if (input.Y <= 0f) camera.NormalShake();
            else camera.Attacking();
        }

        if (landed) input = Vector2.Zero;

        if (Node.Position.Z > openChuteAt) DeployParachute();

        float dt = Time.FrameTime;
        SpeedCues(dt);
        float attackTarget;
        if (parachuteDeployed)
        {
            if (parachute is not null)
            {
                var target = MathX.Euler(20f * input.Y, 0f, -20f * input.X);
                parachute.Node.Rotation = MathX.Slerp(parachute.Node.Rotation, target, dt * paraLerp);
            }
            attackTarget = input.Y < 0f ? -input.Y : 0f;
        }
        else
        {
            attackTarget = input.Y;
        }
        lastAttack = MathX.Lerp(lastAttack, attackTarget, dt * leanLerp);
        animator?.SetFloat(DiverAnimation.Attack, lastAttack);

        if (tiltPivot is not null)
        {
            var e = tiltPivot.EulerAngles;
            float x = MathX.LerpAngle(e.X, -(maxTiltUp * input.Y), dt * leanLerp);
            float z = MathX.LerpAngle(e.Z, leanAngle * input.X, dt * leanLerp);
            tiltPivot.EulerAngles = new Vector3(x, e.Y, z);
        }

        hub?.UpdatePlayerInfo(Node.Position, myBody.LinearVelocity);
        hub?.stuffSpawner?.GrowBuildingCheck(Node.Position.Z);

        for (int i = 0; i < trailComponents.Count; i++) trailComponents[i].TrailLoop();
    }

    protected override void OnPhysicsStep()
    {
        if (!initialized || crashed || landed || myBody is null || disconnected) return;

        if (aiPathEnabled is { Length: > 0 } path)
        {
            var d = path[currentAIPath] - Node.Position;
            var v = MathX.NormalizeSafe(d) * normalPlayerVeclocity;
            if (d.Length() <= AIReachDist) currentAIPath = Math.Min(currentAIPath + 1, path.Length - 1);
            myBody.LinearVelocity = v;
            return;
        }
        if (aiPathEnabled is not null) return;

        if (ContactTest()) return;

        var spawner = LevelHub?.stuffSpawner;
        var n = spawner is null ? MathX.Forward : MathX.NormalizeSafe(spawner.diveAngle);
        float f = parachuteDeployed ? deployedSlowDownFactor : 1f;
        float forward = speedMultiplier * f * (normalPlayerVeclocity + input.Y * maxIncDecVelocity);
        float side = input.X * leanVelocity * speedMultiplier;
        float predictedX = Node.Position.X + side * Engine.Timing.GameClock.PhysicsStep;
        if ((predictedX > xSplitMaxTravel && input.X > 0f) || (predictedX < -xSplitMaxTravel && input.X < 0f)) side = 0f;
        myBody.LinearVelocity = n * forward + new Vector3(side, 0f, 0f);
    }

    /// <summary>Shows or hides every trail of <paramref name="t"/>; they keep their positions and parents.</summary>
    public void ToggleTrail(RibbonTrail[] t, bool state)
    {
        foreach (var trail in t)
        {
            if (trail is not null) trail.Visible = state;
        }
    }

    /// <summary>true makes the limbs physical (a crash); false makes them follow the animation.</summary>
    public void RagdollIt(bool state)
    {
        foreach (var b in myRagBodies)
        {
            b.Kinematic = !state;
            if (!state)
            {
                b.Interpolated = true;
                b.LinearDrag = 0f;
            }
            b.AffectedByGravity = state;
        }
        foreach (var c in myRagColliders)
        {
            c.Enabled = true;
            c.IsTrigger = !state;
        }
    }

    public Vector3 GetVelocity() => initialized && myBody is not null ? myBody.LinearVelocity : Vector3.Zero;

    public Quaternion GetTilt() => tiltPivot?.Rotation ?? Quaternion.Identity;

    public SceneNode? GetTiltTransform() => tiltPivot;
}
