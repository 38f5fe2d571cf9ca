/*
 * Turns component and data values into JSON nodes and back, driven by each member's declared type.
 * MemberTable lists what a type stores, and ValueCodec.For picks one cached codec per type.
 * ReadMembers and WriteMembers walk such a table and hand each member to its codec; DataCodec
 * calls them again for nested objects, so the two recurse through a whole value. Codecs are shared
 * and keep no state of a file: errors, current path, nesting depth and look-ups live in the
 * ReadSession or WriteSession passed along. WhyNotStorable has to be asked before a codec is used,
 * since For itself refuses no type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>The stored members of a component or data type, with a look-up by name.</summary>
internal sealed class MemberTable
{
    /// <summary>
    /// One table per type for the life of the process, because the reflection below is repeated for
    /// no type once its table is here. GetOrAdd may build two tables when threads race, but it
    /// keeps one and returns that one to both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberTable> Cache = new();

    private MemberTable(Type type)
    {
        // A component stores just what StoredMembers.Of lists; the additional rule for public
        // auto-properties is for data types alone.
        Members = typeof(Component).IsAssignableFrom(type) ? StoredMembers.Of(type) : DataMembers(type);
        for (int i = 0; i < Members.Count; i++)
        {
            // The first member of a name keeps the index entry, and the first clash is remembered.
            // With members A, B, A the index holds A at 0 and B at 1, and DuplicateName is "A".
            if (!Index.TryAdd(Members[i].Name, i)) DuplicateName ??= Members[i].Name;
        }
    }

    /// <summary>
    /// Filled on demand, slot by slot; a null slot has not been looked up yet.
    /// </summary>
    private ValueCodec?[]? codecs;
    /// <summary>
    /// Null as a whole until first asked for; after that a null entry means that the member can be
    /// stored. It is not built in the constructor because checking a member's type asks for
    /// MemberTable.Of again, and a type that holds itself would then recurse before its own table
    /// reached the cache.
    /// </summary>
    private string?[]? unstorable;

    public IReadOnlyList<StoredMember> Members { get; }

    /// <summary>
    /// Maps a stored name to its position in Members, which is also the position used by Codec and
    /// WhyNotStorable. Names are compared ordinally, so "speed" does not find Speed.
    /// </summary>
    public Dictionary<string, int> Index { get; } = new(StringComparer.Ordinal);

    /// <summary>The codec of member <paramref name="i"/>, looked up once.</summary>
    public ValueCodec Codec(int i) => (codecs ??= new ValueCodec?[Members.Count])[i] ??= ValueCodec.For(Members[i].Type);

    /// <summary>Why member <paramref name="i"/> cannot be stored, or null; looked up once.</summary>
    public string? WhyNotStorable(int i) => (unstorable ??= BuildUnstorable())[i];

    private string?[] BuildUnstorable()
    {
        var why = new string?[Members.Count];
        for (int i = 0; i < why.Length; i++) why[i] = ValueCodec.WhyNotStorable(Members[i].Type);
        return why;
    }

    /// <summary>A name that two stored members share (a field hiding one of its base class): such a type cannot be stored.</summary>
    public string? DuplicateName { get; }

    public static MemberTable Of(Type type) => Cache.GetOrAdd(type, static t => new MemberTable(t));

    /// <summary>
    /// What a plain data type stores: its public fields and [Stored] members, then its public
    /// auto-properties that can be set (the members of a record such as <c>record struct Range(float Min, float Max)</c>).
    /// </summary>
    private static List<StoredMember> DataMembers(Type type)
    {
        // Copies the list, so the additions below do not reach the one StoredMembers.Of returned.
        var list = new List<StoredMember>(StoredMembers.Of(type));
        var chain = new List<Type>();
        // Collects the type and its base classes, then reverses them so that a base class's
        // properties come before those of the derived class. This order becomes the order in the
        // file.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // GetProperties promises no order, so the metadata token is used to keep the order of
            // written members steady.
            foreach (var p in t.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                // Leaves out indexers and properties without both a public getter and a public
                // setter. An init accessor passes as a setter, since reflection can call it like
                // any other; that is what lets the positional members of a record class in.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                // A name already in the list is passed over, so an overridden or hidden property
                // counts once, with the base class's entry kept, and adds no duplicate name.
                if (p.IsDefined(typeof(NotStoredAttribute)) || list.Exists(m => m.Name == p.Name)) continue;
                // An auto-property is known by its hidden field: for Min that is
                // "<Min>k__BackingField". A property computed from other fields has none and is
                // left out, as its value is not data of its own. The look-up is made on t, the
                // declaring class, because GetField does not return private fields of a base
                // class.
                bool auto = t.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic) is not null;
                if (auto) list.Add(new StoredMember(p));
            }
        }
        return list;
    }
}

/// <summary>
/// How values of one declared type go into a file and come back: numbers, text, names of enum values,
/// vectors as lists of numbers, scene references as {"object": id[, "component": index]}, assets and
/// templates by name, lists as JSON lists and plain data objects as JSON objects of their stored fields.
/// </summary>
internal abstract class ValueCodec
{
    private static readonly ConcurrentDictionary<Type, ValueCodec> Cache = new();
    /// <summary>
    /// Holds the reason for each type already checked, with "" standing for a type that can be
    /// stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, string> Unsupported = new();

    /// <summary>
    /// Gives a codec for any type, even one that cannot be stored: what no rule in Create matches
    /// becomes a DataCodec. ReadMembers and WriteMembers therefore ask WhyNotStorable first.
    /// </summary>
    public static ValueCodec For(Type type) => Cache.GetOrAdd(type, Create);

    /// <summary>Why values of <paramref name="type"/> cannot be stored, or null when they can.</summary>
    public static string? WhyNotStorable(Type type)
    {
        string reason = Unsupported.GetOrAdd(type, static t => Check(t, []) ?? "");
        return reason.Length == 0 ? null : reason;
    }

    /// <summary>Reads <paramref name="node"/>; on false the session holds the error, placed at the node.</summary>
    public abstract bool TryRead(JNode node, ReadSession s, out object? value);

    /// <summary>The value for the file; problems go to the session at its current path.</summary>
    public abstract JOut Write(object? value, WriteSession s);

    /// <summary>
    /// A readable type name for messages, without namespace. For List&lt;int[]&gt; the name
    /// "List`1" is cut at the tick to "List", the argument gives "Int32[]", and the result is
    /// "List&lt;Int32[]&gt;". A type nested in a generic one can be generic without a tick in its
    /// own name, hence the test before cutting.
    /// </summary>
    public static string NameOf(Type t)
    {
        if (t.IsArray) return NameOf(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        string name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick > 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(NameOf))}>";
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself; a class derived from it is judged as plain data instead.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsVector(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);

    /// <summary>
    /// Of the number types just int, float and double are taken; others, such as long or byte, fall
    /// through to WhyNotData and are refused there.
    /// </summary>
    private static bool IsScalar(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(string) || t.IsEnum || t == typeof(LayerMask);

    /// <summary>
    /// Types stored as a name or an id. Check stops at them, so the members of a referenced
    /// component or asset have no say in whether the type pointing to it can be stored.
    /// </summary>
    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t) || t == typeof(Template) || typeof(IAsset).IsAssignableFrom(t);

    /// <summary>
    /// Walks the type and the types of its members, and returns the first obstacle with the path to
    /// it. For a data type Route with a field Length of type long, the inner call gives "a Int64
    /// cannot be stored in a scene file" and the outer one puts "Route.Length: " before it.
    /// </summary>
    private static string? Check(Type t, HashSet<Type> visiting)
    {
        if (IsScalar(t) || IsVector(t) || IsReference(t)) return null;
        if (t.IsArray) return t.GetArrayRank() == 1 ? Check(t.GetElementType()!, visiting) : $"{NameOf(t)}: only one-dimensional arrays can be stored";
        if (IsList(t)) return Check(t.GetGenericArguments()[0], visiting);
        string? notData = WhyNotData(t);
        if (notData is not null) return notData;
        // A type met a second time is either still being checked further up or has already passed,
        // because the first obstacle ends the whole walk. This also ends the recursion for a class
        // Link with a field Next of type Link: the second Link returns null here.
        if (!visiting.Add(t)) return null;
        var table = MemberTable.Of(t);
        if (table.DuplicateName is not null) return $"{NameOf(t)} has two stored members named \"{table.DuplicateName}\"";
        foreach (var m in table.Members)
        {
            string? inner = Check(m.Type, visiting);
            if (inner is not null) return $"{NameOf(t)}.{m.Name}: {inner}";
        }
        return null;
    }

    /// <summary>
    /// Judges the type by itself, without looking into its members' types; Check does that
    /// afterwards. It is reached after scalars, vectors, references and lists have been accepted,
    /// so what those rules take is not refused by the tests on primitives and the System namespace.
    /// </summary>
    private static string? WhyNotData(Type t)
    {
        string reason = $"a {NameOf(t)} cannot be stored in a scene file";
        if (t.IsInterface || t.IsAbstract || t.IsPointer || t.IsByRef || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t)) return reason;
        if (t.IsPrimitive || t == typeof(object) || (t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)) return reason;
        // Reading has to make an instance first. Structs can be made without a declared
        // constructor, and record classes are made uninitialized, so the demand for a
        // parameterless constructor, of any visibility, falls on ordinary classes.
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null && !IsRecord(t))
            return $"{reason}: it has no parameterless constructor";
        // Without this a value would be written as an empty object and its content lost without a
        // word.
        if (MemberTable.Of(t).Members.Count == 0) return $"{reason}: it has no public fields or settable properties";
        return null;
    }

    /// <summary>A record class: made without a constructor, since every member it has comes from the file.</summary>
    internal static bool IsRecord(Type t) => !t.IsValueType && t.GetMethod("<Clone>$", BindingFlags.Instance | BindingFlags.Public) is not null;

    /// <summary>
    /// Must cover the same types as Check, since a type accepted there and missing here would be
    /// treated as plain data. The order matters for MaterialValue[], which has to be tested before
    /// arrays in general or it would get a ListCodec.
    /// </summary>
    private static ValueCodec Create(Type t)
    {
        if (t == typeof(bool)) return new BoolCodec();
        if (t == typeof(int)) return new IntCodec();
        if (t == typeof(LayerMask)) return new LayerMaskCodec();
        if (t == typeof(float)) return new FloatCodec();
        if (t == typeof(double)) return new DoubleCodec();
        if (t == typeof(string)) return new StringCodec();
        if (t.IsEnum) return new EnumCodec(t);
        if (IsVector(t)) return new VectorCodec(t);
        if (t == typeof(MaterialValue[])) return new MaterialValuesCodec();
        if (t.IsArray) return new ListCodec(t, t.GetElementType()!, isArray: true);
        if (IsList(t)) return new ListCodec(t, t.GetGenericArguments()[0], isArray: false);
        if (t == typeof(SceneObject) || t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t)) return new SceneReferenceCodec(t);
        if (t == typeof(Template)) return new TemplateCodec();
        if (typeof(IAsset).IsAssignableFrom(t)) return new AssetCodec(t);
        return new DataCodec(t);
    }

    /// <summary>
    /// Reports the error at the node, clears the value and returns false, so that a codec can leave
    /// with a single return statement.
    /// </summary>
    protected static bool Fail(ReadSession s, JNode node, string message, out object? value)
    {
        s.Error(node, message);
        value = null;
        return false;
    }

    // ---- scalars ------------------------------------------------------------------------------

    private sealed class BoolCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            if (node.Kind is JKind.True or JKind.False)
            {
                value = node.Kind == JKind.True;
                return true;
            }
            return Fail(s, node, $"expected true or false, found {s.Describe(node)}", out value);
        }

        /// <summary>
        /// The cast needs a boxed bool. A member of a value type cannot hold null, so none arrives
        /// here; the int, layer mask, float, double and enum codecs rest on the same rule.
        /// </summary>
        public override JOut Write(object? value, WriteSession s) => JOut.Bool((bool)value!);
    }

    private sealed class IntCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            if (s.Tree.TryGetInt32(node, out int i))
            {
                value = i;
                return true;
            }
            return Fail(s, node, $"expected a whole number from {int.MinValue} to {int.MaxValue}, found {s.Describe(node)}", out value);
        }

        public override JOut Write(object? value, WriteSession s) => JOut.Int((int)value!);
    }

    /// <summary>A layer mask as its integer value: bit n selects layer n.</summary>
    private sealed class LayerMaskCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            // A mask of layers 0 and 3 has bits 1 and 8 set and is stored as 9.
            if (s.Tree.TryGetInt32(node, out int i))
            {
                value = new LayerMask(i);
                return true;
            }
            return Fail(s, node, $"expected a layer mask (a whole number, bit n for layer n), found {s.Describe(node)}", out value);
        }

        public override JOut Write(object? value, WriteSession s) => JOut.Int(((LayerMask)value!).Value);
    }

    private sealed class FloatCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            // TryReadFloat has already reported what was wrong, so calling Fail here would report
            // it twice.
            if (TryReadFloat(node, s, out float f))
            {
                value = f;
                return true;
            }
            value = null;
            return false;
        }

        public override JOut Write(object? value, WriteSession s) => JOut.Float((float)value!);
    }

    /// <summary>
    /// Accepts a number that fits a finite float, or one of the texts "NaN", "Infinity" and
    /// "-Infinity", as JSON has no number for these. The number 1e39 lies above the float range and
    /// is an error, even if the conversion turns it into infinity. When the result is false the
    /// error is reported and f must not be used.
    /// </summary>
    internal static bool TryReadFloat(JNode node, ReadSession s, out float f)
    {
        if (node.IsNumber)
        {
            if (s.Tree.TryGetSingle(node, out f) && float.IsFinite(f)) return true;
            s.Error(node, $"{s.Describe(node)} is out of range for a float");
            return false;
        }
        if (node.Kind == JKind.String && TryNonFinite(node.Text!, out double d))
        {
            f = (float)d;
            return true;
        }
        s.Error(node, $"expected a number, found {s.Describe(node)}");
        f = 0;
        return false;
    }

    private static bool TryNonFinite(string text, out double d)
    {
        // Any other text falls to 0, which is finite, so the test below returns false for it. The
        // match is exact: "nan" is not accepted.
        d = text switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        return !double.IsFinite(d);
    }

    private sealed class DoubleCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            if (node.IsNumber)
            {
                // Same rule as for floats with the wider range: 1e39 is fine here, while 1e999 is
                // refused.
                if (s.Tree.TryGetDouble(node, out double d) && double.IsFinite(d))
                {
                    value = d;
                    return true;
                }
                return Fail(s, node, $"{s.Describe(node)} is out of range for a double", out value);
            }
            if (node.Kind == JKind.String && TryNonFinite(node.Text!, out double nf))
            {
                value = nf;
                return true;
            }
            return Fail(s, node, $"expected a number, found {s.Describe(node)}", out value);
        }

        public override JOut Write(object? value, WriteSession s) => JOut.Double((double)value!);
    }

    private sealed class StringCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            // A number or true is not turned into text; it is reported as an error.
            if (node.Kind is JKind.String or JKind.Null)
            {
                value = node.Text;
                return true;
            }
            return Fail(s, node, $"expected a text in quotes or null, found {s.Describe(node)}", out value);
        }

        public override JOut Write(object? value, WriteSession s) => value is null ? JOut.Null : JOut.String((string)value);
    }

    private sealed class EnumCodec(Type type) : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            // Names must match in case. Enum.TryParse also takes names joined by commas and
            // numbers in quotes, which is what ToString gives for combined flags and for values
            // without a name, so what Write produces for those reads back. A bare JSON number is
            // refused.
            if (node.Kind == JKind.String && Enum.TryParse(type, node.Text, ignoreCase: false, out value)) return true;
            return Fail(s, node, $"expected one of {string.Join(", ", Enum.GetNames(type).Select(n => $"\"{n}\""))}, found {s.Describe(node)}", out value);
        }

        public override JOut Write(object? value, WriteSession s) => JOut.String(value!.ToString()!);
    }

    private sealed class VectorCodec : ValueCodec
    {
        private readonly Type type;
        private readonly int count;
        private readonly string shape;

        public VectorCodec(Type type)
        {
            this.type = type;
            (count, shape) = type == typeof(Vector2) ? (2, "[x, y]")
                : type == typeof(Vector3) ? (3, "[x, y, z]")
                : type == typeof(Color) ? (4, "[r, g, b, a]")
                : (4, "[x, y, z, w]");
        }

        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            // The exact length is checked first, so each index below lies within both the node's
            // items and the four floats of the buffer.
            if (node.Kind != JKind.Array || node.Items.Count != count)
                return Fail(s, node, $"expected a list of {count} numbers {shape}, found {s.Describe(node)}", out value);
            Span<float> f = stackalloc float[4];
            bool ok = true;
            // The &= does not short-circuit, so each number is read and each bad one is reported
            // at its own place. For a Vector3, [1, "a", true] gives two errors and a null value.
            for (int i = 0; i < count; i++) ok &= TryReadFloat(node.Items[i], s, out f[i]);
            value = !ok ? null
                : type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
                : new Color(f[0], f[1], f[2], f[3]);
            return ok;
        }

        public override JOut Write(object? value, WriteSession s) => value switch
        {
            Vector2 v => Floats(v.X, v.Y),
            Vector3 v => Floats(v.X, v.Y, v.Z),
            Vector4 v => Floats(v.X, v.Y, v.Z, v.W),
            Quaternion q => Floats(q.X, q.Y, q.Z, q.W),
            Color c => Floats(c.R, c.G, c.B, c.A),
            _ => JOut.Null,
        };
    }

    internal static JArr Floats(params ReadOnlySpan<float> values)
    {
        var a = new JArr();
        foreach (float f in values) a.Items.Add(JOut.Float(f));
        return a;
    }

    // ---- lists ------------------------------------------------------------------------------

    private sealed class ListCodec(Type type, Type element, bool isArray) : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            if (node.Kind == JKind.Null)
            {
                value = null;
                return true;
            }
            if (node.Kind != JKind.Array) return Fail(s, node, $"expected a list or null, found {s.Describe(node)}", out value);
            // The element's codec decides about null items, so a list of strings may hold null
            // while a list of ints may not.
            var codec = For(element);
            var items = node.Items;
            // An array has a fixed length and is made at full size to be set by index; a List<T>
            // starts empty and grows by Add. Both are filled through IList, which spares a generic
            // method per element type.
            IList list = isArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(type)!;
            bool ok = true;
            // A bad item does not end the loop, so that one read can report several errors; GaveUp
            // on the session does end it. After any bad item the whole list is dropped, as a
            // shorter one would shift the positions of the rest.
            for (int i = 0; i < items.Count && !s.GaveUp; i++)
            {
                if (!codec.TryRead(items[i], s, out object? item))
                {
                    ok = false;
                    continue;
                }
                if (isArray) list[i] = item;
                else list.Add(item);
            }
            value = ok ? list : null;
            return ok;
        }

        public override JOut Write(object? value, WriteSession s)
        {
            if (value is not IList list) return JOut.Null;
            var codec = For(element);
            var a = new JArr();
            for (int i = 0; i < list.Count; i++)
            {
                // Puts the index on the session's path so that a problem inside the item is
                // reported at that item. Each Push needs its Pop, or later errors would be placed
                // wrongly.
                s.Push(i);
                a.Items.Add(codec.Write(list[i], s));
                s.Pop();
            }
            return a;
        }
    }

    // ---- references -------------------------------------------------------------------------

    /// <summary>An object, its node or one of its components, in the same file: {"object": id} or {"object": id, "component": index}.</summary>
    private sealed class SceneReferenceCodec(Type type) : ValueCodec
    {
        /// <summary>
        /// Decides the shape in both checks below: a component type needs "component" in the
        /// reference, while an object or a node refuses it.
        /// </summary>
        private readonly bool wantsComponent = typeof(Component).IsAssignableFrom(type);

        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            value = null;
            if (node.Kind == JKind.Null) return true;
            string shape = wantsComponent ? "{\"object\": id, \"component\": index}" : "{\"object\": id}";
            if (node.Kind != JKind.Object) return Fail(s, node, $"expected a reference {shape} or null, found {s.Describe(node)}", out value);
            // Nodes left at default do not exist, which marks an entry as not seen. Both are
            // collected before either is judged, because "component" may stand before "object" in
            // the file.
            JNode idNode = default, indexNode = default;
            foreach (var m in node.Items)
            {
                switch (m.Key)
                {
                    case "object":
                        if (idNode.Exists) return Fail(s, m, "\"object\" appears twice", out value);
                        idNode = m;
                        break;
                    case "component":
                        if (!wantsComponent) return Fail(s, m, $"a reference to a {NameOf(type)} names no component", out value);
                        if (indexNode.Exists) return Fail(s, m, "\"component\" appears twice", out value);
                        indexNode = m;
                        break;
                    default:
                        s.Warning(m, $"unknown entry \"{JNode.Shorten(m.Key!)}\" in a reference; skipped");
                        break;
                }
            }
            if (!idNode.Exists) return Fail(s, node, $"the reference has no \"object\"; expected {shape}", out value);
            if (!s.Tree.TryGetInt32(idNode, out int id)) return Fail(s, idNode, $"expected an object id, found {s.Describe(idNode)}", out value);
            // A reference may point to an object that comes later in the file, so the session's
            // Objects, with their component lists, must be complete before references are read.
            if (!s.Objects.TryGetValue(id, out var target)) return Fail(s, idNode, $"refers to object {id}, which is not in the file", out value);
            if (!wantsComponent)
            {
                value = type == typeof(SceneNode) ? target.Object.Node : target.Object;
                return true;
            }
            if (!indexNode.Exists) return Fail(s, node, $"the reference has no \"component\"; expected {shape}", out value);
            if (!s.Tree.TryGetInt32(indexNode, out int index) || index < 0)
                return Fail(s, indexNode, $"expected a component index, found {s.Describe(indexNode)}", out value);
            // With two components the indexes 0 and 1 are valid, and 2 is reported as missing.
            if (index >= target.Components.Count)
                return Fail(s, indexNode, $"object {id} (\"{JNode.Shorten(target.Object.Name)}\") has {target.Components.Count} component{(target.Components.Count == 1 ? "" : "s")}, so there is no component {index}", out value);
            // A null in the list holds the place of a component that failed, so that the indexes
            // of the components after it still agree with the file.
            var c = target.Components[index];
            if (c is null)
            {
                // That component's own error is already reported; saying it again here would only be noise.
                value = null;
                return false;
            }
            // A component of a derived class satisfies a member declared with its base class.
            if (!type.IsInstanceOfType(c))
                return Fail(s, indexNode, $"refers to a {c.GetType().Name} on \"{JNode.Shorten(target.Object.Name)}\", but a {NameOf(type)} is needed", out value);
            value = c;
            return true;
        }

        public override JOut Write(object? value, WriteSession s)
        {
            // Finds the owning object, plus the component if there is one. A destroyed component
            // yields no object and is therefore stored as null, like a reference to a destroyed
            // object.
            var (obj, component) = value switch
            {
                SceneObject o => (o, (Component?)null),
                SceneNode n => (n.Owner, null),
                Component c => (c.IsDestroyed ? null : c.Owner, c),
                _ => (null, null),
            };
            if (obj is null || obj.IsDestroyed) return JOut.Null;
            // Ids holds the objects being saved. A live object outside them has no id that a
            // reader could find, so this is an error and not a silent null.
            if (!s.Ids.TryGetValue(obj, out int id))
            {
                s.Error($"refers to {(component is null ? "the object" : $"a {component.GetType().Name} on")} \"{obj.Name}\", which is not part of what is being saved");
                return JOut.Null;
            }
            var r = new JObj { IsReference = true }.Add("object", JOut.Int(id));
            if (component is null) return r;
            // Counts just the components that are not destroyed, because the reader's index runs
            // over those in the file. For A, a destroyed B and C, a reference to C counts A,
            // passes over B and stops at C with index 1.
            int index = 0;
            foreach (var c in obj.Components)
            {
                if (ReferenceEquals(c, component)) break;
                if (!c.IsDestroyed) index++;
            }
            return r.Add("component", JOut.Int(index));
        }
    }

    /// <summary>
    /// A renderer's own material values as one object by property name: a texture by its name (or null),
    /// a float as a number, a vector as a list of four, a colour as {"color": [r, g, b, a]}. Values that
    /// do not fit that (two of one name, a float with more than its first number) are stored as a list of
    /// records, as files before version 2 hold them; both read.
    /// </summary>
    private sealed class MaterialValuesCodec : ValueCodec
    {
        /// <summary>
        /// Made directly, since ValueCodec.For(typeof(MaterialValue[])) would return this very kind
        /// of codec and the list form would call itself without end.
        /// </summary>
        private readonly ListCodec list = new(typeof(MaterialValue[]), typeof(MaterialValue), isArray: true);
        private readonly AssetCodec texture = new(typeof(Texture));

        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            // Covers the list form and null, and lets ListCodec report whatever is neither.
            if (node.Kind != JKind.Object) return list.TryRead(node, s, out value);
            var values = new List<MaterialValue>();
            bool ok = true;
            foreach (var m in node.Items)
            {
                string name = m.Key!;
                // The JSON shape alone tells the kind of the value, as the object form stores no
                // kind. That is why a colour is wrapped in an object: as a bare list of four
                // numbers it would read back as a vector.
                switch (m.Kind)
                {
                    case JKind.String or JKind.Null:
                        // A value is added even when reading it failed; ok is then false and the
                        // whole array is dropped at the end.
                        ok &= texture.TryRead(m, s, out object? t);
                        values.Add(MaterialValue.OfTexture(name, t as Texture));
                        break;
                    case JKind.Array when m.Items.Count == 4:
                        ok &= For(typeof(Vector4)).TryRead(m, s, out object? v);
                        values.Add(MaterialValue.OfVector(name, v is Vector4 v4 ? v4 : default));
                        break;
                    case JKind.Object:
                        JNode color = default;
                        foreach (var c in m.Items)
                        {
                            if (c.Key == "color") color = c;
                            else s.Warning(c, $"unknown entry \"{JNode.Shorten(c.Key!)}\" of a material colour; skipped");
                        }
                        if (!color.Exists)
                        {
                            // Fail stands before "&& ok" so that it runs, and reports, even when
                            // an earlier value has already failed.
                            ok = Fail(s, m, "expected a colour {\"color\": [r, g, b, a]}", out _) && ok;
                            break;
                        }
                        ok &= For(typeof(Color)).TryRead(color, s, out object? cv);
                        values.Add(MaterialValue.OfColor(name, cv is Color col ? col : default));
                        break;
                    default:
                        if (m.IsNumber || m.Kind == JKind.String)
                        {
                            ok &= TryReadFloat(m, s, out float f);
                            values.Add(MaterialValue.OfFloat(name, f));
                            break;
                        }
                        ok = Fail(s, m, $"expected a texture's name, a number, a list of 4 numbers or {{\"color\": [r, g, b, a]}}, found {s.Describe(m)}", out _) && ok;
                        break;
                }
            }
            value = ok ? values.ToArray() : null;
            return ok;
        }

        public override JOut Write(object? value, WriteSession s)
        {
            if (value is not MaterialValue[] values) return JOut.Null;
            // One value that does not fit sends the entire array to the list form; the two forms
            // are not mixed.
            if (s.Version < 2 || !Plain(values)) return list.Write(value, s);
            var o = new JObj();
            for (int i = 0; i < values.Length; i++)
            {
                var v = values[i];
                s.Push(v.Name);
                // The last arm serves colours, since Plain has already turned away kinds other
                // than the four.
                o.Add(v.Name, v.Kind switch
                {
                    MaterialValueKind.Texture => texture.Write(v.Texture, s),
                    MaterialValueKind.Float => JOut.Float(v.Value.X),
                    MaterialValueKind.Vector => Floats(v.Value.X, v.Value.Y, v.Value.Z, v.Value.W),
                    _ => new JObj().Add("color", Floats(v.Value.X, v.Value.Y, v.Value.Z, v.Value.W)),
                });
                s.Pop();
            }
            return o;
        }

        /// <summary>Whether the values fit the object form exactly.</summary>
        private static bool Plain(MaterialValue[] values)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in values)
            {
                // Names become the keys of the object, so each must be present and unique.
                if (v.Name is null || !names.Add(v.Name)) return false;
                // Each arm checks that the parts the object form leaves out are empty. A float of
                // (0.5, 0, 0, 0) fits as 0.5, while (0.5, 1, 0, 0) would lose its 1. A float must
                // also be finite, because a text such as "NaN" would read back as a texture's
                // name.
                bool fits = v.Kind switch
                {
                    MaterialValueKind.Texture => v.Value == Vector4.Zero,
                    MaterialValueKind.Float => v.Value.Y == 0f && v.Value.Z == 0f && v.Value.W == 0f && v.Texture is null && float.IsFinite(v.Value.X),
                    MaterialValueKind.Vector or MaterialValueKind.Color => v.Texture is null,
                    _ => false,
                };
                if (!fits) return false;
            }
            return true;
        }
    }

    private sealed class AssetCodec(Type type) : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            value = null;
            if (node.Kind == JKind.Null) return true;
            if (node.Kind != JKind.String) return Fail(s, node, $"expected the name of a {NameOf(type)} or null, found {s.Describe(node)}", out value);
            // Reading looks the asset up by name in the session's Assets and uses that instance;
            // the look-up's own message becomes the error at the node.
            if (!s.Assets.TryGet(node.Text!, out var asset, out string? error)) return Fail(s, node, error, out value);
            if (!type.IsInstanceOfType(asset)) return Fail(s, node, $"the asset \"{JNode.Shorten(node.Text!)}\" is a {asset.GetType().Name}, but a {NameOf(type)} is needed", out value);
            value = asset;
            return true;
        }

        public override JOut Write(object? value, WriteSession s)
        {
            if (value is not IAsset asset) return JOut.Null;
            // The name has to lead back to this same instance, or the file would read back with a
            // different asset. The name is still returned after the error, so the walk can go on
            // and find further problems.
            if (!s.Assets.TryGet(asset.Name, out var registered, out _) || !ReferenceEquals(registered, asset))
                s.Error($"the {asset.GetType().Name} \"{asset.Name}\" is not the registered asset of that name; a scene file can only name registered assets");
            return JOut.String(asset.Name);
        }
    }

    private sealed class TemplateCodec : ValueCodec
    {
        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            value = null;
            if (node.Kind == JKind.Null) return true;
            if (node.Kind != JKind.String) return Fail(s, node, $"expected the name of a template or null, found {s.Describe(node)}", out value);
            // Works as in AssetCodec, but needs no check of the type, as Template is the one type
            // this codec serves.
            if (!s.Templates.TryGet(node.Text!, out var template, out string? error)) return Fail(s, node, error, out value);
            value = template;
            return true;
        }

        public override JOut Write(object? value, WriteSession s)
        {
            if (value is not Template template) return JOut.Null;
            if (!s.Templates.TryGet(template.Name, out var registered, out _) || !ReferenceEquals(registered, template))
                s.Error($"the template \"{template.Name}\" is not the registered template of that name; a scene file can only name registered templates");
            return JOut.String(template.Name);
        }
    }

    // ---- plain data -------------------------------------------------------------------------

    private sealed class DataCodec(Type type) : ValueCodec
    {
        /// <summary>
        /// True for a record class such as record Spawn(string Name, int Count), which has no
        /// parameterless constructor. Its instance starts with all members at zero or null and no
        /// initializer run, so a Count missing from the file reads as 0. A record that does have
        /// such a constructor is made through it.
        /// </summary>
        private readonly bool withoutConstructor = IsRecord(type) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null;

        /// <summary>The members of a freshly made one, as written, by name; null when one cannot be made.</summary>
        private Dictionary<string, string>? Fresh(WriteSession s)
        {
            // Kept per session and type. A stored null is an answer too: the constructor threw,
            // and is not tried again for each value.
            if (s.FreshData.TryGetValue(type, out var known)) return known;
            Dictionary<string, string>? texts = null;
            try
            {
                // Has to make the instance in the same way as TryRead does, because a member left
                // out of the file reads back as whatever that instance holds.
                object instance = withoutConstructor
                    ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type)
                    : Activator.CreateInstance(type, nonPublic: true)!;
                // Problems in this trial instance are not problems of the data being saved, hence
                // the muting. The former value is put back, not false, because a nested data
                // member can call Fresh while an outer call is still muted.
                bool muted = s.Muted;
                s.Muted = true;
                var o = WriteMembers(instance, MemberTable.Of(type), s);
                s.Muted = muted;
                // Values are compared by their printed text. The keys are unique, as WriteMembers
                // returns an empty object for a type with a duplicate name.
                texts = o.Members.ToDictionary(m => m.Key, m => JOut.Printed(m.Value), StringComparer.Ordinal);
            }
            catch (TargetInvocationException)
            {
            }
            s.FreshData[type] = texts;
            return texts;
        }

        public override bool TryRead(JNode node, ReadSession s, out object? value)
        {
            value = null;
            // Null is valid for a class; for a struct it falls through to the error below.
            if (node.Kind == JKind.Null && !type.IsValueType) return true;
            if (node.Kind != JKind.Object)
                return Fail(s, node, $"expected a {NameOf(type)} as an object of its fields{(type.IsValueType ? "" : " or null")}, found {s.Describe(node)}", out value);
            // Stays typed as object on purpose: for a struct this is the box that ReadMembers sets
            // its members in, and an unboxed copy would miss those changes.
            object instance;
            try
            {
                instance = withoutConstructor
                    ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type)
                    : Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (TargetInvocationException e)
            {
                return Fail(s, node, $"a {NameOf(type)} could not be made: {e.InnerException?.Message ?? e.Message}", out value);
            }
            bool ok = ReadMembers(node, instance, MemberTable.Of(type), s);
            value = ok ? instance : null;
            return ok;
        }

        public override JOut Write(object? value, WriteSession s)
        {
            if (value is null) return JOut.Null;
            // A value of a derived class would lose its additional fields and read back as the
            // declared type, so it is refused.
            if (value.GetType() != type)
            {
                s.Error($"holds a {NameOf(value.GetType())} where a {NameOf(type)} is declared; only the declared type's fields could be stored");
                return JOut.Null;
            }
            // Objects that refer to each other in a loop would be followed without end; the depth
            // limit turns that into an error. The depth counts data objects nested in one another,
            // not lists between them.
            if (s.DataDepth >= WriteSession.MaxDataDepth)
            {
                s.Error($"data nests more than {WriteSession.MaxDataDepth} levels deep; is there a loop of references?");
                return JOut.Null;
            }
            s.DataDepth++;
            var table = MemberTable.Of(type);
            var o = WriteMembers(value, table, s);
            s.DataDepth--;
            // What a fresh one holds already need not be written: it reads back from the constructor.
            var fresh = s.Version < 2 ? null : Fresh(s);
            // Suppose the constructor sets Speed to 5 and Size to 1, and the value has Speed 5 and
            // Size 2: Speed prints the same and is removed, leaving {"Size": 2}. A nested object
            // has been shortened by its own codec before it is compared here. Changing a
            // constructor's default thus also changes what existing files read back for a member
            // they leave out.
            if (fresh is not null) o.Members.RemoveAll(m => fresh.TryGetValue(m.Key, out string? text) && text == JOut.Printed(m.Value));
            return o;
        }
    }

    /// <summary>Reads the members of <paramref name="node"/> into <paramref name="target"/>; unknown names are warned about and skipped.</summary>
    internal static bool ReadMembers(JNode node, object target, MemberTable table, ReadSession s)
    {
        // Members that the node does not mention are left untouched, so they keep what the target
        // already held. Members set before an error stay set as well; on false the caller must
        // decide what to do with the target, and DataCodec discards it.
        bool ok = true;
        // One flag per member, at the same index as in the table. The stack is used up to 256
        // members; beyond that an array is allocated, since nested data calls this method again
        // and each level adds to the stack.
        Span<bool> seen = table.Members.Count <= 256 ? stackalloc bool[table.Members.Count] : new bool[table.Members.Count];
        foreach (var m in node.Items)
        {
            if (s.GaveUp) return false;
            if (!table.Index.TryGetValue(m.Key!, out int i))
            {
                s.Warning(m, $"{NameOf(target.GetType())} has no stored field \"{JNode.Shorten(m.Key!)}\"; skipped");
                continue;
            }
            if (seen[i])
            {
                s.Error(m, $"\"{m.Key}\" appears twice");
                ok = false;
                continue;
            }
            // Set before the value is read, so a second entry of the name is a duplicate even if
            // the first one fails.
            seen[i] = true;
            var member = table.Members[i];
            // Asked per entry, so a member that cannot be stored is an error just when the file
            // names it.
            string? why = table.WhyNotStorable(i);
            if (why is not null)
            {
                s.Error(m, why);
                ok = false;
                continue;
            }
            if (!table.Codec(i).TryRead(m, s, out object? value))
            {
                ok = false;
                continue;
            }
            try
            {
                // A property's setter can run code that rejects the value. Reflection wraps such
                // an exception, and the inner message is the one worth showing.
                member.SetValue(target, value);
            }
            catch (TargetInvocationException e)
            {
                s.Error(m, $"{NameOf(target.GetType())}.{member.Name} refused the value: {e.InnerException?.Message ?? e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Writes the members in table order, each under its own name on the session's path. A member
    /// that cannot be stored or read is reported and left out, and the rest are still written, so
    /// one save can report several problems.
    /// </summary>
    internal static JObj WriteMembers(object source, MemberTable table, WriteSession s)
    {
        var o = new JObj();
        // With two members of one name the object could hold just one of them, so nothing is
        // written.
        if (table.DuplicateName is not null)
        {
            s.Error($"{NameOf(source.GetType())} has two stored members named \"{table.DuplicateName}\"");
            return o;
        }
        for (int i = 0; i < table.Members.Count; i++)
        {
            var m = table.Members[i];
            s.Push(m.Name);
            string? why = table.WhyNotStorable(i);
            if (why is not null)
            {
                s.Error($"{why}; mark the field [NotStored] or make it private if it is working state");
            }
            else
            {
                object? value;
                try
                {
                    value = m.GetValue(source);
                }
                catch (TargetInvocationException e)
                {
                    s.Error($"could not be read: {e.InnerException?.Message ?? e.Message}");
                    // The continue skips the Pop at the end of the loop, so the path is restored
                    // here.
                    s.Pop();
                    continue;
                }
                o.Add(m.Name, table.Codec(i).Write(value, s));
            }
            s.Pop();
        }
        return o;
    }
}
