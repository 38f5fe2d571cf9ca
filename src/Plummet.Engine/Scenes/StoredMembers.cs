/*
 * Finds by reflection the values of a component type that can be read and set, and caches the list
 * per type. StoredMembers.Of returns the cached list or has Build walk the inheritance chain; each
 * StoredMember then reads or writes its one field or property on the target passed in.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Plummet.Engine.Scenes;

/// <summary>One authored value of a component type: a public field, or a member marked <see cref="StoredAttribute"/>.</summary>
public sealed class StoredMember
{
    /// <summary>
    /// One of field and property is set, depending on the constructor; the accessors test field and
    /// otherwise rely on property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal StoredMember(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
    }

    internal StoredMember(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// The authored values of each component type, base class first and in declaration order,
/// shared by template copies and scene files.
/// </summary>
public static class StoredMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<StoredMember>> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Build, but all get the one list that was stored.
    /// </summary>
    public static IReadOnlyList<StoredMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    private static List<StoredMember> Build(Type type)
    {
        var chain = new List<Type>();
        // Runs from derived to base, so B : A : Component gives [B, A], reversed below to [A, B].
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<StoredMember>();
        // DeclaredOnly keeps inherited members from being listed again at each derived level.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                // The '<' test drops the backing fields of auto-properties.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (f.IsDefined(typeof(NotStoredAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute))) list.Add(new StoredMember(f));
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                // Even a public property needs the attribute, and both accessors, though these may
                // be private.
                if (!p.IsDefined(typeof(StoredAttribute)) || !p.CanRead || !p.CanWrite) continue;
                list.Add(new StoredMember(p));
            }
        }
        return list;
    }
}
