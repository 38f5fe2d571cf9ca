using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Randomness;

namespace Plummet.Game.Controls;

/// <summary>
/// Flies the diver as a player at the stick would, to measure how hard a level is: it decides only
/// from a <see cref="PlayerView"/> (what is on screen), acts on what it saw a reaction time ago, aims
/// with an error that wanders, and pulls back under the canopy when the landing prompt shows. Like a
/// player it knows what its own hand did since, so it does not steer twice for the same gap. Skill 1
/// reacts quickly and aims well; skill 0 is slow and loose. Its delays and errors come from its own
/// seeded generator, so a seed replays the same run. Allocates nothing per frame.
/// </summary>
public sealed class HumanPilot
{
    private const float FrameSeconds = 1f / 60f;
    private const int HistoryFrames = 64;

    /// <summary>Share of the full sideways speed the pilot counts on when planning a change of lane.</summary>
    private const float PlannedSteer = 0.7f;

    private const int NoLane = -1;

    private readonly PlayerView[] history = new PlayerView[HistoryFrames];
    private readonly float[] steerHistory = new float[HistoryFrames];
    private readonly float[] clearance = new float[PlayerView.LaneCount];
    private readonly GameRandom random;
    private long frames;
    private float aimError;
    private float aimErrorGoal;
    private float depthError = 1f;
    private float depthErrorGoal = 1f;
    private float nextErrorChange;
    private float clock;
    private int heldLane = NoLane;
    private float lapseLeft;

    public HumanPilot(ulong seed, float skill = 0.5f)
    {
        if (!float.IsFinite(skill) || skill < 0f || skill > 1f) throw new ArgumentOutOfRangeException(nameof(skill), skill, "Skill runs from 0 to 1.");
        Skill = skill;
        random = new GameRandom(seed);
        for (int i = 0; i < history.Length; i++) history[i] = new PlayerView();
        // The reaction time of this run: the default at middling skill, quicker with skill, never the same twice.
        ReactionSeconds = DefaultReactionSeconds * (1.5f - skill) * random.Range(0.8f, 1.2f);
    }

    public const float DefaultReactionSeconds = 0.25f;

    public float Skill { get; }

    /// <summary>Seconds between seeing something and acting on it.</summary>
    public float ReactionSeconds { get; }

    /// <summary>Metres the aim may be off at skill 0; none at skill 1.</summary>
    public float MaxAimError { get; init; } = 10f;

    /// <summary>
    /// Share by which the distance to a wall ahead may be misjudged at skill 0 (a wall looks that much
    /// nearer or further than it is); none at skill 1. Depth is what a screen shows worst.
    /// </summary>
    public float MaxDepthError { get; init; } = 0.6f;

    /// <summary>
    /// Lapses of attention a second at skill 0 (half as many at skill 0.5, none at 1): for a moment the
    /// hand holds the stick where it was and nothing new is taken in.
    /// </summary>
    public float LapsesPerSecond { get; init; } = 0.6f;

    /// <summary>Seconds a lapse of attention lasts, at most; at least half that.</summary>
    public float MaxLapseSeconds { get; init; } = 0.7f;

    /// <summary>Seconds of flight ahead within which a wall on the chosen lane makes the pilot change lane.</summary>
    public float WallWarningSeconds { get; init; } = 1.6f;

    /// <summary>Metres kept from a wall, along the dive, on the lanes crossed on the way to the chosen one.</summary>
    public float CrossingMargin { get; init; } = 3f;

    /// <summary>Metres across within which a falling prop ahead blocks a lane.</summary>
    public float PropClearance { get; init; } = 4.5f;

    /// <summary>Seconds of clear flight ahead, at the faster speed, that the pilot wants before pushing the stick forward.</summary>
    public float DiveFasterSeconds { get; init; } = 3.5f;

    /// <summary>How far forward the stick is pushed to dive faster: a player leaves room to steer.</summary>
    public float DiveFasterPush { get; init; } = 0.8f;

