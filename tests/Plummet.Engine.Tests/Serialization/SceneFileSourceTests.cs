/*
 * Checks that scenes load by name from a folder of files, and that names which could lead out of
 * that folder are turned down. The constructor writes one good scene, one with an invalid value
 * and one with an unknown field, then adds a SceneFileSource for the folder to the runtime's scene
 * registry. Tests load through the runtime, or ask a source of their own, and read the outcome
 * from the captured log.
 */
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

public sealed class SceneFileSourceTests : IDisposable
{
    private readonly SceneFixture fx = new();
    private readonly string content = Directory.CreateTempSubdirectory("plummet-content-").FullName;
    private readonly string folder;
    private readonly LogCapture log;

    public SceneFileSourceTests()
    {
        folder = Directory.CreateDirectory(Path.Combine(content, "scenes")).FullName;
        // A file beside the scenes folder that no scene name may reach.
        File.WriteAllText(Path.Combine(content, "Menu.scene.json"), DamagedFileTests.Good);
        // Capturing starts before any scene is loaded, so messages from loading are in the log
        // when a test looks.
        log = fx.Runtime.Log.Capture();
        File.WriteAllText(Path.Combine(folder, "Menu.scene.json"), DamagedFileTests.Good);
        // Replace changes nothing when the text is not found, so Good has to keep this exact
        // spelling, and the maxHoops one below, or these files would quietly be undamaged.
        File.WriteAllText(Path.Combine(folder, "Game_2.scene.json"), DamagedFileTests.Good.Replace("\"Day\"", "\"Noon\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(folder, "Game_3.scene.json"), DamagedFileTests.Good.Replace("\"maxHoops\": 10,", "\"maxHoops\": 10, \"old\": 1,", StringComparison.Ordinal));
        fx.Runtime.Scenes.Registry.AddSource(new SceneFileSource(folder, fx.Types));
    }

    /// <summary>
    /// Deleting the content folder takes the scenes folder inside it along.
    /// </summary>
    public void Dispose() => Directory.Delete(content, recursive: true);

    [Fact]
    public void Scenes_load_by_name_and_a_damaged_one_leaves_the_game_where_it_was()
    {
        Assert.True(fx.Runtime.Scenes.LoadNow("Menu"));
        var menu = fx.Runtime.Scenes.Current!;
        Assert.Equal("Menu", menu.Name);
        Assert.True(menu.IsLive);

        Assert.False(fx.Runtime.Scenes.LoadNow("Game_2"));
        // The same instance, still live: the failed load neither replaced nor shut down the
        // running scene.
        Assert.Same(menu, fx.Runtime.Scenes.Current);
        Assert.True(menu.IsLive);
        string error = Assert.Single(log.Errors, e => e.Contains("Game_2", StringComparison.Ordinal));
        // 15:21 is the line and column of the bad value, so editing the layout of
        // DamagedFileTests.Good moves these numbers.
        Assert.Contains($"{Path.Combine(folder, "Game_2.scene.json")}:15:21: error: objects[0].components[0].fields.look: expected one of", error, StringComparison.Ordinal);

        Assert.False(fx.Runtime.Scenes.Load("Game_9"));
        Assert.Same(menu, fx.Runtime.Scenes.Current);
    }

    [Fact]
    public void Warnings_of_a_scene_go_to_the_log()
    {
        // An unknown field is a warning, not an error, so the load still succeeds.
        Assert.True(fx.Runtime.Scenes.LoadNow("Game_3"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("fields.old: FxSpawner has no stored field \"old\"; skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name must be refused at each way in: the check, the path, the lookup and the build.
    /// "../Menu" would hit a file that really exists beside the folder, and a rooted name such as
    /// "/etc/passwd" would make Path.Combine drop the folder altogether.
    /// </summary>
    [Theory]
    [InlineData("../Menu")]
    [InlineData("..")]
    [InlineData("scenes/Menu")]
    [InlineData("scenes\\Menu")]
    [InlineData("/etc/passwd")]
    [InlineData("C:Menu")]
    [InlineData("Menu.scene")]
    [InlineData(" Menu")]
    [InlineData("Menu\0")]
    [InlineData("")]
    public void A_name_never_reaches_outside_the_scenes_folder(string name)
    {
        var source = new SceneFileSource(folder, fx.Types);
        Assert.False(SceneFileSource.IsValidName(name));
        Assert.Null(source.PathOf(name));
        Assert.False(source.Contains(name));
        Assert.Null(source.Build(name, fx.Runtime, out string? error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// Spaces, hyphens and underscores are allowed inside a name, unlike the leading space refused
    /// above.
    /// </summary>
    [Theory]
    [InlineData("Menu")]
    [InlineData("Game_12")]
    [InlineData("Night Level-2")]
    public void Scene_names_of_letters_digits_and_separators_are_files_in_the_folder(string name)
    {
        var source = new SceneFileSource(folder, fx.Types);
        Assert.Equal(Path.Combine(folder, name + ".scene.json"), source.PathOf(name));
    }

    [Fact]
    public void The_content_folder_can_be_given()
    {
        Assert.Equal(content, ContentFolder.Find(content));
        Assert.Equal(folder, ContentFolder.ScenesFolder(content));
    }
}
