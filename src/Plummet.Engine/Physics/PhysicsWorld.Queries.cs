using System.Numerics;
using Jitter2.Collision;

namespace Plummet.Engine.Physics;

// Queries. Each reads its filter from fields through delegates made once, so a query allocates nothing;
// queries are not re-entrant, which the single-threaded frame loop guarantees.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre rayFilter = null!;
    private DynamicTree.SweepCastFilterPre sweepFilter = null!;
    private DynamicTree.FindNearestFilterPre nearestFilter = null!;
    private DynamicTree.SweepCastFilterPost sweepCollect = null!;
    private DynamicTree.FindNearestFilterPost nearestCollect = null!;
    private int queryMask;
    private bool queryTriggers;
    private int queryStamp;
    private List<Collider>? queryResults;

    private void InitQueries()
    {
        rayFilter = Accepts;
        sweepFilter = Accepts;
        nearestFilter = Accepts;
        sweepCollect = CollectSweep;
        nearestCollect = CollectNearest;
    }

    /// <summary>
    /// The first collider on <paramref name="mask"/>'s layers that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> (any length but zero) meets within <paramref name="maxDistance"/> metres.
    /// A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit, TriggerHits triggers = TriggerHits.Include)
    {
        hit = default;
        if (!BeginQuery(origin, mask, triggers) || !UnitDirection(direction, out var dir) || !(maxDistance > 0f)) return false;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayFilter, null, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ITaggedShape shape) return false;
        var n = normal.ToV();
        hit = new RayHit(origin + dir * lambda, n == Vector3.Zero ? -dir : n, lambda, shape.Tag.Collider);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// for at most <paramref name="maxDistance"/> metres; the first collider on <paramref name="mask"/>'s layers it
    /// touches. A sphere that starts overlapping a collider hits it at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit, TriggerHits triggers = TriggerHits.Include)
    {
        hit = default;
        if (!BeginQuery(origin, mask, triggers) || !UnitDirection(direction, out var dir) || !(maxDistance >= 0f) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        var position = origin.ToJ();
        var sweep = dir.ToJ();
        float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, position, sweep, reach, sweepFilter, null, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not ITaggedShape shape) return false;
        // Jitter's sweep normal points into the surface that was hit.
        var n = -normal.ToV();
        float length = n.Length();
        hit = new RayHit(pointB.ToV(), length > 1e-6f ? n / length : -dir, lambda, shape.Tag.Collider);
        return true;
    }

    /// <summary>
    /// Every collider on <paramref name="mask"/>'s layers that a capsule, with the centres of its end caps at
    /// <paramref name="point1"/> and <paramref name="point2"/>, overlaps where it starts or touches while it
    /// moves <paramref name="maxDistance"/> metres along <paramref name="direction"/>. Each collider is listed
    /// once, in scene order; <paramref name="results"/> is cleared first. A zero direction or distance tests
    /// the overlap at the start only. Returns the number listed.
    /// </summary>
    public int CapsuleSweep(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, LayerMask mask, List<Collider> results, TriggerHits triggers = TriggerHits.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!BeginQuery(point1, mask, triggers) || !JitterMath.IsFinite(point2) || !(radius > 0f) || !float.IsFinite(radius)) return 0;
        var axis = point2 - point1;
        float length = axis.Length();
        var rotation = length > 1e-6f ? JitterMath.FromUpTo(axis / length) : Quaternion.Identity;
        var centre = ((point1 + point2) * 0.5f).ToJ();
        var orientation = rotation.ToJ();
        float halfLength = length * 0.5f;
        queryResults = results;
        queryStamp++;
        try
        {
            if (UnitDirection(direction, out var dir) && maxDistance > 0f)
            {
                float reach = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
                world.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, centre, dir.ToJ(), reach, sweepFilter, sweepCollect, out _, out _, out _, out _, out _);
            }
            else
            {
                var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
                world.DynamicTree.FindNearest(capsule, orientation, centre, 0f, nearestFilter, nearestCollect, out _, out _, out _, out _, out _);
            }
        }
        finally
        {
            queryResults = null;
        }
        SortBySceneOrder(results);
        return results.Count;
    }

    /// <summary>
    /// Every collider on <paramref name="mask"/>'s layers that overlaps a sphere of <paramref name="radius"/>
    /// at <paramref name="center"/>, each once, in scene order; <paramref name="results"/> is cleared first.
    /// Returns the number listed.
    /// </summary>
    public int SphereOverlap(Vector3 center, float radius, LayerMask mask, List<Collider> results, TriggerHits triggers = TriggerHits.Include)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!BeginQuery(center, mask, triggers) || !(radius > 0f) || !float.IsFinite(radius)) return 0;
        queryResults = results;
        queryStamp++;
        try
        {
            world.DynamicTree.FindNearestSphere(radius, center.ToJ(), 0f, nearestFilter, nearestCollect, out _, out _, out _, out _, out _);
        }
        finally
        {
            queryResults = null;
        }
        SortBySceneOrder(results);
        return results.Count;
    }

    /// <summary>Whether any collider on <paramref name="mask"/>'s layers overlaps a sphere of <paramref name="radius"/> at <paramref name="center"/>.</summary>
    public bool SphereCheck(Vector3 center, float radius, LayerMask mask, TriggerHits triggers = TriggerHits.Include)
    {
        if (!BeginQuery(center, mask, triggers) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        return world.DynamicTree.FindNearestSphere(radius, center.ToJ(), 0f, nearestFilter, null, out _, out _, out _, out _, out _);
    }

    private bool BeginQuery(Vector3 origin, LayerMask mask, TriggerHits triggers)
    {
        if (disposed || !JitterMath.IsFinite(origin)) return false;
        Flush();
        queryMask = mask.Value;
        queryTriggers = triggers == TriggerHits.Include;
        return mask.Value != 0;
    }

    private static bool UnitDirection(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        if (!(length > 1e-9f) || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }
        unit = direction / length;
        return true;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ITaggedShape shape) return false;
        var tag = shape.Tag;
        return (queryMask & (1 << tag.Layer)) != 0 && (queryTriggers || !tag.IsTrigger);
    }

    private bool CollectSweep(DynamicTree.SweepCastResult result)
    {
        Collect(result.Entity);
        return false;
    }

    private bool CollectNearest(DynamicTree.FindNearestResult result)
    {
        Collect(result.Entity);
        return false;
    }

    private void Collect(IDynamicTreeProxy? proxy)
    {
        if (proxy is not ITaggedShape shape) return;
        var tag = shape.Tag;
        if (tag.QueryStamp == queryStamp) return;
        tag.QueryStamp = queryStamp;
        queryResults?.Add(tag.Collider);
    }

    private static void SortBySceneOrder(List<Collider> list)
    {
        // Few entries, mostly in order already: an insertion sort, which also allocates nothing.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Sequence > item.Sequence)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
