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
    internal readonly record struct Key(Mesh Mesh, ShaderKind Kind, Texture? Main, Texture? Emission, EngineColor Color, Vector2 Tile);

    internal sealed class Batch(Key key)
    {
        public readonly Key Key = key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 localToWorld, Vector4 extra)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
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

    public void Add(in Key key, in Matrix4x4 localToWorld, Vector4 extra)
    {
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            batches[key] = batch;
        }
        if (batch.Count == 0) active.Add(batch);
        batch.Add(localToWorld, extra);
    }

    /// <summary>Forgets batches of meshes and pictures no longer drawn, after a scene change.</summary>
    public void Forget() => batches.Clear();
}
