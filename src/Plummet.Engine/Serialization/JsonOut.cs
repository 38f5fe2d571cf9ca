using System.Globalization;
using System.Text;

namespace Plummet.Engine.Serialization;

/// <summary>
/// A value on its way into a file. Printed with two-space indents and "\n" line ends; short lists of
/// plain values (vectors, colours, names) and references stay on one line so files read well and diff well.
/// </summary>
internal abstract class JOut
{
    public static readonly JOut Null = new JRaw("null");
    public static readonly JOut True = new JRaw("true");
    public static readonly JOut False = new JRaw("false");

    public static JOut Bool(bool b) => b ? True : False;

    public static JOut Int(int i) => new JRaw(i.ToString(CultureInfo.InvariantCulture));

    /// <summary>The shortest text that reads back as the same float; non-finite values as the strings "NaN", "Infinity", "-Infinity".</summary>
    public static JOut Float(float f) => float.IsFinite(f) ? new JRaw(f.ToString("R", CultureInfo.InvariantCulture)) : String(NonFinite(f));

    public static JOut Double(double d) => double.IsFinite(d) ? new JRaw(d.ToString("R", CultureInfo.InvariantCulture)) : String(NonFinite(d));

    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    public static JOut String(string s) => new JRaw(Quote(s));

    internal static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) AppendEscape(sb, c);
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[i + 1]);
                        i++;
                    }
                    // A lone surrogate has no UTF-8 form; escaped it survives the trip.
                    else if (char.IsSurrogate(c)) AppendEscape(sb, c);
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    private static void AppendEscape(StringBuilder sb, char c) =>
        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));

    public static byte[] ToUtf8(JOut root)
    {
        var sb = new StringBuilder(1 << 16);
        root.Print(sb, 0);
        sb.Append('\n');
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>The value as the file would hold it, for comparing two values.</summary>
    public static string Printed(JOut value)
    {
        var sb = new StringBuilder();
        value.Print(sb, 0);
        return sb.ToString();
    }

    /// <summary>The value on one line, or null when it does not belong on one.</summary>
    public abstract string? Inline();

    public abstract void Print(StringBuilder sb, int indent);

    protected static void Indent(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
}

internal sealed class JRaw(string text) : JOut
{
    public string Text { get; } = text;

    public override string? Inline() => Text;

    public override void Print(StringBuilder sb, int indent) => sb.Append(Text);
}

internal sealed class JArr : JOut
{
    private const int MaxInlineLength = 100;

    public List<JOut> Items { get; } = [];

    public override string? Inline()
    {
        if (Items.Count == 0) return "[]";
        var sb = new StringBuilder("[");
        for (int i = 0; i < Items.Count; i++)
        {
            if (Items[i] is JObj { IsReference: false }) return null;
            string? item = Items[i].Inline();
            if (item is null) return null;
            if (i > 0) sb.Append(", ");
            sb.Append(item);
            if (sb.Length > MaxInlineLength) return null;
        }
        return sb.Append(']').ToString();
    }

    public override void Print(StringBuilder sb, int indent)
    {
        string? inline = Inline();
        if (inline is not null)
        {
            sb.Append(inline);
            return;
        }
        sb.Append("[\n");
        for (int i = 0; i < Items.Count; i++)
        {
            Indent(sb, indent + 1);
            Items[i].Print(sb, indent + 1);
            sb.Append(i < Items.Count - 1 ? ",\n" : "\n");
        }
        Indent(sb, indent);
        sb.Append(']');
    }
}

internal sealed class JObj : JOut
{
    private const int MaxInlineLength = 120;

    public List<KeyValuePair<string, JOut>> Members { get; } = [];

    /// <summary>A reference such as {"object": 3, "component": 1}: printed on one line.</summary>
    public bool IsReference { get; init; }

    public JObj Add(string key, JOut value)
    {
        Members.Add(new(key, value));
        return this;
    }

    public override string? Inline()
    {
        if (Members.Count == 0) return "{}";
        var sb = new StringBuilder("{");
        for (int i = 0; i < Members.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            // Small objects go on one line, as long as short lists do, so a change of one value reads as one line.
            string? value = Members[i].Value.Inline();
            if (value is null) return null;
            sb.Append(Quote(Members[i].Key)).Append(": ").Append(value);
            if (!IsReference && sb.Length > MaxInlineLength) return null;
        }
        return sb.Append('}').ToString();
    }

    public override void Print(StringBuilder sb, int indent)
    {
        string? inline = Inline();
        if (inline is not null)
        {
            sb.Append(inline);
            return;
        }
        sb.Append("{\n");
        for (int i = 0; i < Members.Count; i++)
        {
            Indent(sb, indent + 1);
            sb.Append(Quote(Members[i].Key)).Append(": ");
            Members[i].Value.Print(sb, indent + 1);
            sb.Append(i < Members.Count - 1 ? ",\n" : "\n");
        }
        Indent(sb, indent);
        sb.Append('}');
    }
}
