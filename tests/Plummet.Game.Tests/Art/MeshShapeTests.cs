/*
 * Checks the geometry of the meshes in ArtCatalogue against a table of expected bounds and of
 * which shapes are closed. The first test keeps table and catalogue in step, so a new mesh cannot
 * escape the two theories that run over the table. Those theories build the mesh by name and test
 * its vertices, winding, bounds and texture direction, with an edge and volume check for closed
 * shapes. The helpers share one convention: a triangle is three consecutive indices, and the cross
 * product of its edges points to the front.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Game.Art;

namespace Plummet.Game.Tests.Art;

public class MeshShapeTests
{
    // name, closed, bounds min, bounds max, tolerance (curved shapes lose a little to tessellation)
    public static readonly TheoryData<string, bool, Vector3, Vector3, float> Shapes = new()
    {
        { "Box", true, new(-0.5f), new(0.5f), 1e-5f },
        { "BuildingBody", true, new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), 1e-5f },
        { "RoofSlab", true, new(-0.51f, 0, -0.51f), new(0.51f, 1, 0.51f), 1e-5f },
        { "Roof_Box", false, new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), 1e-5f },
        { "Roof_Tank", false, new(-0.433f, 0, -0.5f), new(0.433f, 1, 0.5f), 1e-3f },
        { "Sphere", true, new(-0.5f), new(0.5f), 1e-4f },
        { "Capsule", true, new(-0.5f, -1, -0.5f), new(0.5f, 1, 0.5f), 1e-4f },
        { "Cylinder", true, new(-0.5f), new(0.5f), 1e-4f },
        { "Cone", true, new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f), 1e-4f },
        { "Hoop", true, new(-1.08f, -1.08f, -0.08f), new(1.08f, 1.08f, 0.08f), 1e-4f },
        { "LandingRing", true, new(-1, 0, -1), new(1, 0.05f, 1), 1e-4f },
        { "Coin", true, new(-0.5f, -0.5f, -0.04f), new(0.5f, 0.5f, 0.04f), 1e-4f },
        { "ParachuteCanopy", true, new(-1f, 1.145f, -1f), new(1f, 1.7f, 1f), 0.01f },
        { "ParachuteLines", true, new(-1f, 0, -1f), new(1f, 1.15f, 1f), 0.02f },
        { "Quad", false, new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), 1e-6f },
        { "Plane", false, new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), 1e-6f },
        { "Ground", false, new(-0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), 1e-6f },
        { "Diver_Torso", true, new(-0.195f, -0.05f, -0.121f), new(0.195f, 0.62f, 0.121f), 0.01f },
        { "Diver_Head", true, new(-0.114f, -0.025f, -0.125f), new(0.114f, 0.3f, 0.125f), 0.01f },
        { "Diver_UpperArm", true, new(-0.055f, -0.325f, -0.055f), new(0.055f, 0.055f, 0.055f), 0.002f },
        { "Diver_Forearm", true, new(-0.045f, -0.286f, -0.045f), new(0.045f, 0.045f, 0.045f), 0.002f },
        { "Diver_Hand", true, new(-0.048f, -0.18f, -0.022f), new(0.048f, 0.012f, 0.022f), 0.005f },
        { "Diver_Thigh", true, new(-0.08f, -0.478f, -0.08f), new(0.08f, 0.08f, 0.08f), 0.002f },
        { "Diver_Shin", true, new(-0.058f, -0.442f, -0.058f), new(0.058f, 0.058f, 0.058f), 0.002f },
        { "Diver_Foot", true, new(-0.052f, -0.08f, -0.06f), new(0.052f, 0.003f, 0.2f), 0.005f },
    };

    [Fact]
    public void Every_listed_mesh_is_in_the_table_and_named_as_listed()
    {
        var tableNames = Shapes.Select(row => (string)row[0]).ToHashSet();
        // Both lists are sorted, so only their contents matter; a name missing on either side
        // fails.
        Assert.Equal(tableNames.OrderBy(n => n), ArtCatalogue.Meshes.Keys.OrderBy(n => n));
        foreach (var (name, make) in ArtCatalogue.Meshes) Assert.Equal(name, make().Name);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Mesh_is_well_formed(string name, bool closed, Vector3 min, Vector3 max, float tolerance)
    {
        var mesh = ArtCatalogue.Meshes[name]();
        Assert.InRange(mesh.Positions.Length, 3, 65535); // the desktop's 16-bit indices
        Assert.True(mesh.Indices.Length >= 3);
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            // One test covers three coordinates, because a NaN or infinity in any of them makes
            // the sum non-finite.
            Assert.True(float.IsFinite(mesh.Positions[i].X + mesh.Positions[i].Y + mesh.Positions[i].Z), $"vertex {i} is not finite");
            Assert.True(MathF.Abs(mesh.Normals[i].Length() - 1f) < 1e-4f, $"normal {i} is {mesh.Normals[i]}");
            Assert.InRange(mesh.Uvs[i].X, 0f, 1f);
            Assert.InRange(mesh.Uvs[i].Y, 0f, 1f);
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = Corners(mesh, t);
            var cross = Vector3.Cross(b - a, c - a);
            // The length of the cross product is twice the triangle's area, so this rejects
            // triangles with repeated or collinear corners, which have no usable front.
            Assert.True(cross.Length() > 1e-9f, $"triangle {t / 3} has no area");
            for (int k = 0; k < 3; k++)
            {
                // The winding rule: the front (cross of the edges) is the side the normals point to.
                Assert.True(Vector3.Dot(cross, mesh.Normals[mesh.Indices[t + k]]) > 0f, $"triangle {t / 3} winds against its normals");
            }
        }
        AssertNear(min, mesh.BoundsMin, tolerance);
        AssertNear(max, mesh.BoundsMax, tolerance);
        // Open shapes such as Quad or Ground have border edges and enclose no volume, so these
        // checks would not apply to them.
        if (closed)
        {
            AssertClosedAndConsistent(mesh);
            Assert.True(SignedVolume(mesh) > 0f, "a closed mesh with its normals out encloses a positive volume");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Texture_reads_the_right_way_round_seen_from_the_front(string name, bool closed, Vector3 min, Vector3 max, float tolerance)
    {
        // The table is shared with the test above, so all five columns must be accepted although
        // only the name is used.
        _ = (closed, min, max, tolerance);
        var mesh = ArtCatalogue.Meshes[name]();
        int mirrored = 0, mapped = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var ua = mesh.Uvs[mesh.Indices[t]];
            var ub = mesh.Uvs[mesh.Indices[t + 1]];
            var uc = mesh.Uvs[mesh.Indices[t + 2]];
            var e1 = ub - ua;
            var e2 = uc - ua;
            // Twice the signed area in texture space. For corners (0,0), (1,0), (1,1) the edges
            // are (1,0) and (1,1), giving 1·1 − 0·1 = 1; swapping the last two corners gives −1, a
            // mirrored picture.
            float area = e1.X * e2.Y - e1.Y * e2.X;
            // Triangles whose corners share a texture point or line have no reading direction and
            // are left out of both counts.
            if (MathF.Abs(area) < 1e-9f) continue;
            mapped++;
            // Clockwise on screen (the front) with u right and v down is a positive area in (u, v).
            if (area < 0f) mirrored++;
        }
        Assert.True(mirrored == 0, $"{mirrored} of {mapped} textured triangles read mirrored");
    }

    [Fact]
    public void A_mirroring_transform_keeps_fronts_outside()
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), -Vector3.UnitZ);
        // A negative scale on one axis turns the winding round. Unless the builder reverses the
        // index order to match, the front would face away from the normal, which still points
        // along −z.
        b.Transform(Matrix4x4.CreateScale(-1f, 1f, 2f));
        var mesh = b.Build("mirrored");
        var (a, bb, c) = Corners(mesh, 0);
        Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), mesh.Normals[mesh.Indices[0]]) > 0f);
    }

    /// <summary>
    /// Here t is the position of the first corner in Indices, not the triangle's number, so callers
    /// step it by 3.
    /// </summary>
    private static (Vector3, Vector3, Vector3) Corners(Mesh m, int t) =>
        (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);

    /// <summary>
    /// If each axis may be off by the tolerance, the distance may reach √3 times that: 0.01 allows
    /// about 0.0173. The small constant leaves room for float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * 1.7321f + 1e-6f, $"expected {expected}, got {actual}");

    /// <summary>Every edge, with vertices welded by position, is used once each way: closed, and wound one way round.</summary>
    private static void AssertClosedAndConsistent(Mesh mesh)
    {
        // Vertices on a hard edge or texture seam are stored several times with different normals
        // or coordinates; giving equal positions one id lets the triangles on both sides count as
        // neighbours.
        var weld = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Positions are rounded to steps of 0.00001, so 0.5 becomes 50000 and tiny rounding
            // differences fall on the same key.
            var key = ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));
            // Count is read before the entry is added, so ids run 0, 1, 2 and so on.
            if (!weld.TryGetValue(key, out int id)) weld[key] = id = weld.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // The remainder wraps the last corner to the first, giving the edges 0→1, 1→2 and
                // 2→0. Direction is kept in the key.
                var e = (Id(mesh.Positions[mesh.Indices[t + k]]), Id(mesh.Positions[mesh.Indices[t + (k + 1) % 3]]));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Triangles (0,1,2) and (2,1,3) share an edge properly: the first runs 1→2 and the second
        // 2→1. If one were flipped, both would run the same way and the count would be 2.
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"edge {a}-{b} is used {count} times the same way round");
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} has no neighbour: the mesh is open there");
        }
    }

    /// <summary>
    /// Adds the signed volumes of the tetrahedra between the origin and each triangle. On a closed
    /// mesh the parts outside it cancel, wherever the origin lies, and the sign tells whether the
    /// winding faces out. The caller therefore checks that the mesh is closed first.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        // Summed in double so that rounding does not build up over many small terms.
        double v = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = Corners(mesh, t);
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }
}
