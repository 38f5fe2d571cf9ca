using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Rendering;
using EngineColor = Plummet.Engine.Mathematics.Color;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// Renderers that can share one instanced draw, grouped by what the draw binds: mesh, shader kind,
/// pictures and colour. Per-object values (tint, or a building's tiling, glow and night factor) ride
/// in each instance matrix's unused row. Groups and their arrays are kept from frame to frame, so a
/// steady scene allocates nothing.
/// </summary>
internal sealed class MeshBatches
{
    internal readonly record struct Key(Mesh Mesh, ShaderKind Kind, Texture? Main, Texture? Emission, EngineColor Color, Vector2 Tile, float Rim = 0f);

    internal sealed class Batch(Key key)
    {
        public readonly Key Key = key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Distances = new float[16];
        public int Count;

        /// <summary>The sort distance of the nearest instance.</summary>
        public float Nearest;

        public void Add(in Matrix4x4 localToWorld, Vector4 extra, float distance)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
                Array.Resize(ref Distances, Count * 2);
            }
            if (Count == 0 || distance < Nearest) Nearest = distance;
            Distances[Count] = distance;
            var m = localToWorld;
            m.M14 = extra.X;
            m.M24 = extra.Y;
            m.M34 = extra.Z;
            m.M44 = extra.W;
            // raylib takes column-major matrices: the transpose of ours.
            Transforms[Count++] = Matrix4x4.Transpose(m);
        }
    }

    private readonly Dictionary<Key, Batch> batches = [];
    private readonly List<Batch> active = [];

    /// <summary>Batches that received instances this frame, in the order first used.</summary>
    public IReadOnlyList<Batch> Active => active;

    public void Clear()
    {
        for (int i = 0; i < active.Count; i++) active[i].Count = 0;
        active.Clear();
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
            batch = new Batch(key);
            batches[key] = batch;
        }
        if (batch.Count == 0) active.Add(batch);
        batch.Add(localToWorld, extra, distance);
    }

    /// <summary>Orders each batch's instances, and the batches, nearest first, so the depth test spares far pixels.</summary>
    public void SortNearestFirst()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var b = active[i];
            Array.Sort(b.Distances, b.Transforms, 0, b.Count);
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

    /// <summary>Forgets batches of meshes and pictures no longer drawn, after a scene change.</summary>
    public void Forget() => batches.Clear();
}
