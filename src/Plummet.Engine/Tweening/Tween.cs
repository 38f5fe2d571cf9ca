using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tweening;

/// <summary>Something with an alpha that a tween can fade: a panel group of the 2D interface.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }

    SceneObject Owner { get; }
}

internal enum TweenKind
{
    Scale,
    ScaleX,
    MoveWorldY,
    Alpha,
    Value,
}

/// <summary>
/// One running tween. Its start value is read when it begins, after its delay, so a tween runs
/// from whatever the object holds at that moment. Configure it fluently right after creating it,
/// and keep no reference to it: once it has finished or been cancelled, the runner reuses it for a
/// later tween.
/// </summary>
public sealed class Tween
{
    internal Tween() => Owner = null!;

    internal TweenKind Kind { get; private set; }

    public SceneObject Owner { get; private set; }

    public float Duration { get; private set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    public bool IgnoresTimeScale { get; private set; }

    /// <summary>Round trips of a ping-pong: out to the end value and back is one; 0 means a plain tween.</summary>
    public int PingPongLoops { get; private set; }

    public bool IsFinished { get; internal set; }

    internal Vector3 ToVector;
    internal Vector3 FromVector;
    internal float ToValue;
    internal float FromValue;
    internal bool HasExplicitFrom;
    internal IAlphaTarget? AlphaTarget;
    internal Action<float>? Updated;
    internal Action? Completed;
    internal double Elapsed;
    internal bool Begun;

    /// <summary>Set while it waits in the runner's list of tweens whose completion is yet to be called.</summary>
    internal bool Completing;

    /// <summary>Makes this (new or reused) tween a fresh one of <paramref name="kind"/> on <paramref name="owner"/>.</summary>
    internal Tween Begin(TweenKind kind, SceneObject owner, float duration)
    {
        Kind = kind;
        Owner = owner;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Delay = 0f;
        Ease = Ease.Linear;
        IgnoresTimeScale = false;
        PingPongLoops = 0;
        IsFinished = false;
        ToVector = FromVector = Vector3.Zero;
        ToValue = FromValue = 0f;
        HasExplicitFrom = false;
        AlphaTarget = null;
        Updated = null;
        Completed = null;
        Elapsed = 0.0;
        Begun = false;
        Completing = false;
        return this;
    }

    /// <summary>Lets go of everything it refers to, so that a tween waiting for reuse keeps no object alive.</summary>
    internal void Release()
    {
        Owner = null!;
        AlphaTarget = null;
        Updated = null;
        Completed = null;
        Completing = false;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween IgnoreTimeScale(bool ignore = true)
    {
        IgnoresTimeScale = ignore;
        return this;
    }

    public Tween PingPong(int loops)
    {
        PingPongLoops = Math.Max(0, loops);
        return this;
    }

    /// <summary>Called with the current value on every update of a value tween.</summary>
    public Tween OnUpdate(Action<float> callback)
    {
        Updated = callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        Completed = callback;
        return this;
    }
}
