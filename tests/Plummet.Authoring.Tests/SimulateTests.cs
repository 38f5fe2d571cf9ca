/*
 * Plays levels through the simulate verb inside this process and checks the exit code, the single
 * result line and what goes to the error stream. SimulateContent is made once for the class and
 * holds one playable level and one broken scene file, while the writers are new for each test.
 * Simulate puts that folder on the command line; Tool leaves it out, for the test that plays a
 * shipped level. Within a test the output adds up from call to call, so tests that play more than
 * once pick out their lines by position.
 */
using System.Numerics;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Authoring.Tests;

/// <summary>
/// A content folder of its own for the simulate verb: a short level of the shipped kind built from a
/// recipe (Game_3: one AI diver, an open city, a 420 m dive) and a damaged scene file (Game_4).
/// </summary>
public sealed class SimulateContent : IDisposable
{
    public const int Short = 3;
    public const int Damaged = 4;

    /// <summary>
    /// Seed 77, a dive straight down and forwards, 420 m long, with one AI diver. ReplayTests uses
    /// this recipe too, and rebuilds it with another seed to get a changed level.
    /// </summary>
    public static readonly LevelRecipe ShortRecipe = new(Short, 77, new Vector3(0f, -1f, 1f), 420f, 1, 0.2f, Night: false);

