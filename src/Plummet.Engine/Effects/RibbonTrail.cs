using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Effects;

/// <summary>A recorded point of a ribbon trail: where its node was in the world, and how many seconds of scaled time ago.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Age);

/// <summary>One vertex of a trail's camera-facing strip: world position, colour and the distance along the trail (0 at the head, 1 at a point of full lifetime).</summary>
public readonly record struct TrailVertex(Vector3 Position, Color Color, float U);

/// <summary>
/// A ribbon left behind its node: once per frame, after everything has moved, the node's world position is
/// recorded (when it has moved at least <see cref="MinVertexDistance"/> since the last point) into a fixed
/// ring of points, and points older than <see cref="Lifetime"/> drop off. Points are in world space, so
/// detaching the node (keeping its world placement) leaves the trail where it is. The host draws it as a
/// strip facing the camera (<see cref="BuildStrip"/>) while <see cref="Visible"/>.
/// </summary>
public sealed class RibbonTrail : Component
{
    public const int MaxCapacity = 4096;

    /// <summary>Seconds of scaled time a point lasts.</summary>
    public float Lifetime = 1f;

    /// <summary>Width in metres at the head (age 0).</summary>
    public float StartWidth = 0.2f;

    /// <summary>Width in metres at a point of full lifetime.</summary>
    public float EndWidth;

    /// <summary>Colour over a point's lifetime (0 at the head); none: white.</summary>
    public ColorGradient? Colors;

    /// <summary>Metres the node must move before another point is recorded.</summary>
    public float MinVertexDistance = 0.1f;

    /// <summary>Most points kept; when full the oldest gives way. Read when the trail loads or is cleared.</summary>
    public int MaxPoints = 64;

    /// <summary>Whether new points are recorded; old ones age and drop off either way.</summary>
    public bool Emitting = true;

    /// <summary>Whether the trail is drawn; it goes on recording while hidden.</summary>
    public bool Visible = true;

    private Vector3[] positions = [];
    private double[] births = [];
    private int newest = -1;
    private int count;
    private Vector3 lastRecorded;
    private bool hasLastRecorded;

    /// <summary>Recorded points, not counting the live head at the node.</summary>
    public int PointCount => count;

    /// <summary>Where the trail starts: the node's world position now.</summary>
    public Vector3 HeadPosition => Node.Position;

    /// <summary>Vertices that <see cref="BuildStrip"/> may write: two for each point and two for the head.</summary>
    public int StripCapacity => 2 * (Capacity + 1);

    private int Capacity => Math.Clamp(MaxPoints, 2, MaxCapacity);

    private double Now => Owner?.Scene is { IsLive: true } ? Time.Time : 0;

    /// <summary>Recorded point <paramref name="index"/>: 0 is the newest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail holds {count} points.");
        int slot = (newest - index + positions.Length) % positions.Length;
        return new TrailPoint(positions[slot], (float)(Now - births[slot]));
    }

    /// <summary>Width in metres of the trail at a point of this age.</summary>
    public float WidthAt(float age) => MathX.Lerp(StartWidth, EndWidth, LifeFraction(age));

    public Color ColorAt(float age) => Colors?.Evaluate(LifeFraction(age)) ?? Color.White;

    private float LifeFraction(float age) => Lifetime > 0f ? age / Lifetime : 1f;

    /// <summary>Forgets every recorded point.</summary>
    public void Clear()
    {
        if (positions.Length != Capacity)
        {
            positions = new Vector3[Capacity];
            births = new double[Capacity];
        }
        newest = -1;
        count = 0;
        hasLastRecorded = false;
    }

    protected internal override void OnLoaded() => Clear();

    // A trail that was switched off does not join its old points to where it is now.
    protected internal override void OnEnabled() => Clear();

    protected internal override void OnLateFrame()
    {
        double now = Time.Time;
        while (count > 0)
        {
            int oldest = (newest - count + 1 + positions.Length) % positions.Length;
            if (now - births[oldest] <= Lifetime) break;
            count--;
        }
        if (!Emitting) return;
        var p = Node.Position;
        if (!MathX.IsFinite(p)) return;
        // Measured from the last point recorded, even once it has dropped off: a trail at rest stays empty.
        if (hasLastRecorded && Vector3.DistanceSquared(p, lastRecorded) < MinVertexDistance * MinVertexDistance) return;
        lastRecorded = p;
        hasLastRecorded = true;
        newest = (newest + 1) % positions.Length;
        positions[newest] = p;
        births[newest] = now;
        if (count < positions.Length) count++;
    }

    /// <summary>
    /// Writes the trail as a strip of quads facing <paramref name="viewPosition"/> (the camera, in world space):
    /// for the head and then every point from newest to oldest, two vertices half the width either side,
    /// always in the same order, so consecutive pairs make the strip's quads. Returns the number of vertices written (0 or at least 4), at most <see cref="StripCapacity"/>.
    /// </summary>
    public int BuildStrip(Vector3 viewPosition, Span<TrailVertex> vertices)
    {
        int points = 0;
        var head = Node.Position;
        // Skip the head when it sits on the newest point (a trail at rest): a zero-length piece has no direction.
        bool withHead = count == 0 || Vector3.DistanceSquared(head, positions[newest]) > 1e-8f;
        int total = count + (withHead ? 1 : 0);
        if (total < 2 || vertices.Length < 2 * total) return 0;
        var side = MathX.Right;
        // Each point is read once: the window of the one before, this one and the one after moves along.
        var (pos, age) = StripPoint(0, withHead, head);
        var before = pos;
        for (int i = 0; i < total; i++)
        {
            var next = i < total - 1 ? StripPoint(i + 1, withHead, head) : new TrailPoint(pos, age);
            var after = next.Position;
            var across = Vector3.Cross(before - after, viewPosition - pos);
            if (across.LengthSquared() > 1e-12f) side = Vector3.Normalize(across);
            float half = WidthAt(age) * 0.5f;
            var color = ColorAt(age);
            float u = LifeFraction(age);
            vertices[points++] = new TrailVertex(pos - side * half, color, u);
            vertices[points++] = new TrailVertex(pos + side * half, color, u);
            before = pos;
            (pos, age) = next;
        }
        return points;
    }

    private TrailPoint StripPoint(int i, bool withHead, Vector3 head)
    {
        if (withHead)
        {
            if (i == 0) return new TrailPoint(head, 0f);
            i--;
        }
        return GetPoint(i);
    }
}
