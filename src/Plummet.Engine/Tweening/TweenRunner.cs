using System.Numerics;
using Plummet.Engine.Scenes;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Tweening;

/// <summary>
/// Runs every tween of the game once per frame, after the frame steps. Tweens run on scaled time
/// unless told to ignore the time scale.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> finished = [];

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
            if (running[i].Owner == target)
            {
                running[i].IsFinished = true;
                running.RemoveAt(i);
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

    internal void Clear() => running.Clear();

    internal void Advance(GameClock clock)
    {
        if (running.Count == 0) return;
        float scaled = clock.FrameTime, unscaled = clock.UnscaledFrameTime;
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsFinished) continue;
            if (t.Owner.IsDestroyed)
            {
                t.IsFinished = true;
                finished.Add(t);
                continue;
            }
            Step(t, t.IgnoresTimeScale ? unscaled : scaled);
            if (t.IsFinished) finished.Add(t);
        }
        if (finished.Count > 0)
        {
            foreach (var t in finished)
            {
                running.Remove(t);
                t.Completed?.Invoke();
            }
            finished.Clear();
        }
    }

    private static void Step(Tween t, float dt)
    {
        t.Elapsed += dt;
        if (t.Elapsed < t.Delay) return;
        if (!t.Begun)
        {
            t.Begun = true;
            Capture(t);
        }
        float active = t.Elapsed - t.Delay;
        int legs = t.PingPongLoops > 0 ? t.PingPongLoops * 2 : 1;
        float total = t.Duration * legs;
        float progress;
        if (t.Duration <= 0f || active >= total)
        {
            progress = legs % 2 == 0 ? 0f : 1f;
            t.IsFinished = true;
        }
        else
        {
            int leg = (int)(active / t.Duration);
            float within = (active - leg * t.Duration) / t.Duration;
            progress = leg % 2 == 0 ? within : 1f - within;
        }
        Apply(t, Easing.Apply(t.Ease, progress));
    }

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
                node.LocalScale = t.FromVector + (t.ToVector - t.FromVector) * k;
                break;
            case TweenKind.ScaleX:
            {
                var s = node.LocalScale;
                node.LocalScale = new Vector3(t.FromValue + (t.ToValue - t.FromValue) * k, s.Y, s.Z);
                break;
            }
            case TweenKind.MoveWorldY:
            {
                var p = node.Position;
                node.Position = new Vector3(p.X, t.FromValue + (t.ToValue - t.FromValue) * k, p.Z);
                break;
            }
            case TweenKind.Alpha:
                t.AlphaTarget!.Alpha = t.FromValue + (t.ToValue - t.FromValue) * k;
                break;
            default:
                t.Updated?.Invoke(t.FromValue + (t.ToValue - t.FromValue) * k);
                break;
        }
    }
}
