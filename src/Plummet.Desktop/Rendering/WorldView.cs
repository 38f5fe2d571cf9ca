using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// The only place where the left-handed world meets raylib's right-handed space. The view mirrors x:
/// the camera is handed to raylib mirrored and the model-view matrix scales x by −1, so world +x lands
/// on the right of the screen. A mirror turns every front face into a back face as raylib sees it,
/// so the cull face is flipped for as long as the world is drawn.
/// </summary>
internal static class WorldView
{
    private static readonly Vector3 Mirror = new(-1, 1, 1);

    /// <summary>Begins 3D drawing from a camera given in world space; pair with <see cref="End"/>.</summary>
    public static void Begin(in CameraPose camera)
    {
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        var raylibCamera = new Camera3D(
            camera.Position * Mirror,
            (camera.Position + camera.Forward) * Mirror,
            camera.Up * Mirror,
            camera.FieldOfView,
            CameraProjection.Perspective);
        Raylib.BeginMode3D(raylibCamera);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.SetCullFace(CullFront);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>A model matrix from the engine (row vectors) in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    /// <summary>
    /// Where a world point shows in the window, in pixels from the top-left; null behind the camera.
    /// Used by tests and overlays; mirrors the same way the drawing does.
    /// </summary>
    public static Vector2? ToWindow(in CameraPose camera, Vector3 world, int width, int height)
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(camera.Position, camera.Position + camera.Forward, camera.Up);
        var p = Vector3.Transform(world, view);
        if (p.Z <= camera.Near) return null;
        float f = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        float ndcX = p.X * f / aspect / p.Z;
        float ndcY = p.Y * f / p.Z;
        return new Vector2((ndcX + 1) * 0.5f * width, (1 - ndcY) * 0.5f * height);
    }
}

/// <summary>A camera in world space: position, unit forward and up, vertical field of view in degrees, clip distances in metres.</summary>
internal readonly record struct CameraPose(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far);
