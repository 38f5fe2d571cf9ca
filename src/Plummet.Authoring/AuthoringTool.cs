/*
 * Builds the tool's command line and turns each verb's result into an exit code. Run parses the
 * arguments against a fresh command tree and invokes the chosen verb. The check verb reads files
 * one by one and adds up their problems, while run keeps one scene in memory, applies the named
 * operations in order and saves only after the last has succeeded. One serializer, with its asset
 * and template registries, serves both. The hooks, further verbs and operations have to be in
 * place before Run is called, because they are read during that call.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Authoring;

/// <summary>
/// The authoring tool's verbs: <c>check FILE...</c> validates scene and template files, <c>run SCENE
/// OPERATION...</c> runs authoring operations on a scene file and saves it, <c>operations</c> lists them.
/// Exit codes: 0 success, 1 problems found (nothing saved), 2 the command line was wrong.
/// </summary>
public sealed class AuthoringTool
{
    public const int Success = 0;
    public const int ProblemsFound = 1;
    public const int UsageError = 2;

    private readonly SceneSerializer serializer;

    public AuthoringTool(ComponentTypeRegistry types, AssetRegistry assets, TemplateRegistry templates, AuthoringOperations operations)
    {
        serializer = new SceneSerializer(types, assets, templates);
        Operations = operations;
    }

    public AuthoringOperations Operations { get; }

    /// <summary>
    /// What a scene means, beyond its form: each problem as one line naming the object and the fix.
    /// <c>check</c> reports them as errors of the file.
    /// </summary>
    public Func<Scene, IEnumerable<string>>? MeaningCheck { get; set; }

    /// <summary>
    /// Files of other kinds that <c>check</c> takes, by how their names end (a level's recipe,
    /// ".level.json"), each with what is wrong with one as lines naming the fix; found in folders too.
    /// </summary>
    public Dictionary<string, Func<string, IEnumerable<string>>> OtherFileChecks { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Called after <c>run</c> has saved a scene: the saved file, the operations in order, their seed, the
    /// content folder given on the command line (or null). The game records runs on its shipped levels here.
    /// </summary>
    public Action<string, IReadOnlyList<string>, ulong, string?, TextWriter>? AfterRun { get; set; }

    /// <summary>Further verbs (the game's level building and headless play) offered beside check, run and operations.</summary>
    public List<Command> MoreCommands { get; } = [];

    /// <summary>
    /// Parse errors are answered here, before anything is invoked, so that a wrong command line
    /// gives UsageError and not the code for problems in a file. With the library's exception
    /// handler switched off, an exception that a verb doesn't catch leaves this method and reaches
    /// the caller.
    /// </summary>
    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = BuildCommands(output, error);
        var parse = root.Parse(args);
        if (parse.Action is ParseErrorAction)
        {
            foreach (var e in parse.Errors) error.WriteLine($"error: {e.Message}");
            error.WriteLine("Try --help.");
            return UsageError;
        }
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// Each argument or option object serves twice: it is listed in its command to be parsed, and
    /// the action uses the same object as the key to read its value. One that is read but not
    /// listed would never receive what the user typed.
    /// </summary>
    private RootCommand BuildCommands(TextWriter output, TextWriter error)
    {
        var files = new Argument<string[]>("FILE")
        {
            Description = "Scene files (NAME.scene.json), template files (NAME.template.json) or folders of them.",
            Arity = ArgumentArity.OneOrMore,
        };
        var strict = new Option<bool>("--warnings-as-errors") { Description = "Count warnings (unknown entries) as problems too." };
        var check = new Command("check", "Check scene and template files and print every problem with its place.") { files, strict };
        check.SetAction(p => Check(p.GetValue(files)!, p.GetValue(strict), output));

        var scene = new Argument<string>("SCENE") { Description = "A scene file, or the name of a scene in the content folder (Game_3)." };
        var names = new Argument<string[]>("OPERATION") { Description = "Authoring operations to run, in order.", Arity = ArgumentArity.OneOrMore };
        // The default is a fixed 1, not a value from the clock, so runs without the option all
        // start from the same seed.
        var seed = new Option<ulong>("--seed") { Description = "Seed of the random generator the operations draw from.", DefaultValueFactory = _ => 1 };
        var saveAs = new Option<string?>("--output", "-o") { Description = "Where to save the scene; the scene file itself when not given." };
        var content = new Option<string?>("--content") { Description = $"The content folder for scene names; found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given." };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Write every line the operations log (one per building placed, for instance); repeats are folded otherwise." };
        var run = new Command("run", "Load a scene file, run authoring operations on it, and save it.") { scene, names, seed, saveAs, content, verbose };
        run.SetAction(p => RunOperations(p.GetValue(scene)!, p.GetValue(names)!, p.GetValue(seed), p.GetValue(saveAs), p.GetValue(content), p.GetValue(verbose), output, error));

        var list = new Command("operations", "List the authoring operations that run knows.");
        list.SetAction(_ => ListOperations(output));

        var root = new RootCommand("Plummet's authoring tool: checks level scene files and runs authoring operations on them.") { check, run, list, Simulate.Command(output, error), SettingsStress.Command(output, error), Soak.Command(output, error), LevelsReport.Command(output, error) };
        foreach (var more in MoreCommands) root.Subcommands.Add(more);
        return root;
    }

    // ---- check ------------------------------------------------------------------------------

    private int Check(string[] arguments, bool warningsAreErrors, TextWriter output)
    {
        // Folders are searched at their top level only, and each kind is sorted by ordinal name so
        // that the report's order doesn't depend on the file system. An argument that is not a
        // folder goes in as given, even if no such file exists, and is left for the reader to
        // report. A path reached twice is checked and counted twice.
        var paths = new List<string>();
        foreach (string a in arguments)
        {
            if (Directory.Exists(a))
            {
                paths.AddRange(Directory.GetFiles(a, "*" + SceneSerializer.SceneFileSuffix).Order(StringComparer.Ordinal));
                paths.AddRange(Directory.GetFiles(a, "*" + SceneSerializer.TemplateFileSuffix).Order(StringComparer.Ordinal));
                foreach (string suffix in OtherFileChecks.Keys) paths.AddRange(Directory.GetFiles(a, "*" + suffix).Order(StringComparer.Ordinal));
            }
            else
            {
                paths.Add(a);
            }
        }
        int errors = 0, warnings = 0;
        foreach (string path in paths)
        {
            var problems = CheckFile(path);
            foreach (var p in problems) output.WriteLine(p);
            errors += problems.Count(p => p.IsError);
            warnings += problems.Count(p => !p.IsError);
        }
        output.WriteLine($"Checked {paths.Count} file{Plural(paths.Count)}: {errors} error{Plural(errors)}, {warnings} warning{Plural(warnings)}.");
        // Warnings alone still give Success unless --warnings-as-errors is set: 0 errors and 3
        // warnings return 0 without it and 1 with it.
        return errors > 0 || (warningsAreErrors && warnings > 0) ? ProblemsFound : Success;
    }

    /// <summary>
    /// Chooses the check by the end of the name, ignoring case. The added suffixes are tried first,
    /// so they win over the built-in kinds; then come templates, and any other name is read as a
    /// scene.
    /// </summary>
    private List<SceneFileProblem> CheckFile(string path)
    {
        foreach (var (suffix, check) in OtherFileChecks)
        {
            if (path.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                return [.. check(path).Select(m => new SceneFileProblem(ProblemSeverity.Error, path, "", 0, 0, m))];
        }
        if (!path.EndsWith(SceneSerializer.TemplateFileSuffix, StringComparison.OrdinalIgnoreCase))
        {
            // Each scene is read into a runtime of its own, so scenes checked in one call don't
            // share one. The registries are the serializer's, the same ones that run uses.
            var runtime = new Runtime(new Log()) { Assets = serializer.Assets, Templates = serializer.Templates };
            var scene = serializer.ReadSceneFile(path, runtime);
            var found = scene.Problems.ToList();
            // The meaning check needs a loaded scene, so a file that failed to load reports only
            // its reading problems.
            if (scene.Succeeded && MeaningCheck is not null)
            {
                found.AddRange(MeaningCheck(scene.Value).Select(m => new SceneFileProblem(ProblemSeverity.Error, path, "", 0, 0, m)));
            }
            return found;
        }
        var result = serializer.ReadObjectsFile(path);
        var problems = result.Problems.ToList();
        // Reading accepts any number of top-level objects, so the count is checked here: 0 or 2 is
        // an error, 1 passes. It goes in at the front to be printed before the file's other
        // problems.
        if (result.Succeeded && result.Value.Count != 1)
            problems.Insert(0, new SceneFileProblem(ProblemSeverity.Error, path, "objects", 0, 0, $"a template file holds exactly one top-level object, not {result.Value.Count}"));
        return problems;
    }

    private static string Plural(int n) => n == 1 ? "" : "s";

    // ---- run --------------------------------------------------------------------------------

    private int RunOperations(string sceneArgument, string[] names, ulong seed, string? saveAs, string? content, bool verbose, TextWriter output, TextWriter error)
    {
        // All names are checked before the scene is loaded, so a misspelt third name is refused
        // before the first two have done their work. This also guarantees that the lookup in the
        // loop below finds its operation.
        var unknown = names.Where(n => !Operations.TryGet(n, out _)).ToList();
        if (unknown.Count > 0)
        {
            foreach (string n in unknown) error.WriteLine($"error: there is no authoring operation named \"{n}\".");
            error.WriteLine(Operations.Names.Count == 0 ? "No operations are registered." : $"Known operations: {string.Join(", ", Operations.Names)}.");
            return UsageError;
        }
        string? path = ScenePath(sceneArgument, content, error);
        // ScenePath has already written the reason to the error stream.
        if (path is null) return ProblemsFound;

        var log = new Log();
        var console = new RepeatFoldingSink(output, verbose);
        log.AddSink(console);
        // One runtime, seeded once, serves the whole run, so what an operation draws can depend on
        // those that ran before it. Changing their order can therefore change the result under the
        // same seed.
        var runtime = new Runtime(log, seed: seed) { Assets = serializer.Assets, Templates = serializer.Templates };
        var loaded = serializer.ReadSceneFile(path, runtime);
        // Errors and warnings go to different streams. Warnings don't stop the run; only a failed
        // load does.
        foreach (var p in loaded.Problems) (p.IsError ? error : output).WriteLine(p);
        if (!loaded.Succeeded) return ProblemsFound;
        var scene = loaded.Value;
        // Live, so that colliders are in the physics world for the probes and sweeps; no frame runs,
        // so nothing starts and nothing moves.
        scene.GoLive();

        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            Operations.TryGet(name, out var operation);
            output.WriteLine($"{name}:");
            // The log's count runs on through all operations, so it is compared with its value
            // from just before this one. That way an error is charged to the operation that wrote
            // it.
            int errorsBefore = log.ErrorCount;
            int objectsBefore = scene.AllObjects().Count();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                // The scene is changed in place and nothing is rolled back. A failure at any step
                // leaves the method before the save, so the file keeps its old content even when
                // earlier operations succeeded.
                operation!(scene, log);
            }
            catch (Exception e)
            {
                // Flushed before the tool writes its own lines, so that log lines still held back
                // for folding appear ahead of the failure they led up to.
                console.Flush();
                error.WriteLine($"error: {name} failed: {e.GetType().Name}: {e.Message}");
                error.WriteLine($"{path} was not saved.");
                return ProblemsFound;
            }
            console.Flush();
            if (log.ErrorCount > errorsBefore)
            {
                error.WriteLine($"error: {name} reported errors; {path} was not saved.");
                return ProblemsFound;
            }
            int objects = scene.AllObjects().Count();
            // The last figure is the change in object count with its sign: 120 objects growing to
            // 135 prints +15, a loss of 4 prints -4, and no change prints 0.
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  [{i + 1}/{names.Length}] {name} done in {clock.Elapsed.TotalSeconds:0.00} s: {objects} objects ({objects - objectsBefore:+0;-0;0})"));
        }

        // With --output the loaded file stays as it was; without it, the result replaces that
        // file.
        string target = saveAs ?? path;
        try
        {
            serializer.SaveSceneFile(scene, target);
        }
        catch (SceneFileException e)
        {
            foreach (var p in e.Problems) error.WriteLine(p);
            error.WriteLine($"{target} was not saved.");
            return ProblemsFound;
        }
        output.WriteLine($"Saved {target} ({scene.AllObjects().Count()} objects).");
        // Reached only once the file is saved. An exception from this hook is not caught here, so
        // it leaves Run with the scene already on disk.
        AfterRun?.Invoke(target, names, seed, content, output);
        return Success;
    }

    /// <summary>A path as given, or the file of a scene name in the content folder.</summary>
    private static string? ScenePath(string argument, string? content, TextWriter error)
    {
        // An existing file wins over a scene of the same name. Text that can't be a scene name is
        // returned as a path even when nothing is there, so the load reports it. Only a valid name
        // without a file, such as Game_3, is looked up in the content folder.
        if (File.Exists(argument) || !SceneFileSource.IsValidName(argument)) return argument;
        string? folder = ContentFolder.Find(content);
        if (folder is null)
        {
            error.WriteLine($"error: \"{argument}\" is not a file, and no content folder was found to look for the scene in; give --content.");
            return null;
        }
        return new SceneFileSource(ContentFolder.ScenesFolder(folder)).PathOf(argument);
    }

    // ---- operations -------------------------------------------------------------------------

    private int ListOperations(TextWriter output)
    {
        // An empty list is reported as a line of text and still counts as success.
        if (Operations.Names.Count == 0) output.WriteLine("No operations are registered.");
        foreach (string name in Operations.Names)
        {
            string description = Operations.DescriptionOf(name);
            output.WriteLine(description.Length == 0 ? name : $"{name}  {description}");
        }
        return Success;
    }
}
