using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Plummet.Engine.Serialization;

internal enum JKind : byte
{
    Null,
    False,
    True,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A view of one value of a parsed JSON file that knows where it stands (its byte offset, its parent
/// and its key or index), so a problem found while interpreting it can name its JSON path and line.
/// Views are made as the reader walks the file and are dropped right after; the file itself is held
/// compactly by <see cref="JsonTree"/>.
/// </summary>
internal readonly struct JNode
{
    private readonly JsonTree tree;
    private readonly int index;

    internal JNode(JsonTree tree, int index)
    {
        this.tree = tree;
        this.index = index;
    }

    private ref readonly JsonTree.Entry E => ref tree.At(index);

    public JKind Kind => E.Kind;

    /// <summary>Byte offset of the value's first byte in the file.</summary>
    public int Offset => E.Offset;

    /// <summary>False for the default value, which stands for a value the file does not have.</summary>
    public bool Exists => tree is not null;

    /// <summary>The member name when the parent is an object.</summary>
    public string? Key => E.Key;

    /// <summary>The position when the parent is an array; −1 otherwise.</summary>
    public int Index => E.Key is null && E.Parent >= 0 ? E.Position : -1;

    /// <summary>Length in bytes of a number's text.</summary>
    public int NumberLength => E.Kind == JKind.Number ? E.Length : 0;

    public string? Text => E.Text;

    /// <summary>Array items, or object members (each with its <see cref="Key"/>) in file order.</summary>
    public Children Items => new(tree, index);

    public bool IsNumber => E.Kind == JKind.Number;

    /// <summary>The JSON path from the document root, e.g. <c>objects[12].components[1].fields.diveLength</c>.</summary>
    public string Path
    {
        get
        {
            var parts = new List<int>();
            for (int i = index; tree.At(i).Parent >= 0; i = tree.At(i).Parent) parts.Add(i);
            var sb = new StringBuilder();
            for (int i = parts.Count - 1; i >= 0; i--)
            {
                ref readonly var e = ref tree.At(parts[i]);
                AppendSegment(sb, e.Key, e.Position);
            }
            return sb.ToString();
        }
    }

    /// <summary>The children of an array or object, in file order.</summary>
    public readonly struct Children(JsonTree tree, int parent)
    {
        public int Count => tree.At(parent).Kind is JKind.Array or JKind.Object ? tree.At(parent).Length : 0;

        /// <summary>Child <paramref name="i"/>; walks the children before it, so meant for short lists.</summary>
        public JNode this[int i]
        {
            get
            {
                if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
                int at = parent + 1;
                for (int k = 0; k < i; k++) at = tree.At(at).Next;
                return new JNode(tree, at);
            }
        }

        public Enumerator GetEnumerator() => new(tree, Count > 0 ? parent + 1 : -1);

        public struct Enumerator(JsonTree tree, int first)
        {
            private int next = first;

            public JNode Current { get; private set; }

            public bool MoveNext()
            {
                if (next < 0) return false;
                Current = new JNode(tree, next);
                next = tree.At(next).Next;
                return true;
            }
        }
    }

    internal static void AppendSegment(StringBuilder sb, string? key, int index)
    {
        if (key is null)
        {
            sb.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
            return;
        }
        if (IsPlainName(key))
        {
            if (sb.Length > 0) sb.Append('.');
            sb.Append(key);
        }
        else
        {
            sb.Append("[\"").Append(Shorten(key).Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)).Append("\"]");
        }
    }

    private static bool IsPlainName(string key)
    {
        if (key.Length == 0 || char.IsAsciiDigit(key[0])) return false;
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    /// <summary>Cuts text from the file down to a length that fits in a message, without control characters.</summary>
    internal static string Shorten(string text)
    {
        const int Max = 40;
        var sb = new StringBuilder();
        foreach (char c in text)
        {
            if (sb.Length >= Max)
            {
                sb.Append('…');
                break;
            }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}

/// <summary>Why a file is not valid JSON, and where.</summary>
internal sealed record JsonSyntaxError(string Message, string Path, int Line, int Column);

/// <summary>
/// A whole JSON file in memory, read through <see cref="JNode"/> views. Strict JSON: no comments, no trailing commas,
/// nesting limited so damaged input cannot exhaust the stack.
/// </summary>
internal sealed class JsonTree
{
    public const int MaxDepth = 64;

    private readonly byte[] bytes;
    private readonly Entry[] entries;
    private int[]? lineStarts;

    private JsonTree(byte[] bytes, Entry[] entries)
    {
        this.bytes = bytes;
        this.entries = entries;
    }

    /// <summary>The top-level value.</summary>
    public JNode Root => new(this, 0);

    /// <summary>
    /// One value, stored in file order so that a container's first child follows it; children are
    /// chained through <see cref="Next"/>. Kept as structs in one array: a level file has hundreds of
    /// thousands of values, and as objects they would cost the garbage collector more than the parse.
    /// </summary>
    internal struct Entry
    {
        public JKind Kind;
        public int Offset;

        /// <summary>Bytes of a number's text, or the child count of a container.</summary>
        public int Length;
        public int Parent;
        public int Next;

        /// <summary>Position in the parent array.</summary>
        public int Position;
        public string? Key;
        public string? Text;
    }

    internal ref readonly Entry At(int index) => ref entries[index];

    // Compiled optimised at once, never in steps: a level's file runs its loop long enough for the
    // step-up to be compiled on the thread reading it, 3-5 ms of a load on the main thread.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static JsonTree? Parse(byte[] bytes, out JsonSyntaxError? error)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { MaxDepth = MaxDepth });
        var entries = new Entry[Math.Max(16, bytes.Length / 12)];
        int count = 0;
        // Per open container: its index and its last child so far.
        var stack = new List<(int Container, int Last)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        string? pendingKey = null;
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    pendingKey = ShortString(ref reader, names);
                    continue;
                }
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                JKind kind = token switch
                {
                    JsonTokenType.StartObject => JKind.Object,
                    JsonTokenType.StartArray => JKind.Array,
                    JsonTokenType.String => JKind.String,
                    JsonTokenType.Number => JKind.Number,
                    JsonTokenType.True => JKind.True,
                    JsonTokenType.False => JKind.False,
                    _ => JKind.Null,
                };
                if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                int at = count++;
                ref var e = ref entries[at];
                e.Kind = kind;
                e.Offset = start + (int)reader.TokenStartIndex;
                e.Next = -1;
                e.Parent = -1;
                if (kind == JKind.String) e.Text = ShortString(ref reader, names);
                else if (kind == JKind.Number) e.Length = reader.ValueSpan.Length;
                if (stack.Count > 0)
                {
                    var (container, last) = stack[^1];
                    ref var parent = ref entries[container];
                    e.Parent = container;
                    if (parent.Kind == JKind.Object) e.Key = pendingKey ?? "";
                    else e.Position = parent.Length;
                    parent.Length++;
                    if (last >= 0) entries[last].Next = at;
                    stack[^1] = (container, at);
                }
                pendingKey = null;
                if (kind is JKind.Object or JKind.Array) stack.Add((at, -1));
            }
        }
        catch (JsonException e)
        {
            var partial = new JsonTree(bytes, entries);
            error = new JsonSyntaxError(CleanMessage(e.Message), partial.PathOf(stack, pendingKey), (int)(e.LineNumber ?? -1) + 1, (int)(e.BytePositionInLine ?? -1) + 1);
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 inside a string.
            var partial = new JsonTree(bytes, entries);
            var (line, column) = partial.Locate(start + (int)reader.TokenStartIndex);
            error = new JsonSyntaxError(CleanMessage(e.Message), partial.PathOf(stack, pendingKey), line, column);
            return null;
        }
        if (count == 0)
        {
            error = new JsonSyntaxError("The file is empty.", "", 1, 1);
            return null;
        }
        error = null;
        return new JsonTree(bytes, entries);
    }

