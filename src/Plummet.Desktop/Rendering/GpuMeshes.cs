/*
 * Turns engine meshes into raylib meshes on first request and hands back the same parts
 * afterwards. Get looks in a table keyed by the mesh object; on a miss, Upload cuts the index list
 * into ranges and Build makes one GPU mesh from each. A changed engine mesh is not uploaded again,
 * since only its identity is checked. Dispose frees the GPU copies, so the arrays handed out must
 * not be drawn after it.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = Plummet.Engine.Assets.Mesh;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded once to the GPU and kept by identity. Raylib indexes with 16 bits, so a
/// mesh with more vertices is split into parts of whole triangles, each re-indexed.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;

    private readonly ConditionalWeakTable<EngineMesh, Mesh[]> uploaded = new();
    /// <summary>
    /// The table holds its keys weakly, so an entry can vanish with its engine mesh; this list
    /// still reaches every upload for Dispose.
    /// </summary>
    private readonly List<Mesh> all = [];

    /// <summary>The GPU parts of <paramref name="mesh"/>; empty for a mesh without triangles.</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var parts)) return parts;
        parts = Upload(mesh);
        uploaded.Add(mesh, parts);
        all.AddRange(parts);
        return parts;
    }

    private static Mesh[] Upload(EngineMesh m)
    {
        if (m.Indices.Length == 0 || m.Positions.Length == 0) return [];
        // With so few positions no index range can need too many distinct vertices, so counting
        // them is skipped.
        if (m.Positions.Length <= MaxVertices) return [Build(m, m.Indices, 0, m.Indices.Length)];
        var parts = new List<Mesh>();
        int start = 0;
        while (start < m.Indices.Length)
        {
            // Whole triangles until the part would need more distinct vertices than 16 bits hold.
            var seen = new HashSet<int>();
            int end = start;
            while (end < m.Indices.Length)
            {
                int added = 0;
                for (int k = 0; k < 3; k++) if (!seen.Contains(m.Indices[end + k])) added++;
                // The triangle that does not fit opens the next part. An empty set has room for
                // any triangle, so each part advances and the loop ends.
                if (seen.Count + added > MaxVertices) break;
                for (int k = 0; k < 3; k++) seen.Add(m.Indices[end + k]);
                end += 3;
            }
            parts.Add(Build(m, m.Indices, start, end - start));
            start = end;
        }
        return [.. parts];
    }

    private static unsafe Mesh Build(EngineMesh m, int[] indices, int start, int count)
    {
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            int v = indices[start + i];
            // The unsigned cast catches negatives too: -1 becomes 4294967295. Vertex 0 exists
            // because Upload turns away meshes without positions.
            if ((uint)v >= (uint)m.Positions.Length) v = 0;
            if (!remap.TryGetValue(v, out int n))
            {
                // Vertices are numbered in order of first use: indices 900, 7, 900 become 0, 1, 0,
                // and order holds 900, 7.
                n = order.Count;
                remap[v] = n;
                order.Add(v);
            }
            local[i] = (ushort)n;
        }
        var mesh = new Mesh(order.Count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var uv = mesh.TexCoordsAs<float>();
        for (int i = 0; i < order.Count; i++)
        {
            var p = m.Positions[order[i]];
            var n = m.Normals[order[i]];
            var t = m.Uvs[order[i]];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = n.X; nor[i * 3 + 1] = n.Y; nor[i * 3 + 2] = n.Z;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
        }
        local.CopyTo(mesh.IndicesAs<ushort>());
        // The upload writes the GPU buffer ids into the struct, so it must come before the copy
        // that is returned.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in all) Raylib.UnloadMesh(m);
        all.Clear();
        uploaded.Clear();
    }
}
