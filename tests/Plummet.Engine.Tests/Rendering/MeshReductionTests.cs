/*
 * Checks that mesh reduction, which merges vertices by grid cell, gives a smaller mesh that still
 * has the right extent, valid indices and faces turned outwards. The theory builds each named
 * shape with Make, reduces it and compares it with its source, using Winding to learn which way
 * the source's triangles turn. The other tests cover the edges: a disc thinner than a cell, and
 * meshes that cannot sensibly be reduced.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;

namespace Plummet.Engine.Tests.Rendering;

public class MeshReductionTests
{
    public static TheoryData<string, int> Shapes() => new()
    {
        { "sphere", 4 }, { "sphere", 8 }, { "capsule", 4 }, { "capsule", 16 }, { "torus", 8 }, { "torus", 16 }, { "cylinder", 4 }, { "cylinder", 8 },
    };

    private static Mesh Make(string shape) => shape switch
    {
        "sphere" => ProceduralMeshes.Sphere("s", 0.5f),
        "capsule" => ProceduralMeshes.TaperedCapsule("c", 0.08f, 0.06f, 0.45f),
        "torus" => ProceduralMeshes.Torus("t", 1f, 0.2f),
        _ => ProceduralMeshes.Cylinder("y", 0.5f, 0.1f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_reduced_mesh_has_fewer_triangles_keeps_its_extent_within_a_cell_and_faces_the_same_way(string shape, int cells)
    {
        var mesh = Make(shape);
        var reduced = MeshReduction.Reduce(mesh, cells);
        // At least one triangle has to remain and at least one has to go; each takes three
        // indices.
        Assert.InRange(reduced.Indices.Length, 3, mesh.Indices.Length - 3);
        Assert.All(reduced.Indices, i => Assert.InRange(i, 0, reduced.Positions.Length - 1));

        var size = mesh.BoundsMax - mesh.BoundsMin;
        // Cells are cubes whose side is the longest extent divided by the count: a sphere of
        // radius 0.5 with 4 cells gets a side of 0.25.
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / cells;
        // Merging may pull the outline in by up to a cell, never more and never out.
        for (int axis = 0; axis < 3; axis++)
        {
            Assert.InRange(reduced.BoundsMin[axis], mesh.BoundsMin[axis] - 1e-4f, mesh.BoundsMin[axis] + cell);
            Assert.InRange(reduced.BoundsMax[axis], mesh.BoundsMax[axis] - cell, mesh.BoundsMax[axis] + 1e-4f);
        }

        // The winding still turns the front faces outwards: the faces agree with their vertices' normals.
        int agree = 0, triangles = reduced.Indices.Length / 3;
        for (int t = 0; t < triangles; t++)
        {
            var (a, b, c) = (reduced.Indices[t * 3], reduced.Indices[t * 3 + 1], reduced.Indices[t * 3 + 2]);
            var face = Vector3.Cross(reduced.Positions[b] - reduced.Positions[a], reduced.Positions[c] - reduced.Positions[a]);
            // The sum is enough, since only the sign of the dot product is used.
            var normal = reduced.Normals[a] + reduced.Normals[b] + reduced.Normals[c];
            // Multiplying by the source's sign makes agreement positive under either winding rule.
            if (Vector3.Dot(face, normal) * Winding(mesh) > 0) agree++;
        }
        Assert.True(agree >= triangles * 0.8, $"{agree} of {triangles} triangles face the way their normals do");
    }

    /// <summary>The sign that the mesh's own winding gives faces against their normals, whichever rule the engine keeps.</summary>
    private static float Winding(Mesh mesh)
    {
        // The first triangle stands for the whole mesh, so it must have an area: a flat one would
        // give sign 0, and then no triangle could count as agreeing.
        var (a, b, c) = (mesh.Indices[0], mesh.Indices[1], mesh.Indices[2]);
        var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
        return MathF.Sign(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]));
    }

    [Fact]
    public void The_two_sides_of_a_thin_disc_keep_their_own_normals()
    {
        // The cells are about 0.25 wide and the disc is only 0.02 thick, so top and bottom
        // vertices can share a cell. Merged by position alone, their opposite normals would cancel
        // out.
        var coin = MeshReduction.Reduce(ProceduralMeshes.Cylinder("coin", 0.5f, 0.02f, segments: 48), 4);
        Assert.Contains(coin.Normals, n => n.Y > 0.99f);
        Assert.Contains(coin.Normals, n => n.Y < -0.99f);
    }

    [Fact]
    public void A_mesh_that_would_lose_every_triangle_or_has_nothing_to_reduce_comes_back_as_it_is()
    {
        var box = ProceduralMeshes.Box("box", Vector3.One);
        // One cell merges each face into a point: nothing would be left to draw.
        Assert.Same(box, MeshReduction.Reduce(box, 1));
        // All three vertices coincide, so the mesh has no extent to divide into cells.
        var point = new Mesh("point", [Vector3.Zero, Vector3.Zero, Vector3.Zero], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        Assert.Same(point, MeshReduction.Reduce(point, 4));
        var broken = new Mesh("broken", [new(float.NaN, 0, 0), Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        var reduced = MeshReduction.Reduce(broken, 4);
        // For a NaN position the only demands are that nothing is thrown and that any index left
        // is valid; an empty result would pass too.
        Assert.All(reduced.Indices, i => Assert.InRange(i, 0, reduced.Positions.Length - 1));
    }
}
