using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Whether two shapes are in one collision group, so that they never form a pair.</summary>
    private static bool SameGroup(ShapeTag a, ShapeTag b) =>
        a.Group is { } ga && b.Group is { } gb && ga.Leader == gb.Leader;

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

    /// <summary>A group under <paramref name="obj"/> came, went or joined another: its colliders take their group again and contacts now inside a group end.</summary>
    internal void GroupChanged(SceneObject obj)
    {
        if (disposed) return;
        Regroup(obj);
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
