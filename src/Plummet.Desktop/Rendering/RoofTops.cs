using System.Runtime.CompilerServices;
using EngineMesh = Plummet.Engine.Assets.Mesh;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// A building mesh parted into its roof tops (triangles whose every corner lies on its top, y = 1,
/// facing up) and the rest, so that the roofs, which show no facade, draw with a program that reads
/// no picture and the facades with one that has no roof to work out. Kept by identity.
/// </summary>
internal sealed class RoofTops
{
    private readonly ConditionalWeakTable<EngineMesh, Parts> split = new();

    internal sealed record Parts(EngineMesh? Sides, EngineMesh? Tops);

    public Parts Of(EngineMesh mesh) => split.GetValue(mesh, static m => Split(m));

    internal static Parts Split(EngineMesh m)
    {
        var sides = new List<int>(m.Indices.Length);
        var tops = new List<int>();
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            bool top = OnTop(m, m.Indices[i]) && OnTop(m, m.Indices[i + 1]) && OnTop(m, m.Indices[i + 2]);
            var to = top ? tops : sides;
            to.Add(m.Indices[i]);
            to.Add(m.Indices[i + 1]);
            to.Add(m.Indices[i + 2]);
        }
        if (tops.Count == 0) return new Parts(m, null);
        return new Parts(
            sides.Count == 0 ? null : Part(m, "sides", sides),
            Part(m, "tops", tops));
    }

    private static bool OnTop(EngineMesh m, int v) => m.Normals[v].Y > 0.5f && m.Positions[v].Y > 0.999f;

    // The same vertex arrays: the upload keeps only the vertices a part's triangles use.
    private static EngineMesh Part(EngineMesh m, string what, List<int> indices) =>
        new(m.Name + " " + what, m.Positions, m.Normals, m.Uvs, [.. indices]);
}
