using System.Numerics;
using EngineMesh = Plummet.Engine.Assets.Mesh;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// The camera's view volume for culling: whether a mesh's bounding sphere, placed by a model matrix,
/// can show in the window. Conservative: a sphere that touches the volume counts as seen.
/// </summary>
internal readonly struct ViewCone
{
    private readonly Vector3 eye, forward, right, up;
    private readonly float near, far;
    private readonly float cosX, sinX, cosY, sinY;
    private readonly float pixelsPerRadian;

    /// <summary>
    /// Spheres smaller on screen than this radius in pixels are left out: a far diver's hand would
    /// cost its hundreds of triangles for less than a pixel.
    /// </summary>
    public const float MinPixelRadius = 0.6f;

    /// <param name="camera">The camera.</param>
    /// <param name="width">The window's width in pixels.</param>
    /// <param name="height">The window's height in pixels.</param>
    public ViewCone(in CameraPose camera, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        eye = camera.Position;
        forward = Vector3.Normalize(camera.Forward);
        right = Vector3.Normalize(Vector3.Cross(camera.Up, forward));
        up = Vector3.Cross(forward, right);
        near = camera.Near;
        far = camera.Far;
        float halfY = camera.FieldOfView * MathF.PI / 360f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * (float.IsFinite(aspect) && aspect > 0f ? aspect : 1f));
        (sinX, cosX) = MathF.SinCos(halfX);
        (sinY, cosY) = MathF.SinCos(halfY);
        pixelsPerRadian = Math.Max(1, height) * 0.5f / MathF.Max(MathF.Tan(halfY), 1e-4f);
    }

    /// <summary>Whether <paramref name="mesh"/> drawn with <paramref name="localToWorld"/> (row vectors, as the engine keeps it) may be on screen.</summary>
    public bool Sees(EngineMesh mesh, in Matrix4x4 localToWorld) => PixelRadius(mesh, localToWorld) > 0f;

    /// <summary>
    /// The radius in pixels of the bounding sphere of <paramref name="mesh"/> drawn with
    /// <paramref name="localToWorld"/>: 0 when it cannot show (outside the view or under
    /// <see cref="MinPixelRadius"/>), infinity when the eye is inside it or the placement is not finite.
    /// </summary>
    public float PixelRadius(EngineMesh mesh, in Matrix4x4 localToWorld)
    {
        var (centre, radius) = Bounds(mesh, localToWorld);
        return PixelRadius(centre - eye, radius);
    }

    /// <summary>How far from the eye the far side of the mesh's bounding sphere lies, in metres.</summary>
    public float FarEdge(EngineMesh mesh, in Matrix4x4 localToWorld)
    {
        var (centre, radius) = Bounds(mesh, localToWorld);
        return Vector3.Distance(centre, eye) + radius;
    }

    /// <summary>The world centre and radius of the mesh's bounding sphere (its bounds' diagonal) under the matrix, scale included.</summary>
    private static (Vector3 Centre, float Radius) Bounds(EngineMesh mesh, in Matrix4x4 localToWorld)
    {
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared(),
            MathF.Max(
                new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared(),
                new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared())));
        return (Vector3.Transform(centre, localToWorld), radius * scale);
    }

    /// <summary>Whether a sphere at <paramref name="offset"/> from the eye, of <paramref name="radius"/> metres, may be on screen.</summary>
    public bool Sees(Vector3 offset, float radius) => PixelRadius(offset, radius) > 0f;

    private float PixelRadius(Vector3 offset, float radius)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(offset.X + offset.Y + offset.Z)) return float.PositiveInfinity;
        float z = Vector3.Dot(offset, forward);
        if (z < near - radius || z > far + radius) return 0f;
        float x = MathF.Abs(Vector3.Dot(offset, right));
        if (x * cosX - z * sinX > radius) return 0f;
        float y = MathF.Abs(Vector3.Dot(offset, up));
        if (y * cosY - z * sinY > radius) return 0f;
        if (z <= radius) return float.PositiveInfinity;
        float pixels = radius * pixelsPerRadian / z;
        return pixels >= MinPixelRadius ? pixels : 0f;
    }
}