    /// <summary>The axes set by the last <see cref="Step"/>: x "Horizontal", y "Vertical".</summary>
    public Vector2 Input { get; private set; }

    /// <summary>Sees the frame about to run and sets the stick from what was seen a reaction time ago.</summary>
    public void Step(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var now = history[(int)(frames % HistoryFrames)];
        now.Capture(runtime);
        int delay = (int)Math.Min(Math.Min((int)MathF.Round(ReactionSeconds / FrameSeconds), HistoryFrames - 1), frames);
        var seen = history[(int)((frames - delay) % HistoryFrames)];
        // Where the hand has taken the diver since that picture: the stick of every frame since, at its sideways speed.
        float drift = 0f;
        for (int i = 1; i <= delay; i++) drift += steerHistory[(int)((frames - i) % HistoryFrames)];
        drift *= seen.LateralSpeed * FrameSeconds;
        if (lapseLeft > 0f) lapseLeft -= FrameSeconds;
        else if (random.Range(0f, 1f) < LapsesPerSecond * (1f - Skill) * FrameSeconds) lapseLeft = random.Range(0.5f, 1f) * MaxLapseSeconds;
        if (!now.Flying) Input = Vector2.Zero;
        else if (lapseLeft <= 0f) Input = Decide(seen, FrameSeconds, drift);
        steerHistory[(int)(frames % HistoryFrames)] = Input.X;
        frames++;
        runtime.Input.SetAxis(Autopilot.HorizontalAxis, Input.X);
        runtime.Input.SetAxis(Autopilot.VerticalAxis, Input.Y);
    }

    /// <summary>
    /// The stick for a frame of <paramref name="seconds"/>, from <paramref name="view"/> alone and this pilot's
    /// noise; <paramref name="drift"/> is how far sideways, in metres, the pilot's own stick has moved the
    /// diver since the view was seen.
    /// </summary>
    public Vector2 Decide(PlayerView view, float seconds, float drift = 0f)
    {
        ArgumentNullException.ThrowIfNull(view);
        Wander(seconds);
        if (!view.Flying) return Vector2.Zero;
        var pos = view.DiverPosition;
        float x = Math.Clamp(pos.X + drift, -view.Band, view.Band);
        var n = view.DiveDirection;
        float s = Vector3.Dot(pos, n);
        float forward = MathF.Max(1f, view.ForwardSpeed);

        if (view.CanopyOpen)
        {
            heldLane = NoLane;
            float ring = Nearest(view, SightingKind.LandingRing, s, float.MaxValue, x) ?? x;
            return Stick(view, x, ring + aimError * 0.3f, view.BrakeCue ? -1f : 0f);
        }

        float? hoop = Nearest(view, SightingKind.Hoop, s, forward * 3f, x);
        float? diver = hoop is null ? Nearest(view, SightingKind.Diver, s, 70f, x) : null;
        float goal = hoop ?? diver ?? Nearest(view, SightingKind.Coin, s, forward * 2f, x) ?? x;
        goal = Math.Clamp(goal + aimError, -view.Band, view.Band);
        bool propNear = SeeProps(view, s);

        // Walls and props: the way to the goal's lane has to stay clear while the diver crosses to it; else
        // the clear lane nearest the goal; braking buys time to turn when no lane is clear at the usual speed.
        int here = LaneOf(view, x);
        int want = LaneOf(view, goal);
        int lane = Choose(view, x, here, want, forward);
        float pull = 0f;
        if (lane == NoLane)
        {
            pull = -1f;
            lane = Choose(view, x, here, want, MathF.Max(1f, view.SlowSpeed));
        }
        if (lane == NoLane)
        {
            heldLane = NoLane;
            return Stick(view, x, view.LaneX[Widest()], -1f);
        }
        heldLane = lane;
        float aim = InLane(view, lane, goal, forward);

        // With nothing near and a long clear way, a player pushes forward to dive faster.
        float fast = MathF.Max(forward, view.FastSpeed);
        if (pull == 0f && !propNear && diver is null && MathF.Abs(aim - x) < 4f
            && clearance[lane] >= fast * DiveFasterSeconds && Reachable(view, x, here, lane, fast))
        {
            pull = DiveFasterPush;
        }
        return Stick(view, x, aim, pull);
    }

