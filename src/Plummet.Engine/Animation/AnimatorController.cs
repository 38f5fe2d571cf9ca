using Plummet.Engine.Assets;

namespace Plummet.Engine.Animation;

/// <summary>One state of an animator: a motion and the idle motion laid over it.</summary>
public sealed record AnimatorState(string Name, Motion Motion, IdleMotion? Idle = null);

/// <summary>
/// A switch from state <see cref="From"/> (null: from any other state) to <see cref="To"/> when
/// <see cref="Trigger"/> is set; the trigger is consumed and the poses crossfade over
/// <see cref="FadeSeconds"/> seconds of animation time.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string Trigger, float FadeSeconds);

/// <summary>
/// The definition an <see cref="Animator"/> plays: its float parameters, triggers, states (the
/// first is where it starts) and transitions, checked when it is made. Immutable; one controller
/// serves any number of animators; register it as an asset for scene files to name it.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private readonly string[] floats;
    private readonly string[] triggers;
    private readonly AnimatorState[] states;
    private readonly Link[] links;

    public AnimatorController(
        string name,
        IReadOnlyList<string> floats,
        IReadOnlyList<string> triggers,
        IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions)
    {
        Name = name;
        this.floats = [.. floats];
        this.triggers = [.. triggers];
        this.states = [.. states];
        if (this.states.Length == 0) throw new ArgumentException($"Controller \"{name}\" needs at least one state.", nameof(states));
        CheckUnique(name, "float parameter", this.floats);
        CheckUnique(name, "trigger", this.triggers);
        CheckUnique(name, "state", Array.ConvertAll(this.states, s => s.Name));
        links = new Link[transitions.Count];
        for (int i = 0; i < links.Length; i++)
        {
            var t = transitions[i];
            int from = t.From is null ? -1 : Require(StateIndex(t.From), name, "state", t.From);
            int to = Require(StateIndex(t.To), name, "state", t.To);
            int trigger = Require(TriggerIndex(t.Trigger), name, "trigger", t.Trigger);
            if (!float.IsFinite(t.FadeSeconds) || t.FadeSeconds < 0f)
            {
                throw new ArgumentException($"Controller \"{name}\": the fade to \"{t.To}\" must last zero or more seconds, not {t.FadeSeconds}.", nameof(transitions));
            }
            links[i] = new Link(from, to, trigger, t.FadeSeconds);
        }
    }

    public string Name { get; }

    public IReadOnlyList<string> Floats => floats;

    public IReadOnlyList<string> Triggers => triggers;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Index of the float parameter <paramref name="name"/>, or −1.</summary>
    public int FloatIndex(string name) => IndexOf(floats, name);

    /// <summary>Index of the trigger <paramref name="name"/>, or −1.</summary>
    public int TriggerIndex(string name) => IndexOf(triggers, name);

    /// <summary>Index of the state <paramref name="name"/>, or −1.</summary>
    public int StateIndex(string name)
    {
        for (int i = 0; i < states.Length; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The first transition, in declared order, that leaves <paramref name="state"/> on a trigger
    /// that is set; a transition into the state it leaves never fires. False when none applies.
    /// </summary>
    internal bool FindTransition(int state, ReadOnlySpan<bool> setTriggers, out int to, out int trigger, out float fadeSeconds)
    {
        for (int i = 0; i < links.Length; i++)
        {
            var l = links[i];
            if ((l.From == state || l.From < 0) && l.To != state && setTriggers[l.Trigger])
            {
                to = l.To;
                trigger = l.Trigger;
                fadeSeconds = l.Fade;
                return true;
            }
        }
        to = trigger = -1;
        fadeSeconds = 0f;
        return false;
    }

    public override string ToString() => $"animator controller \"{Name}\"";

    private static int IndexOf(string[] names, string name)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private static int Require(int index, string controller, string what, string name) =>
        index >= 0 ? index : throw new ArgumentException($"Controller \"{controller}\" has a transition naming {what} \"{name}\", which it does not declare.");

    private static void CheckUnique(string controller, string what, string[] names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (!seen.Add(n)) throw new ArgumentException($"Controller \"{controller}\" declares the {what} \"{n}\" twice.");
        }
    }

    private readonly record struct Link(int From, int To, int Trigger, float Fade);
}
