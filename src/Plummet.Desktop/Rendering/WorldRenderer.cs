using System.Numerics;
using Plummet.Desktop.Demo;
using Plummet.Engine.Scenes;
using Raylib_cs;

namespace Plummet.Desktop.Rendering;

/// <summary>Draws the 3D part of the running scene from the engine's model, after the frame has run.</summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly GpuMeshes meshes = new();
    private readonly LitShader lit;
    private readonly int emission;
    private Material litMaterial;
    private readonly List<DemoBlock> blocks = [];
    private readonly List<DemoCamera> demoCameras = [];
    private readonly FrameStats stats;

    public WorldRenderer(FrameStats stats)
    {
        this.stats = stats;
        lit = new LitShader(Shaders.LitVertex, Shaders.LitFragment);
        emission = lit.Location("emission");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit.Shader;
    }

    /// <summary>False when a shader did not compile; the host reports it and stops.</summary>
    public bool ShadersValid => lit.Valid;

    public WorldLook Look { get; private set; } = WorldLook.Day;

    public CameraPose? Camera { get; private set; }

    public void Draw(Scene scene, int width, int height)
    {
        Look = WorldLook.Day;
        Camera = FindCamera(scene);
        DrawSky(width, height);
        if (Camera is not { } camera) return;

        WorldView.Begin(camera);
        lit.SetWorld(Look, camera.Position);
        DrawDemoBlocks(scene);
        WorldView.End();
    }

    private CameraPose? FindCamera(Scene scene)
    {
        demoCameras.Clear();
        scene.FindAll(demoCameras);
        foreach (var c in demoCameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var n = c.Node;
            return new CameraPose(n.Position, n.Forward, n.Up, c.FieldOfView, 0.3f, 3000f);
        }
        return null;
    }

    private void DrawSky(int width, int height)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height, Colors.ToRaylib(Look.SkyTop), Colors.ToRaylib(Look.SkyHorizon));
        stats.Batches++;
    }

    private unsafe void DrawDemoBlocks(Scene scene)
    {
        blocks.Clear();
        scene.FindAll(blocks);
        var parts = meshes.Get(DemoScene.Cube);
        lit.Set(emission, Vector4.Zero);
        foreach (var b in blocks)
        {
            if (!b.IsActiveAndEnabled) continue;
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(b.Color);
            var model = WorldView.ToRaylib(b.Node.LocalToWorld);
            foreach (var p in parts)
            {
                Raylib.DrawMesh(p, litMaterial, model);
                stats.DrawCalls++;
            }
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        lit.Dispose();
    }
}

/// <summary>Colour conversions at the raylib edge.</summary>
internal static class Colors
{
    public static Color ToRaylib(Vector3 c, float a = 1f) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(a));

    public static Color ToRaylib(Engine.Mathematics.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color ToRaylib(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(float.IsFinite(v) ? v * 255f : 0f), 0, 255);
}

/// <summary>Figures of one frame: draw calls issued, immediate-mode batches flushed.</summary>
internal sealed class FrameStats
{
    public int DrawCalls;
    public int Batches;

    public void Reset()
    {
        DrawCalls = 0;
        Batches = 0;
    }
}
