using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Scenes;
using Raylib_cs;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// Ribbon trails as camera-facing strips that fade towards their tail, particle effects as
/// billboards (adding light, or blended) with their colour over lifetime, and wind streaks as thin
/// lines adding light, drawn in immediate mode after the solid world. Both read only the engine's model; buffers are kept between frames.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly FrameStats stats;
    private ActiveList<RibbonTrail> trails = null!;
    private ActiveList<ParticleEffect> particles = null!;
    private ActiveList<StreakField> streakFields = null!;
    private readonly Texture2D dot;
    private TrailVertex[] strip = new TrailVertex[256];

    public EffectsRenderer(FrameStats stats)
    {
        this.stats = stats;
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        // Mipmaps from the CPU: the driver's own cost a software one a shader compile at start.
        Raylib.ImageMipmaps(ref image);
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(dot, TextureFilter.Trilinear);
    }

    /// <summary>The lists <see cref="Draw"/> reads, made as a scene is built, before it goes live (as the world renderer makes its own).</summary>
    public static void PrepareLists(Scene scene)
    {
        scene.ActiveList<RibbonTrail>();
        scene.ActiveList<ParticleEffect>();
        scene.ActiveList<StreakField>();
    }

    public void Draw(Scene scene, in CameraPose camera)
    {
        // The scene keeps these lists as effects come and go; the same ones for as long as it runs.
        trails = scene.ActiveList<RibbonTrail>();
        particles = scene.ActiveList<ParticleEffect>();
        streakFields = scene.ActiveList<StreakField>();
        if (trails.Count == 0 && particles.Count == 0 && streakFields.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        DrawTrails(camera);
        DrawParticles(camera, additive: false);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawParticles(camera, additive: true);
        DrawStreaks(camera);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrails(in CameraPose camera)
    {
        bool any = false;
        foreach (var trail in trails)
        {
            if (!trail.Visible) continue;
            if (strip.Length < trail.StripCapacity) strip = new TrailVertex[trail.StripCapacity];
            int n = trail.BuildStrip(camera.Position, strip);
            if (n < 4) continue;
            if (!any)
            {
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                any = true;
            }
            // Without a colour gradient the strip fades out towards its oldest point.
            bool fade = trail.Colors is null;
            var eye = camera.Position;
            for (int i = 0; i + 3 < n; i += 2)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(strip[i], fade, eye);
                Vertex(strip[i + 1], fade, eye);
                Vertex(strip[i + 3], fade, eye);
                Vertex(strip[i + 2], fade, eye);
                Rlgl.End();
            }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        stats.DrawCalls++;
    }

    /// <summary>
    /// Trails of a diver flown from behind stream back past the camera; near the eye they would
    /// cover the screen as a pale band, so they thin out over the last metres before it.
    /// </summary>
    private const float NearFadeStart = 9f, NearFadeEnd = 2.5f;

    private static void Vertex(in TrailVertex v, bool fade, Vector3 eye)
    {
        var c = v.Color;
        float a = fade ? c.A * (1f - Math.Clamp(v.U, 0f, 1f)) : c.A;
        float near = Math.Clamp((Vector3.Distance(v.Position, eye) - NearFadeEnd) / (NearFadeStart - NearFadeEnd), 0f, 1f);
        a *= near * near * (3f - 2f * near);
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(a));
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    private void DrawParticles(in CameraPose camera, bool additive)
    {
        var forward = Vector3.Normalize(camera.Forward);
        var right = Vector3.Normalize(Vector3.Cross(camera.Up, forward));
        var up = Vector3.Cross(forward, right);
        bool any = false;
        foreach (var effect in particles)
        {
            if (effect.Additive != additive || effect.ParticleCount == 0) continue;
            if (!any)
            {
                Rlgl.SetTexture(dot.Id);
                any = true;
            }
            var toWorld = effect.ParticleToWorld;
            bool local = effect.Space == SimulationSpace.Local;
            foreach (ref readonly var p in effect.Particles)
            {
                var c = effect.ColorOf(p);
                if (c.A <= 0f) continue;
                float half = effect.SizeOf(p) * 0.5f;
                if (!(half > 0f)) continue;
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var r = right * half;
                var u = up * half;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Corner(pos - r - u, 0, 1);
                Corner(pos + r - u, 1, 1);
                Corner(pos + r + u, 1, 0);
                Corner(pos - r + u, 0, 0);
                Rlgl.End();
            }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        stats.DrawCalls++;
    }

    /// <summary>Wind streaks as thin strips facing the eye, bright at the head and gone at the tail.</summary>
    private void DrawStreaks(in CameraPose camera)
    {
        bool any = false;
        var eye = camera.Position;
        foreach (var field in streakFields)
        {
            if (!field.IsActiveAndEnabled || field.Intensity <= 0f) continue;
            var points = field.Points;
            float half = float.IsFinite(field.Width) ? Math.Max(field.Width, 0f) * 0.5f : 0f;
            var c = field.Color;
            for (int i = 0; i < points.Length; i++)
            {
                float a = field.AlphaOf(i);
                if (!(a > 0f)) continue;
                var head = points[i];
                var tail = field.TailOf(i);
                float near = Math.Clamp((Vector3.Distance(head, eye) - NearFadeEnd) / (NearFadeStart - NearFadeEnd), 0f, 1f);
                a *= near;
                if (!(a > 0.002f)) continue;
                var across = Vector3.Cross(tail - head, eye - head);
                float length = across.Length();
                if (!(length > 1e-6f)) continue;
                across *= half / length;
                if (!any)
                {
                    Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                    any = true;
                }
                byte r = Byte(c.R), g = Byte(c.G), b = Byte(c.B), alpha = Byte(a);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.TexCoord2f(0.5f, 0.5f);
                Rlgl.Color4ub(r, g, b, alpha);
                Rlgl.Vertex3f(head.X - across.X, head.Y - across.Y, head.Z - across.Z);
                Rlgl.Vertex3f(head.X + across.X, head.Y + across.Y, head.Z + across.Z);
                Rlgl.Color4ub(r, g, b, 0);
                Rlgl.Vertex3f(tail.X + across.X, tail.Y + across.Y, tail.Z + across.Z);
                Rlgl.Vertex3f(tail.X - across.X, tail.Y - across.Y, tail.Z - across.Z);
                Rlgl.End();
            }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        stats.DrawCalls++;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(float.IsFinite(v) ? v * 255f + 0.5f : 0f), 0, 255);

    public void Dispose() => Raylib.UnloadTexture(dot);
}
