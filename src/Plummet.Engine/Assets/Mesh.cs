using System.Numerics;

namespace Plummet.Engine.Assets;

/// <summary>
/// A triangle mesh made in code, in its own local space (metres, left-handed, y up, +z forward).
/// Winding rule: triangle (a, b, c) faces the side that cross(b − a, c − a) points to, which in
/// our left-handed world means its corners run clockwise seen from the front. Closed shapes face
/// outward and their normals (unit length) point out. Texture coordinate (0, 0) is the picture's
/// top-left pixel: u runs right and v down, and the procedural meshes map them so the picture reads
/// the right way round seen from the front.
/// </summary>
public sealed class Mesh : IAsset
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("A mesh needs one normal and one texture coordinate for each position.");
        if (indices.Length % 3 != 0) throw new ArgumentException("A mesh's indices come in threes.", nameof(indices));
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Triangles as index triples; front faces wind clockwise seen from outside (see the winding rule above).</summary>
    public int[] Indices { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public override string ToString() => $"mesh \"{Name}\" ({Positions.Length} vertices)";
}