    public SimulateContent()
    {
        // Folder is set by its initialiser, which runs before the constructor's body, so it exists
        // here.
        string scenes = Path.Combine(Folder, "scenes");
        Directory.CreateDirectory(scenes);
        var level = LevelBuilder.Build(ShortRecipe);
        SceneSerializer.For(level.Runtime).SaveSceneFile(level, Path.Combine(scenes, ShortRecipe.SceneName + SceneSerializer.SceneFileSuffix));
        // The JSON breaks off inside the first object. The file has the right name and is found,
        // so the failure comes from reading it.
        File.WriteAllText(Path.Combine(scenes, $"Game_{Damaged}{SceneSerializer.SceneFileSuffix}"), "{ \"format\": \"plummet-scene\", \"version\": 1, \"objects\": [ {");
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("plummet-simulate-").FullName;

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>The simulate verb as a level author or a script calls it: its result line, exit codes and replays.</summary>
[Collection(ToolCollection.Name)]
public sealed class SimulateTests(SimulateContent content) : IClassFixture<SimulateContent>
{
    /// <summary>
    /// Anchored at both ends, so nothing may stand before or after the fields; the seconds have
    /// exactly one decimal.
    /// </summary>
    private const string ResultPattern = @"^result: (won|failed|unfinished) level=\d+ coins=\d+ chain=\d+ seconds=\d+\.\d frames=\d+$";

    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    private int Tool(params string[] args) => Program.ForGame(output, error).Run(args, output, error);

    private int Simulate(params string[] args) => Tool(["simulate", "--content", content.Folder, .. args]);

    private string[] OutputLines => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void The_autopilot_wins_a_short_level_and_the_output_is_the_result_line_alone()
    {
        Assert.Equal(AuthoringTool.Success, Simulate("--level", "3", "--autopilot"));
        var line = Assert.Single(OutputLines);
        Assert.Matches(ResultPattern, line);
        Assert.StartsWith("result: won level=3 ", line);
        Assert.Contains(" chain=1 ", line);
        // Other text on the error stream is allowed here; only a reported error is not.
        Assert.DoesNotContain("error:", error.ToString());
    }

    [Fact]
    public void Verbose_writes_the_log_and_the_speed_to_the_error_stream_only()
    {
        // Two seconds are too few to finish the dive, and an unfinished run counts as a problem.
        // At 60 frames a second they make the 120 frames expected below.
        Assert.Equal(AuthoringTool.ProblemsFound, Simulate("--level", "3", "--autopilot", "--max-seconds", "2", "--verbose"));
        // Single also shows that the verbose log stayed out of the output stream.
        Assert.Equal("result: unfinished level=3 coins=0 chain=0 seconds=2.0 frames=120", Assert.Single(OutputLines));
        Assert.Contains("Player-Initialized", error.ToString());
        Assert.Matches(@"cpu: \d+\.\d\d s for 120 frames, \d+ frames per second of processor time", error.ToString());
    }

    /// <summary>
    /// Level 9 has no scene file in the folder, while level 4 has one that cannot be read.
    /// </summary>
    [Theory]
    [InlineData(9, "level 9 cannot be played: There is no scene named \"Game_9\"")]
    [InlineData(SimulateContent.Damaged, "Game_4.scene.json")]
    public void A_level_that_cannot_be_played_is_named_and_left_unfinished(int level, string said)
    {
        Assert.Equal(AuthoringTool.ProblemsFound, Simulate("--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot"));
        // A script still gets a result line to parse, with everything at zero, even though no
        // frame was played.
        Assert.Equal($"result: unfinished level={level} coins=0 chain=0 seconds=0.0 frames=0", Assert.Single(OutputLines));
        Assert.Contains(said, error.ToString());
    }

    /// <summary>
    /// A row is the arguments and a piece of the error text. NaN has its own row because comparing
    /// it with any number gives false, so a test for zero or less would not catch it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--level")]
    [InlineData(new[] { "--level", "-1" }, "--level must be 0 or more")]
    [InlineData(new[] { "--level", "three" }, "three")]
    [InlineData(new[] { "--level", "3", "--max-seconds", "0" }, "--max-seconds must be a positive number")]
    [InlineData(new[] { "--level", "3", "--max-seconds", "NaN" }, "--max-seconds must be a positive number")]
    [InlineData(new[] { "--level", "3", "--seed", "-5" }, "-5")]
    public void A_wrong_command_line_is_a_usage_error_and_plays_nothing(string[] args, string said)
    {
        Assert.Equal(AuthoringTool.UsageError, Simulate(args));
        Assert.Contains(said, error.ToString());
        // No result line appears, unlike for a level that cannot be played: the arguments are
        // refused before any run starts.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void A_seeded_run_gives_the_same_result_twice()
    {
        // Both runs share one process, so state left over from the first would show as a
        // difference in the second line.
        Assert.Equal(AuthoringTool.Success, Simulate("--level", "3", "--autopilot", "--seed", "11"));
        Assert.Equal(AuthoringTool.Success, Simulate("--level", "3", "--autopilot", "--seed", "11"));
        var lines = OutputLines;
        Assert.Equal(2, lines.Length);
        Assert.Equal(lines[0], lines[1]);
    }

    [SkippableFact]
    public void A_shipped_level_lost_without_a_hand_on_the_stick_is_a_finished_run()
    {
        Skip.If(ContentFolder.Find() is not { } shipped || !File.Exists(Path.Combine(shipped, "scenes", "Game_1" + SceneSerializer.SceneFileSuffix)), "Game_1 is not shipped yet.");
        // Goes through Tool, since the class's own folder has no Game_1. A lost level still ends
        // in Success: the exit code tells whether the run finished, not whether it was won.
        Assert.Equal(AuthoringTool.Success, Tool("simulate", "--level", "1"));
        Assert.StartsWith("result: failed level=1 ", Assert.Single(OutputLines));
    }

    [Fact]
    public void A_level_file_that_is_not_shipped_plays_as_its_shipped_copy_does()
    {
        // Lies outside the scenes folder under a name with no level number, so it can be reached
        // only by its path.
        string copy = Path.Combine(content.Folder, "MyLevel" + SceneSerializer.SceneFileSuffix);
        File.Copy(Path.Combine(content.Folder, "scenes", ContentScene(SimulateContent.Short)), copy, overwrite: true);

        Assert.Equal(AuthoringTool.Success, Simulate("--level", "3", "--autopilot"));
        string shipped = OutputLines[^1];
        Assert.Equal(AuthoringTool.Success, Simulate("--scene", copy, "--autopilot"));
        // A level played from a path reports level=0; coins, chain, seconds and frames must all be
        // the same.
        Assert.Equal(shipped.Replace("level=3", "level=0", StringComparison.Ordinal), OutputLines[^1]);

        Assert.Equal(AuthoringTool.ProblemsFound, Simulate("--scene", Path.Combine(content.Folder, "Missing.scene.json")));
        Assert.Contains("the file does not exist", error.ToString(), StringComparison.Ordinal);
        // --scene and --level both choose what to play, so giving the two together is a usage
        // error, even though both are valid alone.
        Assert.Equal(AuthoringTool.UsageError, Simulate("--scene", copy, "--level", "3"));
    }

    private static string ContentScene(int level) => $"Game_{level}{SceneSerializer.SceneFileSuffix}";
}
