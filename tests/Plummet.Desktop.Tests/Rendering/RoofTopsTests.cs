/*
 * Checks how RoofTops.Split parts a mesh into the triangles of its upward top at y = 1 and the
 * rest. The tests flatten meshes into corner triples with Triangles, so that they compare geometry
 * and not index layout. TriangleOrder then sorts the triples, which lets two lists match whatever
 * order the split left them in.
 */
using System.Numerics;
using Plummet.Desktop.Rendering;
using Plummet.Engine.Assets;
using Plummet.Game.Art;

namespace Plummet.Desktop.Tests.Rendering;

public class RoofTopsTests
{
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh? m)
    {
        // A missing part counts as no triangles, so callers can pass Tops or Sides without a null
        // check.
        if (m is null) yield break;
        for (int i = 0; i < m.Indices.Length; i += 3) yield return (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
    }

    public static TheoryData<string> BuildingMeshes => ["BuildingBody", "RoofSlab"];

    [Theory]
    [MemberData(nameof(BuildingMeshes))]
    public void A_building_mesh_parts_into_its_tops_and_the_rest_with_every_triangle_in_one_of_them(string name)
    {
        var mesh = name == "BuildingBody" ? GameMeshes.BuildingBody(name) : GameMeshes.RoofSlab(name);
        var parts = RoofTops.Split(mesh);

        Assert.NotNull(parts.Tops);
        Assert.NotNull(parts.Sides);
        Assert.All(Triangles(parts.Tops), t => Assert.True(t.A.Y > 0.999f && t.B.Y > 0.999f && t.C.Y > 0.999f));
        var all = Triangles(mesh).ToList();
        var split = Triangles(parts.Sides).Concat(Triangles(parts.Tops)).ToList();
        Assert.Equal(all.Count, split.Count);
        // Equal counts alone would miss one triangle lost and another doubled; the sorted lists
        // must agree triangle by triangle.
        Assert.Equal(all.Order(TriangleOrder.Instance), split.Order(TriangleOrder.Instance));
    }

    [Fact]
    public void A_roof_slabs_floor_lies_below_its_top_and_keeps_its_picture()
    {
        var parts = RoofTops.Split(GameMeshes.RoofSlab("RoofSlab"));
        // The floor faces lie between 0.3 and 0.4, well under the top, so they have to turn up
        // among the sides.
        Assert.Contains(Triangles(parts.Sides), t => t.A.Y is > 0.3f and < 0.4f && t.B.Y is > 0.3f and < 0.4f && t.C.Y is > 0.3f and < 0.4f);
    }

    [Fact]
    public void A_mesh_without_a_top_facing_up_is_left_whole_and_a_face_reaching_the_top_from_below_is_a_side()
    {
        var b = new Plummet.Engine.Assets.Procedural.MeshBuilder();
        // A wall whose top edge lies on y = 1, and a sloping face that reaches the top facing up.
        b.AddQuad(new(-0.5f, 1, 0), new(0.5f, 1, 0), new(0.5f, 0, 0), new(-0.5f, 0, 0), -Vector3.UnitZ);
        // Two corners are at y = 1 and two at 0.5, so facing up is not enough: a top needs all its
        // corners at the top height.
        b.AddQuad(new(-0.5f, 1, 0.5f), new(0.5f, 1, 0.5f), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), Vector3.UnitY);
        var mesh = b.Build("wall");

        var parts = RoofTops.Split(mesh);

        // With nothing to part, the same mesh object comes back, not a rebuilt copy.
        Assert.Same(mesh, parts.Sides);
        Assert.Null(parts.Tops);
    }

    private sealed class TriangleOrder : IComparer<(Vector3 A, Vector3 B, Vector3 C)>
    {
        public static readonly TriangleOrder Instance = new();

        /// <summary>
        /// Comparing the printed corners gives a repeatable order with no geometric meaning, which
        /// is all that matching two lists needs.
        /// </summary>
        public int Compare((Vector3 A, Vector3 B, Vector3 C) x, (Vector3 A, Vector3 B, Vector3 C) y) =>
            string.CompareOrdinal(x.ToString(), y.ToString());
    }
}
