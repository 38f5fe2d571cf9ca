/*
 * Turns a level's recipe file into a LevelRecipe and back. Read loads the bytes under a size limit
 * and hands them to Parse, which checks the format name and version first, then reads the entries,
 * and tests the number ranges last, once the record exists. Small typed readers fetch each entry
 * and build their errors through Bad, so a refusal is an InvalidDataException that names the file
 * and, where it can, the entry. Write lays the text out by hand, in the entry names Parse looks
 * up; a change to one side needs the same change to the other.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Plummet.Engine.Files;

namespace Plummet.Game.Authoring;

/// <summary>
/// A level's recipe file, content/levels/Game_N.level.json: a few lines a designer edits by hand. It
/// holds the level's number, seed, dive, counts, density and look, the authored values set by hand
/// ("values") and the operations run on the level since its build ("runs"). A damaged file is refused
/// with a message naming the file and the entry.
/// </summary>
public static class LevelRecipeFile
{
    /// <summary>
    /// Write puts this name in the file and Parse demands it exactly, upper and lower case
    /// included.
    /// </summary>
    public const string FormatName = "plummet-level";
    /// <summary>
    /// Both the version Write stamps on a file and the highest one Parse accepts, so raising it
    /// keeps files of version 1 readable.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// LevelRecipes.Load searches the folder for names with this ending, so a recipe saved under
    /// another ending is not loaded.
    /// </summary>
    public const string Suffix = ".level.json";

    public static string Folder(string contentFolder) => Path.Combine(contentFolder, "levels");

    /// <summary>
    /// For the scene "Game_3" this gives levels/Game_3.level.json inside the content folder. Parse
    /// takes the level's number from the "number" entry, not from this name.
    /// </summary>
    public static string PathOf(string contentFolder, string sceneName) => Path.Combine(Folder(contentFolder), sceneName + Suffix);

    /// <summary>A recipe is a few hundred bytes; anything far larger is not one.</summary>
    private const long MaxFileBytes = 1 << 20;

    /// <exception cref="InvalidDataException">The file cannot be read or is damaged.</exception>
    public static LevelRecipe Read(string path)
    {
        // The limit is 1,048,576 bytes. A failed read comes back as a result rather than an
        // exception, and the next line turns it into the exception type that damaged recipes give
        // too.
        var read = SafeFile.ReadAllBytes(path, MaxFileBytes);
        if (!read.Succeeded) throw new InvalidDataException($"{path}: the recipe cannot be read: {read.Problem}");
        return Parse(read.Bytes!, path);
    }

    /// <exception cref="InvalidDataException">The text is not a recipe; the message names <paramref name="file"/> and the entry.</exception>
    public static LevelRecipe Parse(byte[] utf8, string file)
    {
        // Declared outside the try so that the catch covers the JSON parsing alone; the checks
        // further down throw their own messages.
        JsonDocument doc;
        try
        {
            // The parser's default options apply, so comments and trailing commas in a hand-edited
            // file are refused.
            doc = JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0 and editors from 1: a mistake on the file's third
            // line arrives as 2 and is shown as 3.
            throw new InvalidDataException($"{file}:{e.LineNumber + 1}: the recipe is not valid JSON: {e.Message}", e);
        }
        // The elements read below are only valid while the document is open. The recipe keeps its
        // own strings and arrays, so it outlives the document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(file, "", "expected an object with \"format\": \"" + FormatName + "\"");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw Bad(file, "format", $"not a level recipe: expected \"format\": \"{FormatName}\"");
            // Checked before the other entries, so a file of a later version is refused for its
            // version and not for an entry that changed.
            int version = Int(root, "version", file);
            if (version < 1 || version > FormatVersion) throw Bad(file, "version", $"version {version} is not one this build reads (1 to {FormatVersion})");
            var dive = Floats(Required(root, "dive", file), "dive", file);
            if (dive.Length != 3) throw Bad(file, "dive", "expected a list of 3 numbers [x, y, z]");
            // Arguments are evaluated in order, so the first bad entry in this order is the one
            // reported, wherever it stands in the file. "night", "fallers", "lastLevel", "values"
            // and "runs" may be left out; the other entries are required.
            var recipe = new LevelRecipe(
                Int(root, "number", file),
                (ulong)Long(root, "seed", file),
                new Vector3(dive[0], dive[1], dive[2]),
                Float(root, "diveLength", file),
                Int(root, "aiCount", file),
                Float(root, "density", file),
                Bool(root, "night", file, false),
                root.TryGetProperty("fallers", out _) ? Int(root, "fallers", file) : 0,
                Bool(root, "lastLevel", file, false))
            {
                Values = Values(root, file),
                Runs = Runs(root, file),
            };
            if (recipe.Number < 1) throw Bad(file, "number", $"the level number is {recipe.Number}; levels count from 1");
            // The same range LevelCheck holds the scene's AIPath to, so a count accepted here
            // passes there.
            var (aMin, aMax) = Content.AIPath.AICountRange;
            if (recipe.AiCount < aMin || recipe.AiCount > aMax) throw Bad(file, "aiCount", $"the level has {recipe.AiCount} AI divers; it must have from {aMin} to {aMax}");
            // Written as a negated comparison because NaN fails every comparison and is refused
            // with it; the density check below does the same.
            if (!(recipe.DiveLength > 0f)) throw Bad(file, "diveLength", $"the dive is {Num(recipe.DiveLength)} m long; it must be above 0 metres, such as 1000");
            if (!(recipe.Density >= 0f && recipe.Density <= 1f)) throw Bad(file, "density", $"the density is {Num(recipe.Density)}; it lies from 0 (open) to 1 (packed)");
            if (recipe.Fallers < 0) throw Bad(file, "fallers", $"the level has {recipe.Fallers} fallers; give 0 for none");
            return recipe;
        }
    }

    /// <summary>The recipe as its file holds it: two-space indents, "\n" line ends, numbers as short as read back the same.</summary>
    public static byte[] Write(LevelRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"format\": \"").Append(FormatName).Append("\",\n");
        sb.Append("  \"version\": ").Append(FormatVersion).Append(",\n");
        sb.Append("  \"number\": ").Append(Num(recipe.Number)).Append(",\n");
        sb.Append("  \"seed\": ").Append(recipe.Seed.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"dive\": [").Append(Num(recipe.DiveAngle.X)).Append(", ").Append(Num(recipe.DiveAngle.Y)).Append(", ").Append(Num(recipe.DiveAngle.Z)).Append("],\n");
        sb.Append("  \"diveLength\": ").Append(Num(recipe.DiveLength)).Append(",\n");
        sb.Append("  \"aiCount\": ").Append(Num(recipe.AiCount)).Append(",\n");
        sb.Append("  \"density\": ").Append(Num(recipe.Density)).Append(",\n");
        sb.Append("  \"night\": ").Append(recipe.Night ? "true" : "false").Append(",\n");
        sb.Append("  \"fallers\": ").Append(Num(recipe.Fallers)).Append(",\n");
        sb.Append("  \"lastLevel\": ").Append(recipe.LastLevel ? "true" : "false").Append(",\n");
        sb.Append("  \"values\": [");
        for (int i = 0; i < recipe.Values.Count; i++)
        {
            var v = recipe.Values[i];
            // The separator goes before each item, so the last one has no comma after it, which
            // JSON would not allow. An empty list closes on its own line as [].
            sb.Append(i == 0 ? "\n" : ",\n").Append("    {\"object\": ").Append(Quote(v.Object)).Append(", \"component\": ").Append(Quote(v.Component))
                .Append(", \"field\": ").Append(Quote(v.Field)).Append(", \"value\": ");
            // A single number is written bare, and Values reads it back as a list of one. A value
            // given as true was stored as 1, so it is written as 1.
            if (v.Value.Length == 1) sb.Append(Num(v.Value[0]));
            else sb.Append('[').AppendJoin(", ", v.Value.Select(Num)).Append(']');
            sb.Append('}');
        }
        sb.Append(recipe.Values.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"runs\": [");
        for (int i = 0; i < recipe.Runs.Count; i++)
        {
            var r = recipe.Runs[i];
            sb.Append(i == 0 ? "\n" : ",\n").Append("    {\"operations\": [").AppendJoin(", ", r.Operations.Select(Quote))
                .Append("], \"seed\": ").Append(r.Seed.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        sb.Append(recipe.Runs.Count > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        // No byte order mark is written, since the parser takes one at the start of raw bytes for
        // invalid JSON.
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: with a comma, 0.5 would become 0,5 and split
    /// into two numbers inside a list.
    /// </summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the surrounding quotes and escapes what JSON requires, so a name holding a quote mark
    /// still reads back the same.
    /// </summary>
    private static string Quote(string s) => JsonSerializer.Serialize(s);

    private static IReadOnlyList<RecipeValue> Values(JsonElement root, string file)
    {
        if (!root.TryGetProperty("values", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw Bad(file, "values", "expected a list of {\"object\", \"component\", \"field\", \"value\"}");
        var values = new List<RecipeValue>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // Indexes count from 0: the second item is reported as values[1], and a fault in its
            // number as values[1].value.
            string at = $"values[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Bad(file, at, "expected {\"object\", \"component\", \"field\", \"value\"}");
            var value = Required(item, "value", file, at);
            // Every kind becomes an array of floats, so true and 1 give the same recipe value.
            float[] numbers = value.ValueKind switch
            {
                JsonValueKind.True => [1f],
                JsonValueKind.False => [0f],
                JsonValueKind.Number => [value.GetSingle()],
                JsonValueKind.Array => Floats(value, at + ".value", file),
                _ => throw Bad(file, at + ".value", "expected a number, true or false, or a list of numbers"),
            };
            values.Add(new RecipeValue(Text(item, "object", file, at), Text(item, "component", file, at), Text(item, "field", file, at), numbers));
        }
        return values;
    }

    private static IReadOnlyList<RecipeRun> Runs(JsonElement root, string file)
    {
        if (!root.TryGetProperty("runs", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw Bad(file, "runs", "expected a list of {\"operations\": [...], \"seed\": N}");
        var runs = new List<RecipeRun>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string at = $"runs[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Bad(file, at, "expected {\"operations\": [...], \"seed\": N}");
            var ops = Required(item, "operations", file, at);
            // The kind is tested first because asking a non-array for its length throws.
            if (ops.ValueKind != JsonValueKind.Array || ops.GetArrayLength() == 0) throw Bad(file, at + ".operations", "expected a list of operation names");
            var names = new List<string>();
            foreach (var op in ops.EnumerateArray())
            {
                if (op.ValueKind != JsonValueKind.String) throw Bad(file, at + ".operations", "expected operation names in quotes");
                string name = op.GetString()!;
                // Refusing unknown names here means a run read from a file cannot fail on its name
                // halfway through LevelBuilder.Build. The match is exact, so "randompath" is
                // refused.
                if (LevelOperations.Find(name) is null) throw Bad(file, at + ".operations", $"there is no authoring operation named \"{name}\"; the operations are {string.Join(", ", LevelOperations.All.Select(o => o.Name))}");
                names.Add(name);
            }
            runs.Add(new RecipeRun(names, (ulong)Long(item, "seed", file, at)));
        }
        return runs;
    }

    private static JsonElement Required(JsonElement o, string name, string file, string at = "")
    {
        // An entry holding null counts as present and is left to the caller's kind check. The
        // object must be known to be one, as the lookup throws on other kinds.
        if (!o.TryGetProperty(name, out var v)) throw Bad(file, at, $"the entry \"{name}\" is missing");
        return v;
    }

    /// <summary>
    /// With "runs[0]" and "seed" this gives "runs[0].seed"; at the top level, where the place is
    /// empty, just "seed".
    /// </summary>
    private static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

    private static int Int(JsonElement o, string name, string file)
    {
        var v = Required(o, name, file);
        // Refuses fractions such as 2.5 and numbers beyond 32 bits such as 3000000000, rather than
        // rounding or wrapping them.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Bad(file, name, "expected a whole number");
        return i;
    }

    private static long Long(JsonElement o, string name, string file, string at = "")
    {
        var v = Required(o, name, file, at);
        // Negative numbers are refused because callers cast the result to ulong, where -1 would
        // turn into a huge seed. Seeds are accepted up to 9223372036854775807.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l) || l < 0) throw Bad(file, Join(at, name), "expected a whole number from 0");
        return l;
    }

    private static float Float(JsonElement o, string name, string file)
    {
        var v = Required(o, name, file);
        // A number too large for a float, such as 1e39, reads as infinity and is refused here.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw Bad(file, name, "expected a number");
        return v.GetSingle();
    }

    private static bool Bool(JsonElement o, string name, string file, bool missing)
    {
        // Only a missing entry takes the fallback; one that is present but is not true or false,
        // even null, is an error.
        if (!o.TryGetProperty(name, out var v)) return missing;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(file, name, "expected true or false");
        return v.ValueKind == JsonValueKind.True;
    }

    private static string Text(JsonElement o, string name, string file, string at)
    {
        var v = Required(o, name, file, at);
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw Bad(file, Join(at, name), "expected a name in quotes");
        return v.GetString()!;
    }

    private static float[] Floats(JsonElement v, string at, string file)
    {
        // An empty list passes and gives an empty array, so a caller that needs a certain count
        // checks it, as Parse does for "dive".
        if (v.ValueKind != JsonValueKind.Array) throw Bad(file, at, "expected a list of numbers");
        var list = new List<float>();
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw Bad(file, at, "expected a list of numbers");
            list.Add(n.GetSingle());
        }
        return [.. list];
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and the
    /// compiler sees that the path ends, even inside a switch expression.
    /// </summary>
    private static InvalidDataException Bad(string file, string at, string message) =>
        new(at.Length == 0 ? $"{file}: {message}" : $"{file}: {at}: {message}");
}
