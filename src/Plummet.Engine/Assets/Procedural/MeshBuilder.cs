using System.Numerics;

namespace Plummet.Engine.Assets.Procedural;

/// <summary>
/// Collects vertices and triangles for a <see cref="Mesh"/>, with the winding rule of
/// <see cref="Mesh.Indices"/>: triangle (a, b, c) faces the side that cross(b − a, c − a) points to.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    /// <summary>Adds a vertex; the normal is stored normalised.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle as given: its front is the side cross(b − a, c − a) points to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// Adds a triangle wound so that its front faces the way its vertex normals point. A triangle
    /// without area is left out: it would add nothing but a normal that is not defined.
    /// </summary>
    public void AddTriangleFacingNormals(int a, int b, int c)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (cross.LengthSquared() < 1e-16f) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(cross, n) >= 0f) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>Two triangles over the quad a-b-c-d (in order round its edge), facing its vertex normals.</summary>
    public void AddQuadFacingNormals(int a, int b, int c, int d)
    {
        AddTriangleFacingNormals(a, b, c);
        AddTriangleFacingNormals(a, c, d);
    }

    /// <summary>
    /// A flat quad facing <paramref name="normal"/>, its corners given as seen from the front
    /// (top-left, top-right, bottom-right, bottom-left); the picture's top-left (uv 0, 0) is at
    /// <paramref name="topLeft"/>, mapped over <paramref name="uvMin"/>..<paramref name="uvMax"/>.
    /// </summary>
    public void AddQuad(Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
    {
        int a = AddVertex(topLeft, normal, uvMin);
        int b = AddVertex(topRight, normal, new Vector2(uvMax.X, uvMin.Y));
        int c = AddVertex(bottomRight, normal, uvMax);
        int d = AddVertex(bottomLeft, normal, new Vector2(uvMin.X, uvMax.Y));
        AddQuadFacingNormals(a, b, c, d);
    }

    public void AddQuad(Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Vector3 normal) =>
        AddQuad(topLeft, topRight, bottomRight, bottomLeft, normal, Vector2.Zero, Vector2.One);

    /// <summary>Moves every vertex added so far by an affine transform; a mirroring transform keeps the faces' fronts outside.</summary>
    public void Transform(Matrix4x4 transform)
    {
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], transform);
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix));
        }
        if (transform.GetDeterminant() < 0f)
        {
            for (int i = 0; i < indices.Count; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }

    /// <summary>Adds a copy of another builder's vertices and triangles.</summary>
    public void Append(MeshBuilder other)
    {
        int offset = positions.Count;
        positions.AddRange(other.positions);
        normals.AddRange(other.normals);
        uvs.AddRange(other.uvs);
        foreach (int i in other.indices) indices.Add(i + offset);
    }

    /// <summary>Replaces the texture coordinate of every vertex from its position and normal.</summary>
    public void RemapUvs(Func<Vector3, Vector3, Vector2, Vector2> map)
    {
        for (int i = 0; i < uvs.Count; i++) uvs[i] = map(positions[i], normals[i], uvs[i]);
    }

    public Mesh Build(string name) => new(name, [.. positions], [.. normals], [.. uvs], [.. indices]);
}
