/*
 * Renders the art catalogue's meshes on the CPU and saves them as two contact sheets. Write makes
 * the meshes, picks a texture for each, and gives every one a square cell in a shared pixel array.
 * Draw then frames the mesh with its own camera and fills its triangles through a depth buffer,
 * taking colours from Sample and ToByte. The diver exists in the catalogue only as separate parts,
 * so AssembledDiver merges them into one mesh first. SheetPng reads the finished array through a
 * callback, so drawing has to be complete before it is called.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Game.Art;

namespace Plummet.Authoring.ArtSheets;

/// <summary>
/// Every mesh drawn by a tiny software renderer into one PNG, for a person to look at: front faces
/// lit and textured, back faces magenta (a wrong winding shows at once).
/// </summary>
internal static class MeshSheets
{
    /// <summary>
    /// Side of one picture in pixels. Draw sizes its depth buffer, projection and clipping by it,
    /// so every mesh gets the same square.
    /// </summary>
    private const int Cell = 256;

    public static void Write(string dir)
    {
        var items = new List<(Mesh Mesh, Texture? Texture)>();
        foreach (var (name, make) in ArtCatalogue.Meshes) items.Add((make(), TextureFor(name)));
        items.Add((AssembledDiver(), ArtCatalogue.Textures["Suit_Red"]()));
        const int columns = 6;
        // Rounds up so that a partly filled last row still gets space: 13 items give (13 + 5) / 6
        // = 3 rows.
        int rows = (items.Count + columns - 1) / columns;
        var image = new (byte, byte, byte, byte)[columns * Cell * rows * Cell];
        Array.Fill(image, ((byte)70, (byte)80, (byte)95, (byte)255));
        for (int i = 0; i < items.Count; i++)
        {
            // Items fill the sheet left to right, then down: item 8 lands in column 2, row 1, with
            // its corner at (512, 256).
            Draw(items[i].Mesh, items[i].Texture, image, columns * Cell, i % columns * Cell, i / columns * Cell, new Vector3(0.55f, 0.45f, -1f));
        }
        SheetPng.Write(Path.Combine(dir, "meshes.png"), columns * Cell, rows * Cell, (x, y) => image[y * columns * Cell + x]);
        // The canopy from below and the diver from behind, where the other view hides mistakes.
        var extra = new (byte, byte, byte, byte)[2 * Cell * Cell];
        Array.Fill(extra, ((byte)70, (byte)80, (byte)95, (byte)255));
        Draw(ArtCatalogue.Meshes["ParachuteCanopy"](), ArtCatalogue.Textures["Canopy_Rainbow"](), extra, 2 * Cell, 0, 0, new Vector3(0.3f, -0.8f, -0.6f));
        Draw(AssembledDiver(), ArtCatalogue.Textures["Suit_Blue"](), extra, 2 * Cell, Cell, 0, new Vector3(-0.5f, 0.3f, 1f));
        SheetPng.Write(Path.Combine(dir, "meshes_other_side.png"), 2 * Cell, Cell, (x, y) => extra[y * 2 * Cell + x]);
    }

    /// <summary>
    /// Null means no texture, and Draw then uses a plain colour gradient. A mesh name not listed
    /// here falls through to the green suit, so a new mesh is drawn without an entry of its own.
    /// </summary>
    private static Texture? TextureFor(string mesh) => mesh switch
    {
        "BuildingBody" => ArtCatalogue.Textures["Facade_Brick"](),
        "RoofSlab" => ArtCatalogue.Textures["Roof"](),
        "Coin" => ArtCatalogue.Textures["CoinFace"](),
        "Hoop" => ArtCatalogue.Textures["HoopStripes"](),
        "ParachuteCanopy" => ArtCatalogue.Textures["Canopy_RedWhite"](),
        "Ground" => ArtCatalogue.Textures["Grass"](),
        _ when mesh.StartsWith("Diver_", StringComparison.Ordinal) => ArtCatalogue.Textures["Suit_Orange"](),
        "ParachuteLines" or "LandingRing" => null,
        _ => ArtCatalogue.Textures["Suit_Green"](),
    };

    /// <summary>The diver's parts put together standing, with the proportions the meshes document.</summary>
    private static Mesh AssembledDiver()
    {
        var parts = new List<(string Name, Vector3 At)>
        {
            ("Diver_Torso", Vector3.Zero),
            ("Diver_Head", new(0, GameMeshes.Diver.TorsoHeight, 0)),
        };
        // Both sides use the same limb meshes, moved but not mirrored. Each lower part hangs from
        // the one above by subtracting the lengths between them, and the legs start at height 0,
        // the torso's origin.
        foreach (float side in new[] { -1f, 1f })
        {
            float sx = side * GameMeshes.Diver.ShoulderOffset, hx = side * GameMeshes.Diver.HipOffset;
            float shoulder = GameMeshes.Diver.ShoulderHeight;
            parts.Add(("Diver_UpperArm", new(sx, shoulder, 0)));
            parts.Add(("Diver_Forearm", new(sx, shoulder - GameMeshes.Diver.UpperArmLength, 0)));
            parts.Add(("Diver_Hand", new(sx, shoulder - GameMeshes.Diver.UpperArmLength - GameMeshes.Diver.ForearmLength, 0)));
            parts.Add(("Diver_Thigh", new(hx, 0, 0)));
            parts.Add(("Diver_Shin", new(hx, -GameMeshes.Diver.ThighLength, 0)));
            parts.Add(("Diver_Foot", new(hx, -GameMeshes.Diver.ThighLength - GameMeshes.Diver.ShinLength, 0)));
        }
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (name, at) in parts)
        {
            var m = ArtCatalogue.Meshes[name]();
            // Taken before this part's vertices are added, because its indices count from zero. If
            // 100 vertices are already stored, the part's index 0 must become 100. The normals
            // need no change, as the parts are only shifted.
            int offset = positions.Count;
            positions.AddRange(m.Positions.Select(p => p + at));
            normals.AddRange(m.Normals);
            uvs.AddRange(m.Uvs);
            indices.AddRange(m.Indices.Select(i => i + offset));
        }
        return new Mesh("diver", [.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    private static void Draw(Mesh mesh, Texture? texture, (byte, byte, byte, byte)[] image, int stride, int ox, int oy, Vector3 fromDirection)
    {
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        // The lower limit keeps the eye away from the centre when the bounds are a single point;
        // otherwise the view direction would have zero length.
        float radius = MathF.Max(Vector3.Distance(mesh.BoundsMin, mesh.BoundsMax) / 2, 1e-3f);
        const float fov = 0.6f;
        // At radius / sin(fov / 2) the bounding sphere just touches the edges of the view, and
        // 1.05 adds a margin. With a fov of 0.6 the eye stands about 3.55 radii away, so vertices
        // inside the bounds have a positive z to divide by.
        var eye = centre + Vector3.Normalize(fromDirection) * radius / MathF.Sin(fov / 2) * 1.05f;
        var forward = Vector3.Normalize(centre - eye);
        // The view direction must not be straight up or down, since this cross product would then
        // be zero and have no direction. The directions Write passes all have a sideways part.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)); // left-handed: x = y × z
        var up = Vector3.Cross(forward, right);
        float focal = Cell / 2 / MathF.Tan(fov / 2);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.5f));
        // Belongs to this call alone and is indexed by position within the cell, without ox and
        // oy, so meshes in other cells never affect it.
        var depth = new float[Cell * Cell];
        Array.Fill(depth, float.MaxValue);
        var screen = new Vector3[mesh.Positions.Length];
        for (int i = 0; i < screen.Length; i++)
        {
            var d = mesh.Positions[i] - eye;
            float z = Vector3.Dot(d, forward);
            // Y is subtracted because image rows run downwards. The third component keeps the
            // distance along the view for the depth test.
            screen[i] = new Vector3(Cell / 2 + Vector3.Dot(d, right) / z * focal, Cell / 2 - Vector3.Dot(d, up) / z * focal, z);
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var pa = mesh.Positions[ia];
            // Facing is decided in model space from the winding: the triangle's normal must point
            // towards the eye. Back faces are still filled and still write depth, so a reversed
            // triangle shows up instead of leaving a hole.
            bool front = Vector3.Dot(Vector3.Cross(mesh.Positions[ib] - pa, mesh.Positions[ic] - pa), eye - pa) > 0;
            Vector3 a = screen[ia], b = screen[ib], c = screen[ic];
            // Twice the signed area on screen. Triangles seen edge-on come out near zero and are
            // skipped, as the weights below divide by it.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-9f) continue;
            // The box around the triangle is cut to the cell, so nothing is painted into a
            // neighbouring picture.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(Cell - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(Cell - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Weights of the three corners at the pixel's centre. Dividing by the signed
                    // area makes them positive inside for either winding. For corners (0,0),
                    // (4,0), (0,4) the area is 16, and the centre (0.5, 0.5) gets 0.75, 0.125 and
                    // 0.125.
                    float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                    float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    // On equal depth the triangle drawn first keeps the pixel.
                    if (z >= depth[y * Cell + x]) continue;
                    depth[y * Cell + x] = z;
                    Vector3 color;
                    if (!front)
                    {
                        color = new Vector3(1, 0, 1);
                    }
                    else
                    {
                        // A blend of unit normals is generally shorter than one, so it is
                        // normalised again before lighting.
                        var n = Vector3.Normalize(w0 * mesh.Normals[ia] + w1 * mesh.Normals[ib] + w2 * mesh.Normals[ic]);
                        var uv = w0 * mesh.Uvs[ia] + w1 * mesh.Uvs[ib] + w2 * mesh.Uvs[ic];
                        var albedo = texture is null ? Vector3.Lerp(new Vector3(0.95f, 0.3f, 0.2f), new Vector3(1f), uv.Y) : Sample(texture, uv);
                        // A surface turned away from the light keeps 0.35 of its colour and one
                        // facing it gets all of it; a dot product of 0.5 gives 0.675.
                        color = albedo * (0.35f + 0.65f * MathF.Max(0, Vector3.Dot(n, light)));
                    }
                    image[(oy + y) * stride + ox + x] = (ToByte(color.X), ToByte(color.Y), ToByte(color.Z), 255);
                }
            }
        }
    }

    private static Vector3 Sample(Texture t, Vector2 uv)
    {
        // Takes the nearest texel without blending. Coordinates outside 0 to 1 stick to the edge
        // rather than repeat, and exactly 1 would index one past the end, so it is clamped to the
        // last texel.
        int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        int i = (y * t.Width + x) * 4;
        return new Vector3(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]) / 255f;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; values beyond 0 to 1 are held at
    /// 0 or 255 instead of wrapping in the cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
}
