namespace Plummet.Engine.Scenes;

/// <summary>
/// The components of one type that are enabled on active objects of a live scene (their enable hook
/// has run and their disable hook has not), kept by the scene as they are enabled, disabled, added,
/// moved and destroyed, so that what reads them every frame (the renderer) walks them alone, not
/// the whole scene. Made by <see cref="Scene.ActiveList{T}"/>. It keeps no order: a removal moves the
/// last entry into the gap. Read it between frames, not while the scene changes it.
/// </summary>
public sealed class ActiveList<T> : ActiveList, IReadOnlyList<T> where T : Component
{
    private readonly List<T> items = [];
    private readonly Dictionary<T, int> slots = new(ReferenceEqualityComparer.Instance);

    internal ActiveList() { }

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>The member that comes first in scene order (made or loaded first), or null when there is none.</summary>
    public T? First()
    {
        T? first = null;
        for (int i = 0; i < items.Count; i++)
        {
            if (first is null || items[i].Sequence < first.Sequence) first = items[i];
        }
        return first;
    }

    public bool Contains(T component) => slots.ContainsKey(component);

    /// <summary>A struct enumerator: a foreach over the list allocates nothing.</summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();

    internal void Reserve(int count)
    {
        items.EnsureCapacity(count);
        slots.EnsureCapacity(count);
    }

    internal override void Join(Component component)
    {
        if (component is not T member || slots.ContainsKey(member)) return;
        slots.Add(member, items.Count);
        items.Add(member);
    }

    internal override void Leave(Component component)
    {
        if (component is not T member || !slots.Remove(member, out int slot)) return;
        int last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            slots[moved] = slot;
        }
        items.RemoveAt(last);
    }

    internal override void Clear()
    {
        items.Clear();
        slots.Clear();
    }
}

/// <summary>What the scene sees of each of its <see cref="ActiveList{T}"/>s.</summary>
public abstract class ActiveList
{
    private protected ActiveList() { }

    internal abstract void Join(Component component);

    internal abstract void Leave(Component component);

    internal abstract void Clear();
}
