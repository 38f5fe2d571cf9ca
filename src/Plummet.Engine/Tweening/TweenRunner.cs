using System.Numerics;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Tweening;

/// <summary>
/// Runs every tween of the game once per frame, after the frame steps. Tweens run on scaled time
/// unless told to ignore the time scale. An exception from a tween's callback goes to the log's
/// error report (when the runner has a log) and the frame goes on.
/// </summary>
public sealed class TweenRunner(Log? log = null)
{
    /// <summary>
    /// Frame times are floats: sixty frames of 1/60 s add up to a hair under 1 s. A tween this close
    /// to its end counts as finished, so that a 1 s tween at 60 frames a second ends on frame 60.
    /// </summary>
    private const double EndTolerance = 1e-5;

    private static readonly Predicate<Tween> IsFinished = static t => t.IsFinished;

    private readonly List<Tween> running = [];
    private readonly List<Tween> finished = [];
    private bool advancing;
    private bool cancelledWhileAdvancing;

    public int Count => running.Count;

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration) =>
        Add(new Tween(TweenKind.Scale, target, duration) { ToVector = to });

    /// <summary>Tweens the local x scale of <paramref name="target"/>.</summary>
    public Tween ScaleX(SceneObject target, float to, float duration) =>
        Add(new Tween(TweenKind.ScaleX, target, duration) { ToValue = to });

    /// <summary>Tweens the world y of <paramref name="target"/>.</summary>
    public Tween MoveY(SceneObject target, float worldY, float duration) =>
        Add(new Tween(TweenKind.MoveWorldY, target, duration) { ToValue = worldY });

    /// <summary>Tweens the alpha of a panel group.</summary>
    public Tween Alpha(IAlphaTarget target, float to, float duration) =>
        Add(new Tween(TweenKind.Alpha, target.Owner, duration) { ToValue = to, AlphaTarget = target });

    /// <summary>Tweens a plain value from <paramref name="from"/> to <paramref name="to"/>; read it with <see cref="Tween.OnUpdate"/>.</summary>
    public Tween Value(SceneObject owner, float from, float to, float duration) =>
        Add(new Tween(TweenKind.Value, owner, duration) { FromValue = from, ToValue = to, HasExplicitFrom = true });

    private Tween Add(Tween t)
    {
        running.Add(t);
        return t;
    }

    /// <summary>Stops every tween on <paramref name="target"/> where it stands.</summary>
    public void Cancel(SceneObject target)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner != target) continue;
            running[i].IsFinished = true;
            // Inside an update (a callback cancelling) the list is being walked: remove after the walk.
            if (advancing) cancelledWhileAdvancing = true;
            else running.RemoveAt(i);
        }
    }

    public bool IsTweening(SceneObject target)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == target && !running[i].IsFinished) return true;
        }
        return false;
    }

    internal void Clear()
    {
        foreach (var t in running) t.IsFinished = true;
        running.Clear();
        finished.Clear();
    }

    internal void Advance(GameClock clock)
    {
        if (running.Count == 0) return;
        float scaled = clock.FrameTime, unscaled = clock.UnscaledFrameTime;
        // Tweens added by a callback wait for the next frame; cancelled ones are skipped and removed after.
        advancing = true;
        try
        {
            int count = running.Count;
            for (int i = 0; i < count && i < running.Count; i++)
            {
                var t = running[i];
                if (t.IsFinished) continue;
                if (t.Owner.IsDestroyed)
                {
                    // Gone with its object: stopped, not completed.
                    t.IsFinished = true;
                    cancelledWhileAdvancing = true;
                    continue;
                }
                try
                {
                    Step(t, t.IgnoresTimeScale ? unscaled : scaled);
                }
                catch (Exception e) when (log is not null)
                {
                    log.ReportError($"Tween on \"{t.Owner.Name}\"", e);
                }
                if (t.IsFinished) finished.Add(t);
            }
        }
        finally
        {
            advancing = false;
        }
        if (finished.Count == 0 && !cancelledWhileAdvancing) return;
        cancelledWhileAdvancing = false;
        running.RemoveAll(IsFinished);
        // Completion callbacks may start, cancel or clear tweens: the runner is consistent by now.
        for (int i = 0; i < finished.Count; i++)
        {
            var t = finished[i];
            if (t.Owner.IsDestroyed) continue;
            try
            {
                t.Completed?.Invoke();
            }
            catch (Exception e) when (log is not null)
            {
                log.ReportError($"Tween on \"{t.Owner.Name}\"", e);
            }
        }
        finished.Clear();
    }

    private static void Step(Tween t, float dt)
    {
        t.Elapsed += dt;
        if (t.Elapsed < t.Delay - EndTolerance) return;
        if (!t.Begun)
        {
            t.Begun = true;
            Capture(t);
        }
        double active = Math.Max(0.0, t.Elapsed - t.Delay);
        int legs = t.PingPongLoops > 0 ? t.PingPongLoops * 2 : 1;
        double total = (double)t.Duration * legs;
        float progress;
        if (t.Duration <= 0f || active >= total - EndTolerance)
        {
            progress = legs % 2 == 0 ? 0f : 1f;
            t.IsFinished = true;
        }
        else
        {
            int leg = (int)(active / t.Duration);
            float within = (float)((active - leg * (double)t.Duration) / t.Duration);
            progress = leg % 2 == 0 ? within : 1f - within;
        }
        Apply(t, Easing.Apply(t.Ease, progress));
    }

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="k"/>; exactly b at 1 and exactly a at 0.</summary>
    private static float Lerp(float a, float b, float k) => k == 1f ? b : k == 0f ? a : a + (b - a) * k;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float k) => k == 1f ? b : k == 0f ? a : a + (b - a) * k;

    private static void Capture(Tween t)
    {
        var node = t.Owner.Node;
        switch (t.Kind)
        {
            case TweenKind.Scale: t.FromVector = node.LocalScale; break;
            case TweenKind.ScaleX: t.FromValue = node.LocalScale.X; break;
            case TweenKind.MoveWorldY: t.FromValue = node.Position.Y; break;
            case TweenKind.Alpha: t.FromValue = t.AlphaTarget!.Alpha; break;
            default:
                if (!t.HasExplicitFrom) t.FromValue = 0f;
                break;
        }
    }

    private static void Apply(Tween t, float k)
    {
        var node = t.Owner.Node;
        switch (t.Kind)
        {
            case TweenKind.Scale:
                node.LocalScale = Lerp(t.FromVector, t.ToVector, k);
                break;
            case TweenKind.ScaleX:
                {
                    var s = node.LocalScale;
                    node.LocalScale = new Vector3(Lerp(t.FromValue, t.ToValue, k), s.Y, s.Z);
                    break;
                }
            case TweenKind.MoveWorldY:
                {
                    var p = node.Position;
                    node.Position = new Vector3(p.X, Lerp(t.FromValue, t.ToValue, k), p.Z);
                    break;
                }
            case TweenKind.Alpha:
                t.AlphaTarget!.Alpha = Lerp(t.FromValue, t.ToValue, k);
                break;
            default:
                t.Updated?.Invoke(Lerp(t.FromValue, t.ToValue, k));
                break;
        }
    }
}
