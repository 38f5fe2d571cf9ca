using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Messaging;

/// <summary>Operations called by name on a component after a delay of scaled time.</summary>
public sealed class DelayedCalls(Log log, GameClock clock)
{
    // Room for more calls than a level has waiting at once, so scheduling one never grows a list in play.
    private readonly List<Entry> entries = new(64);
    private readonly List<Entry> due = new(64);

    // Made with the calls: a static field is made on its first use, the first call falling due in play.
    private readonly Comparison<Entry> dueOrder = static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order);

    private readonly record struct Entry(Component Target, Action<Component> Handler, string Name, double DueAt, long Order);

    /// <summary>
    /// Game time adds up float frame times, so a call due at exactly 1 s may find the clock at
    /// 0.99999998 s on its last frame; this much early counts as due.
    /// </summary>
    private const double DueTolerance = 1e-5;

    private long order;

    public int Count => entries.Count;

    public void Schedule(Component target, string name, float seconds)
    {
        var handler = MessageDispatch.Resolve(target.GetType(), name);
        if (handler is null)
        {
            log.Error($"Delayed call \"{name}\" on \"{target.Owner?.Name}\" has no receiver ({target.GetType().Name} has no such operation).");
            return;
        }
        float delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        entries.Add(new Entry(target, handler, name, clock.Time + delay, order++));
    }

    /// <summary>Whether a call of this name is waiting on this component.</summary>
    public bool IsPending(Component target, string name) => entries.Exists(e => e.Target == target && e.Name == name);

    public void CancelAll(Component target)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Target == target) entries.RemoveAt(i);
        }
    }

    internal void Advance()
    {
        double now = clock.Time;
        if (entries.Count == 0) return;
        due.Clear();
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Target.IsDestroyed)
            {
                entries.RemoveAt(i);
            }
            else if (e.DueAt <= now + DueTolerance)
            {
                due.Add(e);
                entries.RemoveAt(i);
            }
        }
        if (due.Count == 0) return;
        due.Sort(dueOrder);
        foreach (var e in due)
        {
            var scene = e.Target.Scene;
            if (scene is null || e.Target.IsDestroyed) continue;
            scene.Invoke(e.Target, e.Handler, "delayed call", e.Name);
        }
        due.Clear();
    }

    internal void Clear() => entries.Clear();
}
