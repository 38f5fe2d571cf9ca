/*
 * Turns a scene's active renderers into raylib draw calls, once a frame. Draw sets up the view and
 * gives the programs the light and fog, then a single walk over the renderers culls them and sorts
 * them by shader kind: rings are drawn on the spot, lit and building meshes gather into batches,
 * and transparent and additive ones wait in lists for later in the same Draw. Solids come first,
 * then sky, guides, transparent meshes, effects and additive meshes, because the later passes rely
 * on the depth the solids wrote. Prepare uploads assets early or queues a material for one
 * invisible draw.
 */
using System.Numerics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Authoring;
using Raylib_cs;
using EngineCamera = Plummet.Engine.Rendering.Camera;
using EngineColor = Plummet.Engine.Mathematics.Color;
using EngineMaterial = Plummet.Engine.Rendering.Material;
using EngineMesh = Plummet.Engine.Assets.Mesh;
using Material = Raylib_cs.Material;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of the running scene from the engine's model, after the frame has run: the sky
/// and fog of its <see cref="SceneLook"/>, its mesh renderers by shader kind (solid kinds instanced,
/// then transparent ones far to near, then additive ones), ribbon trails and particle effects.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly SceneLook DefaultLook = new();

    /// <summary>
    /// Comparing b with a sorts descending: for distances 4 and 100 the result is positive, so 100
    /// goes first. The distances are squared, which keeps the same order without a square root.
    /// </summary>
    private static readonly Comparer<(float Distance, MeshRenderer Renderer)> FarFirst =
        Comparer<(float Distance, MeshRenderer Renderer)>.Create(static (a, b) => b.Distance.CompareTo(a.Distance));

    private readonly FrameStats stats;
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures;
    private readonly LitShader lit, litInstanced, building, roof, ring, sky, groundBelow;
    private readonly int litTint, litTile, litUnlit, litRim, instTile, instUnlit, instRim, ringA, ringB, ringTint, ringTile, skyTop, skyHorizon, skyStars, skyCloudTime, groundStars;
    private Material litMaterial, instancedMaterial, buildingMaterial, roofMaterial, ringMaterial, skyMaterial, groundMaterial;
    private readonly Mesh skyAbove, skyBelow;
    private readonly Texture2D white, black;
    /// <summary>
    /// Collect fills these during the walk and DrawBatches empties them onto the screen before the
    /// sky is drawn.
    /// </summary>
    private readonly MeshBatches batches = new();
    private readonly MeshDetail detail = new();
    private readonly RoofTops roofs = new();
    private readonly EffectsRenderer effects;

    // The scene keeps these as renderers come and go; the draw never walks the scene.
    private ActiveList<MeshRenderer>? renderers;
    private ActiveList<EngineCamera>? cameras;
    private ActiveList<SceneLook>? looks;
    /// <summary>
    /// Both this list and the additive one are refilled by CollectAndDrawSolids and read later in
    /// the same Draw, so the solids pass has to run before DrawBlended and DrawAdditive.
    /// </summary>
    private readonly List<(float Distance, MeshRenderer Renderer)> blended = [];
    private readonly List<MeshRenderer> additive = [];
    private Scene? lastScene;
    /// <summary>
    /// The frame's culling volume, kept as a field so that AddLit and AddBuilding can measure a
    /// batch's distance without having it passed down.
    /// </summary>
    private ViewCone view;
    /// <summary>
    /// Renderers made by WarmUp that belong to no scene; CollectAndDrawSolids takes one a frame
    /// until the queue is empty.
    /// </summary>
    private readonly Queue<MeshRenderer> warming = new();
    private readonly EngineMesh warmMesh = WarmMesh();

    /// <summary>
    /// Loads shaders, meshes and textures straight away, so the window and its graphics context
    /// must already be open. Uniform locations are looked up here once, which spares the draw a
    /// search by name.
    /// </summary>
    public WorldRenderer(FrameStats stats, GpuTextures textures)
    {
        this.stats = stats;
        this.textures = textures;
        lit = new LitShader(Shaders.LitVertex, Shaders.LitFragment);
        litInstanced = new LitShader(Shaders.LitInstancedVertex, Shaders.LitFragment);
        building = new LitShader(Shaders.BuildingVertex, Shaders.BuildingFragment);
        roof = new LitShader(Shaders.RoofVertex, Shaders.RoofFragment);
        ring = new LitShader(Shaders.LitVertex, Shaders.RingFragment);
        sky = new LitShader(Shaders.SkyVertex, Shaders.SkyFragment);
        groundBelow = new LitShader(Shaders.SkyVertex, Shaders.GroundFragment);
        litTint = lit.Location("tint");
        litTile = lit.Location("tile");
        litUnlit = lit.Location("unlit");
        litRim = lit.Location("rim");
        instRim = litInstanced.Location("rim");
        instTile = litInstanced.Location("tile");
        instUnlit = litInstanced.Location("unlit");
        ringA = ring.Location("colorA");
        ringB = ring.Location("colorB");
        ringTint = ring.Location("tint");
        ringTile = ring.Location("tile");
        skyTop = sky.Location("skyTop");
        skyHorizon = sky.Location("skyHorizon");
        skyStars = sky.Location("stars");
        skyCloudTime = sky.Location("cloudTime");
        groundStars = groundBelow.Location("stars");
        // Binding writes into the programs' location tables, so it is skipped when a program
        // failed to load.
        if (ShadersValid) BindInstancing();
        litMaterial = MaterialFor(lit);
        instancedMaterial = MaterialFor(litInstanced);
        buildingMaterial = MaterialFor(building);
        roofMaterial = MaterialFor(roof);
        ringMaterial = MaterialFor(ring);
        skyMaterial = MaterialFor(sky);
        groundMaterial = MaterialFor(groundBelow);
        skyAbove = SkyDome.Half(upper: true);
        skyBelow = SkyDome.Half(upper: false);
        white = SolidTexture(new Color(255, 255, 255, 255));
        black = SolidTexture(new Color(0, 0, 0, 255));
        effects = new EffectsRenderer(stats);
    }

    /// <summary>
    /// Makes the lists the draw reads of a scene not yet live, so that they fill as it goes live: made at
    /// its first draw they walk the whole scene (for Game_10, 3–5 ms of a level's first frame).
    /// </summary>
    public static void PrepareLists(Scene scene)
    {
        // The returned lists are dropped on purpose: asking for one makes the scene keep it. The
        // types here must match those Draw asks for, or the missing list is built during the first
        // frame.
        scene.ActiveList<MeshRenderer>();
        scene.ActiveList<EngineCamera>();
        scene.ActiveList<SceneLook>();
        EffectsRenderer.PrepareLists(scene);
    }

    /// <summary>False when the driver refused a program; the host reports it and stops.</summary>
    public bool ShadersValid => lit.Valid && litInstanced.Valid && building.Valid && roof.Valid && ring.Valid && sky.Valid && groundBelow.Valid;

    /// <summary>The authoring guides to draw over the world (lines and spheres), or null for none.</summary>
    public GuideDrawing? Guides { get; set; }

    /// <summary>A camera to draw from in place of the scene's (a replay's free camera), or null.</summary>
    public CameraPose? CameraOverride { get; set; }

    /// <summary>The camera the last frame was drawn from, if the scene had one.</summary>
    public CameraPose? Camera { get; private set; }

    /// <summary>
    /// DrawMeshInstanced feeds the instance matrices to the attribute found in the MatrixModel
    /// slot, so that slot must hold the location of instanceTransform; without it the instances
    /// would not get their placement. The emission slot is filled by hand too, so that the
    /// material's emission map reaches the sampler named emissionMap.
    /// </summary>
    private unsafe void BindInstancing()
    {
        litInstanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(litInstanced.Shader, "instanceTransform");
        building.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(building.Shader, "instanceTransform");
        building.Shader.Locs[(int)ShaderLocationIndex.MapEmission] = building.Location("emissionMap");
        roof.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(roof.Shader, "instanceTransform");
    }

    private static Material MaterialFor(LitShader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader.Shader;
        return m;
    }

    /// <summary>
    /// Makes a one-texel texture. The image lives in main memory and can be freed as soon as its
    /// pixels are uploaded. White serves meshes without a main texture, black serves buildings
    /// without a glow.
    /// </summary>
    private static Texture2D SolidTexture(Color color)
    {
        var image = Raylib.GenImageColor(1, 1, color);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return t;
    }

    /// <summary>
    /// Draws one frame. The lists are fetched again only when a different scene object comes in;
    /// lastScene starts as null, so the first call fills them and the null-forgiving reads below
    /// hold.
    /// </summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (!ReferenceEquals(scene, lastScene))
        {
            lastScene = scene;
            batches.Forget();
            renderers = scene.ActiveList<MeshRenderer>();
            cameras = scene.ActiveList<EngineCamera>();
            looks = scene.ActiveList<SceneLook>();
        }
        var look = looks!.First() ?? DefaultLook;
        var cam = cameras!.First();
        if (cam is null)
        {
            // Cleared so that a reader of Camera does not take the pose of an earlier frame for
            // this one. A scene without a camera shows just the horizon colour, even when
            // CameraOverride is set.
            Camera = null;
            Raylib.ClearBackground(Colors.ToRaylib(look.SkyHorizon));
            return;
        }
        var (near, far) = cam.SafeClip;
        // The override replaces the whole pose, clip planes and field of view included, while the
        // clear colour still comes from the scene's camera.
        var camera = CameraOverride ?? new CameraPose(cam.Node.Position, cam.Node.Forward, cam.Node.Up, cam.SafeFieldOfView, near, far);
        Camera = camera;
        Raylib.ClearBackground(Colors.ToRaylib(cam.ClearColor));

        WorldView.Begin(camera);
        var world = new WorldLook(look);
        // Uniforms belong to a program, so all seven need the look and the eye's position. This
        // must come before the solids pass, which draws rings while it is still collecting.
        foreach (var s in (ReadOnlySpan<LitShader>)[lit, litInstanced, building, roof, ring, sky, groundBelow]) s.SetWorld(world, camera.Position);
        // Nearest first and the sky after the solids: a software driver then shades each pixel about once.
        CollectAndDrawSolids(renderers!, camera, new ViewCone(camera, width, height));
        DrawSky(look, camera);
        DrawGuides(scene);
        // Transparent meshes write no depth, so the sky would paint over them if it were drawn
        // after them.
        DrawBlended();
        effects.Draw(scene, camera);
        DrawAdditive();
        WorldView.End();
    }

    /// <summary>
    /// Draws the upper half of the dome with the sky program and the lower half with the ground
    /// program, both at the same placement, so that they meet at the horizon around the eye.
    /// </summary>
    private void DrawSky(SceneLook look, in CameraPose camera)
    {
        sky.Set(skyTop, Vec3(look.SkyTop));
        sky.Set(skyHorizon, Vec3(look.SkyHorizon));
        sky.Set(skyStars, look.IsNight ? 1f : 0f);
        // The time wraps, so 100005 becomes 5 and the shader's value stays below 100000. A look
        // that is in no scene gives 0.
        sky.Set(skyCloudTime, (float)(look.Scene?.Runtime.Time.Time ?? 0) % 100000f);
        groundBelow.Set(groundStars, look.IsNight ? 1f : 0f);
        // The dome sits on the far plane (its shader sets depth 1), so it only fills what the solids left.
        Rlgl.DrawRenderBatchActive();
        // The depth test stays on but nothing is written. Culling is off because the eye is inside
        // the dome and its faces have no fixed winding.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Half the far distance keeps the dome inside the clip range: a far plane at 2000 gives a
        // radius of 1000.
        float radius = camera.Far * 0.5f;
        // With row vectors the left matrix applies first, so the dome is scaled and then moved to
        // the eye. The other order would scale the camera's position as well.
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camera.Position);
        var at = WorldView.ToRaylib(model);
        Raylib.DrawMesh(skyAbove, skyMaterial, at);
        Raylib.DrawMesh(skyBelow, groundMaterial, at);
        stats.DrawCalls += 2;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Uploads a mesh or texture now, ahead of the first frame that draws it; a material is drawn once in a frame to come.</summary>
    public void Prepare(Plummet.Engine.Assets.IAsset asset)
    {
        if (asset is EngineMesh mesh)
        {
            meshes.Get(mesh);
            // The draw picks a form by size on screen, so the other forms are uploaded along with
            // the mesh itself; otherwise a change of detail could cause an upload in the middle of
            // play.
            foreach (var form in detail.Forms(mesh)) meshes.Get(form);
        }
        else if (asset is Plummet.Engine.Assets.Texture texture) textures.Get(texture);
        else if (asset is EngineMaterial material) WarmUp(material);
    }

    /// <summary>
    /// Walks the renderers once, culls them and hands the rest to Collect, then draws the gathered
    /// batches. Transparent and additive renderers are left in their lists for the later passes.
    /// </summary>
    private void CollectAndDrawSolids(ActiveList<MeshRenderer> renderers, in CameraPose camera, in ViewCone cone)
    {
        batches.Clear();
        view = cone;
        blended.Clear();
        additive.Clear();
        foreach (var r in renderers)
        {
            // Renderers without a mesh stop here, which is what allows DrawSingle to use r.Mesh
            // without a check.
            if (!r.Visible || r.Mesh is not { } mesh) continue;
            // What lies outside the view costs a software driver its vertices all the same.
            float pixels = view.PixelRadius(mesh, r.Node.LocalToWorld);
            if (pixels > 0f) Collect(r, mesh, pixels, camera);
        }
        // One a frame: each may cost the driver a program of its own.
        if (warming.TryDequeue(out var warm)) Collect(warm, warm.Mesh!, float.PositiveInfinity, camera);
        DrawBatches();
    }

    /// <summary>
    /// Routes a visible renderer by its material's shader kind. The pixel radius chooses the level
    /// of detail for rings and lit meshes; buildings keep their full mesh.
    /// </summary>
    private void Collect(MeshRenderer r, EngineMesh mesh, float pixels, in CameraPose camera)
    {
        var material = r.RenderMaterial;
        // A missing material counts as Lit, so the ring and building cases can rely on having one.
        var kind = material?.Shader ?? ShaderKind.Lit;
        switch (kind)
        {
            case ShaderKind.Sky:
                break;
            case ShaderKind.Transparent:
                // The distance is measured to the node's position, not to the middle of the mesh's
                // bounds.
                blended.Add((Vector3.DistanceSquared(r.Node.Position, camera.Position), r));
                break;
            case ShaderKind.Additive:
                additive.Add(r);
                break;
            case ShaderKind.Ring:
                DrawRing(r, detail.For(mesh, pixels), material!);
                break;
            case ShaderKind.Building:
                AddBuilding(r, mesh, material!);
                break;
            default:
                AddLit(r, detail.For(mesh, pixels), material, kind);
                break;
        }
    }

    /// <summary>
    /// Has one of the next frames draw <paramref name="material"/> once, shrunk to nothing, the way a
    /// level draws it. A software driver makes a program's code for the state it is drawn in on its
    /// first draw: the landing ring's, which the menu never draws, cost a level's first frame 5–10 ms.
    /// </summary>
    private void WarmUp(EngineMaterial material)
    {
        var holder = new SceneObject("warm-up " + material.Name);
        // A zero scale draws all corners into one point, so no pixel is touched. It would also
        // fail the culling test with a radius of 0, which is why the queue goes to Collect
        // directly with an infinite pixel radius.
        holder.Node.LocalScale = Vector3.Zero;
        var r = holder.Add<MeshRenderer>();
        r.Mesh = warmMesh;
        r.SharedMaterial = material;
        warming.Enqueue(r);
    }

    /// <summary>A floor and a wall: a building's split gives it a roof top and a side, so both of its programs are warmed.</summary>
    private static EngineMesh WarmMesh() => new(
        "warm-up",
        [new(0f, 1f, 0f), new(0f, 1f, 1f), new(1f, 1f, 0f), new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [Vector2.Zero, Vector2.UnitY, Vector2.UnitX, Vector2.Zero, Vector2.UnitY, Vector2.UnitX],
        [0, 1, 2, 3, 4, 5]);

    /// <summary>
    /// The key holds what a whole batch shares, and the tint travels with the instance. Two meshes
    /// that differ only in tint therefore still fit in one instanced draw.
    /// </summary>
    private void AddLit(MeshRenderer r, EngineMesh mesh, EngineMaterial? material, ShaderKind kind)
    {
        var color = material?.GetColor(MaterialProperty.Color, EngineColor.White) ?? EngineColor.White;
        var tile = material?.GetVector(MaterialProperty.Tile, Vector4.One) ?? Vector4.One;
        var key = new MeshBatches.Key(mesh, kind, material?.GetTexture(MaterialProperty.Main), null, color, new Vector2(tile.X, tile.Y), material?.GetFloat(MaterialProperty.Rim) ?? 0f);
        var t = r.Tint;
        batches.Add(key, r.Node.LocalToWorld, new Vector4(t.R, t.G, t.B, t.A), view.FarEdge(mesh, r.Node.LocalToWorld));
    }

    /// <summary>
    /// Here the four instance values carry tiling, emission strength and night, which leaves no
    /// room for the tint. It is multiplied into the key's colour instead, so buildings with
    /// different tints fall into different batches.
    /// </summary>
    private void AddBuilding(MeshRenderer r, EngineMesh mesh, EngineMaterial material)
    {
        var color = material.GetColor(MaterialProperty.Color, EngineColor.White);
        var t = r.Tint;
        color = new EngineColor(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
        float emi = material.GetFloat(MaterialProperty.EmissionStrength, 0f);
        // Unlit windows (by day) add nothing: the one-texel black picture spares every pixel a fetch from the big one.
        var glow = Finite(emi, 0f) != 0f ? material.GetTexture(MaterialProperty.Emission) : null;
        // The key's tile is fixed at one because the real tiling goes with the instance; buildings
        // that differ only in tiling can share a batch.
        var key = new MeshBatches.Key(mesh, ShaderKind.Building, material.GetTexture(MaterialProperty.Main), glow, color, Vector2.One);
        var tile = material.GetVector(MaterialProperty.Tile, Vector4.One);
        float night = material.GetFloat(MaterialProperty.Night, 1f);
        // A value that is NaN or infinite is replaced: tiling and night fall back to 1, emission
        // to 0.
        batches.Add(key, r.Node.LocalToWorld, new Vector4(Finite(tile.X, 1f), Finite(tile.Y, 1f), Finite(emi, 0f), Finite(night, 1f)), view.FarEdge(mesh, r.Node.LocalToWorld));
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// Draws the batches in order of the far edge given when they were added. Lit and unlit kinds
    /// share one program and differ by a uniform, while a building is drawn in up to two steps,
    /// tops and then sides, from the same instances.
    /// </summary>
    private unsafe void DrawBatches()
    {
        batches.SortNearestFirst();
        var list = batches.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            Material material;
            if (b.Key.Kind == ShaderKind.Building)
            {
                var parts = roofs.Of(b.Key.Mesh);
                if (parts.Tops is { } tops) DrawInstanced(meshes.Get(tops), roofMaterial, b);
                // A mesh may split into tops alone, and then the batch is finished.
                if (parts.Sides is not { } sides) continue;
                material = buildingMaterial;
                // Copying the material struct copies a pointer to its maps, so this writes into
                // the shared array. The texture and colour must therefore be set anew for each
                // batch, or those of the previous one would remain.
                material.Maps[(int)MaterialMapIndex.Emission].Texture = b.Key.Emission is { } emi ? textures.Get(emi) : black;
                SetAlbedo(ref material, b.Key);
                DrawInstanced(meshes.Get(sides), material, b);
            }
            else
            {
                material = instancedMaterial;
                // These uniforms hold for the whole draw call, which is why tile, kind and rim are
                // part of the batch key.
                litInstanced.Set(instTile, b.Key.Tile);
                litInstanced.Set(instUnlit, b.Key.Kind == ShaderKind.Unlit ? 1f : 0f);
                litInstanced.Set(instRim, b.Key.Rim);
                SetAlbedo(ref material, b.Key);
                DrawInstanced(meshes.Get(b.Key.Mesh), material, b);
            }
        }
    }

    private unsafe void SetAlbedo(ref Material material, in MeshBatches.Key key)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = key.Main is { } main ? textures.Get(main) : white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(key.Color);
    }

    private unsafe void DrawInstanced(Mesh[] parts, Material material, MeshBatches.Batch b)
    {
        // Pins the instance matrices so that the collector cannot move them while native code
        // reads the pointer.
        fixed (Matrix4x4* instances = batches.Instances(b))
        {
            foreach (var p in parts)
            {
                Raylib.DrawMeshInstanced(p, material, instances, b.Count);
                stats.DrawCalls++;
                // A part of 200 triangles drawn for 30 instances adds 6000 triangles but a single
                // draw call.
                stats.Triangles += p.TriangleCount * b.Count;
            }
        }
    }

    /// <summary>
    /// Draws a ring at once, since its colours are uniforms and not instance data. It happens
    /// before the batches, but rings write depth like other solids, so the order does not change
    /// what hides what.
    /// </summary>
    private unsafe void DrawRing(MeshRenderer r, EngineMesh mesh, EngineMaterial material)
    {
        var parts = meshes.Get(mesh);
        ring.Set(ringA, material.GetColor(MaterialProperty.RingA, EngineColor.White).ToVector4());
        ring.Set(ringB, material.GetColor(MaterialProperty.RingB, EngineColor.White).ToVector4());
        ring.Set(ringTint, r.Tint.ToVector4());
        ring.Set(ringTile, Vector2.One);
        ringMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        var model = WorldView.ToRaylib(r.Node.LocalToWorld);
        foreach (var p in parts)
        {
            Raylib.DrawMesh(p, ringMaterial, model);
            stats.DrawCalls++;
            stats.Triangles += p.TriangleCount;
        }
    }

    private void DrawBlended()
    {
        if (blended.Count == 0) return;
        // Blending depends on what is already behind a surface, so the farthest must be drawn
        // first.
        blended.Sort(FarFirst);
        // Flushes shapes raylib may still have queued, so that they are drawn with the old depth
        // and blend state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var (_, r) in blended) DrawSingle(r, unlit: false);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Adding light gives the same sum in any order, so this list needs no sorting. Depth writes
    /// are off, so one glow does not hide another behind it.
    /// </summary>
    private void DrawAdditive()
    {
        if (additive.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var r in additive) DrawSingle(r, unlit: true);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws one renderer without instancing, for the transparent and additive passes. The lit
    /// program and its material are shared, so all their values are set again before the draw; a
    /// skipped one would carry over from the previous renderer.
    /// </summary>
    private unsafe void DrawSingle(MeshRenderer r, bool unlit)
    {
        var material = r.RenderMaterial;
        var parts = meshes.Get(r.Mesh!);
        var tile = material?.GetVector(MaterialProperty.Tile, Vector4.One) ?? Vector4.One;
        lit.Set(litTint, r.Tint.ToVector4());
        lit.Set(litTile, new Vector2(tile.X, tile.Y));
        lit.Set(litUnlit, unlit ? 1f : 0f);
        lit.Set(litRim, material?.GetFloat(MaterialProperty.Rim) ?? 0f);
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = material?.GetTexture(MaterialProperty.Main) is { } main ? textures.Get(main) : white;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(material?.GetColor(MaterialProperty.Color, EngineColor.White) ?? EngineColor.White);
        var model = WorldView.ToRaylib(r.Node.LocalToWorld);
        foreach (var p in parts)
        {
            Raylib.DrawMesh(p, litMaterial, model);
            stats.DrawCalls++;
        }
    }

    private void DrawGuides(Scene scene)
    {
        if (Guides is not { } g) return;
        // Collect fills the line and sphere lists, so it has to run before their counts are
        // tested.
        g.Collect(scene);
        if (g.Lines.Count == 0 && g.Spheres.Count == 0) return;
        foreach (var line in g.Lines) Raylib.DrawLine3D(line.From, line.To, Colors.ToRaylib(line.Color));
        foreach (var sphere in g.Spheres)
        {
            var c = Colors.ToRaylib(sphere.Color);
            if (sphere.Solid) Raylib.DrawSphere(sphere.Center, sphere.Radius, c);
            else Raylib.DrawSphereWires(sphere.Center, sphere.Radius, 8, 12, c);
        }
        // Lines and spheres are only queued by raylib until this flush. Drawing them now puts them
        // on screen before the transparent meshes that may cover them.
        Rlgl.DrawRenderBatchActive();
        stats.Batches++;
    }

    private static Vector3 Vec3(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Frees what this renderer created and must run while the graphics context is still open. The
    /// textures object was handed to the constructor, so it is left for its owner to dispose.
    /// </summary>
    public void Dispose()
    {
        effects.Dispose();
        meshes.Dispose();
        Raylib.UnloadMesh(skyAbove);
        Raylib.UnloadMesh(skyBelow);
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(black);
        foreach (var s in (ReadOnlySpan<LitShader>)[lit, litInstanced, building, roof, ring, sky, groundBelow]) s.Dispose();
    }
}
