using System.Numerics;

namespace Plummet.Engine.Assets.Procedural;

/// <summary>
/// Plain shapes made in code, and the helpers that make shapes of revolution and boxes. Every mesh follows <see cref="Mesh"/>'s rules: front faces
/// wind clockwise seen from outside, normals are unit length and point out, and texture
/// coordinates read the right way round seen from the front (u to the right, v down). Shapes of
/// revolution turn about y with their texture seam down the back (−z). Sizes are in metres; the
/// unit shapes are meant to be scaled by their object.
/// </summary>
public static class ProceduralMeshes
{
    /// <summary>A box of the given size centred on the origin; each face maps the whole picture.</summary>
    public static Mesh Box(string name, Vector3 size) => BoxBuilder(-size / 2, size / 2).Build(name);

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 16, int segments = 24)
    {
        var profile = new List<ProfilePoint>();
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings;
            float s = k == 0 || k == rings ? 0f : MathF.Sin(phi);
            profile.Add(new ProfilePoint(radius * s, radius * MathF.Cos(phi), new Vector2(s, MathF.Cos(phi)), (float)k / rings));
        }
        return LatheMesh(name, profile, segments);
    }

    /// <summary>A capsule centred on the origin along y: <paramref name="height"/> from tip to tip (at least the diameter).</summary>
    public static Mesh Capsule(string name, float radius, float height, int rings = 16, int segments = 24)
    {
        float half = MathF.Max(height / 2 - radius, 0f);
        return LatheMesh(name, Lathe.SphereSwept(radius, half, radius, -half, rings), segments);
    }

    /// <summary>
    /// A limb: a capsule that tapers from <paramref name="topRadius"/> round the joint at the
    /// origin to <paramref name="endRadius"/> round the point <paramref name="length"/> below it
    /// (so the limb hangs along −y from its joint); v runs from 0 at the top to 1 at the end.
    /// </summary>
    public static Mesh TaperedCapsule(string name, float topRadius, float endRadius, float length, int rings = 12, int segments = 16) =>
        LatheMesh(name, Lathe.SphereSwept(topRadius, 0f, endRadius, -length, rings), segments);

    /// <summary>A closed cylinder centred on the origin along y.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments = 24)
    {
        float h = height / 2;
        ProfilePoint[] profile =
        [
            new(0, h, Vector2.UnitY), new(radius, h, Vector2.UnitY),
            new(radius, h, Vector2.UnitX, Break: true), new(radius, -h, Vector2.UnitX),
            new(radius, -h, -Vector2.UnitY, Break: true), new(0, -h, -Vector2.UnitY),
        ];
        return LatheMesh(name, profile, segments);
    }

    /// <summary>A closed cone with its base on y = 0 and its tip at y = <paramref name="height"/>.</summary>
    public static Mesh Cone(string name, float radius, float height, int segments = 24)
    {
        var slant = Vector2.Normalize(new Vector2(height, radius));
        ProfilePoint[] profile =
        [
            new(0, height, slant), new(radius, 0, slant),
            new(radius, 0, -Vector2.UnitY, Break: true), new(0, 0, -Vector2.UnitY),
        ];
        return LatheMesh(name, profile, segments);
    }

    /// <summary>
    /// A ring in the local x-y plane round the z axis: its tube of radius
    /// <paramref name="tubeRadius"/> runs round a circle of radius <paramref name="ringRadius"/>.
    /// u runs round the ring, v round the tube.
    /// </summary>
    public static Mesh Torus(string name, float ringRadius, float tubeRadius, int ringSegments = 48, int tubeSegments = 12)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= ringSegments; i++)
        {
            float u = (float)i / ringSegments;
            float a = u * MathF.Tau;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            for (int j = 0; j <= tubeSegments; j++)
            {
                float v = (float)j / tubeSegments;
                float t = v * MathF.Tau;
                var n = radial * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
                b.AddVertex(radial * ringRadius + n * tubeRadius, n, new Vector2(u, v));
            }
        }
        for (int i = 0; i < ringSegments; i++)
        {
            for (int j = 0; j < tubeSegments; j++)
            {
                int a = i * (tubeSegments + 1) + j, c = a + tubeSegments + 1;
                b.AddQuadFacingNormals(a, c, c + 1, a + 1);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// A flat ring lying on y = 0, <paramref name="thickness"/> high, between the two radii.
    /// v is 0 on the inner edge and 1 on the outer one (the ring shader's "A" to "B").
    /// </summary>
    public static Mesh FlatRing(string name, float innerRadius, float outerRadius, float thickness, int segments = 48)
    {
        float t = thickness;
        ProfilePoint[] profile =
        [
            new(innerRadius, t, Vector2.UnitY, 0f), new(outerRadius, t, Vector2.UnitY, 1f),
            new(outerRadius, t, Vector2.UnitX, 1f, true), new(outerRadius, 0, Vector2.UnitX, 1f),
            new(outerRadius, 0, -Vector2.UnitY, 1f, true, true), new(innerRadius, 0, -Vector2.UnitY, 0f, MirrorU: true),
            new(innerRadius, 0, -Vector2.UnitX, 0f, true), new(innerRadius, t, -Vector2.UnitX, 0f),
        ];
        return LatheMesh(name, profile, segments);
    }

    /// <summary>A unit quad in the x-y plane facing −z (towards a camera behind it looking along +z).</summary>
    public static Mesh Quad(string name) =>
        Single(name, b => b.AddQuad(new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), -Vector3.UnitZ));

    /// <summary>A unit square in the x-z plane facing up, in <paramref name="divisions"/> × <paramref name="divisions"/> cells; the picture's top is at +z.</summary>
    public static Mesh Plane(string name, int divisions = 1)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= divisions; i++)
        {
            for (int j = 0; j <= divisions; j++)
            {
                float u = (float)j / divisions, v = (float)i / divisions;
                b.AddVertex(new Vector3(u - 0.5f, 0f, 0.5f - v), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (int i = 0; i < divisions; i++)
        {
            for (int j = 0; j < divisions; j++)
            {
                int a = i * (divisions + 1) + j, c = a + divisions + 1;
                b.AddQuadFacingNormals(a, a + 1, c + 1, c);
            }
        }
        return b.Build(name);
    }

    /// <summary>Turns <paramref name="profile"/> round y (see <see cref="Lathe.Build"/>) into a mesh.</summary>
    public static Mesh LatheMesh(string name, IReadOnlyList<ProfilePoint> profile, int segments, float scaleX = 1f, float scaleZ = 1f)
    {
        var b = new MeshBuilder();
        Lathe.Build(b, profile, segments, scaleX, scaleZ);
        return b.Build(name);
    }

    private static Mesh Single(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build(name);
    }

    /// <summary>A builder holding the six faces of the box from <paramref name="min"/> to <paramref name="max"/> (the top left out if asked), each mapping the whole picture.</summary>
    public static MeshBuilder BoxBuilder(Vector3 min, Vector3 max, bool skipTop = false)
    {
        var b = new MeshBuilder();
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        // Corners as seen from outside each face: top-left, top-right, bottom-right, bottom-left.
        b.AddQuad(new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), new(x0, y0, z0), -Vector3.UnitZ);
        b.AddQuad(new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), new(x1, y0, z1), Vector3.UnitZ);
        b.AddQuad(new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), new(x1, y0, z0), Vector3.UnitX);
        b.AddQuad(new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), new(x0, y0, z1), -Vector3.UnitX);
        if (!skipTop) b.AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), Vector3.UnitY);
        b.AddQuad(new(x1, y0, z1), new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), -Vector3.UnitY);
        return b;
    }
}
