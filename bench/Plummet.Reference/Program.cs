using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plummet.Desktop.Rendering;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Rendering;
using Plummet.Game;
using Plummet.Game.Controls;
using Raylib_cs;
using EngineCamera = Plummet.Engine.Rendering.Camera;
using EngineMesh = Plummet.Engine.Assets.Mesh;

namespace Plummet.Reference;

/// <summary>
/// The yardstick for the game's renderer: the same level, flown by the same autopilot from the same
/// seed at the same fixed frame time, its visible meshes (the game's own view test) drawn with nothing
/// but raylib's default material, one draw call a mesh, then the sky dome's two halves and the effects
/// (trails, particles, wind streaks) as the game submits them. The game's frame time over this one's
/// is the renderer's overhead; the interface on top is the game's alone.
/// Usage: [--level N] [--frames N] [--size WxH] [--seed S] [--screenshot PNG] (the last frame, to see
/// what it drew); the content folder is found as the game finds it. With --window it times a bare
/// window's first frame instead.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--window")) return BareWindow();
        int level = IntArg(args, "--level", 10);
        int frames = IntArg(args, "--frames", 1200);
        ulong seed = (ulong)IntArg(args, "--seed", 1);
        var (width, height) = SizeArg(args);
        string? shot = StringArg(args, "--screenshot");

        var runtime = new Runtime(seed: seed);
        GameRegistration.Register(runtime);
        if (!runtime.Scenes.LoadNow("Game_" + level))
        {
            Console.Error.WriteLine($"Game_{level} could not be loaded.");
            return 4;
        }
        var host = new HeadlessHost(runtime, frameTime: 1f / 60f);
        var pilot = new Autopilot();

        DriverHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Plummet reference");
        Raylib.SetTargetFPS(0);
        var material = Raylib.LoadMaterialDefault();
        // Raylib's default material in sky blue, so that a screenshot tells the dome from the solids.
        var skyMaterial = Raylib.LoadMaterialDefault();
        unsafe { skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Color.SkyBlue; }
        var skyAbove = SkyDome.Half(upper: true);
        var skyBelow = SkyDome.Half(upper: false);
        var effectStats = new FrameStats();
        var effects = new EffectsRenderer(effectStats);
        var uploaded = new Dictionary<EngineMesh, Mesh?>();
        var detail = new MeshDetail();
        var times = new List<double>(frames);
        long triangles = 0, calls = 0;
        const int settle = 60;
        var clock = Stopwatch.StartNew();
        double last = 0;
        var cpuAtStart = TimeSpan.Zero;
        for (int f = 0; f < settle + frames && !Raylib.WindowShouldClose(); f++)
        {
            pilot.Step(runtime);
            host.RunFrame();
            var scene = runtime.Scenes.Current!;
            var cam = scene.ActiveList<EngineCamera>().First();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            if (cam is not null)
            {
                var (near, far) = cam.SafeClip;
                var pose = new CameraPose(cam.Node.Position, cam.Node.Forward, cam.Node.Up, cam.SafeFieldOfView, near, far);
                var view = new ViewCone(pose, width, height);
                WorldView.Begin(pose);
                foreach (var r in scene.ActiveList<MeshRenderer>())
                {
                    if (!r.Visible || r.Mesh is not { } mesh) continue;
                    var kind = r.RenderMaterial?.Shader ?? ShaderKind.Lit;
                    if (kind == ShaderKind.Sky) continue;
                    float pixels = view.PixelRadius(mesh, r.Node.LocalToWorld);
                    if (pixels <= 0f) continue;
                    // The same form the game draws at this size, so that both draw the same triangles.
                    if (kind is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.Ring) mesh = detail.For(mesh, pixels);
                    if (!uploaded.TryGetValue(mesh, out var gpu)) uploaded[mesh] = gpu = Upload(mesh);
                    if (gpu is not { } g) continue;
                    Raylib.DrawMesh(g, material, WorldView.ToRaylib(r.Node.LocalToWorld));
                    if (f >= settle)
                    {
                        triangles += g.TriangleCount;
                        calls++;
                    }
                }
                DrawSky(skyAbove, skyBelow, skyMaterial, pose);
                effectStats.Reset();
                effects.Draw(scene, pose);
                if (f >= settle) calls += 2 + effectStats.DrawCalls;
                WorldView.End();
            }
            if (shot is not null && f == settle + frames - 1) SaveScreen(shot);
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (f >= settle) times.Add(now - last);
            if (f == settle - 1) cpuAtStart = Environment.CpuUsage.TotalTime;
            last = now;
        }
        double cpuMs = (Environment.CpuUsage.TotalTime - cpuAtStart).TotalMilliseconds / Math.Max(1, times.Count);
        effects.Dispose();
        Raylib.UnloadMesh(skyAbove);
        Raylib.UnloadMesh(skyBelow);
        Raylib.CloseWindow();
        times.Sort();
        int n = Math.Max(1, times.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reference Game_{level}: {times.Count} frames: median {Pick(times, 0.5):0.00} ms, p99 {Pick(times, 0.99):0.00} ms, max {(times.Count > 0 ? times[^1] : 0):0.00} ms; draw calls {calls / n}, triangles {triangles / n} a frame; cpu {cpuMs:0.00} ms a frame"));
        return 0;
    }

    /// <summary>The dome where the game puts it, after the solids and writing no depth, so it fills only what they left.</summary>
    private static void DrawSky(Mesh above, Mesh below, Raylib_cs.Material material, in CameraPose camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var at = WorldView.ToRaylib(Matrix4x4.CreateScale(camera.Far * 0.5f) * Matrix4x4.CreateTranslation(camera.Position));
        Raylib.DrawMesh(above, material, at);
        Raylib.DrawMesh(below, material, at);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The cold start to beat: a raylib window and one cleared frame, timed from the process's start.</summary>
    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Plummet reference");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reference window: first frame at {ms:0} ms after start, {jit:0} ms of it compiling {System.Runtime.JitInfo.GetCompiledMethodCount()} methods"));
        return 0;
    }

    private static unsafe Mesh? Upload(EngineMesh m)
    {
        // Raylib indexes with 16 bits; the few meshes larger than that the game splits, the yardstick leaves out.
        if (m.Indices.Length == 0 || m.Positions.Length > ushort.MaxValue) return null;
        var mesh = new Mesh(m.Positions.Length, m.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < m.Positions.Length; i++)
        {
            pos[i] = m.Positions[i];
            nor[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            uv[i] = i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero;
        }
        for (int i = 0; i < m.Indices.Length; i++) idx[i] = (ushort)m.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static double Pick(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"Could not write {path}.");
        Raylib.UnloadImage(image);
    }

    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    private static (int, int) SizeArg(string[] args)
    {
        int i = Array.IndexOf(args, "--size");
        if (i >= 0 && i + 1 < args.Length)
        {
            var parts = args[i + 1].Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h)) return (w, h);
        }
        return (1280, 720);
    }
}
