/*
 * Turns the JSON tree of a scene file into SceneObjects, and SceneObjects back into JSON. Read
 * checks the header, builds the objects in file order with their components, and sets the
 * components' field values aside; ValueCodec fills those in only after the whole list, when the
 * session's id table is complete. Write numbers the live objects in one pass and writes them in a
 * second. Entries that name a template, and objects that have a baseline, are handed to
 * TemplateInstances. Problems are reported to the session, and any error there makes Read return
 * null.
 */
using System.Numerics;
using System.Reflection;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>
/// The layout of a scene file: a header with the format name and version, then every object in scene
/// order (depth first, parents before their children), each with its placement and its components'
/// stored values. Templates use the same layout with a single top-level object.
/// </summary>
internal static class SceneDocument
{
    private static readonly Vector3 One = Vector3.One;

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>The top-level objects of the file, detached from any scene, or null when it has errors.</summary>
    public static List<SceneObject>? Read(ReadSession s)
    {
        var root = s.Tree.Root;
        if (root.Kind != JKind.Object)
        {
            s.Error(root, $"expected a scene file: an object with \"format\", \"version\" and \"objects\", found {s.Describe(root)}");
            return null;
        }
        // A default JNode has no tree, so Exists stays false until Once stores an entry. Gathering
        // the entries before judging them lets them stand in any order: the version is checked
        // before the objects even when it follows them.
        JNode format = default, version = default, objects = default;
        foreach (var m in root.Items)
        {
            switch (m.Key)
            {
                case "format": Once(ref format, m, s); break;
                case "version": Once(ref version, m, s); break;
                case "objects": Once(ref objects, m, s); break;
                // Only a warning, so an entry this reader does not know does not make the file
                // unreadable.
                default: s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\"; skipped"); break;
            }
        }
        // Nothing under "objects" is interpreted until the header passes, so a file of another
        // format or a newer version gives one header error rather than one for each strange
        // object.
        if (!CheckHeader(root, format, version, s)) return null;
        if (!objects.Exists)
        {
            s.Error(root, "the file has no \"objects\" list");
            return null;
        }
        if (objects.Kind != JKind.Array)
        {
            s.Error(objects, $"expected a list of objects, found {s.Describe(objects)}");
            return null;
        }

