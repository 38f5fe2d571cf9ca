/*
 * Takes levels from recipe to scene and back in a temporary content folder that holds only the
 * recipes a test puts there. Ship copies a shipped recipe in, edited as text if asked;
 * ContentVerbs.BuildLevels makes the scene from it, and Run calls the tool in this process for the
 * run and check verbs. Most comparisons are of whole files, so reading, building and writing must
 * give the same bytes for the same input. Two tests read the shipped recipes where they lie and
 * write nothing.
 */
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Authoring.Tests;

/// <summary>The levels as data: recipe files in a content folder of the test's own, built, edited and run on as a designer would.</summary>
[Collection(ToolCollection.Name)]
public sealed class RecipeTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("plummet-recipes-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public RecipeTests()
    {
        // The folders must exist before a test starts: Ship writes straight into the recipe
        // folder, and File.WriteAllText creates no directories.
        Directory.CreateDirectory(ContentFolder.ScenesFolder(content));
        Directory.CreateDirectory(LevelRecipeFile.Folder(content));
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    private int Run(params string[] args) => Program.ForGame(output, error).Run(args, output, error);

    private string Recipe(string name) => LevelRecipeFile.PathOf(content, name);

    private string Scene(string name) => Path.Combine(ContentFolder.ScenesFolder(content), name + SceneSerializer.SceneFileSuffix);

    /// <summary>
    /// Edits are plain text replacements, which leave the recipe as it was when the text sought is
    /// not found. The shipped recipe's exact spelling therefore matters to the callers.
    /// </summary>
    private void Ship(string name, Func<string, string>? edit = null)
    {
        string text = File.ReadAllText(LevelRecipeFile.PathOf(ContentFolder.Find()!, name));
        File.WriteAllText(Recipe(name), edit is null ? text : edit(text));
    }

    [Fact]
    public void Every_shipped_recipe_file_reads_and_writes_back_to_the_same_bytes()
    {
        var files = Directory.GetFiles(LevelRecipeFile.Folder(ContentFolder.Find()!), "*" + LevelRecipeFile.Suffix);
        // Without the count, an empty folder would pass the loop below. A level added or removed
        // changes this number and the one in the test of the check verb.
        Assert.Equal(10, files.Length);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Compares bytes, so spacing, key order and the form of numbers must all survive
            // reading and writing.
            Assert.Equal(bytes, LevelRecipeFile.Write(LevelRecipeFile.Read(file)));
        }
    }

    [Fact]
    public void A_recipe_with_a_hand_set_value_builds_a_scene_that_holds_it_and_builds_the_same_bytes_again()
    {
        // Puts the new entry at the head of the list, with a comma to part it from what follows.
        // The search for hoopRadius below shows that it reached the scene.
        Ship("Game_2", t => t.Replace("\"values\": [", "\"values\": [\n    {\"object\": \"AIPath\", \"component\": \"AIPath\", \"field\": \"hoopRadius\", \"value\": 12.5},", StringComparison.Ordinal));

        Assert.Equal(0, ContentVerbs.BuildLevels(content, verifyOnly: false, ["Game_2"], output, error));
        byte[] first = File.ReadAllBytes(Scene("Game_2"));
        Assert.Contains("\"hoopRadius\": 12.5", System.Text.Encoding.UTF8.GetString(first), StringComparison.Ordinal);

        // Building again from the same recipe must both report no change and leave the file's
        // bytes alone.
        Assert.Equal(0, ContentVerbs.BuildLevels(content, verifyOnly: false, ["Game_2"], output, error));
        Assert.Contains("Game_2: unchanged", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(first, File.ReadAllBytes(Scene("Game_2")));
    }

    [Fact]
    public void A_run_on_a_shipped_level_is_recorded_in_its_recipe_so_rebuilding_keeps_it()
    {
        Ship("Game_1");
        Assert.Equal(0, ContentVerbs.BuildLevels(content, verifyOnly: false, ["Game_1"], output, error));
        byte[] built = File.ReadAllBytes(Scene("Game_1"));

        // The level is given by name, not by path; --content makes the tool find the scene and its
        // recipe in this test's folder instead of the shipped one.
        Assert.True(Run("run", "Game_1", "RandomPath", "GenerateHoops", "--seed", "77", "--content", content) == 0, error.ToString());
        Assert.Contains($"Recorded the run in {Recipe("Game_1")}", output.ToString(), StringComparison.Ordinal);
        byte[] edited = File.ReadAllBytes(Scene("Game_1"));
        // Guards the comparisons below: had the run changed nothing, a rebuild would match the
        // scene even with no run recorded.
        Assert.NotEqual(built, edited);
        // Both operations stand in one entry, in the order given, with their seed, which is what a
        // rebuild needs to repeat them.
        Assert.Contains("{\"operations\": [\"RandomPath\", \"GenerateHoops\"], \"seed\": 77}", File.ReadAllText(Recipe("Game_1")), StringComparison.Ordinal);

        // The recipe now makes the edited scene: verify accepts it, and a rebuild leaves it as it is.
        Assert.True(ContentVerbs.BuildLevels(content, verifyOnly: true, ["Game_1"], output, error) == 0, output.ToString() + error);
        Assert.Equal(0, ContentVerbs.BuildLevels(content, verifyOnly: false, ["Game_1"], output, error));
        Assert.Equal(edited, File.ReadAllBytes(Scene("Game_1")));
    }

    /// <summary>
    /// A row is the text to find in the shipped Game_1 recipe, its replacement and the message
    /// expected. The rows cover a wrong type, a list too short, an unknown operation, a missing
    /// format and two values out of range (9 divers where 6 is the most, and a dive of 0 m). A
    /// change to those entries in the shipped recipe leaves nothing to replace, and the case then
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("\"aiCount\": 1,", "\"aiCount\": \"one\",", "aiCount: expected a whole number")]
    [InlineData("\"dive\": [0, -1, 1],", "\"dive\": [0, -1],", "dive: expected a list of 3 numbers")]
    [InlineData("\"runs\": []", "\"runs\": [{\"operations\": [\"Teleport\"], \"seed\": 1}]", "there is no authoring operation named \"Teleport\"")]
    [InlineData("\"format\": \"plummet-level\",", "", "not a level recipe")]
    [InlineData("\"aiCount\": 1,", "\"aiCount\": 9,", "aiCount: the level has 9 AI divers; it must have from 1 to 6")]
    [InlineData("\"diveLength\": 900,", "\"diveLength\": 0,", "diveLength: the dive is 0 m long; it must be above 0 metres")]
    public void A_damaged_recipe_names_its_file_and_entry_and_builds_nothing(string from, string to, string message)
    {
        Ship("Game_1", t => t.Replace(from, to, StringComparison.Ordinal));

        // No names are given, and the build still reaches Game_1, the only recipe in the folder.
        Assert.Equal(ContentVerbs.ProblemsFound, ContentVerbs.BuildLevels(content, verifyOnly: false, [], output, error));
        Assert.Contains(Recipe("Game_1"), error.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Scene("Game_1")));

        // The tool's check says the same of the recipe file.
        Assert.Equal(AuthoringTool.ProblemsFound, Run("check", Recipe("Game_1")));
        // The check verb reports to the output stream, while the build above reported to the error
        // stream, so the text is sought in a different writer.
        Assert.Contains($"{Recipe("Game_1")}: error: ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Check_takes_the_shipped_recipes_and_the_levels_they_build_as_clean()
    {
        // Given a folder, the verb checks the recipe files in it; the ten files are those counted
        // in the first test.
        Assert.True(Run("check", LevelRecipeFile.Folder(ContentFolder.Find()!)) == AuthoringTool.Success, output.ToString());
        Assert.Contains("Checked 10 files: 0 errors, 0 warnings.", output.ToString(), StringComparison.Ordinal);
    }
}
