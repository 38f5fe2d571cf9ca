using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Rendering;
using EngineColor = Plummet.Engine.Mathematics.Color;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// Renderers that can share one instanced draw, grouped by what the draw binds: mesh, shader kind,
/// pictures and colour. Per-object values (tint, or a building's tiling, glow and night factor) ride
/// in each instance matrix's unused row. Every group's instances lie in one buffer shared by the
/// frame, and groups come from a stock made up front, so a mesh seen for the first time in a new form
/// or colour, or more of them at once than before, allocates nothing.
/// </summary>
internal sealed class MeshBatches
{
    internal readonly record struct Key(Mesh Mesh, ShaderKind Kind, Texture? Main, Texture? Emission, EngineColor Color, Vector2 Tile, float Rim = 0f);

    internal sealed class Batch
    {
        public Key Key { get; internal set; }

        /// <summary>This frame's instances: where they start in the shared buffer, and how many.</summary>
        public int Start { get; internal set; }

        public int Count { get; internal set; }

        /// <summary>The sort distance of the nearest instance.</summary>
        public float Nearest { get; internal set; }

        internal int Filled;
    }

    private struct Instance
    {
        public Batch Batch;
        public float Distance;
        public Matrix4x4 Transform;
    }

    /// <summary>More groups than a shipped level uses over its whole flight (about 150 at most).</summary>
    private const int StockSize = 256;

    private const int InitialInstances = 4096;

    private readonly Dictionary<Key, Batch> batches = new(StockSize * 2);
    private readonly Stack<Batch> stock = new(StockSize);
    private readonly List<Batch> active = new(StockSize);
    private Instance[] added = new Instance[InitialInstances];
    private int addedCount;
    private Matrix4x4[] transforms = new Matrix4x4[InitialInstances];
    private float[] distances = new float[InitialInstances];

    public MeshBatches()
    {
        for (int i = 0; i < StockSize; i++) stock.Push(new Batch());
    }

    /// <summary>Batches that received instances this frame; nearest first after <see cref="SortNearestFirst"/>.</summary>
    public IReadOnlyList<Batch> Active => active;

    /// <summary>The instance matrices of <paramref name="batch"/> this frame, nearest first, as raylib takes them.</summary>
    public ReadOnlySpan<Matrix4x4> Instances(Batch batch) => transforms.AsSpan(batch.Start, batch.Count);

    public void Clear()
    {
        for (int i = 0; i < active.Count; i++) active[i].Count = 0;
        active.Clear();
        // The batch references go, so a forgotten batch is not kept alive by last frame's entries.
        Array.Clear(added, 0, addedCount);
        addedCount = 0;
    }

    /// <param name="key">What the draw binds.</param>
    /// <param name="localToWorld">The object's model matrix (row vectors).</param>
    /// <param name="extra">The per-object values for the matrix's unused row.</param>
    /// <param name="distance">
    /// What to sort by: how far from the eye the far side of the object lies, so that large surfaces,
    /// which lie behind what stands on or before them, come after it and shade only what it left.
    /// </param>
    public void Add(in Key key, in Matrix4x4 localToWorld, Vector4 extra, float distance)
    {
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = stock.Count > 0 ? stock.Pop() : new Batch();
            batch.Key = key;
            batches[key] = batch;
        }
        if (batch.Count == 0)
        {
            active.Add(batch);
            batch.Nearest = distance;
        }
        else if (distance < batch.Nearest) batch.Nearest = distance;
        batch.Count++;
        if (addedCount == added.Length) Array.Resize(ref added, addedCount * 2);
        var m = localToWorld;
        m.M14 = extra.X;
        m.M24 = extra.Y;
        m.M34 = extra.Z;
        m.M44 = extra.W;
        // raylib takes column-major matrices: the transpose of ours.
        added[addedCount++] = new Instance { Batch = batch, Distance = distance, Transform = Matrix4x4.Transpose(m) };
    }

    /// <summary>
    /// Lays each batch's instances out together in the shared buffer and orders them, and the batches,
    /// nearest first, so the depth test spares far pixels.
    /// </summary>
    public void SortNearestFirst()
    {
        if (transforms.Length < addedCount)
        {
            transforms = new Matrix4x4[added.Length];
            distances = new float[added.Length];
        }
        int start = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var b = active[i];
            b.Start = start;
            b.Filled = 0;
            start += b.Count;
        }
        for (int i = 0; i < addedCount; i++)
        {
            ref readonly var instance = ref added[i];
            var b = instance.Batch;
            int at = b.Start + b.Filled++;
            transforms[at] = instance.Transform;
            distances[at] = instance.Distance;
        }
        for (int i = 0; i < active.Count; i++)
        {
            var b = active[i];
            Array.Sort(distances, transforms, b.Start, b.Count);
        }
        // A few dozen batches: an insertion sort, which unlike List.Sort with a comparer allocates nothing.
        for (int i = 1; i < active.Count; i++)
        {
            var b = active[i];
            int j = i - 1;
            for (; j >= 0 && active[j].Nearest > b.Nearest; j--) active[j + 1] = active[j];
            active[j + 1] = b;
        }
    }

    /// <summary>Puts the batches of meshes and pictures no longer drawn back into the stock, after a scene change.</summary>
    public void Forget()
    {
        Clear();
        foreach (var batch in batches.Values)
        {
            batch.Key = default;
            stock.Push(batch);
        }
        batches.Clear();
    }
}
