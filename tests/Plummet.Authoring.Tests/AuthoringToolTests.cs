/*
 * Drives the authoring tool through its command line and checks exit codes, messages and the files
 * left on disk. The constructor builds a tool with its own registries, four small operations and
 * three scene files in a temporary folder; Run then passes arguments to it and collects both text
 * streams. xUnit makes a new instance for each test case, so folder and writers start fresh, but
 * within one test the text of several runs adds up. The tests expect 0 for success, 1 for problems
 * in files or operations and 2 for a wrong command line.
 */
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Authoring.Tests;

/// <summary>
/// The only component type these tests register. The scene files refer to its fields by their exact
/// names, count and speed, so renaming one breaks the JSON below.
/// </summary>
public sealed class Marker : Component
{
    public int count;
    public float speed = 2.5f;
}

public sealed class AuthoringToolTests : IDisposable
{
    private const string Good = """
        {
          "format": "plummet-scene",
          "version": 1,
          "objects": [
            {
              "id": 0,
              "name": "Hub",
              "components": [
                {
                  "type": "Marker",
                  "fields": {
                    "count": 1
                  }
                }
              ]
            }
          ]
        }

        """;

    private readonly string folder = Directory.CreateTempSubdirectory("plummet-authoring-").FullName;
    private readonly AuthoringTool tool;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public AuthoringToolTests()
    {
        var types = new ComponentTypeRegistry();
        types.Add(typeof(Marker));
        var assets = new AssetRegistry();
        var operations = new AuthoringOperations();
        operations.Register("AddMarker", (scene, log) =>
        {
            var o = scene.CreateObject("Added");
            o.Add<Marker>().count = (int)scene.Runtime.Random.Range(0, 1000);
            log.Info("Marker added");
        }, "adds an object with a marker");
        // Raises only the first marker found, even when AddMarker has added another. The scene
        // must hold one, since a null result would throw here.
        operations.Register("CountUp", (scene, _) => scene.FindFirst<Marker>(includeInactive: true)!.count++);
        operations.Register("Throw", (_, _) => throw new InvalidOperationException("no hub"));
        // Fails without throwing, to show that a logged error alone is enough to make the run
        // fail.
        operations.Register("LogError", (_, log) => log.Error("the path is missing"));
        tool = new AuthoringTool(types, assets, new TemplateRegistry(assets, types), operations);
        Write("Good.scene.json", Good);
        // Puts two errors on one line, a text where a whole number belongs and a list where a
        // number belongs, so that a check which stopped at the first would be noticed.
        Write("Bad.scene.json", Good.Replace("\"count\": 1", "\"count\": \"one\", \"speed\": [1]", StringComparison.Ordinal));
        // A field that Marker does not have earns a warning, not an error.
        Write("Extra.scene.json", Good.Replace("\"count\": 1", "\"count\": 1, \"old\": 0", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string file) => Path.Combine(folder, file);

    private void Write(string file, string text) => File.WriteAllText(PathOf(file), text);

    private int Run(params string[] args) => tool.Run(args, output, error);

    [Fact]
    public void Check_passes_a_good_file_and_lists_every_problem_of_a_bad_one()
    {
        Assert.Equal(0, Run("check", PathOf("Good.scene.json")));
        Assert.Contains("Checked 1 file: 0 errors, 0 warnings.", output.ToString(), StringComparison.Ordinal);

        // The three errors are two from the bad file and one for the missing file, which is
        // reported like any other problem and does not end the check.
        Assert.Equal(1, Run("check", PathOf("Good.scene.json"), PathOf("Bad.scene.json"), PathOf("Missing.scene.json")));
        string text = output.ToString();
        Assert.Contains($"{PathOf("Bad.scene.json")}:12:22: error: objects[0].components[0].fields.count: expected a whole number", text, StringComparison.Ordinal);
        Assert.Contains($"{PathOf("Bad.scene.json")}:12:38: error: objects[0].components[0].fields.speed: expected a number, found a list of 1", text, StringComparison.Ordinal);
        Assert.Contains($"{PathOf("Missing.scene.json")}: error: the file does not exist", text, StringComparison.Ordinal);
        Assert.Contains("Checked 3 files: 3 errors, 0 warnings.", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_counts_warnings_as_problems_only_when_asked()
    {
        Assert.Equal(0, Run("check", PathOf("Extra.scene.json")));
        Assert.Contains("fields.old: Marker has no stored field \"old\"; skipped", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, Run("check", "--warnings-as-errors", PathOf("Extra.scene.json")));
    }

    [Fact]
    public void Check_takes_a_folder_and_holds_template_files_to_one_object()
    {
        // Adds a second top-level object to otherwise good content, so the object count is the one
        // thing wrong with this file.
        Write("Two.template.json", Good.Replace("\"objects\": [", "\"objects\": [{\"id\": 5, \"name\": \"Other\"},", StringComparison.Ordinal));
        Assert.Equal(1, Run("check", folder));
        string text = output.ToString();
        // The four files are Good, Bad, Extra and Two: two errors from Bad, one from Two, and the
        // warning from Extra.
        Assert.Contains("Checked 4 files: 3 errors, 1 warning.", text, StringComparison.Ordinal);
        Assert.Contains("Two.template.json: error: objects: a template file holds exactly one top-level object, not 2", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_applies_operations_in_order_and_saves_the_scene()
    {
        Assert.Equal(0, Run("run", PathOf("Good.scene.json"), "CountUp", "AddMarker", "CountUp", "--seed", "7"));
        Assert.Contains("Marker added", output.ToString(), StringComparison.Ordinal);

        var runtime = new Plummet.Engine.Runtime();
        var types = new ComponentTypeRegistry();
        types.Add(typeof(Marker));
        var scene = new SceneSerializer(types, new AssetRegistry(), new TemplateRegistry()).LoadSceneFile(PathOf("Good.scene.json"), runtime);
        var markers = scene.FindAll<Marker>();
        // The count starts at 1 in the file and CountUp ran twice, before and after AddMarker,
        // giving 3. Loading through a separate serializer proves the changes reached the disk.
        Assert.Equal(3, markers[0].count);
        Assert.Equal("Added", markers[1].Owner.Name);

        // The same seed makes the same level.
        Write("Copy.scene.json", Good);
        Assert.Equal(0, Run("run", PathOf("Copy.scene.json"), "CountUp", "AddMarker", "CountUp", "--seed", "7"));
        // AddMarker stores a random count, so equal bytes need the seed to fix the random numbers
        // as well as the writer to be repeatable.
        Assert.Equal(File.ReadAllBytes(PathOf("Good.scene.json")), File.ReadAllBytes(PathOf("Copy.scene.json")));
    }

    [Theory]
    [InlineData("Throw", "error: Throw failed: InvalidOperationException: no hub")]
    [InlineData("LogError", "error: LogError reported errors")]
    public void A_failing_operation_leaves_the_file_as_it_was(string operation, string message)
    {
        byte[] before = File.ReadAllBytes(PathOf("Good.scene.json"));
        // CountUp succeeds first, so the scene in memory has already changed when the second
        // operation fails; the file must still keep its old bytes.
        Assert.Equal(1, Run("run", PathOf("Good.scene.json"), "CountUp", operation));
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PathOf("Good.scene.json")));
        // The pattern would also catch a temporary or backup copy left beside the scene.
        Assert.Single(Directory.GetFiles(folder, "*Good*"));
    }

    [Fact]
    public void Run_with_an_unknown_operation_is_a_usage_error_that_lists_the_known_ones()
    {
        byte[] before = File.ReadAllBytes(PathOf("Good.scene.json"));
        // The valid CountUp comes before the unknown name, yet the file must stay untouched.
        Assert.Equal(2, Run("run", PathOf("Good.scene.json"), "CountUp", "GenerateHoopz"));
        string text = error.ToString();
        Assert.Contains("there is no authoring operation named \"GenerateHoopz\"", text, StringComparison.Ordinal);
        // The list is in alphabetical order, not the order of registration, where Throw comes
        // before LogError.
        Assert.Contains("Known operations: AddMarker, CountUp, LogError, Throw.", text, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PathOf("Good.scene.json")));
    }

    [Fact]
    public void Run_on_a_damaged_scene_reports_it_and_saves_nothing()
    {
        byte[] before = File.ReadAllBytes(PathOf("Bad.scene.json"));
        Assert.Equal(1, Run("run", PathOf("Bad.scene.json"), "CountUp"));
        // The run command puts file problems on the error stream, while check lists them on the
        // output stream.
        Assert.Contains("fields.count: expected a whole number", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PathOf("Bad.scene.json")));
    }

    [Theory]
    [InlineData(new string[0], 2, "Required command was not provided")]
    [InlineData(new[] { "bogus" }, 2, "Unrecognized command or argument 'bogus'")]
    [InlineData(new[] { "check" }, 2, "Required argument missing")]
    [InlineData(new[] { "run", "Good.scene.json" }, 2, "Required argument missing")]
    [InlineData(new[] { "run", "x", "CountUp", "--seed", "minus" }, 2, "minus")]
    [InlineData(new[] { "--help" }, 0, "check <FILE>")]
    [InlineData(new[] { "check", "--help" }, 0, "--warnings-as-errors")]
    [InlineData(new[] { "run", "--help" }, 0, "--seed")]
    [InlineData(new[] { "operations", "--help" }, 0, "List the authoring operations")]
    [InlineData(new[] { "operations" }, 0, "AddMarker  adds an object with a marker")]
    public void The_command_line(string[] args, int exitCode, string text)
    {
        // Arguments go in as written, without the temporary folder, so the rows with exit code 2
        // must be refused for their form. The text may be on either stream, hence the joined
        // search.
        Assert.Equal(exitCode, Run(args));
        Assert.Contains(text, output.ToString() + error.ToString(), StringComparison.Ordinal);
    }
}
