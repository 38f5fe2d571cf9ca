using System.Globalization;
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
/// A value of a parsed JSON file that remembers where it stands (its byte offset, its parent and its
/// key or index), so a problem found while interpreting it can name its JSON path and line.
/// </summary>
internal sealed class JNode
{
    private static readonly List<JNode> NoItems = [];

    public JNode(JKind kind, int offset, JNode? parent)
    {
        Kind = kind;
        Offset = offset;
        Parent = parent;
    }

    public JKind Kind { get; }

    /// <summary>Byte offset of the value's first byte in the file.</summary>
    public int Offset { get; }

    public JNode? Parent { get; }

    /// <summary>The member name when the parent is an object.</summary>
    public string? Key { get; init; }

    /// <summary>The position when the parent is an array; −1 otherwise.</summary>
    public int Index { get; init; } = -1;

    /// <summary>Length in bytes of a number's text.</summary>
    public int NumberLength { get; set; }

    public string? Text { get; set; }

    /// <summary>Array items, or object members (each with its <see cref="Key"/>) in file order.</summary>
    public List<JNode> Items => items ?? NoItems;

    private List<JNode>? items;

    public void Add(JNode child) => (items ??= []).Add(child);

    public bool IsNumber => Kind == JKind.Number;

    /// <summary>The JSON path from the document root, e.g. <c>objects[12].components[1].fields.diveLength</c>.</summary>
    public string Path
    {
        get
        {
            var parts = new List<JNode>();
            for (var n = this; n.Parent is not null; n = n.Parent) parts.Add(n);
            var sb = new StringBuilder();
            for (int i = parts.Count - 1; i >= 0; i--) AppendSegment(sb, parts[i].Key, parts[i].Index);
            return sb.ToString();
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
/// A whole JSON file in memory as <see cref="JNode"/>s. Strict JSON: no comments, no trailing commas,
/// nesting limited so damaged input cannot exhaust the stack.
/// </summary>
internal sealed class JsonTree
{
    public const int MaxDepth = 64;

    private readonly byte[] bytes;
    private int[]? lineStarts;

    private JsonTree(byte[] bytes, JNode root)
    {
        this.bytes = bytes;
        Root = root;
    }

    public JNode Root { get; }

    public static JsonTree? Parse(byte[] bytes, out JsonSyntaxError? error)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { MaxDepth = MaxDepth });
        var stack = new List<JNode>();
        string? pendingKey = null;
        JNode? root = null;
        try
        {
            while (reader.Read())
            {
                int offset = start + (int)reader.TokenStartIndex;
                JNode? parent = stack.Count > 0 ? stack[^1] : null;
                JNode node;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingKey = reader.GetString();
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        continue;
                    case JsonTokenType.StartObject:
                        node = Make(JKind.Object, offset, parent, pendingKey);
                        break;
                    case JsonTokenType.StartArray:
                        node = Make(JKind.Array, offset, parent, pendingKey);
                        break;
                    case JsonTokenType.String:
                        node = Make(JKind.String, offset, parent, pendingKey);
                        node.Text = reader.GetString();
                        break;
                    case JsonTokenType.Number:
                        node = Make(JKind.Number, offset, parent, pendingKey);
                        node.NumberLength = reader.ValueSpan.Length;
                        break;
                    case JsonTokenType.True:
                        node = Make(JKind.True, offset, parent, pendingKey);
                        break;
                    case JsonTokenType.False:
                        node = Make(JKind.False, offset, parent, pendingKey);
                        break;
                    case JsonTokenType.Null:
                        node = Make(JKind.Null, offset, parent, pendingKey);
                        break;
                    default:
                        continue;
                }
                pendingKey = null;
                if (parent is null) root = node;
                else parent.Add(node);
                if (node.Kind is JKind.Object or JKind.Array) stack.Add(node);
            }
        }
        catch (JsonException e)
        {
            error = new JsonSyntaxError(CleanMessage(e.Message), PathOf(stack, pendingKey), (int)(e.LineNumber ?? -1) + 1, (int)(e.BytePositionInLine ?? -1) + 1);
            return null;
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 inside a string.
            var tree = new JsonTree(bytes, new JNode(JKind.Null, 0, null));
            var (line, column) = tree.Locate(start + (int)reader.TokenStartIndex);
            error = new JsonSyntaxError(CleanMessage(e.Message), PathOf(stack, pendingKey), line, column);
            return null;
        }
        if (root is null)
        {
            error = new JsonSyntaxError("The file is empty.", "", 1, 1);
            return null;
        }
        error = null;
        return new JsonTree(bytes, root);
    }

    private static JNode Make(JKind kind, int offset, JNode? parent, string? key) =>
        parent is null ? new JNode(kind, offset, null)
        : parent.Kind == JKind.Object ? new JNode(kind, offset, parent) { Key = key ?? "" }
        : new JNode(kind, offset, parent) { Index = parent.Items.Count };

    private static string PathOf(List<JNode> stack, string? pendingKey)
    {
        if (stack.Count == 0) return "";
        var top = stack[^1];
        var sb = new StringBuilder(top.Path);
        if (top.Kind == JKind.Object && pendingKey is not null) JNode.AppendSegment(sb, pendingKey, -1);
        else if (top.Kind == JKind.Array) JNode.AppendSegment(sb, null, top.Items.Count);
        return sb.ToString();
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
