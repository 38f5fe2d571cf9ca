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
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Handlers = new();

    /// <summary>The cached operation <paramref name="name"/> of a component type, or null when it has none.</summary>
    public static Action<Component>? Resolve(Type type, string name) =>
        Handlers.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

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
        bool received = false;
        // A receiver may destroy itself or its object: walk a copy of the list.
        using (var comps = new Snapshot<Component>(target.ComponentList))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                var handler = Resolve(c.GetType(), name);
                if (handler is null) continue;
                received = true;
                scene.Invoke(c, handler, "message", name);
            }
        }
        if (!received && requireReceiver)
        {
            scene.Runtime.Log.Error($"Message \"{name}\" sent to \"{target.Name}\" has no receiver.");
        }
        return received;
    }

    /// <summary>Sends <paramref name="name"/> to <paramref name="target"/> and every active object below it; no receiver needed.</summary>
    public static void Broadcast(SceneObject target, string name)
    {
        if (target.Scene is null || target.IsDestroyed || !target.ActiveInHierarchy) return;
        Send(target, name, requireReceiver: false);
        using var children = new Snapshot<SceneNode>(target.Node.ChildList);
        for (int i = 0; i < children.Count; i++) Broadcast(children[i].Owner, name);
    }
}
