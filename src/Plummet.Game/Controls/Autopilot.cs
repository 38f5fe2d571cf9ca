using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.Game.Controls;

/// <summary>What the autopilot is steering for in the current frame.</summary>
public enum AutopilotAim
{
    /// <summary>No level is running, or the diver is not flying: the stick is left at rest.</summary>
    Idle,

    /// <summary>Along the AI path.</summary>
    Path,

    /// <summary>Towards the next free AI diver, to catch it.</summary>
    Diver,

    /// <summary>Through the next hoop.</summary>
    Hoop,

    /// <summary>Through a coin beside the line.</summary>
    Coin,

    /// <summary>Off the wanted line, because a wall or a prop is in its way.</summary>
    Evade,

    /// <summary>Under the parachute, towards the landing zone.</summary>
    Landing,

    /// <summary>Just above the landing zone: the stick is held back so that the first contact lands.</summary>
    Touchdown,
}

/// <summary>
/// Flies the player's diver the way a player would: only through the stick's "Horizontal" and
/// "Vertical" axes of <see cref="Runtime.Input"/>, which the <see cref="JoyStick"/> reads while no
/// finger is on it, and only from what is in view: the AI path and the AI divers, hoops and falling
/// props ahead, walls found by sphere probes along the flight a couple of seconds ahead, and the
/// landing zone. It never touches the diver's body, velocity or placement: where the diver is comes
/// from the level hub's report (<see cref="CollectInfo.GetPlayerPos"/>), as the HUD and camera see it,
/// and how it flies from its authored speeds.
/// <para>
/// A host calls <see cref="Step"/> once per frame, before the frame runs, like an input device.
/// The diver reads the stick in its late frame step and flies on it in the next frame's physics
/// steps, so a decision takes effect one to two frames later. Allocates nothing per frame.
/// </para>
/// </summary>
public sealed class Autopilot
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    // Lateral offsets, in metres from the wanted line, of the lanes tried when that line is blocked.
    private static readonly float[] LaneOffsets = [0f, -3f, 3f, -6f, 6f, -10f, 10f, -15f, 15f, -22f, 22f, -30f, 30f, -40f, 40f];

    // What a lane costs against a clear wanted line scored 100: per metre off that line, for braking,
    // and the bonus of keeping last frame's lane, so that the stick does not dither between two.
    private const float CostPerMetre = 0.5f;
    private const float SlowCost = 4f;
    private const float HoldBonus = 3f;

    /// <summary>Every lane at both speeds, cheapest first.</summary>
    private static readonly (float Offset, float Speed)[] Lanes = OrderedLanes();

    // Declared so that the tables above are made when a pilot is made, not on the flight's first use of them.
    static Autopilot()
    {
    }

    private const float Fast = 1f;
    private const float Slow = -1f;
    private const float PropSampleStep = 0.1f;
    private const int MaxProps = 64;

    private readonly List<Trailer> divers = [];
    private readonly List<Hoop> hoops = [];
    private readonly List<Coin> coins = [];
    private readonly List<FallingStuff> fallers = [];
    private readonly List<FallingStuff> nearProps = new(MaxProps);

    private CollectInfo? hub;
    private Vector3[] path = [];
    private float[] pathProgress = [];
    private bool touchdown;
    private bool evading;
    private float evadeLane;
    private float evadeSpeed;

    /// <summary>Seconds ahead that the probes look along the planned flight.</summary>
    public float LookAheadSeconds { get; set; } = 2f;

    /// <summary>Metres kept between the diver's crash spheres and a wall, on top of their radius.</summary>
    public float WallMargin { get; set; } = 1f;

    /// <summary>Metres kept between a chain member's crash probe and a wall, on top of its radius.</summary>
    public float ChainMargin { get; set; } = 0.8f;

    /// <summary>Metres kept between the diver and a falling prop's centre.</summary>
    public float PropClearance { get; set; } = 4f;

    /// <summary>Metres the autopilot strays sideways from the AI path to take a coin.</summary>
    public float CoinStray { get; set; } = 25f;

    /// <summary>Seconds in which the lateral steering closes most of the gap to the wanted line.</summary>
    public float SteeringTime { get; set; } = 0.25f;

    /// <summary>Seconds before touching the landing zone at which the stick is pulled back.</summary>
    public float TouchdownLead { get; set; } = 1f;

    /// <summary>The axes set by the last <see cref="Step"/>: x "Horizontal", y "Vertical".</summary>
    public Vector2 Input { get; private set; }

    /// <summary>What the last <see cref="Step"/> steered for.</summary>
    public AutopilotAim Aim { get; private set; }

    /// <summary>Reads the level running in <paramref name="runtime"/> and sets the stick's two axes for its next frame.</summary>
    public void Step(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var current = CurrentHub(runtime);
        if (!ReferenceEquals(current, hub)) Prepare(current);
        var player = hub?.player;
        if (hub is null || player is null || !player.initialized || player.crashed || player.landed || player.disconnected)
        {
            Set(runtime, Vector2.Zero, AutopilotAim.Idle);
            return;
        }
        Fly(runtime, hub, player);
    }

    /// <summary>Lets go of the stick: both axes of <paramref name="runtime"/> back to 0.</summary>
    public void Release(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Set(runtime, Vector2.Zero, AutopilotAim.Idle);
    }

    private static CollectInfo? CurrentHub(Runtime runtime) => CollectInfo.In(runtime);

    /// <summary>A new level: what stays put in it is gathered once.</summary>
    private void Prepare(CollectInfo? level)
    {
        hub = level;
        touchdown = false;
        evading = false;
        divers.Clear();
        hoops.Clear();
        coins.Clear();
        fallers.Clear();
        path = [];
        pathProgress = [];
        var scene = level?.Scene;
        if (level is null || scene is null) return;
        scene.FindAll(divers);
        scene.FindAll(hoops);
        scene.FindAll(coins);
        scene.FindAll(fallers, includeInactive: true);
        for (int i = fallers.Count - 1; i >= 0; i--)
        {
            if (fallers[i].fallType != FallingThings.Prop) fallers.RemoveAt(i);
        }
        var spawner = level.stuffSpawner;
        if (spawner?.mainPath is { } main)
        {
            path = main.GetPath();
            var n = MathX.NormalizeSafe(spawner.diveAngle);
            pathProgress = new float[path.Length];
            for (int i = 0; i < path.Length; i++) pathProgress[i] = Vector3.Dot(path[i], n);
        }
    }

    private void Fly(Runtime runtime, CollectInfo level, PlayerController player)
    {
        var physics = level.Scene!.Physics;
        var n = DiveDirection(level);
        var pos = level.GetPlayerPos();
        float s = Vector3.Dot(pos, n);
        float band = MathF.Max(0f, level.xSplitMaxTravel - 0.5f);

        AutopilotAim aim;
        float goal;
        bool open = player.IsParaOpen();
        if (open)
        {
            aim = AutopilotAim.Landing;
            goal = OpenRingX(level) ?? level.landingSite?.Position.X ?? 0f;
            if (!touchdown && NearLandingZone(physics, level, player, pos, n)) touchdown = true;
            if (touchdown) aim = AutopilotAim.Touchdown;
        }
        else
        {
            aim = AutopilotAim.Path;
            goal = PathX(s + ForwardSpeed(player, Fast) * 0.4f);
            float diverGap = float.MaxValue;
            var diver = NextFreeDiver(player, n, s, out float gap);
            if (diver is not null && gap < player.catchRadius + 40f)
            {
                diverGap = gap;
                float closing = MathF.Max(1f, ForwardSpeed(player, Fast) - Vector3.Dot(diver.myBody?.LinearVelocity ?? Vector3.Zero, n));
                float t = MathF.Min(2f, MathF.Max(0f, gap - player.catchRadius * 0.5f) / closing);
                goal = diver.Node.Position.X + (diver.myBody?.LinearVelocity.X ?? 0f) * t;
                aim = AutopilotAim.Diver;
            }
            var hoop = NextHoop(n, s, out float hoopGap);
            if (hoop is not null && hoopGap < ForwardSpeed(player, Fast) * 3f && hoopGap < diverGap)
            {
                goal = hoop.Node.Position.X;
                aim = AutopilotAim.Hoop;
            }
            else if (aim == AutopilotAim.Path && NextCoin(player, n, s, pos.X, goal) is { } coin)
            {
                goal = coin.Node.Position.X;
                aim = AutopilotAim.Coin;
            }
        }
        goal = Math.Clamp(goal, -band, band);
        float speed = touchdown ? Slow : Fast;

        GatherProps(n, s);
        float horizon = Horizon(player, speed);
        if (Clearance(physics, level, player, pos, n, goal, speed, horizon) >= horizon)
        {
            evading = false;
            Steer(runtime, player, pos, goal, speed, aim);
            return;
        }

        // The wanted line is blocked within the horizon: take the lane, fast or slow, that stays clear
        // longest, and among the clear ones the one nearest the wanted line. Lanes come cheapest first,
        // so a lane that could not beat the best one found even if clear is not probed.
        float bestLane = goal, bestSpeed = speed, bestScore = float.NegativeInfinity;
        // Last frame's lane first: it is usually still the best, and a good score early spares probes.
        if (evading && !(touchdown && evadeSpeed == Fast)) TryLane(Math.Clamp(evadeLane, -band, band), evadeSpeed);
        for (int i = 0; i < Lanes.Length; i++)
        {
            var (offset, v) = Lanes[i];
            if (touchdown && v == Fast) continue;
            TryLane(Math.Clamp(goal + offset, -band, band), v);
        }

        void TryLane(float lane, float v)
        {
            float held = evading && MathF.Abs(lane - evadeLane) < 0.5f && v == evadeSpeed ? HoldBonus : 0f;
            float cost = Cost(lane - goal, v) - held;
            if (100f - cost <= bestScore) return;
            // Probing stops as soon as the lane is known to score no better than the best so far.
            float reach = Horizon(player, v);
            float enough = (bestScore + cost) / 100f * reach;
            float score = Clearance(physics, level, player, pos, n, lane, v, reach, enough) / reach * 100f - cost;
            if (score > bestScore)
            {
                bestScore = score;
                bestLane = lane;
                bestSpeed = v;
            }
        }

        evading = true;
        evadeLane = bestLane;
        evadeSpeed = bestSpeed;
        Steer(runtime, player, pos, bestLane, bestSpeed, touchdown ? AutopilotAim.Touchdown : AutopilotAim.Evade);
    }

    /// <summary>
    /// Seconds a plan at <paramref name="speed"/> is probed for: <see cref="LookAheadSeconds"/> at full
    /// speed, and as long as the same stretch of dive takes at a lower one, so that braking is worth
    /// what it buys (a sharper turn) and not merely later trouble.
    /// </summary>
    private float Horizon(PlayerController player, float speed)
    {
        float fast = ForwardSpeed(player, Fast);
        float slow = ForwardSpeed(player, speed);
        return slow > 1e-3f && fast > slow ? LookAheadSeconds * MathF.Min(4f, fast / slow) : LookAheadSeconds;
    }

    private static float Cost(float offset, float speed) => MathF.Abs(offset) * CostPerMetre + (speed < 0f ? SlowCost : 0f);

    private static (float, float)[] OrderedLanes()
    {
        var lanes = new List<(float Offset, float Speed)>();
        foreach (float o in LaneOffsets)
        {
            lanes.Add((o, Fast));
            lanes.Add((o, Slow));
        }
        // A stable sort: at equal cost the order above (nearest, left first, fast first) stands.
        return [.. lanes.OrderBy(l => Cost(l.Offset, l.Speed))];
    }

    /// <summary>Stick towards the lane at <paramref name="lane"/>, with the stick pushed forward or pulled back.</summary>
    private void Steer(Runtime runtime, PlayerController player, Vector3 pos, float lane, float speed, AutopilotAim aim)
    {
        float full = MathF.Max(1e-3f, player.leanVelocity * player.speedMultiplier);
        float x = Math.Clamp((lane - pos.X) / (SteeringTime * full), -1f, 1f);
        // A dead zone: a few centimetres off the line are not worth a stick that never quite settles.
        if (MathF.Abs(x) < 2e-3f) x = 0f;
        Set(runtime, Normalised(new Vector2(x, speed)), aim);
    }

    private void Set(Runtime runtime, Vector2 stick, AutopilotAim aim)
    {
        Input = stick;
        Aim = aim;
        runtime.Input.SetAxis(HorizontalAxis, stick.X);
        runtime.Input.SetAxis(VerticalAxis, stick.Y);
    }

    /// <summary>The stick scales a vector longer than 1 down to 1; planning does the same.</summary>
    private static Vector2 Normalised(Vector2 v)
    {
        float length = v.Length();
        return length >= 1f ? v / length : v;
    }

    private static Vector3 DiveDirection(CollectInfo level) =>
        level.stuffSpawner is { } spawner ? MathX.NormalizeSafe(spawner.diveAngle) : MathX.Forward;

    private static float ForwardSpeed(PlayerController player, float stickY)
    {
        float f = player.IsParaOpen() ? player.deployedSlowDownFactor : 1f;
        return player.speedMultiplier * f * (player.normalPlayerVeclocity + stickY * player.maxIncDecVelocity);
    }

    private static float LateralSpeed(PlayerController player, float stickX) => stickX * player.leanVelocity * player.speedMultiplier;

    /// <summary>
    /// Seconds of flight, up to <paramref name="horizon"/>, before the planned flight meets a wall or a
    /// prop: first across to <paramref name="lane"/> at full sideways stick, then straight down the dive.
    /// Once the answer is known to be below <paramref name="enough"/> the remaining probes are skipped.
    /// </summary>
    private float Clearance(PhysicsWorld physics, CollectInfo level, PlayerController player, Vector3 pos, Vector3 n, float lane, float speed, float horizon, float enough = 0f)
    {
        float gap = lane - pos.X;
        var across = Normalised(new Vector2(MathF.Sign(gap), speed));
        float lateral = LateralSpeed(player, across.X);
        var v1 = n * ForwardSpeed(player, across.Y) + new Vector3(lateral, 0f, 0f);
        float t1 = MathF.Abs(lateral) > 1e-3f ? MathF.Min(horizon, MathF.Abs(gap) / MathF.Abs(lateral)) : 0f;
        var v2 = n * ForwardSpeed(player, speed);
        float t2 = horizon - t1;
        var turn = pos + v1 * t1;

        float clear = horizon;
        float radius = player.crashRadius + WallMargin;
        clear = MathF.Min(clear, Sweep(physics, level.crashMask, pos, radius, v1, t1, 0f));
        if (clear >= t1) clear = MathF.Min(clear, Sweep(physics, level.crashMask, turn, radius, v2, t2, t1));
        if (clear < enough) return clear;

        var chain = player.trailComponents;
        if (chain.Count > 0 && chain[^1] is { IsDestroyed: false } tail && !tail.landed)
        {
            // The last member's crash test sweeps its sphere one radius down from where it hangs:
            // the probe starts half way down, a margin wider.
            float r = tail.crashRadius;
            var offset = tail.Node.Position - pos - new Vector3(0f, r * 0.5f, 0f);
            float chainRadius = r + ChainMargin;
            clear = MathF.Min(clear, Sweep(physics, level.crashMask, pos + offset, chainRadius, v1, t1, 0f));
            if (clear >= t1) clear = MathF.Min(clear, Sweep(physics, level.crashMask, turn + offset, chainRadius, v2, t2, t1));
            if (clear < enough) return clear;
        }

        for (int i = 0; i < nearProps.Count; i++) clear = MathF.Min(clear, PropMeeting(nearProps[i], pos, v1, t1, v2, clear));
        return clear;
    }

    /// <summary>
    /// Time at which a sphere flying from <paramref name="from"/> at <paramref name="v"/> for
    /// <paramref name="seconds"/>, from time <paramref name="start"/> on, meets the mask; infinity when it does not.
    /// </summary>
    private static float Sweep(PhysicsWorld physics, LayerMask mask, Vector3 from, float radius, Vector3 v, float seconds, float start)
    {
        float speed = v.Length();
        if (seconds <= 0f || speed < 1e-4f) return physics.SphereCheck(from, radius, mask) ? start : float.PositiveInfinity;
        return physics.SphereCast(from, radius, v / speed, speed * seconds, mask, out var hit)
            ? start + hit.Distance / speed
            : float.PositiveInfinity;
    }

    /// <summary>The first sampled time before <paramref name="until"/> at which a prop comes within <see cref="PropClearance"/>.</summary>
    private float PropMeeting(FallingStuff prop, Vector3 pos, Vector3 v1, float t1, Vector3 v2, float until)
    {
        var body = prop.myBody;
        if (body is null || body.IsDestroyed) return until;
        var p0 = body.Node.Position;
        var pv = body.LinearVelocity;
        var g = body.AffectedByGravity && !body.Kinematic ? PhysicsWorld.Gravity : Vector3.Zero;
        float limit = PropClearance * PropClearance;
        for (float t = 0f; t < until; t += PropSampleStep)
        {
            var me = t <= t1 ? pos + v1 * t : pos + v1 * t1 + v2 * (t - t1);
            var it = p0 + pv * t + g * (0.5f * t * t);
            if (Vector3.DistanceSquared(me, it) < limit) return t;
        }
        return until;
    }

    /// <summary>Props that could come near within the horizon.</summary>
    private void GatherProps(Vector3 n, float s)
    {
        nearProps.Clear();
        float reach = 60f;
        for (int i = 0; i < fallers.Count && nearProps.Count < MaxProps; i++)
        {
            var prop = fallers[i];
            if (prop.IsDestroyed || prop.myBody is not { IsDestroyed: false } body) continue;
            float ahead = Vector3.Dot(body.Node.Position, n) - s;
            if (ahead > -10f && ahead < reach) nearProps.Add(prop);
        }
    }

    /// <summary>The nearest AI diver ahead that can still be caught, with its distance ahead along the dive.</summary>
    private Trailer? NextFreeDiver(PlayerController player, Vector3 n, float s, out float gap)
    {
        Trailer? best = null;
        gap = float.MaxValue;
        for (int i = 0; i < divers.Count; i++)
        {
            var d = divers[i];
            if (d.IsDestroyed || d.catchCalled || d.crashed || d.landed || !d.Owner.ActiveInHierarchy) continue;
            float ahead = Vector3.Dot(d.Node.Position, n) - s;
            if (ahead < -player.catchRadius * 0.5f || ahead >= gap) continue;
            best = d;
            gap = ahead;
        }
        return best;
    }

    /// <summary>The nearest hoop ahead that has not been passed, with its distance ahead along the dive.</summary>
    private Hoop? NextHoop(Vector3 n, float s, out float gap)
    {
        Hoop? best = null;
        gap = float.MaxValue;
        for (int i = 0; i < hoops.Count; i++)
        {
            var h = hoops[i];
            if (h.IsDestroyed || !h.Owner.ActiveInHierarchy || h.Owner.Get<Collider>() is not { IsDestroyed: false }) continue;
            float ahead = Vector3.Dot(h.Node.Position, n) - s;
            if (ahead <= 0f || ahead >= gap) continue;
            best = h;
            gap = ahead;
        }
        return best;
    }

    /// <summary>
    /// The nearest coin ahead that can be reached sideways in the time it takes to get there, without
    /// straying more than <see cref="CoinStray"/> from the wanted line; walls are the probes' business.
    /// </summary>
    private Coin? NextCoin(PlayerController player, Vector3 n, float s, float x, float line)
    {
        float forward = MathF.Max(1f, ForwardSpeed(player, Fast));
        float lateral = LateralSpeed(player, 1f) * 0.5f;
        Coin? best = null;
        float gap = forward * 2.5f;
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            var p = c.Node.Position;
            float ahead = Vector3.Dot(p, n) - s;
            if (ahead <= 0f || ahead >= gap) continue;
            if (MathF.Abs(p.X - line) > CoinStray || MathF.Abs(p.X - x) > lateral * ahead / forward) continue;
            best = c;
            gap = ahead;
        }
        return best;
    }

    /// <summary>The AI path's sideways position where the dive has progressed <paramref name="s"/> metres.</summary>
    private float PathX(float s)
    {
        if (path.Length == 0) return 0f;
        if (s <= pathProgress[0]) return path[0].X;
        for (int i = 1; i < path.Length; i++)
        {
            if (s > pathProgress[i]) continue;
            float span = pathProgress[i] - pathProgress[i - 1];
            float t = span > 1e-4f ? (s - pathProgress[i - 1]) / span : 1f;
            return path[i - 1].X + (path[i].X - path[i - 1].X) * t;
        }
        return path[^1].X;
    }

    /// <summary>The first shown landing ring still open: the chain comes down in a line from there and fills the rings.</summary>
    private static float? OpenRingX(CollectInfo level)
    {
        var landing = level.landingSite?.Owner.Get<Landing>();
        if (landing is null) return null;
        foreach (var ring in landing.allHoops)
        {
            if (ring is not null && !ring.IsDestroyed && ring.Owner.ActiveInHierarchy && !ring.isOccupied()) return ring.Node.Position.X;
        }
        return null;
    }

    /// <summary>Whether the landing zone lies within <see cref="TouchdownLead"/> seconds of flight at full forward stick.</summary>
    private bool NearLandingZone(PhysicsWorld physics, CollectInfo level, PlayerController player, Vector3 pos, Vector3 n)
    {
        float reach = ForwardSpeed(player, Fast) * TouchdownLead + player.crashRadius;
        return physics.SphereCast(pos, player.crashRadius, n, reach, level.landingMask, out _)
            || physics.SphereCast(pos, player.crashRadius, MathX.Down, reach, level.landingMask, out _);
    }
}
