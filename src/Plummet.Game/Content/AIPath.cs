using System.Globalization;
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Authoring;
using Plummet.Game.Hub;

namespace Plummet.Game.Content;

/// <summary>
/// The AI path: the line the AI divers follow, computed afresh from the control points (the
/// children of this object) on every request, and the authoring operations built around it.
/// </summary>
public sealed class AIPath : Component, IDrawsGuides
{
    public Color colorPath = new(0, 1, 0, 1);
    [NotStored] public StuffSpawner? stuffSpawner;
    public int pathControlPoints = 20;
    public float gizmoSize = 0.1f;
    public float hoopRadius = 5f;
    public int AICount = 2;
    public float startAIFrom = 50f;
    public Vector2 minMaxAIDistance = new(300f, 500f);
    public SceneObject? aIHolder;
    public Template? aIPrefab;
    public float pathDevider = 3f;

    /// <summary>The offered range of <see cref="gizmoSize"/>.</summary>
    public static readonly (float Min, float Max) GizmoSizeRange = (0.02f, 2f);

    /// <summary>The offered range of <see cref="AICount"/>.</summary>
    public static readonly (int Min, int Max) AICountRange = (1, 6);

    protected override void OnLoaded() => stuffSpawner = Scene!.FindFirst<StuffSpawner>(includeInactive: true);

    /// <summary>The foot of the perpendicular from <paramref name="point"/> onto the line through A and B (A when they coincide).</summary>
    public static Vector3 GetPositionOnSegment(Vector3 A, Vector3 B, Vector3 point)
    {
        var ab = B - A;
        float len2 = ab.LengthSquared();
        if (len2 == 0f) return A;
        return A + ab * (Vector3.Dot(point - A, ab) / len2);
    }

    private StuffSpawner? Spawner(bool required = true)
    {
        stuffSpawner ??= Owner.Scene?.FindFirst<StuffSpawner>(includeInactive: true);
        if (stuffSpawner is null && required) throw new InvalidOperationException("The AI path needs a StuffSpawner in the scene for the dive geometry.");
        return stuffSpawner;
    }

    /// <summary>The dive end: normalised dive angle × dive length.</summary>
    public Vector3 DiveEnd()
    {
        var s = Spawner()!;
        return MathX.NormalizeSafe(s.diveAngle) * s.diveLength;
    }

    /// <summary>A new array of the path points: one per control point, projected onto the dive line, then the dive end.</summary>
    public Vector3[] GetPath()
    {
        var end = DiveEnd();
        int k = Node.ChildCount;
        var points = new Vector3[k + 1];
        for (int i = 0; i < k; i++) points[i] = PathPointOf(i, end);
        points[k] = end;
        return points;
    }