    private string PathOf(List<(int Container, int Last)> stack, string? pendingKey)
    {
        if (stack.Count == 0) return "";
        var top = new JNode(this, stack[^1].Container);
        var sb = new StringBuilder(top.Path);
        if (top.Kind == JKind.Object && pendingKey is not null) JNode.AppendSegment(sb, pendingKey, -1);
        else if (top.Kind == JKind.Array) JNode.AppendSegment(sb, null, top.Items.Count);
        return sb.ToString();
    }

    /// <summary>
    /// The current string token; short ones are shared, since a level file repeats the same keys, type
    /// names and asset names thousands of times.
    /// </summary>
    private static string ShortString(ref Utf8JsonReader reader, HashSet<string> shared)
    {
        const int MaxShared = 64;
        var raw = reader.ValueSpan;
        if (reader.ValueIsEscaped || reader.HasValueSequence || raw.Length > MaxShared) return reader.GetString()!;
        Span<char> chars = stackalloc char[MaxShared];
        if (System.Text.Unicode.Utf8.ToUtf16(raw, chars, out _, out int written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            return reader.GetString()!;
        var lookup = shared.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..written], out string? known)) return known;
        string made = new(chars[..written]);
        shared.Add(made);
        return made;
    }

    private static string CleanMessage(string message)
    {
        // The reader's messages end with its own position, which the problem already gives.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut].TrimEnd(' ', '|');
        return "not valid JSON: " + message.TrimEnd();
    }

    /// <summary>1-based line and byte column of a byte offset.</summary>
    public (int Line, int Column) Locate(int offset)
    {
        lineStarts ??= BuildLineStarts();
        int i = Array.BinarySearch(lineStarts, offset);
        if (i < 0) i = ~i - 1;
        return (i + 1, offset - lineStarts[i] + 1);
    }

    private int[] BuildLineStarts()
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        }
        return [.. starts];
    }

    public ReadOnlySpan<byte> NumberText(JNode node) => bytes.AsSpan(node.Offset, node.NumberLength);

    public bool TryGetInt32(JNode node, out int value)
    {
        value = 0;
        return node.IsNumber && int.TryParse(NumberText(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetSingle(JNode node, out float value)
    {
        value = 0;
        return node.IsNumber && float.TryParse(NumberText(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetDouble(JNode node, out double value)
    {
        value = 0;
        return node.IsNumber && double.TryParse(NumberText(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>What a value is, for messages: <c>a string "abc"</c>, <c>the number 12</c>, <c>an array</c>.</summary>
    public string Describe(JNode node) => node.Kind switch
    {
        JKind.Null => "null",
        JKind.True => "true",
        JKind.False => "false",
        JKind.Number => "the number " + JNode.Shorten(Encoding.UTF8.GetString(NumberText(node))),
        JKind.String => $"the text \"{JNode.Shorten(node.Text ?? "")}\"",
        JKind.Array => $"a list of {node.Items.Count}",
        _ => "an object",
    };
}
