/*
 * Turns a template's copy into a short entry and back again, with both directions relying on one
 * numbering: position in the depth-first list of the copy's objects, and position in each object's
 * component list. For writing, Baseline first decides whether an entry is possible and supplies
 * the fresh copy; Write then walks the copy and that baseline side by side, and Differences and
 * FieldDifferences add only what is unequal. Read clones the template, gathers an entry's changes
 * in a Placement and applies them to the clone, then registers the objects under consecutive ids.
 * Field values are not read here but queued in the caller's pending list. Problems go to the
 * session, so a bad entry does not stop the rest.
 */
using System.Globalization;
using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>
/// Copies of templates in scene files: an entry names the template and holds only what differs from a
/// fresh copy of it, on the copy's root and on its parts (the objects of the copy after the root, in
/// depth-first order, numbered from 1). The parts take the ids after the root's, as if each were
/// written out. A copy whose shape no longer matches its template (an object or component added,
/// removed or moved) is written out in full.
/// </summary>
/// <remarks>
/// <code>
/// {"id": 516, "template": "Building_Block", "parent": 515, "position": [-148, -275, 27],
///  "components": {"0": {"fields": {"MaterialValues": [...]}}},
///  "parts": [{"part": 2, "scale": [1, 0.0105, 1]}]}
/// </code>
/// </remarks>
internal static class TemplateInstances
{
    // ---- writing ------------------------------------------------------------------------------

    /// <summary>
    /// A fresh copy of <paramref name="obj"/>'s template to write it against, or null when it is to be
    /// written out in full: it is no template's copy, its template is not the registered one of that
    /// name, or its shape differs from the template's.
    /// </summary>
    public static SceneObject? Baseline(SceneObject obj, WriteSession s)
    {
        if (obj.Template is not { } template) return null;
        // Reading finds the template by name alone, so the name may stand for this copy only if it
        // leads to the very same template instance. Another template registered under that name
        // would be cloned instead and the differences would land on the wrong objects.
        if (!s.Templates.TryGet(template.Name, out var registered, out _) || !ReferenceEquals(registered, template)) return null;
        // One fresh clone per template serves every copy in this write, so nothing may change it
        // between copies. The shape is still checked for each copy, since one may have been
        // altered and the next not.
        if (!s.Baselines.TryGetValue(template, out var baseline)) s.Baselines[template] = baseline = ObjectCloner.Clone(template.Root);
        return SameShape(obj, baseline) ? baseline : null;
    }

    /// <summary>
    /// Compares child counts, component counts, exact component types and their order, walking both
    /// trees together. Values such as names or positions do not matter here, as Differences can
    /// store those. Order counts because parts and components are stored by index: two swapped
    /// components of different types make the shapes differ.
    /// </summary>
    private static bool SameShape(SceneObject a, SceneObject b)
    {
        if (a.IsDestroyed || a.Node.ChildCount != b.Node.ChildCount || a.Components.Count != b.Components.Count) return false;
        for (int i = 0; i < a.Components.Count; i++)
        {
            if (a.Components[i].IsDestroyed || a.Components[i].GetType() != b.Components[i].GetType()) return false;
        }
        for (int i = 0; i < a.Node.ChildCount; i++)
        {
            if (!SameShape(a.Node.GetChild(i).Owner, b.Node.GetChild(i).Owner)) return false;
        }
        return true;
    }

