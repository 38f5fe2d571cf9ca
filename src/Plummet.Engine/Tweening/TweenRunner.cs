using System.Numerics;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Tweening;

/// <summary>
/// Runs every tween of the game once per frame, after the frame steps. Tweens run on scaled time
/// unless told to ignore the time scale. An exception from a tween's callback goes to the log's
/// error report (when the runner has a log) and the frame goes on. Finished and cancelled tweens are
/// kept for reuse, and a stock of them is made up front, so that starting one allocates nothing in play.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>Tweens made with the runner: more than the busiest moment of a level has running at once.</summary>
    public const int InitialStock = 128;

    /// <summary>
    /// Frame times are floats: sixty frames of 1/60 s add up to a hair under 1 s. A tween this close
    /// to its end counts as finished, so that a 1 s tween at 60 frames a second ends on frame 60.
    /// </summary>
    private const double EndTolerance = 1e-5;

    private readonly Log? log;
    private readonly List<Tween> running = new(InitialStock);
    private readonly List<Tween> finished = new(InitialStock);
    private readonly Stack<Tween> spare = new(InitialStock);
    private bool advancing;
    private bool cancelledWhileAdvancing;

    public TweenRunner(Log? log = null)
    {
        this.log = log;
        for (int i = 0; i < InitialStock; i++) spare.Push(new Tween());
    }

    public int Count => running.Count;

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration)
    {
        var t = Add(TweenKind.Scale, target, duration);
        t.ToVector = to;
        return t;
    }

    /// <summary>Tweens the local x scale of <paramref name="target"/>.</summary>
    public Tween ScaleX(SceneObject target, float to, float duration)
    {
        var t = Add(TweenKind.ScaleX, target, duration);
        t.ToValue = to;
        return t;
    }

    /// <summary>Tweens the world y of <paramref name="target"/>.</summary>
    public Tween MoveY(SceneObject target, float worldY, float duration)
    {
        var t = Add(TweenKind.MoveWorldY, target, duration);
        t.ToValue = worldY;
        return t;
    }

    /// <summary>Tweens the alpha of a panel group.</summary>
    public Tween Alpha(IAlphaTarget target, float to, float duration)
    {
        var t = Add(TweenKind.Alpha, target.Owner, duration);
        t.ToValue = to;
        t.AlphaTarget = target;
        return t;
    }

    /// <summary>Tweens a plain value from <paramref name="from"/> to <paramref name="to"/>; read it with <see cref="Tween.OnUpdate"/>.</summary>
    public Tween Value(SceneObject owner, float from, float to, float duration)
    {
        var t = Add(TweenKind.Value, owner, duration);
        t.FromValue = from;
        t.ToValue = to;
        t.HasExplicitFrom = true;
        return t;
    }

    private Tween Add(TweenKind kind, SceneObject owner, float duration)
    {
        var t = (spare.Count > 0 ? spare.Pop() : new Tween()).Begin(kind, owner, duration);
        running.Add(t);
        return t;
    }

    private void Recycle(Tween t)
    {
        t.Release();
        spare.Push(t);
    }

    /// <summary>Stops every tween on <paramref name="target"/> where it stands.</summary>
    public void Cancel(SceneObject target)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner != target) continue;
            var t = running[i];
            t.IsFinished = true;
            // Inside an update (a callback cancelling) the list is being walked: remove after the walk.
            if (advancing)
            {
                cancelledWhileAdvancing = true;
            }
            else
            {
                running.RemoveAt(i);
                if (!t.Completing) Recycle(t);
            }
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
        foreach (var t in running)
        {
            t.IsFinished = true;
            if (!t.Completing) Recycle(t);
        }
        running.Clear();
        foreach (var t in finished) Recycle(t);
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
                if (t.IsFinished)
                {
                    t.Completing = true;
                    finished.Add(t);
                }
            }
        }
        finally
        {
            advancing = false;
        }
        if (finished.Count == 0 && !cancelledWhileAdvancing) return;
        cancelledWhileAdvancing = false;
        RemoveFinished();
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
        // A callback may have cleared the runner, which recycled these already.
        for (int i = 0; i < finished.Count; i++)
        {
            if (finished[i].Completing) Recycle(finished[i]);
        }
        finished.Clear();
    }

    /// <summary>Drops finished and cancelled tweens from the running list in order; cancelled ones go back to the stock at once.</summary>
    private void RemoveFinished()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.IsFinished) running[kept++] = t;
            else if (!t.Completing) Recycle(t);
        }
        running.RemoveRange(kept, running.Count - kept);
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
