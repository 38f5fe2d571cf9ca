using System.Runtime.CompilerServices;
using Plummet.Engine.Assets;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// The level of detail: which form of a mesh to draw for its size on screen. Seen small, a mesh is
/// drawn reduced (<see cref="MeshReduction"/>) on a grid whose cells stay under two and a half pixels there,
/// so the picture does not change while a far diver's limbs or a distant coin cost a handful of
/// triangles instead of hundreds. Chosen by size alone, for every mesh alike.
/// </summary>
internal sealed class MeshDetail
{
    /// <summary>Coarsest first: the grid of each reduced form and the largest radius on screen, in pixels, it is drawn at.</summary>
    private static readonly (int Cells, float MaxPixelRadius)[] Levels = [(4, 5f), (8, 10f), (16, 20f)];

    /// <summary>Meshes of fewer triangles are always drawn whole: there is little to gain.</summary>
    public const int MinTriangles = 48;

    private readonly ConditionalWeakTable<Mesh, Mesh[]> forms = new();

    /// <summary>The form of <paramref name="mesh"/> to draw at <paramref name="pixelRadius"/> (its bounding sphere's radius on screen).</summary>
    public Mesh For(Mesh mesh, float pixelRadius)
    {
        if (!(pixelRadius <= Levels[^1].MaxPixelRadius) || mesh.Indices.Length < MinTriangles * 3) return mesh;
        var reduced = Forms(mesh);
        for (int i = 0; i < Levels.Length; i++)
        {
            if (pixelRadius <= Levels[i].MaxPixelRadius) return reduced[i];
        }
        return mesh;
    }

    /// <summary>
    /// Every reduced form of <paramref name="mesh"/>, coarsest first, made on first use: none has more
    /// triangles than a finer one (the mesh itself where reducing gains nothing).
    /// </summary>
    public Mesh[] Forms(Mesh mesh)
    {
        if (forms.TryGetValue(mesh, out var made)) return made;
        made = new Mesh[Levels.Length];
        if (mesh.Indices.Length < MinTriangles * 3) Array.Fill(made, mesh);
        else
        {
            // Finest first: a coarse grid can collapse a thin shape wholly, and the reduction then gives
            // the mesh back whole; a far landing ring was drawn with all its triangles at under a pixel.
            var finer = mesh;
            for (int i = Levels.Length - 1; i >= 0; i--)
            {
                var reduced = MeshReduction.Reduce(mesh, Levels[i].Cells);
                made[i] = finer = reduced.Indices.Length <= finer.Indices.Length ? reduced : finer;
            }
        }
        forms.AddOrUpdate(mesh, made);
        return made;
    }
}