    /// <summary>The entry of the copy <paramref name="obj"/> with id <paramref name="id"/>, written against <paramref name="baseline"/>.</summary>
    public static JObj Write(SceneObject obj, SceneObject baseline, int id, WriteSession s)
    {
        // Baseline has checked that the shapes match, so both lists have the same length and
        // parts[k] is the counterpart of bases[k]. A baseline of another shape would pair
        // unrelated objects.
        var parts = obj.SelfAndDescendants().ToList();
        var bases = baseline.SelfAndDescendants().ToList();
        // A reference from one part to another reads the same on the copy and on the template.
        for (int k = 0; k < bases.Count; k++) s.Ids[bases[k]] = id + k;

        var o = new JObj().Add("id", JOut.Int(id)).Add("template", JOut.String(obj.Template!.Name));
        // A parent that is not among the objects being written gets no entry, and the copy is then
        // read back as a root.
        if (obj.Parent is { } parent && s.Ids.TryGetValue(parent, out int pid)) o.Add("parent", JOut.Int(pid));
        Differences(obj, baseline, o, s);
        var changed = new JArr();
        s.Push("parts");
        for (int k = 1; k < parts.Count; k++)
        {
            var p = new JObj().Add("part", JOut.Int(k));
            // The index pushed is the place this part will have in the written list, not its
            // number k. If part 1 is unchanged and part 2 differs, problems of part 2 are reported
            // under index 0, where a reader of the file would find it.
            s.Push(changed.Items.Count);
            Differences(parts[k], bases[k], p, s);
            s.Pop();
            // The "part" number is present from the start, so only a second member shows that
            // something differs.
            if (p.Members.Count > 1) changed.Items.Add(p);
        }
        s.Pop();
        if (changed.Items.Count > 0) o.Add("parts", changed);

        // The same baseline is used for the template's next copy, whose ids are different, so
        // these ids hold only for this entry.
        for (int k = 0; k < bases.Count; k++) s.Ids.Remove(bases[k]);
        return o;
    }

    /// <summary>
    /// Adds to the given entry what differs between object a of the copy and its counterpart b.
    /// Each Push needs its Pop on the same level, since the session's path locates any problem
    /// reported while values are written.
    /// </summary>
    private static void Differences(SceneObject a, SceneObject b, JObj o, WriteSession s)
    {
        if (a.Name != b.Name) o.Add("name", JOut.String(a.Name));
        if (a.Tag != b.Tag) o.Add("tag", JOut.String(a.Tag));
        if (a.Layer != b.Layer) o.Add("layer", JOut.Int(a.Layer));
        if (a.ActiveSelf != b.ActiveSelf) o.Add("active", JOut.Bool(a.ActiveSelf));
        var (na, nb) = (a.Node, b.Node);
        if (!SceneDocument.BitwiseEqual(na.LocalPosition, nb.LocalPosition)) o.Add("position", ValueCodec.For(typeof(Vector3)).Write(na.LocalPosition, s));
        if (!SceneDocument.BitwiseEqual(na.LocalRotation, nb.LocalRotation)) o.Add("rotation", ValueCodec.For(typeof(Quaternion)).Write(na.LocalRotation, s));
        if (!SceneDocument.BitwiseEqual(na.LocalScale, nb.LocalScale)) o.Add("scale", ValueCodec.For(typeof(Vector3)).Write(na.LocalScale, s));

        var components = new JObj();
        s.Push("components");
        for (int i = 0; i < a.Components.Count; i++)
        {
            var (ca, cb) = (a.Components[i], b.Components[i]);
            string key = i.ToString(CultureInfo.InvariantCulture);
            s.Push(key);
            var entry = new JObj();
            if (ca.Enabled != cb.Enabled) entry.Add("enabled", JOut.Bool(ca.Enabled));
            s.Push("fields");
            var fields = FieldDifferences(ca, cb, s);
            s.Pop();
            // Empty levels are dropped from the inside out: no fields means no "fields", an empty
            // entry means no component key, and no keys means no "components". An unchanged
            // component thus leaves no trace.
            if (fields.Members.Count > 0) entry.Add("fields", fields);
            if (entry.Members.Count > 0) components.Add(key, entry);
            s.Pop();
        }
        s.Pop();
        if (components.Members.Count > 0) o.Add("components", components);
    }

