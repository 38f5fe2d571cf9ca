using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using static Plummet.Engine.Assets.Procedural.ProceduralMeshes;

namespace Plummet.Game.Art;

/// <summary>
/// The game's own meshes: buildings, coins, the parachute and the diver's parts. They follow
/// <see cref="Mesh"/>'s rules like the engine's plain shapes (<see cref="ProceduralMeshes"/>).
/// </summary>
public static class GameMeshes
{
    /// <summary>A building's body: 1 × 1 × 1 standing on y = 0 (x and z from −0.5 to 0.5), so its y scale is its height.</summary>
    public static Mesh BuildingBody(string name) => BoxBuilder(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 1f, 0.5f)).Build(name);

    /// <summary>
    /// A flat roof with a parapet, standing on y = 0 and 1 high (its y scale is its thickness),
    /// reaching 0.51 out on x and z so it overhangs a <see cref="BuildingBody"/> of the same x-z scale
    /// a little; the parapet is 0.05 wide and the roof floor lies at y = 0.35.
    /// </summary>
    public static Mesh RoofSlab(string name)
    {
        const float outer = 0.51f, inner = 0.46f, floor = 0.35f;
        var b = BoxBuilder(new Vector3(-outer, 0f, -outer), new Vector3(outer, 1f, outer), skipTop: true);
        // The parapet's top: four mitred strips round the hole, mapped from above with +z up the picture.
        Vector2 Uv(float x, float z) => new(0.5f + x / (2 * outer), 0.5f - z / (2 * outer));
        int V(float x, float y, float z, Vector3 n) => b.AddVertex(new Vector3(x, y, z), n, Uv(x, z));
        ReadOnlySpan<(float X, float Z)> ring = [(-1, 1), (1, 1), (1, -1), (-1, -1)];
        for (int i = 0; i < 4; i++)
        {
            var (ax, az) = ring[i];
            var (bx, bz) = ring[(i + 1) % 4];
            b.AddQuadFacingNormals(
                V(ax * outer, 1, az * outer, Vector3.UnitY), V(bx * outer, 1, bz * outer, Vector3.UnitY),
                V(bx * inner, 1, bz * inner, Vector3.UnitY), V(ax * inner, 1, az * inner, Vector3.UnitY));
        }
        // Inner walls face the middle of the roof; corners as seen from there.
        float wallV = 1 - floor;
        b.AddQuad(new(-inner, 1, inner), new(inner, 1, inner), new(inner, floor, inner), new(-inner, floor, inner), -Vector3.UnitZ, Vector2.Zero, new(1, wallV));
        b.AddQuad(new(inner, 1, -inner), new(-inner, 1, -inner), new(-inner, floor, -inner), new(inner, floor, -inner), Vector3.UnitZ, Vector2.Zero, new(1, wallV));
        b.AddQuad(new(inner, 1, inner), new(inner, 1, -inner), new(inner, floor, -inner), new(inner, floor, inner), -Vector3.UnitX, Vector2.Zero, new(1, wallV));
        b.AddQuad(new(-inner, 1, -inner), new(-inner, 1, inner), new(-inner, floor, inner), new(-inner, floor, -inner), Vector3.UnitX, Vector2.Zero, new(1, wallV));
        b.AddQuad(new(-inner, floor, inner), new(inner, floor, inner), new(inner, floor, -inner), new(-inner, floor, -inner), Vector3.UnitY, Uv(-inner, inner), Uv(inner, -inner));
        return b.Build(name);
    }

    /// <summary>
    /// A coin: a disc with bevelled edges whose faces look along −z and +z (it stands upright and
    /// spins about y). Each face maps the whole picture as seen from its own side; the rim samples
    /// the picture's top-left corner.
    /// </summary>
    public static Mesh Coin(string name, float radius, float thickness, int segments = 32)
    {
        float h = thickness / 2, bevel = MathF.Min(thickness * 0.35f, radius * 0.2f);
        var diag = Vector2.Normalize(Vector2.One);
        var diagDown = Vector2.Normalize(new Vector2(1, -1));
        ProfilePoint[] profile =
        [
            new(0, h, Vector2.UnitY), new(radius - bevel, h, Vector2.UnitY),
            new(radius - bevel, h, diag, Break: true), new(radius, h - bevel, diag),
            new(radius, h - bevel, Vector2.UnitX, Break: true), new(radius, -h + bevel, Vector2.UnitX),
            new(radius, -h + bevel, diagDown, Break: true), new(radius - bevel, -h, diagDown),
            new(radius - bevel, -h, -Vector2.UnitY, Break: true), new(0, -h, -Vector2.UnitY),
        ];
        var b = new MeshBuilder();
        Lathe.Build(b, profile, segments);
        b.Transform(Matrix4x4.CreateRotationX(-MathF.PI / 2)); // +y face turns to −z
        b.RemapUvs((p, n, _) =>
        {
            if (n.Z < -0.3f) return new Vector2(0.5f + p.X / (2 * radius), 0.5f - p.Y / (2 * radius));
            if (n.Z > 0.3f) return new Vector2(0.5f - p.X / (2 * radius), 0.5f - p.Y / (2 * radius));
            return new Vector2(0.02f, 0.02f);
        });
        return b.Build(name);
    }

    /// <summary>
    /// A round canopy: a thin dome shell with <paramref name="gores"/> billowing panels and a
    /// scalloped rim that rises between the seams. The origin is where its lines meet (the
    /// harness); the rim's seams lie at <paramref name="lineLength"/> above it, radius
    /// <paramref name="radius"/>, and the top at <paramref name="lineLength"/> + <paramref name="domeHeight"/>.
    /// u runs round the canopy (one gore per 1 / <paramref name="gores"/>), v from the top (0) to the rim (1).
    /// </summary>
    public static Mesh ParachuteCanopy(string name, float radius = 1f, float domeHeight = 0.55f, float lineLength = 1.15f, int gores = 12)
    {
        const int perGore = 6, rings = 14;
        const float thickness = 0.015f, billow = 0.05f, scallop = 0.12f;
        int segments = gores * perGore;
        const float arc = 1.3f; // the dome's profile: a flattened quarter-ellipse, radians
        Vector3 Surface(float theta, float t)
        {
            float s = MathF.Abs(MathF.Sin(theta * gores / 2));
            float tt = t * (1 - scallop * s);
            float r = radius * MathF.Sin(tt * arc) / MathF.Sin(arc) * (1 + billow * s * tt);
            float y = lineLength + domeHeight * (MathF.Cos(tt * arc) - MathF.Cos(arc)) / (1 - MathF.Cos(arc));
            return new Vector3(r * MathF.Sin(theta), y, -r * MathF.Cos(theta));
        }
        var inside = new Vector3(0, lineLength + domeHeight * 0.2f, 0);
        Vector3 Normal(float theta, float t)
        {
            const float e = 1e-3f;
            if (t <= 0f) return Vector3.UnitY;
            var dTheta = Surface(theta + e, t) - Surface(theta - e, t);
            var dT = Surface(theta, MathF.Min(t + e, 1f)) - Surface(theta, t - e);
            var n = Vector3.Normalize(Vector3.Cross(dTheta, dT));
            return Vector3.Dot(n, Surface(theta, t) - inside) >= 0f ? n : -n;
        }
        var b = new MeshBuilder();
        int[,] outer = new int[rings + 1, segments + 1], innerShell = new int[rings + 1, segments + 1];
        for (int k = 0; k <= rings; k++)
        {
            float t = (float)k / rings;
            for (int j = 0; j <= segments; j++)
            {
                if (k == 0 && j == segments) continue;
                float u = k == 0 ? (j + 0.5f) / segments : (float)j / segments;
                float theta = u * MathF.Tau;
                var p = Surface(theta, t);
                var n = Normal(theta, t);
                outer[k, j] = b.AddVertex(p, n, new Vector2(u, t));
                innerShell[k, j] = b.AddVertex(p - n * thickness, -n, new Vector2(1 - u, t)); // seen from below, so mirrored
            }
        }
        for (int k = 0; k < rings; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                if (k == 0)
                {
                    b.AddTriangleFacingNormals(outer[0, j], outer[1, j], outer[1, j + 1]);
                    b.AddTriangleFacingNormals(innerShell[0, j], innerShell[1, j], innerShell[1, j + 1]);
                }
                else
                {
                    b.AddQuadFacingNormals(outer[k, j], outer[k, j + 1], outer[k + 1, j + 1], outer[k + 1, j]);
                    b.AddQuadFacingNormals(innerShell[k, j], innerShell[k, j + 1], innerShell[k + 1, j + 1], innerShell[k + 1, j]);
                }
            }
        }
        // The hem joins the two shells, facing on along the cloth past the rim.
        int[] hemOut = new int[segments + 1], hemIn = new int[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float theta = (float)j / segments * MathF.Tau;
            var along = Vector3.Normalize(Surface(theta, 1f) - Surface(theta, 0.98f));
            hemOut[j] = b.AddVertex(Surface(theta, 1f), along, new Vector2((float)j / segments, 1f));
            hemIn[j] = b.AddVertex(Surface(theta, 1f) - Normal(theta, 1f) * thickness, along, new Vector2((float)j / segments, 1f));
        }
        for (int j = 0; j < segments; j++) b.AddQuadFacingNormals(hemOut[j], hemOut[j + 1], hemIn[j + 1], hemIn[j]);
        return b.Build(name);
    }

    /// <summary>
    /// The suspension lines of <see cref="ParachuteCanopy"/> with the same arguments: thin
    /// three-sided rods (every vertex at uv 0.5, 0.5) from each seam of the rim to two risers just above the harness
    /// (at x = ±0.12, y = 0.1); the lines of the +x half run to the +x riser.
    /// </summary>
    public static Mesh ParachuteLines(string name, float radius = 1f, float lineLength = 1.15f, int gores = 12, float width = 0.012f)
    {
        var b = new MeshBuilder();
        for (int k = 0; k < gores; k++)
        {
            // Seams lie where the rim is lowest, between gores.
            float theta = (float)k / gores * MathF.Tau;
            var top = new Vector3(radius * MathF.Sin(theta), lineLength, -radius * MathF.Cos(theta));
            float side = MathF.Sin(theta) >= 0f ? 1f : -1f;
            var riser = new Vector3(0.12f * side, 0.1f, 0f);
            Rod(b, riser, top, width);
        }
        Rod(b, new Vector3(0.12f, 0f, 0f), new Vector3(0.12f, 0.1f, 0f), width * 2);
        Rod(b, new Vector3(-0.12f, 0f, 0f), new Vector3(-0.12f, 0.1f, 0f), width * 2);
        return b.Build(name);
    }

    /// <summary>Proportions of the diver's body parts, in metres, for a diver about 1.8 m tall.</summary>
    public static class Diver
    {
        /// <summary>Height of the torso from the hip joint (its origin) to the neck joint.</summary>
        public const float TorsoHeight = 0.6f;
        /// <summary>The shoulder joints sit this far to each side of the torso's axis, at <see cref="ShoulderHeight"/>.</summary>
        public const float ShoulderOffset = 0.2f;
        public const float ShoulderHeight = 0.52f;
        /// <summary>The hip joints sit this far to each side of the torso's axis, at y = 0.</summary>
        public const float HipOffset = 0.09f;
        public const float UpperArmLength = 0.28f;
        public const float ForearmLength = 0.25f;
        public const float HandLength = 0.18f;
        public const float ThighLength = 0.42f;
        public const float ShinLength = 0.4f;
        public const float AnkleHeight = 0.08f;
        public const float HeadHeight = 0.3f;
    }

    /// <summary>
    /// The diver's torso: its origin at the hip joint, rising along +y to the neck joint at
    /// <see cref="Diver.TorsoHeight"/>, 0.39 wide across x and 0.24 deep along z (it faces +z).
    /// </summary>
    public static Mesh DiverTorso(string name)
    {
        ReadOnlySpan<Vector2> control =
        [
            new(0, 0.62f), new(0.1f, 0.612f), new(0.175f, 0.575f), new(0.195f, 0.5f), new(0.185f, 0.38f),
            new(0.155f, 0.25f), new(0.168f, 0.12f), new(0.16f, 0.03f), new(0.1f, -0.035f), new(0, -0.05f),
        ];
        return LatheMesh(name, Lathe.Smooth(control, 3), 20, 1f, 0.62f);
    }

    /// <summary>The diver's head with its neck: the origin at the neck joint, the crown 0.3 above it, facing +z.</summary>
    public static Mesh DiverHead(string name)
    {
        ReadOnlySpan<Vector2> control =
        [
            new(0, 0.3f), new(0.065f, 0.292f), new(0.102f, 0.255f), new(0.114f, 0.19f), new(0.104f, 0.115f),
            new(0.078f, 0.062f), new(0.05f, 0.035f), new(0.048f, -0.01f), new(0, -0.025f),
        ];
        return LatheMesh(name, Lathe.Smooth(control, 3), 18, 1f, 1.1f);
    }

    /// <summary>A mitten-shaped hand: the origin at the wrist, hanging along −y for <see cref="Diver.HandLength"/>, flat across z.</summary>
    public static Mesh DiverHand(string name)
    {
        ReadOnlySpan<Vector2> control =
        [
            new(0, 0.012f), new(0.03f, 0.002f), new(0.045f, -0.045f), new(0.048f, -0.11f), new(0.036f, -0.162f), new(0, -0.18f),
        ];
        return LatheMesh(name, Lathe.Smooth(control, 3), 14, 1f, 0.45f);
    }

    /// <summary>
    /// A shoe: the origin at the ankle joint, the sole <see cref="Diver.AnkleHeight"/> below it,
    /// the heel at z = −0.06 and the toe at z = 0.2 (the foot points along +z).
    /// </summary>
    public static Mesh DiverFoot(string name)
    {
        ReadOnlySpan<Vector2> control =
        [
            new(0, 0.26f), new(0.03f, 0.255f), new(0.048f, 0.22f), new(0.052f, 0.15f), new(0.048f, 0.08f),
            new(0.045f, 0.03f), new(0.03f, 0.006f), new(0, 0f),
        ];
        var b = new MeshBuilder();
        Lathe.Build(b, Lathe.Smooth(control, 3), 16, 1f, 0.8f);
        // The lathe's axis becomes the foot's length (+y to +z); its z becomes −y, the height.
        b.Transform(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0f, -0.0384f, -0.06f));
        return b.Build(name);
    }

    /// <summary>A box for what stands on a roof: 1 × 1 × 1 on y = 0 like <see cref="BuildingBody"/>, with no floor, which nobody sees.</summary>
    public static Mesh RoofBox(string name)
    {
        var b = new MeshBuilder();
        // Corners as seen from outside each face: top-left, top-right, bottom-right, bottom-left.
        b.AddQuad(new(-0.5f, 1, -0.5f), new(0.5f, 1, -0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), -Vector3.UnitZ);
        b.AddQuad(new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), Vector3.UnitZ);
        b.AddQuad(new(0.5f, 1, -0.5f), new(0.5f, 1, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitX);
        b.AddQuad(new(-0.5f, 1, 0.5f), new(-0.5f, 1, -0.5f), new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), -Vector3.UnitX);
        b.AddQuad(new(-0.5f, 1, 0.5f), new(0.5f, 1, 0.5f), new(0.5f, 1, -0.5f), new(-0.5f, 1, -0.5f), Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>
    /// A roof's water tank of <paramref name="segments"/> staves: 1 across, its side standing on y = 0
    /// up to 0.85 and a low cone cap up to 1, with no floor; u runs round it, v from the cap's tip (0)
    /// through the cap's rim (0.15) down to the foot (1).
    /// </summary>
    public static Mesh WaterTank(string name, int segments = 6)
    {
        const float r = 0.5f, wall = 0.85f;
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(r * MathF.Sin(a0), 0f, r * MathF.Cos(a0));
            var p1 = new Vector3(r * MathF.Sin(a1), 0f, r * MathF.Cos(a1));
            var n = Vector3.Normalize((p0 + p1) / 2f);
            // u falls as the angle grows, so the picture reads the right way round from outside.
            float u0 = 1f - (float)i / segments, u1 = 1f - (float)(i + 1) / segments;
            int a = b.AddVertex(p0 with { Y = wall }, n, new Vector2(u0, 0.15f));
            int c = b.AddVertex(p1 with { Y = wall }, n, new Vector2(u1, 0.15f));
            int d = b.AddVertex(p1, n, new Vector2(u1, 1f));
            int e = b.AddVertex(p0, n, new Vector2(u0, 1f));
            b.AddQuadFacingNormals(a, c, d, e);
            var capNormal = Vector3.Normalize(n + new Vector3(0f, 3f, 0f));
            int t = b.AddVertex(new Vector3(0f, 1f, 0f), capNormal, new Vector2((u0 + u1) / 2f, 0f));
            int f = b.AddVertex(p0 with { Y = wall }, capNormal, new Vector2(u0, 0.15f));
            int g = b.AddVertex(p1 with { Y = wall }, capNormal, new Vector2(u1, 0.15f));
            b.AddTriangleFacingNormals(t, f, g);
        }
        return b.Build(name);
    }

    // A plain cord: every vertex samples the middle of the picture.
    private static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float width)
    {
        var uv = new Vector2(0.5f, 0.5f);
        var axis = Vector3.Normalize(to - from);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        Span<Vector3> corners = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            corners[i] = (side * MathF.Cos(a) + other * MathF.Sin(a)) * width;
        }
        for (int i = 0; i < 3; i++)
        {
            var c0 = corners[i];
            var c1 = corners[(i + 1) % 3];
            var n = Vector3.Normalize(c0 + c1);
            int a = b.AddVertex(from + c0, n, uv);
            int bb = b.AddVertex(from + c1, n, uv);
            int c = b.AddVertex(to + c1, n, uv);
            int d = b.AddVertex(to + c0, n, uv);
            b.AddQuadFacingNormals(a, bb, c, d);
        }
        foreach (var (end, n) in new[] { (from, -axis), (to, axis) })
        {
            int a = b.AddVertex(end + corners[0], n, uv);
            int bb = b.AddVertex(end + corners[1], n, uv);
            int c = b.AddVertex(end + corners[2], n, uv);
            b.AddTriangleFacingNormals(a, bb, c);
        }
    }

}
