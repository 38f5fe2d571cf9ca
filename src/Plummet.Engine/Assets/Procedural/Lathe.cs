using System.Numerics;

namespace Plummet.Engine.Assets.Procedural;

/// <summary>
/// One point of a lathe profile: a ring of the given radius at height y, with the surface normal
/// in the (radial, y) plane, and the texture's v there. <see cref="Break"/> starts a new strip
/// (a sharp edge): the ring is not joined to the one before. <see cref="MirrorU"/> runs u the
/// other way round, for a face that is seen from below or inside, where the picture would read
/// mirrored; a strip reads right when both its rings agree.
/// </summary>
public readonly record struct ProfilePoint(float Radius, float Y, Vector2 Normal, float V = float.NaN, bool Break = false, bool MirrorU = false);

/// <summary>
/// Surfaces of revolution about the y axis. A ring point at angle θ lies in direction
/// (sin θ, 0, −cos θ) and has u = θ / 2π, so the seam (u = 0 and 1) runs down the back (−z),
/// u = 0.25 is the +x side, u = 0.5 the front (+z), and the picture reads the right way round
/// seen from outside. Profiles run from the top down; v follows them.
/// </summary>
public static class Lathe
{
    public static void Build(MeshBuilder b, IReadOnlyList<ProfilePoint> profile, int segments, float scaleX = 1f, float scaleZ = 1f)
    {
        var points = WithV(profile);
        int[] first = new int[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            first[i] = b.VertexCount;
            bool pole = p.Radius <= 0f;
            int count = pole ? segments : segments + 1;
            for (int j = 0; j < count; j++)
            {
                float u = pole ? (j + 0.5f) / segments : (float)j / segments;
                float theta = u * MathF.Tau;
                float s = MathF.Sin(theta), c = -MathF.Cos(theta);
                var pos = new Vector3(p.Radius * s * scaleX, p.Y, p.Radius * c * scaleZ);
                var n = new Vector3(p.Normal.X * s / scaleX, p.Normal.Y, p.Normal.X * c / scaleZ);
                b.AddVertex(pos, n, new Vector2(p.MirrorU ? 1f - u : u, p.V));
            }
        }
        for (int i = 1; i < points.Count; i++)
        {
            if (points[i].Break) continue;
            bool poleA = points[i - 1].Radius <= 0f, poleB = points[i].Radius <= 0f;
            int a = first[i - 1], c = first[i];
            for (int j = 0; j < segments; j++)
            {
                if (poleA && poleB) break;
                if (poleA) b.AddTriangleFacingNormals(a + j, c + j, c + j + 1);
                else if (poleB) b.AddTriangleFacingNormals(a + j, a + j + 1, c + j);
                else b.AddQuadFacingNormals(a + j, a + j + 1, c + j + 1, c + j);
            }
        }
    }

    /// <summary>Fills in v where a point leaves it out: the distance along the profile, from 0 at the top to 1 at the end.</summary>
    private static List<ProfilePoint> WithV(IReadOnlyList<ProfilePoint> profile)
    {
        var result = new List<ProfilePoint>(profile.Count);
        float total = 0f;
        var along = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++)
        {
            total += Vector2.Distance(new Vector2(profile[i].Radius, profile[i].Y), new Vector2(profile[i - 1].Radius, profile[i - 1].Y));
            along[i] = total;
        }
        for (int i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            result.Add(float.IsNaN(p.V) ? p with { V = total > 0f ? along[i] / total : 0f } : p);
        }
        return result;
    }

    /// <summary>
    /// The hull of two spheres on the y axis, the upper (centre y0, radius r0) above the lower
    /// (centre y1, radius r1), joined by the cone that touches both, so normals run on smoothly.
    /// </summary>
    public static List<ProfilePoint> SphereSwept(float r0, float y0, float r1, float y1, int rings)
    {
        float length = y0 - y1;
        // The touching cone's normals lean up by this angle when the upper sphere is the larger.
        float lean = length > 1e-6f ? MathF.Asin(Math.Clamp((r0 - r1) / length, -0.95f, 0.95f)) : 0f;
        var list = new List<ProfilePoint>();
        int topRings = Math.Max(2, (int)MathF.Round(rings * (MathF.PI / 2 - lean) / MathF.PI));
        int bottomRings = Math.Max(2, (int)MathF.Round(rings * (MathF.PI / 2 + lean) / MathF.PI));
        for (int k = 0; k <= topRings; k++)
        {
            float elevation = MathF.PI / 2 - (MathF.PI / 2 - lean) * k / topRings;
            list.Add(SpherePoint(r0, y0, elevation));
        }
        bool joined = length > 1e-6f;
        for (int k = joined ? 0 : 1; k <= bottomRings; k++)
        {
            float elevation = lean - (MathF.PI / 2 + lean) * k / bottomRings;
            list.Add(SpherePoint(r1, y1, elevation));
        }
        return list;
    }

    private static ProfilePoint SpherePoint(float r, float cy, float elevation)
    {
        float cos = MathF.Abs(elevation) >= MathF.PI / 2 - 1e-6f ? 0f : MathF.Cos(elevation);
        return new ProfilePoint(r * cos, cy + r * MathF.Sin(elevation), new Vector2(cos, MathF.Sin(elevation)));
    }

    /// <summary>
    /// A smooth profile through control points (radius, y) from the top down, by Catmull-Rom
    /// curves with <paramref name="steps"/> pieces between two points. Ends with radius 0 are poles
    /// with normals straight up or down.
    /// </summary>
    public static List<ProfilePoint> Smooth(ReadOnlySpan<Vector2> control, int steps)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < control.Length - 1; i++)
        {
            var p0 = control[Math.Max(i - 1, 0)];
            var p1 = control[i];
            var p2 = control[i + 1];
            var p3 = control[Math.Min(i + 2, control.Length - 1)];
            for (int s = 0; s < steps; s++) pts.Add(CatmullRom(p0, p1, p2, p3, (float)s / steps));
        }
        pts.Add(control[^1]);
        var list = new List<ProfilePoint>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            var tangent = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            // Going down the profile, the outside lies to the tangent's left in the (radial, y) plane.
            var n = Vector2.Normalize(new Vector2(-tangent.Y, tangent.X));
            if (pts[i].X <= 0f) n = new Vector2(0, i == 0 ? 1 : -1);
            list.Add(new ProfilePoint(MathF.Max(pts[i].X, 0f), pts[i].Y, n));
        }
        return list;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
