using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Randomness;

namespace Plummet.Game.Controls;

/// <summary>
/// Flies the diver as a player at the stick would, to measure how hard a level is: it decides only
/// from a <see cref="PlayerView"/> (what is on screen), acts on what it saw a reaction time ago, aims
/// with an error that wanders, and pulls back under the canopy when the landing prompt shows. Skill 1
/// reacts quickly and aims well; skill 0 is slow and loose. Its delays and errors come from its own
/// seeded generator, so a seed replays the same run. Allocates nothing per frame.
/// </summary>
public sealed class HumanPilot
{
    private const float FrameSeconds = 1f / 60f;
    private const int HistoryFrames = 64;

    private readonly PlayerView[] history = new PlayerView[HistoryFrames];
    private readonly GameRandom random;
    private long frames;
    private float aimError;
    private float aimErrorGoal;
    private float nextErrorChange;
    private float clock;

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

    /// <summary>Seconds of flight ahead within which a wall on the chosen lane makes the pilot change lane.</summary>
    public float WallWarningSeconds { get; init; } = 1.6f;

    /// <summary>The axes set by the last <see cref="Step"/>: x "Horizontal", y "Vertical".</summary>
    public Vector2 Input { get; private set; }

    /// <summary>Sees the frame about to run and sets the stick from what was seen a reaction time ago.</summary>
    public void Step(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var now = history[(int)(frames % HistoryFrames)];
        now.Capture(runtime);
        int delay = Math.Min((int)MathF.Round(ReactionSeconds / FrameSeconds), HistoryFrames - 1);
        var seen = history[(int)(Math.Max(0, frames - delay) % HistoryFrames)];
        frames++;
        Input = now.Flying ? Decide(seen, FrameSeconds) : Vector2.Zero;
        runtime.Input.SetAxis(Autopilot.HorizontalAxis, Input.X);
        runtime.Input.SetAxis(Autopilot.VerticalAxis, Input.Y);
    }

    /// <summary>The stick for a frame of <paramref name="seconds"/>, from <paramref name="view"/> alone and this pilot's noise.</summary>
    public Vector2 Decide(PlayerView view, float seconds)
    {
        ArgumentNullException.ThrowIfNull(view);
        Wander(seconds);
        if (!view.Flying) return Vector2.Zero;
        var pos = view.DiverPosition;
        var n = view.DiveDirection;
        float s = Vector3.Dot(pos, n);
        float forward = MathF.Max(1f, view.ForwardSpeed);

        if (view.CanopyOpen)
        {
            float ring = Nearest(view, SightingKind.LandingRing, s, float.MaxValue, pos.X) ?? pos.X;
            return Stick(view, ring + aimError * 0.3f, view.BrakeCue ? -1f : 0f);
        }

        float goal = Nearest(view, SightingKind.Hoop, s, forward * 3f, pos.X)
            ?? Nearest(view, SightingKind.Diver, s, 70f, pos.X)
            ?? Nearest(view, SightingKind.Coin, s, forward * 2f, pos.X)
            ?? pos.X;
        goal = Dodge(view, s, goal);
        goal = Math.Clamp(goal + aimError, -view.Band, view.Band);

        // Walls: keep to the goal's lane while it is clear, else take the clear lane nearest it; brake when none is.
        float need = forward * WallWarningSeconds;
        int lane = LaneNearest(goal - pos.X);
        if (view.LaneClearance[lane] >= need) return Stick(view, goal, 0f);
        int best = -1;
        for (int i = 0; i < PlayerView.LaneOffsets.Length; i++)
        {
            if (view.LaneClearance[i] < need) continue;
            if (best < 0 || MathF.Abs(PlayerView.LaneOffsets[i] - (goal - pos.X)) < MathF.Abs(PlayerView.LaneOffsets[best] - (goal - pos.X))) best = i;
        }
        if (best >= 0) return Stick(view, pos.X + PlayerView.LaneOffsets[best], 0f);
        int open = 0;
        for (int i = 1; i < view.LaneClearance.Length; i++)
        {
            if (view.LaneClearance[i] > view.LaneClearance[open]) open = i;
        }
        return Stick(view, pos.X + PlayerView.LaneOffsets[open], -1f);
    }

    /// <summary>The aim error drifts towards a new draw every half second or so, smaller with skill.</summary>
    private void Wander(float seconds)
    {
        clock += seconds;
        if (clock >= nextErrorChange)
        {
            aimErrorGoal = random.Range(-1f, 1f) * MaxAimError * (1f - Skill);
            nextErrorChange = clock + random.Range(0.3f, 0.8f);
        }
        aimError += (aimErrorGoal - aimError) * MathF.Min(1f, seconds * 4f);
    }

    /// <summary>A falling prop close ahead of the goal pushes the goal aside.</summary>
    private static float Dodge(PlayerView view, float s, float goal)
    {
        foreach (var seen in view.Sightings)
        {
            if (seen.Kind != SightingKind.Prop) continue;
            float ahead = Vector3.Dot(seen.Position, view.DiveDirection) - s;
            if (ahead < -5f || ahead > 40f || MathF.Abs(seen.Position.X - goal) > 6f) continue;
            goal = seen.Position.X + (goal >= seen.Position.X ? 7f : -7f);
        }
        return goal;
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

    private static int LaneNearest(float offset)
    {
        int best = 0;
        for (int i = 1; i < PlayerView.LaneOffsets.Length; i++)
        {
            if (MathF.Abs(PlayerView.LaneOffsets[i] - offset) < MathF.Abs(PlayerView.LaneOffsets[best] - offset)) best = i;
        }
        return best;
    }

    /// <summary>A stick towards <paramref name="x"/> that a hand holds a little loosely.</summary>
    private Vector2 Stick(PlayerView view, float x, float y)
    {
        float full = MathF.Max(1e-3f, view.LateralSpeed);
        float steer = Math.Clamp((x - view.DiverPosition.X) / (0.4f * full), -1f, 1f);
        steer += random.Range(-0.1f, 0.1f) * (1f - Skill);
        var v = new Vector2(Math.Clamp(steer, -1f, 1f), y);
        float length = v.Length();
        return length > 1f ? v / length : v;
    }
}
