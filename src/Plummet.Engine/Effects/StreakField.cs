using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Effects;

/// <summary>
/// Streaks of air rushing past a moving viewer: points that stay still in the world, around the way
/// ahead, drawn as thin lines stretched along the viewer's velocity. The game moves the field once a
/// frame with <see cref="Advance"/>; a point the viewer has passed comes back far ahead, so the field
/// never runs dry. More of them show, brighter, as <see cref="Intensity"/> rises. Draws come from a
/// generator of the field's own, so it never moves the game's shared random sequence.
/// </summary>
public sealed class StreakField : Component
{
    public const int MaxStreaks = 256;

    /// <summary>Streaks at full intensity; read when the field first moves.</summary>
    public int Count = 40;

    /// <summary>Metres from the way ahead within which no streak is born, so the middle of the view stays clear.</summary>
    public float InnerRadius = 3f;

    /// <summary>Metres from the way ahead beyond which no streak is born.</summary>
    public float OuterRadius = 14f;

    /// <summary>Metres ahead of the viewer that streaks are born at; they fade in from there.</summary>
    public float Depth = 45f;

    /// <summary>A streak's length is the speed times this many seconds: faster is longer.</summary>
    public float StretchSeconds = 0.22f;

    /// <summary>Metres across a streak.</summary>
    public float Width = 0.07f;

    public Color Color = new(1f, 1f, 1f, 0.6f);

    private Vector3[] points = [];
    private int used;
    private GameRandom? random;
    private Vector3 eye;
    private Vector3 direction = MathX.Forward;

    /// <summary>0 (none show) to 1 (all <see cref="Count"/> at full brightness), as last given to <see cref="Advance"/>.</summary>
    public float Intensity { get; private set; }

    /// <summary>The viewer's velocity through the still air, metres a second, as last given to <see cref="Advance"/>.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the streaks' heads are, in the world.</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, used);

    /// <summary>
    /// Moves the field with the viewer at <paramref name="viewer"/> flying at <paramref name="velocity"/>:
    /// points passed, or left far to the side, are born again ahead. Allocates only on its first call.
    /// </summary>
    public void Advance(Vector3 viewer, Vector3 velocity, float intensity)
    {
        Intensity = float.IsFinite(intensity) ? Math.Clamp(intensity, 0f, 1f) : 0f;
        Velocity = MathX.IsFinite(velocity) ? velocity : Vector3.Zero;
        if (!MathX.IsFinite(viewer)) return;
        eye = viewer;
        float speed = Velocity.Length();
        if (speed < 0.01f)
        {
            // Still air past a viewer at rest draws no line.
            Intensity = 0f;
            return;
        }
        direction = Velocity / speed;
        if (points.Length == 0) Fill();

        float inner = SafeInner, outer = SafeOuter, depth = SafeDepth;
        for (int i = 0; i < used; i++)
        {
            var rel = points[i] - eye;
            float along = Vector3.Dot(rel, direction);
            float across = (rel - direction * along).Length();
            if (along < -1f || along > depth * 1.3f || across > outer * 1.5f || across < inner * 0.5f)
            {
                points[i] = Born(random!.Range(depth * 0.7f, depth), inner, outer);
            }
        }
    }

    /// <summary>0 to 1: how bright streak <paramref name="index"/> is now; those beyond the intensity's share are dark, the far ones fading in.</summary>
    public float AlphaOf(int index)
    {
        if ((uint)index >= (uint)used) return 0f;
        float shown = Math.Clamp(Intensity * used - index, 0f, 1f);
        if (shown <= 0f) return 0f;
        float along = Vector3.Dot(points[index] - eye, direction);
        float far = Math.Clamp((SafeDepth - along) / (SafeDepth * 0.35f), 0f, 1f);
        return shown * far * (0.35f + 0.65f * Intensity) * Color.A;
    }

    /// <summary>The far end of streak <paramref name="index"/>: back where the air came from, relative to the viewer.</summary>
    public Vector3 TailOf(int index) => points[index] + Velocity * (float.IsFinite(StretchSeconds) ? Math.Max(StretchSeconds, 0f) : 0f);

    private float SafeInner => float.IsFinite(InnerRadius) ? Math.Max(InnerRadius, 0f) : 0f;

    private float SafeOuter => float.IsFinite(OuterRadius) ? Math.Max(OuterRadius, SafeInner + 0.1f) : SafeInner + 0.1f;

    private float SafeDepth => float.IsFinite(Depth) ? Math.Max(Depth, 1f) : 1f;

    private void Fill()
    {
        used = Math.Clamp(Count, 0, MaxStreaks);
        points = new Vector3[Math.Max(used, 1)];
        random ??= new GameRandom(0x5354524B ^ Runtime.Random.Seed);
        float inner = SafeInner, outer = SafeOuter, depth = SafeDepth;
        for (int i = 0; i < used; i++) points[i] = Born(random.Range(1f, depth), inner, outer);
    }

    /// <summary>A point <paramref name="along"/> metres ahead, spread evenly over the ring between the radii.</summary>
    private Vector3 Born(float along, float inner, float outer)
    {
        var side = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.95f ? MathX.Up : MathX.Right);
        side = Vector3.Normalize(side);
        var lift = Vector3.Cross(side, direction);
        float angle = random!.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(random.Range(inner * inner, outer * outer));
        return eye + direction * along + (side * MathF.Cos(angle) + lift * MathF.Sin(angle)) * r;
    }
}
