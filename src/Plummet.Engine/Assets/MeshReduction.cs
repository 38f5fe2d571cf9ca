using System.Numerics;

namespace Plummet.Engine.Assets;

/// <summary>
/// Coarser copies of a mesh for when it is seen small: its vertices are gathered into a grid of
/// cubic cells over its bounds, each cell's vertices that face the same way become one, and the
/// triangles that collapse fall away. Works on any mesh, so a model added later gets its reduced
/// forms without anyone making them.
/// </summary>
public static class MeshReduction
{
    /// <summary>
    /// The mesh with its vertices merged on a grid of <paramref name="cells"/> cells along its longest
    /// side (at least 1). Vertices of one cell merge only when their normals point along the same main
    /// axis, so that the faces of a box or the two sides of a disc keep their own. Winding is kept;
    /// a mesh that would gain nothing, or lose every triangle, comes back as it is.
    /// </summary>
    public static Mesh Reduce(Mesh mesh, int cells)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        cells = Math.Max(1, cells);
        var size = mesh.BoundsMax - mesh.BoundsMin;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(longest > 0f) || !float.IsFinite(longest) || mesh.Indices.Length == 0) return mesh;
        float cell = longest / cells;

        var clusterOf = new Dictionary<(int, int, int, int), int>();
        var remap = new int[mesh.Positions.Length];
        var position = new List<Vector3>();
        var normal = new List<Vector3>();
        var uv = new List<Vector2>();
        var count = new List<int>();
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            var p = mesh.Positions[v];
            var n = mesh.Normals[v];
            var at = (p - mesh.BoundsMin) / cell;
            var key = (Cell(at.X, cells), Cell(at.Y, cells), Cell(at.Z, cells), MainAxis(n));
            if (!clusterOf.TryGetValue(key, out int c))
            {
                c = position.Count;
                clusterOf.Add(key, c);
                position.Add(Vector3.Zero);
                normal.Add(Vector3.Zero);
                uv.Add(Vector2.Zero);
                count.Add(0);
            }
            remap[v] = c;
            position[c] += p;
            normal[c] += n;
            uv[c] += mesh.Uvs[v];
            count[c]++;
        }

        var kept = new HashSet<(int, int, int)>();
        var indices = new List<int>(mesh.Indices.Length / 2);
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            int a = Remapped(mesh.Indices[i]), b = Remapped(mesh.Indices[i + 1]), c = Remapped(mesh.Indices[i + 2]);
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c) continue;
            // The same triangle reached from several originals is drawn once; rotated so the first index is the least.
            var triple = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!kept.Add(triple)) continue;
            indices.Add(triple.Item1);
            indices.Add(triple.Item2);
            indices.Add(triple.Item3);
        }
        // Nothing gained, or nothing left to draw: a shape that vanished would be a change anyone sees.
        if (indices.Count >= mesh.Indices.Length || indices.Count == 0) return mesh;

        var positions = new Vector3[position.Count];
        var normals = new Vector3[position.Count];
        var uvs = new Vector2[position.Count];
        for (int c = 0; c < positions.Length; c++)
        {
            positions[c] = position[c] / count[c];
            var n = normal[c];
            normals[c] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            uvs[c] = uv[c] / count[c];
        }
        return new Mesh($"{mesh.Name} (reduced to {cells})", positions, normals, uvs, [.. indices]);

        int Remapped(int index) => (uint)index < (uint)remap.Length ? remap[index] : -1;
    }

    private static int Cell(float at, int cells) => float.IsFinite(at) ? Math.Clamp((int)at, 0, cells - 1) : 0;

    /// <summary>0 to 5: which of ±x, ±y, ±z the normal is closest to.</summary>
    private static int MainAxis(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }
}
