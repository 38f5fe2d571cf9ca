using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Support;

/// <summary>
/// A component that writes every hook it receives into a journal as "label:hook".
/// Optional actions let a test do something from inside a hook.
/// </summary>
public class Probe : Component
{
    [NotStored] public Journal? Journal;

    public string Label = "";

    [NotStored] public Action<Probe>? OnStartAction;

    [NotStored] public Action<Probe>? OnEnabledAction;

    [NotStored] public Action<Probe>? OnFrameAction;

    [NotStored] public Action<Probe>? OnDisabledAction;

    [NotStored] public Action<Probe>? OnDestroyedAction;

    public int Frames { get; private set; }

    protected void Write(string hook) => Journal?.Write($"{Label}:{hook}");

    protected internal override void OnLoaded() => Write("loaded");

    protected internal override void OnStart()
    {
        Write("start");
        OnStartAction?.Invoke(this);
    }

    protected internal override void OnEnabled()
    {
        Write("enabled");
        OnEnabledAction?.Invoke(this);
    }

    protected internal override void OnDisabled()
    {
        Write("disabled");
        OnDisabledAction?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Frames++;
        Write("frame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Write("late");

    protected internal override void OnDestroyed()
    {
        Write("destroyed");
        OnDestroyedAction?.Invoke(this);
    }

    /// <summary>A message receiver.</summary>
    public void Ping() => Write("ping");

    /// <summary>A delayed call target.</summary>
    public void Ring() => Write($"ring@{Time.Time:0.000}");
}

/// <summary>A probe that also has a physics step.</summary>
public class PhysicsProbe : Probe
{
    protected internal override void OnPhysicsStep() => Write("physics");
}

/// <summary>A probe whose start order comes first.</summary>
[StartOrder(-10)]
public sealed class EarlyProbe : Probe;

/// <summary>A component with no step hooks at all: the frame loop should never list it.</summary>
public sealed class Inert : Component
{
    public int Value;
}

/// <summary>Throws from its frame step.</summary>
public sealed class Thrower : Component
{
    public int Calls;

    protected internal override void OnFrame()
    {
        Calls++;
        throw new InvalidOperationException("boom");
    }
}
