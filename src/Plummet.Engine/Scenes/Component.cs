using Plummet.Engine.Logging;
using Plummet.Engine.Physics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The frame loop calls the step hooks only while the
/// component is enabled and its object active, and only after its start hook has run.
/// Public fields (and members marked <see cref="StoredAttribute"/>) are authored values that
/// scene files and template copies carry; everything else is working state.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool enabledCalled;

    public SceneObject Owner { get; internal set; } = null!;

    public SceneNode Node => Owner.Node;

    public Scene? Scene => Owner?.Scene;

    /// <summary>The runtime of the scene this component lives in; only valid in a live scene.</summary>
    public Runtime Runtime => Owner.Scene?.Runtime ?? throw new InvalidOperationException($"\"{Owner?.Name}\" is not in a running scene.");

    public GameClock Time => Runtime.Time;

    public Log Log => Runtime.Log;

    public GameRandom Random => Runtime.Random;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            ActivationChanged();
        }
    }

    public bool IsActiveAndEnabled => enabled && Owner is { ActiveInHierarchy: true } && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool Loaded { get; set; }

    internal bool Started { get; set; }

    internal int Sequence { get; set; }

    /// <summary>Set when a pooled copy is taken again, until <see cref="OnReused"/> has run: no step runs before it.</summary>
    internal bool ReusePending { get; set; }

    /// <summary>Once, when the component first becomes part of a running scene with its object active; before any start.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>Once, before the first frame step in which the component is enabled and active.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>
    /// Each time its object, a copy from a <see cref="TemplatePool"/>, is taken again, where a start would
    /// run: the place to begin again what <see cref="OnStart"/> began (play on start). The copy's first use runs OnStart instead.
    /// </summary>
    protected internal virtual void OnReused() { }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time the component stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>The frame step: once per rendered frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>The late frame step: once per rendered frame, after every frame step.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>The physics step: before each world step of <see cref="GameClock.PhysicsStep"/> seconds.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>A collider of this object and another began to overlap where one of them is a trigger.</summary>
    protected internal virtual void OnTriggerContact(Collider other) { }

    /// <summary>A solid contact began between a collider of this object and another.</summary>
    protected internal virtual void OnSolidContact(Collider other) { }

    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Calls the operation named <paramref name="operation"/> on this component after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(string operation, float seconds) => Runtime.DelayedCalls.Schedule(this, operation, seconds);

    // Made with the type: a lambda's cached delegate is made the first time its line runs, and a
    // process's first switch-off may come in play.
    private static readonly Action<Component> LoadedHook = static c => c.OnLoaded();
    private static readonly Action<Component> EnabledHook = static c => c.OnEnabled();
    private static readonly Action<Component> DisabledHook = static c => c.OnDisabled();

    internal void ActivationChanged()
    {
        var scene = Owner?.Scene;
        if (scene is null || !scene.IsLive) return;
        bool now = IsActiveAndEnabled;
        if (now)
        {
            scene.ComponentActivated();
            if (!Loaded)
            {
                Loaded = true;
                scene.Invoke(this, LoadedHook, "loading");
                if (!IsActiveAndEnabled) return;
            }
            if (!enabledCalled)
            {
                enabledCalled = true;
                scene.JoinActiveLists(this);
                scene.Invoke(this, EnabledHook, "enabling");
            }
        }
        else if (enabledCalled)
        {
            enabledCalled = false;
            scene.LeaveActiveLists(this);
            scene.Invoke(this, DisabledHook, "disabling");
        }
    }

    /// <summary>
    /// Before the component is destroyed: its disable hook when it was enabled, and out of the scene's
    /// active lists. Its enable state is dropped, so nothing that happens to its object later disables it twice.
    /// </summary>
    internal void DisableForDestroy(Scene scene)
    {
        bool wasEnabled = IsActiveAndEnabled && Loaded;
        enabledCalled = false;
        scene.LeaveActiveLists(this);
        if (wasEnabled) scene.Invoke(this, DisabledHook, "disabling");
    }

    /// <summary>Whether the enable hook has run and the disable hook has not since: a member of the scene's active lists.</summary>
    internal bool IsEnabledNow => enabledCalled;

    public override string ToString() => $"{GetType().Name} on \"{Owner?.Name}\"";
}

/// <summary>Marks a non-public field or a property as an authored value that scene files and copies carry.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StoredAttribute : Attribute;

/// <summary>Marks a public field as working state: not stored in scene files and not copied with templates.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute;

/// <summary>Orders the start hooks: lower values start first; components without it have 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
