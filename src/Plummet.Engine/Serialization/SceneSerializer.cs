using System.Diagnostics.CodeAnalysis;
using Plummet.Engine.Assets;
using Plummet.Engine.Files;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Serialization;

/// <summary>
/// The outcome of reading a scene or template file: the value when the file has no errors, and every
/// problem found (warnings included) with its place in the file.
/// </summary>
public sealed class SceneFileResult<T> where T : class
{
    internal SceneFileResult(T? value, IReadOnlyList<SceneFileProblem> problems)
    {
        Value = value;
        Problems = problems;
    }

    public T? Value { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    public bool Succeeded => Value is not null;

    public IReadOnlyList<SceneFileProblem> Problems { get; }

    public IEnumerable<SceneFileProblem> Errors => Problems.Where(p => p.IsError);

    public IEnumerable<SceneFileProblem> Warnings => Problems.Where(p => !p.IsError);

    /// <summary>The value, or the <see cref="SceneFileException"/> that lists the problems.</summary>
    public T GetValueOrThrow() => Value ?? throw new SceneFileException(Problems);
}

/// <summary>
/// Reads and writes scene files and template files: human-readable JSON ("\n" line ends, two-space
/// indents, invariant culture, the shortest text that reads back as the same number), with a format
/// name and version in the header. Writing a scene that was read gives the same bytes again.
/// </summary>
/// <remarks>
/// Reading never throws anything but <see cref="SceneFileException"/>: a missing or damaged file, an
/// unknown component type, a value of the wrong kind, a reference to nothing, a newer format version,
/// each becomes an error naming the file, the JSON path and the line. Unknown extra entries are warnings
/// and are skipped. A file with any error gives no scene at all.
/// </remarks>
public sealed class SceneSerializer
{
    public const string FormatName = "plummet-scene";

    /// <summary>The newest format version this build reads, and the one it writes.</summary>
    /// <remarks>Version 2 stores a template's copy as the template's name and what differs from it; version 1 files hold every object in full and still read.</remarks>
    public const int FormatVersion = 2;

    public const string SceneFileSuffix = ".scene.json";
    public const string TemplateFileSuffix = ".template.json";

    /// <summary>Files larger than this are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 256L << 20;

    public SceneSerializer(ComponentTypeRegistry? types = null, AssetRegistry? assets = null, TemplateRegistry? templates = null)
    {
        Types = types ?? ComponentTypeRegistry.Shared;
        Assets = assets ?? AssetRegistry.Shared;
        Templates = templates ?? TemplateRegistry.Shared;
    }

    /// <summary>A serializer that resolves names through <paramref name="runtime"/>'s assets and templates.</summary>
    public static SceneSerializer For(Runtime runtime, ComponentTypeRegistry? types = null) => new(types, runtime.Assets, runtime.Templates);

    public ComponentTypeRegistry Types { get; }

    public AssetRegistry Assets { get; }

    public TemplateRegistry Templates { get; }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>
    /// Builds the scene <paramref name="sceneName"/> (not yet live) from the UTF-8 bytes of a scene file;
    /// <paramref name="file"/> names the file in problems.
    /// </summary>
    public SceneFileResult<Scene> ReadScene(byte[] utf8, string file, string sceneName, Runtime runtime)
    {
        var roots = ReadObjects(utf8, file);
        if (!roots.Succeeded) return new SceneFileResult<Scene>(null, roots.Problems);
        var scene = new Scene(sceneName, runtime);
        foreach (var root in roots.Value) scene.Adopt(root, null, keepWorld: false);
        return new SceneFileResult<Scene>(scene, roots.Problems);
    }

    /// <summary>Reads the scene file at <paramref name="path"/>; the scene is named after the file unless <paramref name="sceneName"/> is given.</summary>
    public SceneFileResult<Scene> ReadSceneFile(string path, Runtime runtime, string? sceneName = null)
    {
        var bytes = ReadBytes(path, out var problem);
        if (bytes is null) return new SceneFileResult<Scene>(null, [problem!]);
        return ReadScene(bytes, path, sceneName ?? NameFromPath(path), runtime);
    }

    /// <summary>Reads the scene file at <paramref name="path"/>.</summary>
    /// <exception cref="SceneFileException">The file cannot be read or has errors.</exception>
    public Scene LoadSceneFile(string path, Runtime runtime, string? sceneName = null) => ReadSceneFile(path, runtime, sceneName).GetValueOrThrow();

