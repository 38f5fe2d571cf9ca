/*
 * Builds the copy in two passes over shared state: a map from each original object, node and
 * component to its copy, and a list of component pairs. CopyTree fills both as it recurses; Clone
 * then writes the authored values through Remap, which reads the finished map. The returned root
 * has no parent or scene; Scene.Instantiate places it and brings it in.
 */
using System.Collections;

namespace Plummet.Engine.Scenes;

/// <summary>
/// Deep copies of object trees: objects, placement and components with their authored values.
/// References to objects, nodes and components inside the copied tree are remapped to the copies;
/// arrays and lists are copied; assets and anything outside the tree are shared.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(original, null, map, pairs);
        // Waits until the whole tree is copied: a component on the root may refer to one on a
        // child, which enters the map only later.
        foreach (var (source, copy) in pairs)
        {
            foreach (var m in StoredMembers.Of(source.GetType()))
            {
                m.SetValue(copy, Remap(m.GetValue(source), map));
            }
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) copy.SetActive(false);
        map[src] = copy;
        map[src.Node] = copy.Node;
        if (parent is not null) copy.Node.SetParent(parent.Node, keepWorld: false);
        copy.Node.LocalPosition = src.Node.LocalPosition;
        copy.Node.LocalRotation = src.Node.LocalRotation;
        copy.Node.LocalScale = src.Node.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor. Enabled is set while the copy has no
            // owner, so ActivationChanged returns early and no hook runs.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Enabled = c.Enabled;
            copy.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        for (int i = 0; i < src.Node.ChildCount; i++) CopyTree(src.Node.GetChild(i).Owner, copy, map, pairs);
        return copy;
    }

    /// <summary>
    /// With R in the tree copied to R2 and X outside it, a list [R, X, null] becomes [R2, X, null].
    /// Arrays and lists are not entered in the map, so two members holding the same list get
    /// separate copies.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or SceneNode or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            // Anything else is handed over as it is, without looking inside it for references.
            default:
                return value;
        }
    }
}
