/*
 * Checks that what the game registers and ships fits the scene file format. The constructor fills
 * the shared registries before each test; one test then saves every registered component type, and
 * the other loads each shipped scene and compares the saved bytes.
 */
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Authoring.Tests;

/// <summary>The game's own components and scenes against the scene file format.</summary>
public class GameContentTests
{
    // The game's setup: its components, assets and templates in the shared registries.
    public GameContentTests() => Program.ForGame(TextWriter.Null, TextWriter.Null);

    [Fact]
    public void Every_component_of_the_engine_and_the_game_can_be_saved_in_a_scene_file()
    {
        var scene = new Scene("All", new Runtime());
        foreach (var type in ComponentTypeRegistry.Shared.Types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            scene.CreateObject(type.Name).Add(type);
        // Guards against an empty success: without the game's types in the registry, the loop
        // would cover too little and still pass.
        Assert.Contains(scene.Roots, o => o.Name == "StuffSpawner");

        var serializer = SceneSerializer.For(scene.Runtime);
        var e = Record.Exception(() => serializer.WriteScene(scene));
        // Adds the serializer's list of problems to the message, so one failure names all the
        // fields it reported.
        Assert.True(e is null, e?.Message + "\n" + string.Join("\n", (e as SceneFileException)?.Problems ?? []));
    }

    [SkippableFact]
    public void Every_shipped_scene_checks_clean_and_saves_back_to_the_same_bytes()
    {
        string? content = ContentFolder.Find();
        string[] files = content is null ? [] : Directory.GetFiles(ContentFolder.ScenesFolder(content), "*" + SceneSerializer.SceneFileSuffix);
        Skip.If(files.Length == 0, "There are no scene files in content/scenes yet.");
        var runtime = new Runtime();
        var serializer = SceneSerializer.For(runtime);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            var result = serializer.ReadScene(bytes, file, SceneSerializer.NameFromPath(file), runtime);
            // Success alone is not enough, because a file with mere warnings can still load; any
            // problem fails the test.
            Assert.True(result.Succeeded && !result.Problems.Any(), string.Join("\n", result.Problems));
            Assert.True(bytes.AsSpan().SequenceEqual(serializer.WriteScene(result.Value)), $"{file} does not save back to the same bytes.");
        }
    }
}