    /// <summary>
    /// The lane to head for at <paramref name="speed"/>: the goal's lane when the way there is clear, else the
    /// reachable lane nearest it (the lane held last frame when it is as near, so the stick does not dither);
    /// <see cref="NoLane"/> when none is reachable.
    /// </summary>
    private int Choose(PlayerView view, float x, int here, int want, float speed)
    {
        if (Reachable(view, x, here, want, speed)) return want;
        int best = NoLane;
        for (int k = 1; k < PlayerView.LaneCount && best == NoLane; k++)
        {
            if (want - k >= 0 && Reachable(view, x, here, want - k, speed)) best = want - k;
            else if (want + k < PlayerView.LaneCount && Reachable(view, x, here, want + k, speed)) best = want + k;
        }
        if (best != NoLane && heldLane != NoLane && heldLane != best
            && Math.Abs(heldLane - want) <= Math.Abs(best - want) + 1 && Reachable(view, x, here, heldLane, speed))
        {
            return heldLane;
        }
        return best;
    }

    /// <summary>
    /// Whether the diver at <paramref name="x"/>, steering across from lane <paramref name="from"/> at the
    /// planned sideways speed while flying on at <paramref name="speed"/>, passes every lane on the way before
    /// what blocks it, and then has time on lane <paramref name="to"/> to see its wall coming and still leave
    /// it. The walls were seen a reaction time ago, so that time counts as flown already.
    /// </summary>
    private bool Reachable(PlayerView view, float x, int from, int to, float speed)
    {
        float lateral = MathF.Max(1f, view.LateralSpeed * PlannedSteer);
        int step = to >= from ? 1 : -1;
        for (int i = from; ; i += step)
        {
            float t = MathF.Abs(view.LaneX[i] - x) / lateral;
            bool last = i == to;
            // The lane the diver is in is measured from its middle: a wall close beside it is not in its way.
            if (i != from || last)
            {
                float need = last ? speed * (t + ReactionSeconds + WallWarningSeconds + Escape(view, i, speed, lateral)) : speed * (t + ReactionSeconds) + CrossingMargin;
                if (clearance[i] < need) return false;
            }
            if (last) return true;
        }
    }

    /// <summary>
    /// Seconds it would take to get off lane <paramref name="lane"/> to the nearest lane where its wall has
    /// ended: a lane is only worth taking while there is still time to leave it when its wall comes up.
    /// </summary>
    private float Escape(PlayerView view, int lane, float speed, float lateral)
    {
        float beyond = clearance[lane] + speed * WallWarningSeconds;
        if (beyond > view.ViewRange) return 0f;
        float x = view.LaneX[lane];
        for (int k = 1; k < PlayerView.LaneCount; k++)
        {
            if (lane - k >= 0 && clearance[lane - k] >= beyond) return MathF.Abs(view.LaneX[lane - k] - x) / lateral;
            if (lane + k < PlayerView.LaneCount && clearance[lane + k] >= beyond) return MathF.Abs(view.LaneX[lane + k] - x) / lateral;
        }
        return 0f;
    }

    /// <summary>
    /// Where in <paramref name="lane"/> to aim for <paramref name="goal"/>: towards it only as far as the
    /// next lane on that side is clear as well, else the lane's middle, which its clearance was measured for.
    /// </summary>
    private float InLane(PlayerView view, int lane, float goal, float speed)
    {
        float middle = view.LaneX[lane];
        int side = goal > middle ? 1 : -1;
        int next = lane + side;
        if (next < 0 || next >= PlayerView.LaneCount) return Math.Clamp(goal, -view.Band, view.Band);
        bool open = clearance[next] >= speed * (ReactionSeconds + WallWarningSeconds);
        float half = MathF.Abs(view.LaneX[next] - middle) * 0.5f;
        return open ? Math.Clamp(goal, middle - half, middle + half) : middle;
    }

