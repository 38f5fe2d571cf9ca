using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>
/// Colliders on this object and below it (down to the next group) never touch one another, solid or
/// trigger: a figure's limbs, which always overlap, cost the physics nothing. A group can join another
/// at run time (a figure and what it holds), and the two then count as one until it leaves.
/// </summary>
public sealed class CollisionGroup : Component
{
    private CollisionGroup? joined;

    /// <summary>The group this one counts as: the one it joined, else itself.</summary>
    internal CollisionGroup Leader => joined?.Leader ?? this;

    /// <summary>Makes this group's colliders and those of <paramref name="other"/>'s group ignore each other; contacts between them end at once.</summary>
    public void Join(CollisionGroup other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var leader = other.Leader;
        // Joining one that joined us (or the same group) changes nothing: they count as one already.
        if (leader == Leader || leader == this) return;
        joined = leader;
        Owner.Scene?.Physics.GroupChanged(Owner);
    }

    /// <summary>Back on its own: this group's colliders touch the rest again.</summary>
    public void Leave()
    {
        if (joined is null) return;
        joined = null;
        Owner.Scene?.Physics.GroupChanged(Owner);
    }

    protected internal override void OnEnabled() => Owner.Scene?.Physics.GroupChanged(Owner);

    protected internal override void OnDisabled()
    {
        joined = null;
        Owner.Scene?.Physics.GroupChanged(Owner);
    }

    protected internal override void OnDestroyed() => Owner.Scene?.Physics.GroupChanged(Owner);
}
