using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Screens;

namespace Plummet.Game.Controls;

/// <summary>Kinds of things a player can pick out on screen.</summary>
public enum SightingKind
{
    Diver,
    Hoop,
    Coin,
    Prop,
    LandingRing,
}

/// <summary>One thing on screen: what it is and where it is.</summary>
public readonly record struct Sighting(SightingKind Kind, Vector3 Position);

/// <summary>
/// What the player sees in one frame: only what lies inside the camera's view and is not hidden behind
/// a building, the walls in front of the diver, the HUD's landing prompt, and how the diver moves
/// (which a player feels through the stick). A pilot that decides from this alone cannot know what is
/// out of view. Filled in place, so capturing allocates nothing.
/// </summary>
public sealed class PlayerView
{
    /// <summary>Lanes across the band whose walls are measured, evenly spaced from one edge of the band to the other.</summary>
    public const int LaneCount = 33;

    public const int MaxSightings = 48;

    private readonly Sighting[] sightings = new Sighting[MaxSightings];
    private readonly List<Trailer> divers = [];
    private readonly List<Hoop> hoops = [];
    private readonly List<Coin> coins = [];
    private readonly List<FallingStuff> props = [];

    /// <summary>Metres beyond which nothing is told apart.</summary>
    public float ViewRange { get; set; } = 300f;

    /// <summary>Whether the diver is flying (not crashed, landed or out of the level).</summary>
    public bool Flying { get; private set; }

    public bool CanopyOpen { get; private set; }

    /// <summary>Whether the HUD shows the prompt to hold the stick back.</summary>
    public bool BrakeCue { get; private set; }

    public Vector3 DiverPosition { get; private set; }
    public Vector3 DiveDirection { get; private set; } = MathX.Forward;

    /// <summary>Metres a second along the dive with the stick at rest, and sideways at full stick.</summary>
    public float ForwardSpeed { get; private set; }
    public float LateralSpeed { get; private set; }

    /// <summary>Metres a second along the dive with the stick pushed fully forward (diving faster) and pulled fully back.</summary>
    public float FastSpeed { get; private set; }
    public float SlowSpeed { get; private set; }

    /// <summary>How far sideways the diver may go from the dive line.</summary>
    public float Band { get; private set; }

    /// <summary>World x of each lane, metres: from −<see cref="Band"/> to +<see cref="Band"/>.</summary>
    public float[] LaneX { get; } = new float[LaneCount];

    /// <summary>Per lane, metres ahead along the dive from level with the diver to the first wall seen, up to <see cref="ViewRange"/>; 0 beside a wall.</summary>
    public float[] LaneClearance { get; } = new float[LaneCount];

    public int Count { get; private set; }

    public ReadOnlySpan<Sighting> Sightings => sightings.AsSpan(0, Count);

    /// <summary>Copies <paramref name="other"/> into this view.</summary>
    public void CopyFrom(PlayerView other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Flying = other.Flying;
        CanopyOpen = other.CanopyOpen;
        BrakeCue = other.BrakeCue;
        DiverPosition = other.DiverPosition;
        DiveDirection = other.DiveDirection;
        ForwardSpeed = other.ForwardSpeed;
        LateralSpeed = other.LateralSpeed;
        Band = other.Band;
        ViewRange = other.ViewRange;
        FastSpeed = other.FastSpeed;
        SlowSpeed = other.SlowSpeed;
        other.LaneX.CopyTo(LaneX, 0);
        other.LaneClearance.CopyTo(LaneClearance, 0);
        other.sightings.AsSpan(0, other.Count).CopyTo(sightings);
        Count = other.Count;
    }

