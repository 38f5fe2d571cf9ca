using Jitter2;
using Jitter2.Collision;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Whether two shapes are in one collision group, so that they never form a pair.</summary>
    private static bool SameGroup(ShapeTag a, ShapeTag b) =>
        a.Group is { } ga && b.Group is { } gb && ga.Leader == gb.Leader;

    /// <summary>
    /// The broad phase's own test, before a pair is kept: shapes of one body or one group, or two static
    /// shapes, never are.
    /// Without it every overlapping pair inside a hanging chain would be kept and turned away again every
    /// step, a cost that grows with the chain's length times the number of members its boxes reach.
    /// </summary>
    /// <remarks>
    /// It reads <see cref="ShapeTag.PairGroup"/>, not the live group, so that a pair is dropped by the same
    /// answer that kept it; <see cref="ReformPairs"/> takes a shape out and back in when its group changes.
    /// </remarks>
    private static bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not ITaggedShape sa || b is not ITaggedShape sb) return true;
        var ta = sa.Tag;
        var tb = sb.Tag;
        // Two static colliders never touch, however they are placed (a row of pickups, the blocks of a building).
        if (ta.Body is null && tb.Body is null) return false;
        return ta.PairGroup is null || ta.PairGroup != tb.PairGroup;
    }

    private static CollisionGroup? GroupOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CollisionGroup g && g.IsActiveAndEnabled) return g;
            }
        }
        return null;
    }

    /// <summary>A group under <paramref name="obj"/> came, went, joined or left another: its colliders take their group again and contacts now inside a group end.</summary>
    internal void GroupChanged(SceneObject obj)
    {
        if (disposed) return;
        Regroup(obj);
        ReformPairs();
        arbiterScratch.Clear();
        CollectGroupedContacts(obj);
        foreach (var arbiter in arbiterScratch) world.Remove(arbiter);
        arbiterScratch.Clear();
    }

    private void Regroup(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Tag: { } tag } c && c.World == this) tag.Group = GroupOf(obj);
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) Regroup(obj.Node.GetChild(i).Owner);
    }

    /// <summary>
    /// Puts every shape whose group leader changed (a group that joined or left, and any that had joined it)
    /// through the broad phase again: out under the leader it was paired by, in under the new one.
    /// </summary>
    private void ReformPairs()
    {
        var tree = world.DynamicTree;
        foreach (var c in colliders)
        {
            if (c.Tag is not { } tag || c.Shape is not { } shape) continue;
            var leader = tag.Group?.Leader;
            if (leader == tag.PairGroup) continue;
            if (shape.RigidBody is null)
            {
                tag.PairGroup = leader;
                continue;
            }
            bool active = tree.IsActive(shape);
            tree.RemoveProxy(shape);
            tag.PairGroup = leader;
            tree.AddProxy(shape, active);
        }
    }

    private void CollectGroupedContacts(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Body { Rigid: { } rigid } body || body.World != this) continue;
            foreach (var arbiter in rigid.Contacts)
            {
                var key = arbiter.Handle.Data.Key;
                var a = FindTag(arbiter, key.Key1);
                var b = FindTag(arbiter, key.Key2);
                if (a is not null && b is not null && SameGroup(a, b) && !arbiterScratch.Contains(arbiter)) arbiterScratch.Add(arbiter);
            }
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) CollectGroupedContacts(obj.Node.GetChild(i).Owner);
    }
}
