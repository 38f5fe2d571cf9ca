using System.Collections.Concurrent;
using System.Reflection;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Messaging;

/// <summary>
/// Named messages and delayed calls: an operation is looked up by name on a component's type
/// (public or not, without arguments) once, and the result is cached for every later call.
/// </summary>
public static class MessageDispatch
{
    private static readonly ConcurrentDictionary<string, Receivers> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, bool> Prepared = new();
    private static readonly Lock DeclareLock = new();
    private static string[] declared = [];

    /// <summary>
    /// Names the game sends as messages and delayed calls. Every component type that joins a scene has
    /// them looked up while the scene is built, so that the first message of a name in play finds its
    /// receivers cached instead of searching the type.
    /// </summary>
    public static void Declare(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        lock (DeclareLock)
        {
            declared = [.. declared.Union(names, StringComparer.Ordinal)];
            Prepared.Clear();
        }
    }

    /// <summary>Looks the declared names up on <paramref name="type"/>, once per type.</summary>
    internal static void Prepare(Type type)
    {
        var names = declared;
        if (names.Length == 0 || !Prepared.TryAdd(type, true)) return;
        foreach (var name in names) For(name).Of(type);
    }

    /// <summary>The cached operation <paramref name="name"/> of a component type, or null when it has none.</summary>
    public static Action<Component>? Resolve(Type type, string name) => For(name).Of(type);

    private static Receivers For(string name) => ByName.GetOrAdd(name, static n => new Receivers(n));

    /// <summary>
    /// The operations of one name, by component type. A send looks the name up once and then
    /// each component's type, which costs a reference hash rather than a string hash per component.
    /// </summary>
    private sealed class Receivers(string name)
    {
        private readonly ConcurrentDictionary<Type, Action<Component>?> byType = new();

        public string Name => name;

        public Action<Component>? Of(Type type) =>
            byType.TryGetValue(type, out var handler) ? handler : byType.GetOrAdd(type, Build(type, name));
    }

    private static Action<Component>? Build(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null || m.ContainsGenericParameters) continue;
            // An operation may return a value (a flag, a count); the message ignores it.
            var wrap = m.ReturnType == typeof(void)
                ? typeof(MessageDispatch).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t)
                : typeof(MessageDispatch).GetMethod(nameof(WrapFunction), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t, m.ReturnType);
            return (Action<Component>)wrap.Invoke(null, [m])!;
        }
        return null;
    }

    private static Action<Component> Wrap<T>(MethodInfo method) where T : Component
    {
        var typed = method.CreateDelegate<Action<T>>();
        return c => typed((T)c);
    }

    private static Action<Component> WrapFunction<T, TResult>(MethodInfo method) where T : Component
    {
        var typed = method.CreateDelegate<Func<T, TResult>>();
        return c => typed((T)c);
    }

    /// <summary>
    /// Calls <paramref name="name"/> on every component of <paramref name="target"/> that has it.
    /// With no receiver and <paramref name="requireReceiver"/> set, writes the engine's error report.
    /// Returns whether any component received it.
    /// </summary>
    public static bool Send(SceneObject target, string name, bool requireReceiver)
    {
        var scene = target.Scene;
        if (scene is null || target.IsDestroyed) return false;
        bool received = Send(scene, target, For(name));
        if (!received && requireReceiver)
        {
            scene.Runtime.Log.Error($"Message \"{name}\" sent to \"{target.Name}\" has no receiver.");
        }
        return received;
    }

    private static bool Send(Scene scene, SceneObject target, Receivers receivers)
    {
        var list = target.ComponentList;
        int first = 0;
        Action<Component>? handler = null;
        for (; first < list.Count; first++)
        {
            var c = list[first];
            if (!c.IsDestroyed && (handler = receivers.Of(c.GetType())) is not null) break;
        }
        if (handler is null) return false;
        // A receiver may destroy itself or its object: walk a copy of the list, taken before the first call.
        using var comps = new Snapshot<Component>(list);
        scene.Invoke(comps[first], handler, "message", receivers.Name);
        for (int i = first + 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            handler = receivers.Of(c.GetType());
            if (handler is not null) scene.Invoke(c, handler, "message", receivers.Name);
        }
        return true;
    }

    /// <summary>Sends <paramref name="name"/> to <paramref name="target"/> and every active object below it; no receiver needed.</summary>
    public static void Broadcast(SceneObject target, string name) => Broadcast(target, For(name));

    private static void Broadcast(SceneObject target, Receivers receivers)
    {
        if (target.Scene is not { } owner) return;
        // Objects the broadcast has yet to reach, deepest last; a broadcast from a receiver stacks above its sender's.
        var stack = owner.BroadcastStack;
        int bottom = stack.Count;
        stack.Add(target);
        try
        {
            // Depth first in child order. An object's children are read once its own components have
            // received the message, so a receiver that moves or adds children changes the walk as
            // a copy of the children's list taken then would.
            while (stack.Count > bottom)
            {
                var obj = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var scene = obj.Scene;
                if (scene is null || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
                Send(scene, obj, receivers);
                var children = obj.Node.ChildList;
                for (int i = children.Count - 1; i >= 0; i--) stack.Add(children[i].Owner);
            }
        }
        finally
        {
            if (stack.Count > bottom) stack.RemoveRange(bottom, stack.Count - bottom);
        }
    }
}