    /// <summary>The index of the first point of <paramref name="path"/> beyond depth <paramref name="z"/>, where a diver there heads first; -1 when there is none.</summary>
    internal static int FirstPointAhead(Vector3[] path, float z)
    {
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i].Z > z) return i;
        }
        return -1;
    }

    /// <summary>Control point <paramref name="i"/>'s path point: its own x, the height and depth of its foot on the dive line.</summary>
    private Vector3 PathPointOf(int i, Vector3 end)
    {
        var c = Node.GetChild(i).Position;
        var q = GetPositionOnSegment(Vector3.Zero, end, c);
        return new Vector3(c.X, q.Y, q.Z);
    }

    /// <summary>The point <paramref name="dist"/> metres along the path; the world origin beyond its end.</summary>
    public Vector3 GetPointAtDist(float dist)
    {
        var path = GetPath();
        float s = 0f;
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            float len = Vector3.Distance(a, b);
            s += len;
            if (dist <= s) return a + MathX.NormalizeSafe(b - a) * (len - (s - dist));
        }
        return Vector3.Zero;
    }

    /// <summary>The sum of the straight distances between consecutive path points.</summary>
    public static float PathLength(Vector3[] path)
    {
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Vector3.Distance(path[i - 1], path[i]);
        return length;
    }

    /// <summary>Authoring: places the control points as a random walk across the lateral band.</summary>
    public void RandomPath()
    {
        // A divisor of 0 makes every sideways step infinite: the control points would be stored at no position at all.
        if (pathDevider == 0f || float.IsNaN(pathDevider))
        {
            throw new InvalidOperationException($"RandomPath needs a pathDevider other than 0 (it divides the sideways step); it is {pathDevider.ToString(CultureInfo.InvariantCulture)}.");
        }
        var scene = Scene!;
        while (Node.ChildCount < pathControlPoints)
        {
            scene.CreateObject("PathPoint_" + Node.ChildCount.ToString(CultureInfo.InvariantCulture), Node);
        }
        int k = Node.ChildCount;
        var spawner = Spawner()!;
        float z0 = MathX.NormalizeSafe(spawner.diveAngle).Z * spawner.diveLength / k;
        var hub = scene.FindFirst<CollectInfo>(includeInactive: true) ?? throw new InvalidOperationException("RandomPath needs a CollectInfo in the scene.");
        float t = 0.9f * hub.xSplitMaxTravel;
        float previous = 0f;
        for (int i = 0; i < k; i++)
        {
            float x = Math.Clamp(previous + Random.Range(-t / pathDevider, t / pathDevider), -t, t);
            Node.GetChild(i).Position = new Vector3(x, 0f, z0 * i);
            previous = x;
        }
        Log.Info("PATH PLACER");
    }

    /// <summary>Authoring: destroys every building that stands in the path's way.</summary>
    public void RemoveBuildings()
    {
        var path = GetPath();
        var scene = Scene!;
        var hub = scene.FindFirst<CollectInfo>(includeInactive: true) ?? throw new InvalidOperationException("RemoveBuildings needs a CollectInfo in the scene.");
        int removed = 0;
        var hits = new List<Collider>();
        // Buildings placed or scaled since the last physics step must be seen by the sweep.
        scene.Physics.SyncTransforms();
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            // A segment of no length still clears what stands around its point: the sweep then tests the overlap where it starts.
            scene.Physics.CapsuleSweep(b, a, hoopRadius, b - a, Vector3.Distance(a, b), hub.crashMask, hits);
            foreach (var c in hits)
            {
                if (c.IsDestroyed || c.Owner.IsDestroyed) continue;
                var building = c.Owner.GetInParent<BuildingSetup>();
                if (building is null || building.Owner.IsDestroyed) continue;
                scene.DestroyNow(building.Owner);
                removed++;
            }
        }
        Log.Info(removed.ToString(CultureInfo.InvariantCulture) + " - Buildings Removed");
    }

    /// <summary>Authoring: places <see cref="AICount"/> AI divers along the path under its holder, replacing what the holder held.</summary>
    public void PlaceAI()
    {
        Log.Info("AI Placed");
        var scene = Scene!;
        aIHolder = ContentHolder.Replace(scene, aIHolder, "AIHolder");
        if (AICount < 1) return;
        if (aIPrefab is null) throw new InvalidOperationException("PlaceAI needs the AI diver template (aIPrefab).");
        float d = startAIFrom;
        for (int i = 0; i < AICount; i++)
        {
            d += Random.Range(minMaxAIDistance.X, minMaxAIDistance.Y);
            var diver = scene.Instantiate(aIPrefab, GetPointAtDist(d), Quaternion.Identity);
            var trailer = diver.Get<Fallers.Trailer>() ?? throw new InvalidOperationException("The AI diver template has no Trailer on its root.");
            trailer.mainPath = this;
            diver.Node.SetParent(aIHolder.Node, keepWorld: true);
        }
    }

    /// <summary>The dive line, the path with its points, and the control points.</summary>
    /// <remarks>The game's guide overlay draws every frame: the path points are computed in place rather than through <see cref="GetPath"/>.</remarks>
    public void DrawGuides(GuideDrawing guides)
    {
        if (Spawner(required: false) is null) return;
        var end = DiveEnd();
        guides.Line(end, Vector3.Zero, Color.Red);
        int k = Node.ChildCount;
        var previous = Vector3.Zero;
        for (int i = 0; i < k; i++)
        {
            var p = PathPointOf(i, end);
            guides.WireSphere(p, gizmoSize, colorPath);
            if (i > 0) guides.Line(previous, p, colorPath);
            guides.SolidSphere(Node.GetChild(i).Position, gizmoSize * 1.5f, Color.Yellow);
            previous = p;
        }
        if (k > 0) guides.Line(previous, end, colorPath);
    }
}