    /// <summary>
    /// Writes the members of both components to JSON and keeps those whose printed text differs.
    /// Comparing text rather than values covers lists and nested data with the same code, and
    /// treats values as equal exactly when the file would show them alike.
    /// </summary>
    private static JObj FieldDifferences(Component a, Component b, WriteSession s)
    {
        var table = MemberTable.Of(a.GetType());
        var all = ValueCodec.WriteMembers(a, table, s);
        // The copy's members are written before muting, so their problems are kept; those of the
        // template's own values are not. The earlier setting is restored rather than cleared, in
        // case the caller had already muted the session.
        bool muted = s.Muted;
        s.Muted = true;
        var baseline = ValueCodec.WriteMembers(b, table, s);
        s.Muted = muted;
        var o = new JObj();
        foreach (var (key, value) in all.Members)
        {
            var same = baseline.Members.Find(m => m.Key == key).Value;
            // A member the baseline's output lacks has nothing to be compared with, so it is
            // written.
            if (same is null || JOut.Printed(same) != JOut.Printed(value)) o.Add(key, value);
        }
        return o;
    }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>Reads the entry of a template's copy: the copy with its parts, each registered under its id.</summary>
    public static void Read(JNode entry, JNode template, ReadSession s, List<SceneObject> roots, List<(Component, JNode)> pending)
    {
        JNode id = default, parent = default, parts = default;
        var root = new Placement();
        // All entries are gathered before any is used, so their order in the file does not matter.
        // "template" is passed over because the caller hands that node in separately.
        foreach (var m in entry.Items)
        {
            switch (m.Key)
            {
                case "id": SceneDocument.Once(ref id, m, s); break;
                case "template": break;
                case "parent": SceneDocument.Once(ref parent, m, s); break;
                case "parts": SceneDocument.Once(ref parts, m, s); break;
                default:
                    if (!root.Take(m, s)) s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\" of a template's copy; skipped");
                    break;
            }
        }
        if (template.Kind != JKind.String)
        {
            s.Error(template, $"expected the name of a template, found {s.Describe(template)}");
            return;
        }
        if (!s.Templates.TryGet(template.Text!, out var t, out string? why))
        {
            s.Error(template, why);
            return;
        }
        int objectId = SceneDocument.ReadId(entry, id, s);

        var obj = ObjectCloner.Clone(t.Root);
        obj.Template = t;
        // Index 0 is the root and index n is part n, matching the numbers Write gives out. The
        // list is taken before the copy is placed under a parent.
        var list = obj.SelfAndDescendants().ToList();
        root.Apply(obj, s, pending);
        var parentObject = SceneDocument.ReadParent(parent, s);
        // Keeping the local values rather than the world ones leaves the placement just read as it
        // stands, now relative to the parent.
        if (parentObject is not null) obj.Node.SetParent(parentObject.Node, keepWorld: false);
        else roots.Add(obj);

