/*
 * Calls the content verbs and level operations directly, not through the command line, and checks
 * their results and messages. The build tests compare scene files with what their recipes produce,
 * first for the shipped content and then in a temporary folder. The operation tests run a named
 * operation on a scene and expect an exception that tells the author what is wrong. The last test
 * covers the game's registration, which supplies the operations, the scenes and the name of the
 * opening scene.
 */
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game;
using Plummet.Game.Authoring;
using Plummet.Game.Content;

namespace Plummet.Authoring.Tests;

/// <summary>The tool's content verbs, as a level author calls them.</summary>
[Collection(ToolCollection.Name)]
public class ContentVerbsTests
{
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    [Fact]
    public void Build_levels_verify_finds_every_shipped_scene_as_its_recipe_makes_it()
    {
        // An empty list of names stands for all scenes, as the loop below expects a line for each.
        int code = ContentVerbs.BuildLevels(null, verifyOnly: true, [], output, error);
        // Passes the collected text as the failure message, so a mismatch names the scene instead
        // of only showing a code.
        Assert.True(code == ContentVerbs.Success, output.ToString() + error);
        foreach (string name in LevelBuilder.SceneNames) Assert.Contains($"{name}: matches its recipe", output.ToString());
    }

    [Fact]
    public void Build_levels_into_an_empty_folder_writes_what_verify_then_accepts()
    {
        string folder = Directory.CreateTempSubdirectory("plummet-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            Directory.CreateDirectory(Path.Combine(folder, "levels"));
            // Game_1 needs its recipe file in the target folder; Menu is built without one being
            // copied.
            File.Copy(LevelRecipeFile.PathOf(ContentFolder.Find()!, "Game_1"), LevelRecipeFile.PathOf(folder, "Game_1"));
            Assert.Equal(ContentVerbs.Success, ContentVerbs.BuildLevels(folder, verifyOnly: false, ["Menu", "Game_1"], output, error));
            Assert.Contains("Game_1: written", output.ToString());
            Assert.Equal(ContentVerbs.Success, ContentVerbs.BuildLevels(folder, verifyOnly: true, ["Menu", "Game_1"], output, error));

            // A scene changed by hand no longer matches, and verify says so without touching it.
            string path = Path.Combine(folder, "scenes", "Game_1.scene.json");
            // A trailing space leaves the JSON meaning the same, so this shows that verify
            // compares the exact text.
            File.AppendAllText(path, " ");
            Assert.Equal(ContentVerbs.ProblemsFound, ContentVerbs.BuildLevels(folder, verifyOnly: true, ["Game_1"], output, error));
            Assert.Contains("Game_1: DIFFERS", output.ToString());
            // The space is still there, so verify reported the difference without writing the
            // scene again.
            Assert.EndsWith(" ", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Build_levels_names_an_unknown_scene()
    {
        Assert.Equal(ContentVerbs.UsageError, ContentVerbs.BuildLevels(null, verifyOnly: true, ["Game_99"], output, error));
        Assert.Contains("\"Game_99\" is not a shipped scene", error.ToString());
    }

    /// <summary>
    /// The two counts lie just outside each end of the range from 1 to 6.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 7, "AICount is 7; it must lie from 1 to 6")]
    [InlineData(0.1f, 0, "AICount is 0; it must lie from 1 to 6")]
    public void Placing_the_AI_refuses_a_count_outside_the_offered_range(float gizmoSize, int aiCount, string message)
    {
        var scene = LevelBuilder.Build(LevelRecipes.All[0]);
        var path = scene.FindFirst<AIPath>()!;
        path.gizmoSize = gizmoSize;
        path.AICount = aiCount;
        // The count is compared with its value before the call, not with zero, because the built
        // level may already hold divers. An equal count shows that the refusal left them in place.
        int diversBefore = scene.FindAll<Game.Fallers.Trailer>().Count;
        var e = Assert.Throws<InvalidOperationException>(() => LevelOperations.Find("PlaceAI")!.Run(scene));
        Assert.Contains(message, e.Message);
        Assert.Equal(diversBefore, scene.FindAll<Game.Fallers.Trailer>().Count);
    }

    [Fact]
    public void An_operation_names_the_component_a_scene_lacks()
    {
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        // The scene has no objects, so the first component the operation looks for is missing.
        var scene = new Scene("Empty", runtime);
        var e = Assert.Throws<InvalidOperationException>(() => LevelOperations.Find("GenerateHoops")!.Run(scene));
        Assert.Equal("The scene \"Empty\" has no StuffSpawner.", e.Message);
    }

    [Fact]
    public void Game_setup_offers_every_operation_once_and_opens_on_the_menu()
    {
        var names = new List<string>();
        var runtime = new Runtime();
        Assert.Equal("Menu", GameRegistration.Register(runtime, addOperation: (name, _, _) => names.Add(name)));
        // Registers a second time on the same runtime, which must not throw. No callback is
        // passed, so the list of names holds only what the first call offered.
        GameRegistration.Register(runtime);
        // The comparison includes order, so a new or moved operation has to be changed here too.
        Assert.Equal(["RandomPath", "GenerateStaticBuildings", "RemoveBuildings", "GenerateHoops", "GenerateCoins", "PlaceAI", "ChangeTexture", "GenerateTheFallers"], names);
        foreach (string scene in LevelBuilder.SceneNames) Assert.True(runtime.Scenes.Registry.Contains(scene), scene);
    }
}

/// <summary>The tool's tests that play levels share the game's class-wide hub, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ToolCollection
{
    /// <summary>
    /// Ties test classes to this definition: a class joins by naming this constant in its
    /// Collection attribute.
    /// </summary>
    public const string Name = "Authoring tool";
}