    /// <summary>The top-level objects of a scene or template file, belonging to no scene.</summary>
    public SceneFileResult<IReadOnlyList<SceneObject>> ReadObjects(byte[] utf8, string file)
    {
        var problems = new List<SceneFileProblem>();
        try
        {
            var tree = JsonTree.Parse(utf8, out var syntax);
            if (tree is null)
            {
                problems.Add(new SceneFileProblem(ProblemSeverity.Error, file, syntax!.Path, syntax.Line, syntax.Column, syntax.Message));
                return new(null, problems);
            }
            var session = new ReadSession(tree, file, Types, Assets, Templates);
            var roots = SceneDocument.Read(session);
            return new(roots, Sorted(session.Problems));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the reader itself; still the caller's game must go on.
            problems.Add(new SceneFileProblem(ProblemSeverity.Error, file, "", 0, 0, $"internal error while reading: {e.GetType().Name}: {e.Message}"));
            return new(null, problems);
        }
    }

    public SceneFileResult<IReadOnlyList<SceneObject>> ReadObjectsFile(string path)
    {
        var bytes = ReadBytes(path, out var problem);
        return bytes is null ? new(null, [problem!]) : ReadObjects(bytes, path);
    }

    /// <summary>The scene name a file path stands for: "content/scenes/Game_3.scene.json" gives "Game_3".</summary>
    public static string NameFromPath(string path)
    {
        string file = Path.GetFileName(path);
        foreach (string suffix in (ReadOnlySpan<string>)[SceneFileSuffix, TemplateFileSuffix, ".json"])
        {
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && file.Length > suffix.Length) return file[..^suffix.Length];
        }
        return file;
    }

    private static byte[]? ReadBytes(string path, out SceneFileProblem? problem)
    {
        var read = SafeFile.ReadAllBytes(path, MaxFileBytes);
        problem = read.Succeeded ? null : FileProblem(path, read.Status == FileReadStatus.TooLarge
            ? $"the file holds more than a scene file may ({MaxFileBytes} bytes)"
            : read.Problem!);
        return read.Bytes;
    }

    private static SceneFileProblem FileProblem(string path, string message) => new(ProblemSeverity.Error, path, "", 0, 0, message);

    /// <summary>Errors, then warnings, each in file order.</summary>
    private static List<SceneFileProblem> Sorted(List<SceneFileProblem> problems) =>
        [.. problems.Where(p => p.IsError).OrderBy(p => p.Line).ThenBy(p => p.Column), .. problems.Where(p => !p.IsError).OrderBy(p => p.Line).ThenBy(p => p.Column)];

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>The scene file of <paramref name="scene"/>, as UTF-8 bytes.</summary>
    /// <exception cref="SceneFileException">Something in the scene cannot be stored (a value of a type files do not hold, a reference out of the scene, an unregistered asset, template or component type).</exception>
    /// <param name="scene">The scene to store.</param>
    /// <param name="file">The file's name in problems.</param>
    /// <param name="version">The format version to write: version 1 holds every object in full, as files made before version 2 do.</param>
    public byte[] WriteScene(Scene scene, string file = "scene", int version = FormatVersion) => WriteObjects(scene.Roots, file, version);

    /// <summary>A file holding the trees under <paramref name="roots"/>: one root makes a template file.</summary>
    /// <exception cref="SceneFileException">Something in the trees cannot be stored.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="version"/> is not one this build writes.</exception>
    public byte[] WriteObjects(IReadOnlyList<SceneObject> roots, string file = "template", int version = FormatVersion)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(version, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(version, FormatVersion);
        var session = new WriteSession(file, Types, Assets, Templates) { Version = version };
        var content = SceneDocument.Write(roots, session);
        if (session.Problems.Count > 0) throw new SceneFileException(session.Problems);
        return JOut.ToUtf8(content);
    }

    /// <summary>
    /// Writes the scene file of <paramref name="scene"/> to <paramref name="path"/> all at once: into a
    /// temporary file beside it, then renamed over the old one, so a failure never leaves half a file.
    /// </summary>
    /// <exception cref="SceneFileException">The scene cannot be stored, or the file cannot be written; the old file is kept.</exception>
    public void SaveSceneFile(Scene scene, string path) => SaveBytes(WriteScene(scene, path), path);

    /// <summary>Writes bytes to <paramref name="path"/> all at once, as <see cref="SaveSceneFile"/> does.</summary>
    /// <exception cref="SceneFileException">The file cannot be written; the old file is kept.</exception>
    public static void SaveBytes(byte[] bytes, string path)
    {
        try
        {
            SafeFile.WriteAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new SceneFileException([FileProblem(path, $"the file cannot be written: {e.Message}")]);
        }
    }
}