    /// <summary>Fills the view from the level running in <paramref name="runtime"/>, as its camera shows it.</summary>
    public void Capture(Runtime runtime, float aspect = 16f / 9f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Count = 0;
        Flying = false;
        BrakeCue = false;
        var hub = CollectInfo.In(runtime);
        var scene = hub?.Scene;
        var player = hub?.player;
        var camera = scene?.FindFirst<Camera>();
        if (hub is null || scene is null || player is null || camera is null || !player.initialized || player.crashed || player.landed || player.disconnected) return;
        Flying = true;
        CanopyOpen = player.IsParaOpen();
        BrakeCue = scene.FindFirst<LandingCue>() is { PromptLabel: { } prompt } && prompt.Owner.ActiveInHierarchy;
        DiverPosition = hub.GetPlayerPos();
        DiveDirection = hub.stuffSpawner is { } spawner ? MathX.NormalizeSafe(spawner.diveAngle) : MathX.Forward;
        float slow = CanopyOpen ? player.deployedSlowDownFactor : 1f;
        ForwardSpeed = player.speedMultiplier * slow * player.normalPlayerVeclocity;
        LateralSpeed = player.leanVelocity * player.speedMultiplier;
        FastSpeed = player.speedMultiplier * slow * (player.normalPlayerVeclocity + player.maxIncDecVelocity);
        SlowSpeed = player.speedMultiplier * slow * (player.normalPlayerVeclocity - player.maxIncDecVelocity);
        Band = MathF.Max(0f, hub.xSplitMaxTravel - 0.5f);

        var eye = new Eye(camera, aspect, ViewRange, scene.Physics, hub.crashMask);
        var physics = scene.Physics;
        float radius = player.crashRadius + 1.5f;
        for (int i = 0; i < LaneCount; i++)
        {
            LaneX[i] = -Band + 2f * Band * i / (LaneCount - 1);
            var from = new Vector3(LaneX[i], DiverPosition.Y, DiverPosition.Z);
            LaneClearance[i] = physics.SphereCast(from, radius, DiveDirection, ViewRange, hub.crashMask, out var hit) ? hit.Distance : ViewRange;
        }

        divers.Clear();
        scene.FindAll(divers);
        foreach (var d in divers)
        {
            if (!d.IsDestroyed && !d.catchCalled && !d.crashed && !d.landed && d.Owner.ActiveInHierarchy) Add(eye, SightingKind.Diver, d.Node.Position);
        }
        hoops.Clear();
        scene.FindAll(hoops);
        foreach (var h in hoops)
        {
            if (!h.IsDestroyed && h.Owner.ActiveInHierarchy && h.Owner.Get<Collider>() is { IsDestroyed: false }) Add(eye, SightingKind.Hoop, h.Node.Position);
        }
        coins.Clear();
        scene.FindAll(coins);
        foreach (var c in coins)
        {
            if (!c.IsDestroyed && c.Owner.ActiveInHierarchy) Add(eye, SightingKind.Coin, c.Node.Position);
        }
        props.Clear();
        scene.FindAll(props);
        foreach (var f in props)
        {
            if (!f.IsDestroyed && f.Owner.ActiveInHierarchy && f.fallType == FallingThings.Prop) Add(eye, SightingKind.Prop, f.Node.Position);
        }
        if (hub.landingSite?.Owner.Get<Landing>() is { } landing)
        {
            foreach (var ring in landing.allHoops)
            {
                if (ring is not null && !ring.IsDestroyed && ring.Owner.ActiveInHierarchy && !ring.isOccupied()) Add(eye, SightingKind.LandingRing, ring.Node.Position);
            }
        }
    }

    private void Add(in Eye eye, SightingKind kind, Vector3 position)
    {
        if (Count < MaxSightings && eye.Sees(position)) sightings[Count++] = new Sighting(kind, position);
    }

    /// <summary>The camera's view: a frustum, cut at the view range, whose lines of sight buildings block.</summary>
    private readonly struct Eye
    {
        private readonly Vector3 at, forward, right, up;
        private readonly float tanHalfHeight, tanHalfWidth, range;
        private readonly PhysicsWorld physics;
        private readonly LayerMask walls;

        public Eye(Camera camera, float aspect, float range, PhysicsWorld physics, LayerMask walls)
        {
            at = camera.Node.Position;
            forward = camera.Node.Forward;
            right = camera.Node.Right;
            up = camera.Node.Up;
            tanHalfHeight = MathF.Tan(camera.SafeFieldOfView * MathF.PI / 360f);
            tanHalfWidth = tanHalfHeight * aspect;
            this.range = range;
            this.physics = physics;
            this.walls = walls;
        }

        public bool Sees(Vector3 p)
        {
            var d = p - at;
            float z = Vector3.Dot(d, forward);
            if (z <= 0.3f || z > range) return false;
            if (MathF.Abs(Vector3.Dot(d, right)) > z * tanHalfWidth || MathF.Abs(Vector3.Dot(d, up)) > z * tanHalfHeight) return false;
            float length = d.Length();
            // Hidden when a wall stands between the camera and it (a metre short, so its own wall does not hide a coin on it).
            return !physics.RayCast(at, d / length, MathF.Max(0f, length - 1f), walls, out _, TriggerHits.Ignore);
        }
    }
}
