using Plummet.Engine.Scenes;

namespace Plummet.Engine.Animation;

/// <summary>
/// Finds a humanoid's bones by role below its own object. Bones are found by name
/// (<see cref="HumanBones.Name"/>): the hips as the first object of that name below this one, every
/// other bone as the first of its name below its parent bone, so extra nodes in between do no harm.
/// Look-ups are made once, on first use; a copy of the tree finds its own bones.
/// </summary>
public sealed class Skeleton : Component
{
    private readonly SceneNode?[] bones = new SceneNode?[HumanBones.Count];
    private bool resolved;

    /// <summary>The node of <paramref name="bone"/>, or null when the tree has no such bone (or it was destroyed).</summary>
    public SceneNode? GetBone(HumanBone bone)
    {
        if (!resolved) Resolve();
        var node = bones[(int)bone];
        return node is null || node.Owner.IsDestroyed ? null : node;
    }

    public bool TryGetBone(HumanBone bone, out SceneNode node)
    {
        node = GetBone(bone)!;
        return node is not null;
    }

    /// <summary>The bone whose role name is <paramref name="name"/> ("midSpine", "leftFoot"...), or null.</summary>
    public SceneNode? FindBone(string name) => HumanBones.TryParse(name, out var bone) ? GetBone(bone) : null;

    /// <summary>How many of the roles have no bone in this tree.</summary>
    public int MissingCount
    {
        get
        {
            int missing = 0;
            for (int i = 0; i < HumanBones.Count; i++)
            {
                if (GetBone((HumanBone)i) is null) missing++;
            }
            return missing;
        }
    }

    /// <summary>
    /// The skeleton <paramref name="user"/> works on: <paramref name="chosen"/> while it lives, else the
    /// first on the user's object or below it, which then becomes the chosen one. With none, warns
    /// once (<paramref name="warned"/>) that <paramref name="what"/> finds none and what follows from it.
    /// </summary>
    internal static Skeleton? Of(Component user, ref Skeleton? chosen, ref bool warned, string what, string consequence)
    {
        if (chosen is { IsDestroyed: false }) return chosen;
        var found = user.Owner.GetInChildren<Skeleton>(includeInactive: true);
        if (found is not null) return chosen = found;
        if (!warned)
        {
            warned = true;
            user.Log.Warning($"{what} on \"{user.Owner.Name}\" finds no Skeleton on its object or below it; {consequence}.");
        }
        return null;
    }

    /// <summary>Looks the bones up again; for trees whose bones were added or renamed after first use.</summary>
    public void Refresh()
    {
        resolved = false;
        Resolve();
    }

    protected internal override void OnLoaded()
    {
        if (!resolved) Resolve();
        if (MissingCount == 0) return;
        var missing = new List<string>();
        for (int i = 0; i < HumanBones.Count; i++)
        {
            if (bones[i] is null) missing.Add(HumanBones.Name((HumanBone)i));
        }
        Log.Warning($"Skeleton on \"{Owner.Name}\" has no bone named {string.Join(", ", missing)}; those bones are not animated.");
    }

    private void Resolve()
    {
        resolved = true;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var parent = HumanBones.Parent(bone) is { } p ? bones[(int)p] : null;
            bones[i] = FindBelow(parent ?? Node, HumanBones.Name(bone));
        }
    }

    // Breadth first, so the nearest node of that name wins over one deeper in an attachment.
    private static SceneNode? FindBelow(SceneNode start, string name)
    {
        var queue = new Queue<SceneNode>();
        for (int i = 0; i < start.ChildCount; i++) queue.Enqueue(start.GetChild(i));
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (string.Equals(n.Owner.Name, name, StringComparison.Ordinal)) return n;
            for (int i = 0; i < n.ChildCount; i++) queue.Enqueue(n.GetChild(i));
        }
        return null;
    }
}
