using System.Numerics;

namespace Plummet.Engine.Scenes;

/// <summary>
/// A pooled copy of a list, for walking it while the hooks it calls add to it or remove from it
/// (a component destroying itself, an object leaving its parent). Allocates nothing in steady state.
/// </summary>
/// <remarks>
/// The copies come from a stock of this thread's rather than the shared array pool: the shared pool
/// builds its per-thread store on the first return of a type (about 5 KB, the first contact in play)
/// and may trim it after a collection, when it would be built again. A scene going live stocks the
/// thread that runs it (<see cref="Stock"/>), and a copy taken beyond the stock is kept in it afterwards.
/// </remarks>
internal ref struct Snapshot<T> where T : class
{
    private const int SmallestCopy = 16;

    /// <summary>How deep the stocked walks may nest: a message whose receiver switches on an object, whose hooks walk again.</summary>
    public const int StockDepth = 16;

    [ThreadStatic] private static T[][]? spare;
    [ThreadStatic] private static int spareCount;

    private T[] items;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : Take(Count);
        list.CopyTo(items);
    }

    public int Count { get; }

    public readonly T this[int index] => items[index];

    public void Dispose()
    {
        if (items.Length == 0) return;
        Array.Clear(items, 0, Count);
        Give(items);
        items = [];
    }

    /// <summary>
    /// Fills this thread's stock with <paramref name="copies"/> copies of at least <paramref name="length"/>,
    /// so that walks nested that deep take nothing new: for the thread about to run a scene.
    /// </summary>
    public static void Stock(int copies, int length)
    {
        var taken = new T[copies][];
        for (int i = 0; i < copies; i++) taken[i] = Take(length);
        for (int i = 0; i < copies; i++) Give(taken[i]);
    }

    private static T[] Take(int length)
    {
        var stock = spare;
        for (int i = spareCount - 1; i >= 0; i--)
        {
            var copy = stock![i];
            if (copy.Length < length) continue;
            stock[i] = stock[--spareCount];
            stock[spareCount] = null!;
            return copy;
        }
        return new T[Math.Max(SmallestCopy, (int)BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    private static void Give(T[] copy)
    {
        var stock = spare ??= new T[StockDepth][];
        if (spareCount == stock.Length) Array.Resize(ref spare, stock.Length * 2);
        spare![spareCount++] = copy;
    }
}
