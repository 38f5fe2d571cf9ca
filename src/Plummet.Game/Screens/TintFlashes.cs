using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Options;

namespace Plummet.Game.Screens;

/// <summary>
/// Brief flashes of things in the world that good play touched (a diver just caught, a hoop just
/// passed): every renderer of the thing is tinted brighter than its colours and eased back within a
/// fraction of a second. A fixed number of flashes run at once; a new one takes a free slot, else the
/// oldest, so flashing allocates nothing once the slots have grown to the figures they light.
/// </summary>
public sealed class TintFlashes : Component
{
    /// <summary>The tint at a flash's height: its excess over 1 is how far the thing turns white (1.85: most of the way).</summary>
    public float Peak = 1.85f;

    /// <summary>The tint at a flash's height under reduced motion: a softer glow rather than a blink.</summary>
    public float ReducedPeak = 1.4f;

    /// <summary>Seconds from the flash's height back to the thing's own colours, on scaled time.</summary>
    public float Duration = 0.3f;

    private sealed class Flash
    {
        public readonly List<Renderer> Renderers = new(32);
        public readonly List<Color> Tints = new(32);
        public SceneObject? Target;
        public float Age;
        public float Peak;
        public bool Live;
    }

    private readonly Flash[] flashes = [new(), new(), new(), new(), new(), new()];

    /// <summary>Whether <paramref name="target"/> is flashing now.</summary>
    public bool IsFlashing(SceneObject target)
    {
        foreach (var f in flashes)
        {
            if (f.Live && f.Target == target) return true;
        }
        return false;
    }

    /// <summary>Flashes every renderer on <paramref name="target"/> and below it; one already flashing starts again.</summary>
    public void Start(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var flash = SlotFor(target);
        if (flash.Live) End(flash);
        flash.Target = target;
        target.GetAllInChildren(flash.Renderers, includeInactive: true);
        foreach (var r in flash.Renderers) flash.Tints.Add(r.Tint);
        flash.Age = 0f;
        flash.Peak = PlayerOptions.ReducedMotion(Runtime.Settings) ? ReducedPeak : Peak;
        flash.Live = true;
        Apply(flash);
    }

    protected override void OnLateFrame()
    {
        float dt = Time.FrameTime;
        foreach (var flash in flashes)
        {
            if (!flash.Live) continue;
            flash.Age += dt;
            if (flash.Age >= Duration) End(flash);
            else Apply(flash);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var flash in flashes)
        {
            if (flash.Live) End(flash);
        }
    }

    private Flash SlotFor(SceneObject target)
    {
        Flash? free = null, oldest = null;
        foreach (var f in flashes)
        {
            if (f.Live && f.Target == target) return f;
            if (!f.Live) free ??= f;
            else if (oldest is null || f.Age > oldest.Age) oldest = f;
        }
        return free ?? oldest!;
    }

    private void Apply(Flash flash)
    {
        float left = 1f - MathX.Clamp01(flash.Age / MathF.Max(Duration, 1e-3f));
        float k = 1f + (flash.Peak - 1f) * left * left;
        for (int i = 0; i < flash.Renderers.Count; i++)
        {
            var r = flash.Renderers[i];
            if (r.IsDestroyed) continue;
            var t = flash.Tints[i];
            r.Tint = new Color(t.R * k, t.G * k, t.B * k, t.A);
        }
    }

    private static void End(Flash flash)
    {
        for (int i = 0; i < flash.Renderers.Count; i++)
        {
            if (!flash.Renderers[i].IsDestroyed) flash.Renderers[i].Tint = flash.Tints[i];
        }
        flash.Renderers.Clear();
        flash.Tints.Clear();
        flash.Target = null;
        flash.Live = false;
    }
}