        if (parts.Exists)
        {
            if (parts.Kind != JKind.Array) s.Error(parts, $"expected a list of parts, found {s.Describe(parts)}");
            else
            {
                var seen = new HashSet<int>();
                foreach (var p in parts.Items) ReadPart(p, list, seen, s, pending);
            }
        }
        // A negative id means none could be read. The copy has still been built and its parts
        // checked, so their problems are reported too, but its objects are not registered.
        if (objectId < 0) return;
        for (int k = 0; k < list.Count; k++)
        {
            // A copy with id 516 of a template with 3 objects claims 516, 517 and 518. If 517 is
            // already taken, the error is placed at the copy's id, and 518 is still tried.
            if (!s.Objects.TryAdd(objectId + k, (list[k], [.. list[k].Components])))
                s.Error(id, $"part {k} of this copy of \"{t.Name}\" takes the id {objectId + k}, which another object already uses; the template has {list.Count} objects");
        }
    }

    private static void ReadPart(JNode p, List<SceneObject> list, HashSet<int> seen, ReadSession s, List<(Component, JNode)> pending)
    {
        if (p.Kind != JKind.Object)
        {
            s.Error(p, $"expected a part {{\"part\": n, ...}}, found {s.Describe(p)}");
            return;
        }
        JNode index = default;
        var placement = new Placement();
        foreach (var m in p.Items)
        {
            if (m.Key == "part") SceneDocument.Once(ref index, m, s);
            else if (!placement.Take(m, s)) s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\" of a part; skipped");
        }
        // For a template of 3 objects only 1 and 2 are accepted. Number 0 is refused because the
        // root's changes stand in the copy's entry itself.
        if (!index.Exists || !s.Tree.TryGetInt32(index, out int k) || k < 1 || k >= list.Count)
        {
            s.Error(index.Exists ? index : p, $"expected the number of a part, from 1 to {list.Count - 1} (the objects of the template after its root), found {(index.Exists ? s.Describe(index) : "none")}");
            return;
        }
        // The first entry for a part stands, and a second one is refused whole rather than merged.
        if (!seen.Add(k))
        {
            s.Error(index, $"part {k} appears twice");
            return;
        }
        placement.Apply(list[k], s, pending);
    }

    /// <summary>What an entry of a copy or of a part may change on its object.</summary>
    private struct Placement
    {
        private JNode name, tag, layer, active, position, rotation, scale, components;

        /// <summary>
        /// Returns false for a key it does not know, which lets the caller word the warning for a
        /// copy or for a part. It stores nodes in the struct itself, so it must be called on the
        /// variable that Apply is later called on, not on a copy.
        /// </summary>
        public bool Take(JNode m, ReadSession s)
        {
            switch (m.Key)
            {
                case "name": SceneDocument.Once(ref name, m, s); return true;
                case "tag": SceneDocument.Once(ref tag, m, s); return true;
                case "layer": SceneDocument.Once(ref layer, m, s); return true;
                case "active": SceneDocument.Once(ref active, m, s); return true;
                case "position": SceneDocument.Once(ref position, m, s); return true;
                case "rotation": SceneDocument.Once(ref rotation, m, s); return true;
                case "scale": SceneDocument.Once(ref scale, m, s); return true;
                case "components": SceneDocument.Once(ref components, m, s); return true;
                default: return false;
            }
        }

        public readonly void Apply(SceneObject obj, ReadSession s, List<(Component, JNode)> pending)
        {
            if (name.Exists)
            {
                if (name.Kind != JKind.String) s.Error(name, $"expected a name in quotes, found {s.Describe(name)}");
                else obj.Name = name.Text!;
            }
            SceneDocument.ReadLook(obj, tag, layer, active, s);
            var node = obj.Node;
            // The clone's present values are passed as the ones to fall back on, so an entry with
            // only "scale" leaves the template's position and rotation in place.
            SceneDocument.ReadPlacement(obj, position, rotation, scale, node.LocalPosition, node.LocalRotation, node.LocalScale, s);
            if (!components.Exists) return;
            if (components.Kind != JKind.Object)
            {
                s.Error(components, $"expected an object of component changes by index, {{\"0\": {{\"fields\": {{...}}}}}}, found {s.Describe(components)}");
                return;
            }
            foreach (var c in components.Items)
            {
                // NumberStyles.None admits digits only, so i cannot be negative and just the upper
                // bound needs a check. With 2 components "0" and "1" pass, while "-1", " 1" and
                // "2" are errors.
                if (!int.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= obj.Components.Count)
                {
                    s.Error(c, $"\"{JNode.Shorten(c.Key!)}\" is not the index of one of the {obj.Components.Count} components of \"{JNode.Shorten(obj.Name)}\"");
                    continue;
                }
                if (c.Kind != JKind.Object)
                {
                    s.Error(c, $"expected {{\"enabled\": ..., \"fields\": {{...}}}}, found {s.Describe(c)}");
                    continue;
                }
                var component = obj.Components[i];
                foreach (var m in c.Items)
                {
                    switch (m.Key)
                    {
                        case "enabled":
                            if (m.Kind is JKind.True or JKind.False) component.Enabled = m.Kind == JKind.True;
                            else s.Error(m, $"expected true or false, found {s.Describe(m)}");
                            break;
                        case "fields":
                            // Field values may refer to objects by id, and this copy's own objects
                            // are registered only at the end of Read. The node is therefore queued
                            // with its component, while "enabled" needs no lookup and is set at
                            // once.
                            pending.Add((component, m));
                            break;
                        default:
                            s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\" of a component's changes; skipped");
                            break;
                    }
                }
            }
        }
    }
}
