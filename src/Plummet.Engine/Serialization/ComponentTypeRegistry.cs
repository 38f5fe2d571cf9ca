using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>
/// The component types that scene files may name: every concrete <see cref="Component"/> with a public
/// parameterless constructor in the assemblies given. A type is written by its short name when no other
/// known type shares it, by its full name otherwise; either reads back.
/// </summary>
/// <remarks>
/// The game registers its own assembly once at start-up:
/// <c>ComponentTypeRegistry.Shared.Add(typeof(SomeGameComponent).Assembly)</c>.
/// Safe to use from several threads.
/// </remarks>
public sealed class ComponentTypeRegistry
{
    private readonly object gate = new();
    private readonly HashSet<Assembly> assemblies = [];
    private readonly HashSet<Type> types = [];
    private Snapshot snapshot = Snapshot.Empty;

    public ComponentTypeRegistry(params Assembly[] assemblies)
    {
        foreach (var a in assemblies) Add(a);
    }

    /// <summary>The process's registry, knowing the engine's own components from the start.</summary>
    public static ComponentTypeRegistry Shared { get; } = new(typeof(Component).Assembly);

    public IReadOnlyCollection<Type> Types => snapshot.Names.Keys;

    /// <summary>Adds every component type of <paramref name="assembly"/>; adding one twice changes nothing.</summary>
    public void Add(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            Type?[] found;
            try
            {
                found = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                found = e.Types;
            }
            foreach (var t in found)
            {
                if (t is not null && IsStorable(t)) types.Add(t);
            }
            snapshot = Snapshot.Build(types);
        }
    }

    public void Add(Type type)
    {
        if (!IsStorable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component with a public parameterless constructor.", nameof(type));
        lock (gate)
        {
            if (types.Add(type)) snapshot = Snapshot.Build(types);
        }
    }

    public bool Contains(Type type) => snapshot.Names.ContainsKey(type);

    /// <summary>The name a file uses for <paramref name="type"/>, or null when the type is not registered.</summary>
    public string? NameOf(Type type) => snapshot.Names.GetValueOrDefault(type);

    /// <summary>The type a file's name stands for; on failure the reason, naming the candidates of an ambiguous name.</summary>
    public bool TryResolve(string name, [NotNullWhen(true)] out Type? type, [NotNullWhen(false)] out string? error)
    {
        var s = snapshot;
        if (s.ByFullName.TryGetValue(name, out type))
        {
            error = null;
            return true;
        }
        if (s.ByShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                error = null;
                return true;
            }
            error = $"the component type name \"{name}\" is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName).Order(StringComparer.Ordinal))}); write the full name";
            return false;
        }
        error = $"there is no component type named \"{JNode.Shorten(name)}\"";
        return false;
    }

    private static bool IsStorable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null;

    private sealed class Snapshot
    {
        public static readonly Snapshot Empty = new();

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<Type>> ByShortName { get; } = new(StringComparer.Ordinal);

        public Dictionary<Type, string> Names { get; } = [];

        public static Snapshot Build(IEnumerable<Type> types)
        {
            var s = new Snapshot();
            foreach (var t in types)
            {
                s.ByFullName[t.FullName!] = t;
                if (!s.ByShortName.TryGetValue(t.Name, out var list)) s.ByShortName[t.Name] = list = [];
                list.Add(t);
            }
            foreach (var t in types) s.Names[t] = s.ByShortName[t.Name].Count == 1 ? t.Name : t.FullName!;
            return s;
        }
    }
}
