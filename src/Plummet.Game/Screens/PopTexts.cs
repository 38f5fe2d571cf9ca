using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Options;

namespace Plummet.Game.Screens;

/// <summary>
/// Short texts that answer good play where it happened: each swells in, rises and fades within a
/// second or so. The labels are a fixed pool laid out with the HUD (and scaled with it); a pop takes a
/// free one, else the oldest, so showing one allocates nothing. Under reduced motion pops neither swell
/// nor travel far.
/// </summary>
public sealed class PopTexts : Component
{
    /// <summary>What one label of the pool is showing.</summary>
    public struct Pop
    {
        /// <summary>Counts up with every pop shown, so a pop can be told from the one its label showed before.</summary>
        public long Serial;
        public bool Live;
        public float Age;
        public float Life;
        internal Vector2 From;
        internal Color Color;
        internal bool Gentle;
    }

    /// <summary>The pool: labels on rectangles anchored at their parent's bottom-left corner, their objects hidden until used.</summary>
    public TextLabel[] Labels = [];

    /// <summary>Canvas units a pop rises over its life.</summary>
    public float Rise = 70f;

    /// <summary>How far past its size a pop swells as it appears (0.35: to 135 %).</summary>
    public float Overshoot = 0.35f;

    /// <summary>The share of <see cref="Rise"/> a pop keeps under reduced motion.</summary>
    public float ReducedRise = 0.3f;

    /// <summary>The share of its life a pop shows at full strength before it fades.</summary>
    public float HoldFor = 0.55f;

    private Pop[] pops = [];
    private ScreenRect?[] rects = [];
    private long shown;

    /// <summary>One entry per label of <see cref="Labels"/>, in order.</summary>
    public ReadOnlySpan<Pop> Pops => pops;

    protected override void OnStart()
    {
        EnsurePool();
        for (int i = 0; i < Labels.Length; i++)
        {
            if (Labels[i] is { } label && !pops[i].Live && label.Owner.ActiveSelf) label.Owner.SetActive(false);
        }
    }

    /// <summary>
    /// Shows <paramref name="text"/> centred on <paramref name="screenPoint"/> (pixels from the bottom-left),
    /// for <paramref name="life"/> seconds of unscaled time: a failed level's slow motion must not hold it up.
    /// A pop that would cover a young one is moved up a line.
    /// </summary>
    public void Show(string text, Vector2 screenPoint, Color color, float fontSize, float life = 0.9f)
    {
        EnsurePool();
        int at = Pick();
        if (at < 0) return;
        var label = Labels[at];
        var rect = RectOf(at);
        if (rect is null) return;
        if (!label.Owner.ActiveSelf) label.Owner.SetActive(true);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        rect.TrySetScreenPosition(screenPoint);
        var from = rect.AnchoredPosition;
        from = ClearOfOthers(at, from, fontSize);
        ref var pop = ref pops[at];
        pop = new Pop
        {
            Serial = ++shown,
            Live = true,
            Age = 0f,
            Life = float.IsFinite(life) && life > 0f ? life : 0.9f,
            From = from,
            Color = color,
            Gentle = PlayerOptions.ReducedMotion(Runtime.Settings),
        };
        Pose(at);
    }

    protected override void OnLateFrame()
    {
        float dt = Time.UnscaledFrameTime;
        for (int i = 0; i < pops.Length; i++)
        {
            ref var pop = ref pops[i];
            if (!pop.Live) continue;
            pop.Age += dt;
            if (pop.Age >= pop.Life || Labels[i] is null)
            {
                pop.Live = false;
                if (Labels[i] is { } label) label.Owner.SetActive(false);
                continue;
            }
            Pose(i);
        }
    }

    private void EnsurePool()
    {
        if (pops.Length == Labels.Length) return;
        pops = new Pop[Labels.Length];
        rects = new ScreenRect?[Labels.Length];
    }

    /// <summary>The label's rectangle, looked up once: a live pop is posed every frame.</summary>
    private ScreenRect? RectOf(int i)
    {
        var rect = rects[i];
        if (rect is null || rect.IsDestroyed || !ReferenceEquals(rect.Owner, Labels[i].Owner)) rects[i] = rect = Labels[i].Owner.Get<ScreenRect>();
        return rect;
    }

    private int Pick()
    {
        int oldest = -1;
        for (int i = 0; i < pops.Length; i++)
        {
            if (Labels[i] is null) continue;
            if (!pops[i].Live) return i;
            if (oldest < 0 || pops[i].Age > pops[oldest].Age) oldest = i;
        }
        return oldest;
    }

    /// <summary>Moves <paramref name="from"/> up a line at a time while it would sit on a pop still in its first half.</summary>
    private Vector2 ClearOfOthers(int self, Vector2 from, float fontSize)
    {
        float line = MathF.Max(fontSize, 1f);
        for (int tries = 0; tries < pops.Length; tries++)
        {
            bool moved = false;
            for (int i = 0; i < pops.Length; i++)
            {
                ref readonly var other = ref pops[i];
                if (i == self || !other.Live || other.Age > other.Life * 0.5f) continue;
                var y = other.From.Y + RiseAt(other);
                if (MathF.Abs(other.From.X - from.X) < line * 4f && MathF.Abs(y - from.Y) < line)
                {
                    from.Y = y + line;
                    moved = true;
                }
            }
            if (!moved) break;
        }
        return from;
    }

    private float RiseAt(in Pop pop)
    {
        float t = MathX.Clamp01(pop.Age / pop.Life);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        return Rise * (pop.Gentle ? ReducedRise : 1f) * eased;
    }

    private void Pose(int i)
    {
        ref readonly var pop = ref pops[i];
        var label = Labels[i];
        var rect = RectOf(i);
        if (rect is null) return;
        float t = MathX.Clamp01(pop.Age / pop.Life);
        rect.AnchoredPosition = new Vector2(pop.From.X, pop.From.Y + RiseAt(pop));
        label.Owner.Node.LocalScale = new Vector3(pop.Gentle ? 1f : Swell(pop.Age));
        float alpha = t <= HoldFor ? 1f : 1f - (t - HoldFor) / MathF.Max(1f - HoldFor, 1e-3f);
        // Without the swell a pop would appear at full strength in one frame: it fades in instead.
        if (pop.Gentle) alpha = MathF.Min(alpha, pop.Age / 0.12f);
        label.Color = pop.Color.WithAlpha(pop.Color.A * MathX.Clamp01(alpha));
    }

    /// <summary>The size over a pop's first moments: from 60 % up past full size in 0.1 s, settling at full size by 0.25 s.</summary>
    private float Swell(float age)
    {
        const float up = 0.1f, settle = 0.25f;
        float peak = 1f + Overshoot;
        if (age < up)
        {
            float k = age / up;
            return MathX.Lerp(0.6f, peak, 1f - (1f - k) * (1f - k));
        }
        if (age < settle) return MathX.Lerp(peak, 1f, (age - up) / (settle - up));
        return 1f;
    }
}