    /// <summary>
    /// Copies the walls' clearance as the pilot judges it and adds the props seen ahead as short walls across the lanes they
    /// stand in (they drift down slowly enough to count as standing still); whether any prop is near.
    /// </summary>
    private bool SeeProps(PlayerView view, float s)
    {
        for (int i = 0; i < PlayerView.LaneCount; i++)
        {
            float c = view.LaneClearance[i];
            clearance[i] = c >= view.ViewRange ? c : MathF.Min(view.ViewRange, c * depthError);
        }
        bool near = false;
        var n = view.DiveDirection;
        foreach (var seen in view.Sightings)
        {
            if (seen.Kind != SightingKind.Prop) continue;
            var d = seen.Position - view.DiverPosition;
            float ahead = Vector3.Dot(d, n);
            if (ahead < -3f || ahead > 120f) continue;
            // Only a prop at about the diver's height along the dive is in the way.
            var off = d - n * ahead;
            if (MathF.Abs(off.Y) > 4f || MathF.Abs(off.Z) > 4f) continue;
            near |= ahead < 80f;
            for (int i = 0; i < PlayerView.LaneCount; i++)
            {
                if (MathF.Abs(view.LaneX[i] - seen.Position.X) < PropClearance) clearance[i] = MathF.Min(clearance[i], MathF.Max(0f, ahead));
            }
        }
        return near;
    }

    private static int LaneOf(PlayerView view, float x)
    {
        float band = MathF.Max(1e-3f, view.Band);
        int i = (int)MathF.Round((x + band) / (2f * band) * (PlayerView.LaneCount - 1));
        return Math.Clamp(i, 0, PlayerView.LaneCount - 1);
    }

    private int Widest()
    {
        int open = 0;
        for (int i = 1; i < PlayerView.LaneCount; i++)
        {
            if (clearance[i] > clearance[open]) open = i;
        }
        return open;
    }

    /// <summary>The aim error drifts towards a new draw every half second or so, smaller with skill.</summary>
    private void Wander(float seconds)
    {
        clock += seconds;
        if (clock >= nextErrorChange)
        {
            aimErrorGoal = random.Range(-1f, 1f) * MaxAimError * (1f - Skill);
            depthErrorGoal = 1f + random.Range(-1f, 1f) * MaxDepthError * (1f - Skill);
            nextErrorChange = clock + random.Range(0.3f, 0.8f);
        }
        aimError += (aimErrorGoal - aimError) * MathF.Min(1f, seconds * 4f);
        depthError += (depthErrorGoal - depthError) * MathF.Min(1f, seconds * 4f);
    }

    /// <summary>The sideways position of the nearest sighting of <paramref name="kind"/> ahead within <paramref name="reach"/> metres.</summary>
    private static float? Nearest(PlayerView view, SightingKind kind, float s, float reach, float x)
    {
        float? best = null;
        float gap = reach;
        foreach (var seen in view.Sightings)
        {
            if (seen.Kind != kind) continue;
            float ahead = Vector3.Dot(seen.Position, view.DiveDirection) - s;
            if (kind == SightingKind.LandingRing) ahead = MathF.Abs(seen.Position.X - x);
            if (ahead <= 0f && kind != SightingKind.LandingRing) continue;
            if (ahead >= gap) continue;
            gap = ahead;
            best = seen.Position.X;
        }
        return best;
    }

    /// <summary>A stick from <paramref name="from"/> towards <paramref name="x"/> that a hand holds a little loosely.</summary>
    private Vector2 Stick(PlayerView view, float from, float x, float y)
    {
        float full = MathF.Max(1e-3f, view.LateralSpeed);
        float steer = Math.Clamp((x - from) / (0.4f * full), -1f, 1f);
        steer += random.Range(-0.1f, 0.1f) * (1f - Skill);
        var v = new Vector2(Math.Clamp(steer, -1f, 1f), y);
        float length = v.Length();
        return length > 1f ? v / length : v;
    }
}
