using System.Buffers;

namespace Plummet.Engine.Scenes;

/// <summary>
/// A pooled copy of a list, for walking it while the hooks it calls add to it or remove from it
/// (a component destroying itself, an object leaving its parent). Allocates nothing in steady state.
/// </summary>
internal ref struct Snapshot<T> where T : class
{
    private T[] items;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public int Count { get; }

    public readonly T this[int index] => items[index];

    public void Dispose()
    {
        if (items.Length == 0) return;
        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
        items = [];
    }
}
