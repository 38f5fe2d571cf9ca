using System.Text;
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>What one read of one file needs: its tree, where its names resolve, and the problems found so far.</summary>
internal sealed class ReadSession(JsonTree tree, string file, ComponentTypeRegistry types, AssetRegistry assets, TemplateRegistry templates)
{
    /// <summary>Past this many errors a damaged file is not worth reading further.</summary>
    public const int MaxErrors = 100;

    public JsonTree Tree { get; } = tree;

    public string File { get; } = file;

    public ComponentTypeRegistry Types { get; } = types;

    public AssetRegistry Assets { get; } = assets;

    public TemplateRegistry Templates { get; } = templates;

    public List<SceneFileProblem> Problems { get; } = [];

    public int ErrorCount { get; private set; }

    public bool GaveUp => ErrorCount >= MaxErrors;

    /// <summary>Objects of the file by id, each with its components in file order (null where one could not be made).</summary>
    public Dictionary<int, (SceneObject Object, List<Component?> Components)> Objects { get; } = [];

    public void Error(JNode node, string message)
    {
        if (GaveUp) return;
        ErrorCount++;
        Add(ProblemSeverity.Error, node, message);
        if (GaveUp) Problems.Add(new SceneFileProblem(ProblemSeverity.Error, File, "", 0, 0, $"more than {MaxErrors} errors; the rest of the file was not checked"));
    }

    public void Warning(JNode node, string message) => Add(ProblemSeverity.Warning, node, message);

    private void Add(ProblemSeverity severity, JNode node, string message)
    {
        var (line, column) = Tree.Locate(node.Offset);
        Problems.Add(new SceneFileProblem(severity, File, node.Path, line, column, message));
    }

    public string Describe(JNode node) => Tree.Describe(node);
}

/// <summary>What one write needs: ids of the objects being written, where names must resolve, the problems found.</summary>
internal sealed class WriteSession(string file, ComponentTypeRegistry types, AssetRegistry assets, TemplateRegistry templates)
{
    /// <summary>How deep nested data may go; deeper means a loop of references between data objects.</summary>
    public const int MaxDataDepth = 32;

    private readonly List<(string? Key, int Index)> path = [];

    public string File { get; } = file;

    public ComponentTypeRegistry Types { get; } = types;

    public AssetRegistry Assets { get; } = assets;

    public TemplateRegistry Templates { get; } = templates;

    public Dictionary<SceneObject, int> Ids { get; } = new(ReferenceEqualityComparer.Instance);

    public List<SceneFileProblem> Problems { get; } = [];

    public int DataDepth { get; set; }

    /// <summary>The format version being written; below 2, every template's copy is written out in full and plain data with all its members.</summary>
    public int Version { get; init; } = SceneSerializer.FormatVersion;

    /// <summary>A fresh copy of each template met so far, what its copies in the scene are written against.</summary>
    public Dictionary<Template, SceneObject> Baselines { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The members of a freshly made plain data object of each type, as written: members a stored one shares with it are left out.</summary>
    public Dictionary<Type, Dictionary<string, string>?> FreshData { get; } = [];

    /// <summary>While set, problems are not kept: a template's own values are written only to be compared.</summary>
    public bool Muted { get; set; }

    public void Push(string key) => path.Add((key, -1));

    public void Push(int index) => path.Add((null, index));

    public void Pop() => path.RemoveAt(path.Count - 1);

    public void Error(string message)
    {
        if (Muted) return;
        var sb = new StringBuilder();
        foreach (var (key, index) in path) JNode.AppendSegment(sb, key, index);
        Problems.Add(new SceneFileProblem(ProblemSeverity.Error, File, sb.ToString(), 0, 0, message));
    }
}