        var roots = new List<SceneObject>();
        // Field values wait here because they may refer to an object or component further down the
        // file, which has no entry in s.Objects yet while the list is being read.
        var pending = new List<(Component Component, JNode Fields)>();
        foreach (var entry in objects.Items)
        {
            if (s.GaveUp) break;
            ReadObject(entry, s, roots, pending);
        }
        foreach (var (component, fields) in pending)
        {
            if (s.GaveUp) break;
            if (fields.Kind != JKind.Object)
            {
                s.Error(fields, $"expected an object of field values, found {s.Describe(fields)}");
                continue;
            }
            var table = MemberTable.Of(component.GetType());
            // With two members under one stored name, a key in the file could not tell which is
            // meant, so none of this component's fields are read. The loop goes on, so problems in
            // other components are still reported.
            if (table.DuplicateName is not null)
            {
                s.Error(fields, $"{component.GetType().Name} has two stored members named \"{table.DuplicateName}\"");
                continue;
            }
            ValueCodec.ReadMembers(fields, component, table, s);
        }
        // Errors do not stop the passes above, so one read can report many. The half-built objects
        // are dropped here: a caller gets the complete list or null, while warnings alone still
        // give the list.
        return s.ErrorCount > 0 ? null : roots;
    }

    /// <summary>
    /// Stores an entry the first time its key is seen. JSON allows a repeated key, but here the
    /// second one is an error and the first keeps the slot, so neither silently wins.
    /// </summary>
    internal static void Once(ref JNode slot, JNode m, ReadSession s)
    {
        if (slot.Exists) s.Error(m, $"\"{m.Key}\" appears twice");
        else slot = m;
    }

    /// <summary>
    /// Makes its tests from the most basic to the most specific and stops at the first that fails,
    /// so one cause gives one message.
    /// </summary>
    private static bool CheckHeader(JNode root, JNode format, JNode version, ReadSession s)
    {
        if (!format.Exists)
        {
            s.Error(root, $"not a scene file: it has no \"format\": \"{SceneSerializer.FormatName}\"");
            return false;
        }
        if (format.Kind != JKind.String || format.Text != SceneSerializer.FormatName)
        {
            s.Error(format, $"not a scene file: expected \"{SceneSerializer.FormatName}\", found {s.Describe(format)}");
            return false;
        }
        if (!version.Exists)
        {
            s.Error(root, "the file has no format \"version\"");
            return false;
        }
        // The text must be a plain integer: 1 passes, while 0, 1.0 and "1" are refused.
        if (!s.Tree.TryGetInt32(version, out int v) || v < 1)
        {
            s.Error(version, $"expected a format version (a whole number from 1), found {s.Describe(version)}");
            return false;
        }
        // Versions from 1 up to the current one all go through the same reading code, so a change
        // to the layout must keep the older entries readable.
        if (v > SceneSerializer.FormatVersion)
        {
            s.Error(version, $"the file has format version {v}, from a newer version of the game; this one reads up to version {SceneSerializer.FormatVersion}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Builds one object and registers it under its id. A bad part is reported and left at its
    /// default while reading goes on, so the other mistakes in the same entry are found too.
    /// </summary>
    private static void ReadObject(JNode entry, ReadSession s, List<SceneObject> roots, List<(Component, JNode)> pending)
    {
        if (entry.Kind != JKind.Object)
        {
            s.Error(entry, $"expected an object, found {s.Describe(entry)}");
            return;
        }
        // The template key may stand anywhere in the entry, so it is looked for before any other
        // key is judged. Otherwise entries only TemplateInstances understands could be reported
        // here as unknown.
        foreach (var m in entry.Items)
        {
            if (m.Key != "template") continue;
            TemplateInstances.Read(entry, m, s, roots, pending);
            return;
        }
        JNode id = default, name = default, tag = default, layer = default, active = default, parent = default, position = default, rotation = default, scale = default, components = default;
        foreach (var m in entry.Items)
        {
            switch (m.Key)
            {
                case "id": Once(ref id, m, s); break;
                case "name": Once(ref name, m, s); break;
                case "tag": Once(ref tag, m, s); break;
                case "layer": Once(ref layer, m, s); break;
                case "active": Once(ref active, m, s); break;
                case "parent": Once(ref parent, m, s); break;
                case "position": Once(ref position, m, s); break;
                case "rotation": Once(ref rotation, m, s); break;
                case "scale": Once(ref scale, m, s); break;
                case "components": Once(ref components, m, s); break;
                default: s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\" of an object; skipped"); break;
            }
        }

        var obj = new SceneObject("");
        if (!name.Exists) s.Error(entry, "the object has no \"name\"");
        else if (name.Kind != JKind.String) s.Error(name, $"expected a name in quotes, found {s.Describe(name)}");
        else obj.Name = name.Text!;

        // The id is checked here but registered only at the end of the method. An object with id 5
        // and parent 5 therefore finds no object 5 yet and gets an error, so a file cannot make a
        // parent loop.
        int objectId = ReadId(entry, id, s);
        ReadLook(obj, tag, layer, default, s);
        var parentObject = ReadParent(parent, s);
        // The placement in the file is local to the parent, so there is no world placement to
        // keep. An object whose parent could not be found also ends up among the roots, but the
        // error has already made Read's result null.
        if (parentObject is not null) obj.Node.SetParent(parentObject.Node, keepWorld: false);
        else roots.Add(obj);
        // These defaults must match the values WriteObject leaves out, or an object saved without
        // a placement would come back somewhere else.
        ReadPlacement(obj, position, rotation, scale, Vector3.Zero, Quaternion.Identity, One, s);
        // The active flag is applied apart from tag and layer, once the object has its parent and
        // placement but before it gets any components.
        ReadLook(obj, default, default, active, s);

        // Keeps a null for each component that could not be made, so that a position in this list
        // stays the position in the file's list. Without it, if component 0 failed, component 1
        // would be found at 0.
        var made = new List<Component?>();
        if (components.Exists)
        {
            if (components.Kind != JKind.Array) s.Error(components, $"expected a list of components, found {s.Describe(components)}");
            else
            {
                foreach (var c in components.Items)
                {
                    if (s.GaveUp) break;
                    made.Add(ReadComponent(c, obj, s, pending));
                }
            }
        }
        // An object without a usable id is left out of the table, so entries that name it as their
        // parent are reported as well.
        if (objectId >= 0) s.Objects.TryAdd(objectId, (obj, made));
    }

    /// <summary>The entry's id, or -1 (with the error reported) when it has none that can be used.</summary>
    internal static int ReadId(JNode entry, JNode id, ReadSession s)
    {
        int objectId = -1;
        if (!id.Exists) s.Error(entry, "the object has no \"id\"");
        else if (!s.Tree.TryGetInt32(id, out objectId) || objectId < 0) s.Error(id, $"expected an id (a whole number from 0), found {s.Describe(id)}");
        else if (s.Objects.ContainsKey(objectId)) s.Error(id, $"the id {objectId} is already used by another object");
        else return objectId;
        // Not objectId, which may hold a number by now: a second object with id 7 has parsed 7 but
        // gets -1, and the first keeps the id.
        return -1;
    }

    /// <summary>
    /// Null means a top-level object when the entry is missing or null, and a reported error
    /// otherwise. Only objects already read are in the table, which is what forces parents to come
    /// first.
    /// </summary>
    internal static SceneObject? ReadParent(JNode parent, ReadSession s)
    {
        if (!parent.Exists || parent.Kind == JKind.Null) return null;
        if (!s.Tree.TryGetInt32(parent, out int pid)) s.Error(parent, $"expected the id of the parent object, found {s.Describe(parent)}");
        else if (!s.Objects.TryGetValue(pid, out var p)) s.Error(parent, $"the parent {pid} is not an object earlier in the file; parents come before their children");
        else return p.Object;
        return null;
    }

    /// <summary>Tag, layer and active flag, each where the entry gives it.</summary>
    internal static void ReadLook(SceneObject obj, JNode tag, JNode layer, JNode active, ReadSession s)
    {
        if (tag.Exists)
        {
            if (tag.Kind != JKind.String) s.Error(tag, $"expected a tag in quotes, found {s.Describe(tag)}");
            else obj.Tag = tag.Text!;
        }
        if (layer.Exists)
        {
            // Both ends count: 0 and 31 are accepted, while -1, 32 and 2.5 are reported and leave
            // the layer as it was.
            if (!s.Tree.TryGetInt32(layer, out int l) || l is < 0 or > 31) s.Error(layer, $"expected a layer from 0 to 31, found {s.Describe(layer)}");
            else obj.Layer = l;
        }
        if (active.Exists)
        {
            if (active.Kind is JKind.True or JKind.False) obj.SetActive(active.Kind == JKind.True);
            else s.Error(active, $"expected true or false, found {s.Describe(active)}");
        }
    }

    /// <summary>The local placement the entry gives, each part the given default where it gives none.</summary>
    internal static void ReadPlacement(SceneObject obj, JNode position, JNode rotation, JNode scale, Vector3 pos, Quaternion rot, Vector3 scl, ReadSession s)
    {
        if (position.Exists && ValueCodec.For(typeof(Vector3)).TryRead(position, s, out object? pv)) pos = (Vector3)pv!;
        if (rotation.Exists && ValueCodec.For(typeof(Quaternion)).TryRead(rotation, s, out object? rv)) rot = ToRotation((Quaternion)rv!, rotation, s);
        if (scale.Exists && ValueCodec.For(typeof(Vector3)).TryRead(scale, s, out object? sv)) scl = (Vector3)sv!;
        // Sets all three parts at once, including those the entry leaves out, so the caller's
        // defaults replace whatever placement the object had. A part that could not be read also
        // keeps its default.
        obj.Node.SetLocalPlacementExact(pos, rot, scl);
    }

    /// <summary>
    /// Refuses what has no direction to recover: a length under about 1e-6, or a squared length
    /// that is NaN or infinite. Otherwise [0, 0, 0, 2], with squared length 4, becomes [0, 0, 0,
    /// 1], while [0, 0, 0, 1.00001] is within 1e-4 and stays as written.
    /// </summary>
    private static Quaternion ToRotation(Quaternion q, JNode node, ReadSession s)
    {
        float lengthSquared = q.LengthSquared();
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f)
        {
            s.Error(node, "is not a rotation: a rotation is a quaternion of length 1 [x, y, z, w]");
            return Quaternion.Identity;
        }
        // Stored rotations are used exactly as written, so a file reads back bit for bit; hand-written
        // ones that are off by more than rounding are made unit length.
        return MathF.Abs(lengthSquared - 1f) > 1e-4f ? Quaternion.Normalize(q) : q;
    }

    /// <summary>
    /// Makes the component and adds it to the object, but leaves its fields for Read's second pass.
    /// Null means an error was reported and nothing was added.
    /// </summary>
    private static Component? ReadComponent(JNode entry, SceneObject obj, ReadSession s, List<(Component, JNode)> pending)
    {
        if (entry.Kind != JKind.Object)
        {
            s.Error(entry, $"expected a component, found {s.Describe(entry)}");
            return null;
        }
        JNode type = default, enabled = default, fields = default;
        foreach (var m in entry.Items)
        {
            switch (m.Key)
            {
                case "type": Once(ref type, m, s); break;
                case "enabled": Once(ref enabled, m, s); break;
                case "fields": Once(ref fields, m, s); break;
                default: s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\" of a component; skipped"); break;
            }
        }
        if (!type.Exists)
        {
            s.Error(entry, "the component has no \"type\"");
            return null;
        }
        if (type.Kind != JKind.String)
        {
            s.Error(type, $"expected a component type name, found {s.Describe(type)}");
            return null;
        }
        if (!s.Types.TryResolve(type.Text!, out var t, out string? why))
        {
            s.Error(type, why);
            return null;
        }
        Component component;
        try
        {
            // Needs a public parameterless constructor. An exception thrown inside that
            // constructor arrives wrapped in a TargetInvocationException, so the message below
            // takes the inner one, which tells the real cause.
            component = (Component)Activator.CreateInstance(t)!;
        }
        catch (TargetInvocationException e)
        {
            s.Error(type, $"a {t.Name} could not be made: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
        if (enabled.Exists)
        {
            if (enabled.Kind is JKind.True or JKind.False) component.Enabled = enabled.Kind == JKind.True;
            else s.Error(enabled, $"expected true or false, found {s.Describe(enabled)}");
        }
        // The enabled flag is already set when the object receives the component. A component
        // without a "fields" entry never enters pending and keeps the values its constructor gave
        // it.
        obj.Add(component);
        if (fields.Exists) pending.Add((component, fields));
        return component;
    }

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>The file's content for the trees under <paramref name="roots"/>; problems go to the session.</summary>
    public static JOut Write(IReadOnlyList<SceneObject> roots, WriteSession s)
    {
        // An object's id is its position in this list. All ids are given out before anything is
        // written, so a value can refer to an object that comes later, and the depth-first order
        // gives a parent a lower id than its children.
        var all = new List<SceneObject>();
        foreach (var r in roots)
        {
            foreach (var o in r.SelfAndDescendants())
            {
                if (o.IsDestroyed) continue;
                s.Ids[o] = all.Count;
                all.Add(o);
            }
        }
        var list = new JArr();
        s.Push("objects");
        for (int i = 0; i < all.Count; i++)
        {
            // The path needs the index in the written list, which falls behind i after a template
            // instance: if the first entry covers three objects, the next has id 3 but stands at
            // objects[1].
            s.Push(list.Items.Count);
            // Format version 1 is written without templates, so there each object is written out
            // in full.
            var baseline = s.Version < 2 ? null : TemplateInstances.Baseline(all[i], s);
            if (baseline is null)
            {
                list.Items.Add(WriteObject(all[i], i, s));
            }
            else
            {
                list.Items.Add(TemplateInstances.Write(all[i], baseline, i, s));
                // Its parts are in the entry: they are the objects that follow it in depth-first order.
                i += all[i].SelfAndDescendants().Count() - 1;
            }
            s.Pop();
        }
        s.Pop();
        return new JObj()
            .Add("format", JOut.String(SceneSerializer.FormatName))
            .Add("version", JOut.Int(s.Version))
            .Add("objects", list);
    }

    /// <summary>
    /// Leaves out what equals the default, to keep files short. ReadObject keeps a new object's own
    /// values where an entry is silent, so the defaults tested here must be the ones a new
    /// SceneObject starts with.
    /// </summary>
    private static JObj WriteObject(SceneObject obj, int id, WriteSession s)
    {
        var o = new JObj().Add("id", JOut.Int(id)).Add("name", JOut.String(obj.Name));
        if (obj.Tag != SceneObject.Untagged) o.Add("tag", JOut.String(obj.Tag));
        if (obj.Layer != 0) o.Add("layer", JOut.Int(obj.Layer));
        if (!obj.ActiveSelf) o.Add("active", JOut.False);
        // A root being written may have a parent outside the written trees. That parent has no id,
        // so the entry is left out and the object reads back as top-level, still with its local
        // placement.
        if (obj.Parent is { } parent && s.Ids.TryGetValue(parent, out int pid)) o.Add("parent", JOut.Int(pid));
        var node = obj.Node;
        if (!BitwiseEqual(node.LocalPosition, Vector3.Zero)) o.Add("position", ValueCodec.For(typeof(Vector3)).Write(node.LocalPosition, s));
        if (!BitwiseEqual(node.LocalRotation, Quaternion.Identity)) o.Add("rotation", ValueCodec.For(typeof(Quaternion)).Write(node.LocalRotation, s));
        if (!BitwiseEqual(node.LocalScale, One)) o.Add("scale", ValueCodec.For(typeof(Vector3)).Write(node.LocalScale, s));

        var components = new JArr();
        s.Push("components");
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            // Counts the components written so far, not their place on the object, so that after a
            // destroyed one is skipped the path still matches the file.
            s.Push(components.Items.Count);
            components.Items.Add(WriteComponent(c, s));
            s.Pop();
        }
        s.Pop();
        if (components.Items.Count > 0) o.Add("components", components);
        return o;
    }

    private static JObj WriteComponent(Component c, WriteSession s)
    {
        var type = c.GetType();
        string? name = s.Types.NameOf(type);
        // Writing goes on under the full type name after this error, so that problems in the
        // component's fields are reported in the same run.
        if (name is null) s.Error($"the component type {type.FullName} is not registered; add its assembly to the ComponentTypeRegistry");
        var o = new JObj().Add("type", JOut.String(name ?? type.FullName!));
        if (!c.Enabled) o.Add("enabled", JOut.False);
        s.Push("fields");
        var fields = ValueCodec.WriteMembers(c, MemberTable.Of(type), s);
        s.Pop();
        if (fields.Members.Count > 0) o.Add("fields", fields);
        return o;
    }

    internal static bool BitwiseEqual(Vector3 a, Vector3 b) =>
        Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    internal static bool BitwiseEqual(Quaternion a, Quaternion b) =>
        Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    /// <summary>
    /// Compares bits because == takes -0 and 0 as equal, which would drop a stored -0, and takes
    /// NaN as different from itself.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
