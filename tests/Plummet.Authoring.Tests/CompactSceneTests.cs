/*
 * Checks that both forms of a scene file, compact and full, describe the same objects. Each test
 * takes a runtime with the game's types and art from Game, writes a scene to bytes, reads it back
 * and compares. Version 1 writes every object out, so it serves as the common measure: two scenes
 * count as equal when their version 1 bytes are equal. The damaged cases edit the compact text
 * before reading and look at the errors.
 */
using System.Numerics;
using System.Text;
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game;
using Plummet.Game.Authoring;
using Plummet.Game.Templates;

namespace Plummet.Authoring.Tests;

/// <summary>Level files that store each copy of a template as its name and what differs, against files that hold every object.</summary>
public class CompactSceneTests
{
    /// <summary>
    /// Makes a new runtime for each call. The serializer is created after registration and belongs
    /// to that runtime, so use the two as a pair.
    /// </summary>
    private static (Runtime Runtime, SceneSerializer Serializer) Game()
    {
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        return (runtime, SceneSerializer.For(runtime));
    }

    [Fact]
    public void A_level_saved_in_full_and_saved_compact_loads_to_the_same_objects()
    {
        // Level 4 has every kind of copy: buildings, hoops, coins, fallers with their ragdolls, AI divers, the diver, the HUD.
        var scene = LevelBuilder.Build(LevelRecipes.Of(4)!);
        var (runtime, serializer) = Game();
        byte[] compact = serializer.WriteScene(scene, "Game_4");
        byte[] full = serializer.WriteScene(scene, "Game_4", version: 1);
        Assert.Contains("\"template\": \"Building_", Encoding.UTF8.GetString(compact), StringComparison.Ordinal);
        Assert.DoesNotContain("\"template\"", Encoding.UTF8.GetString(full), StringComparison.Ordinal);
        // Requires the compact form to take less than a third of the full size; the message gives
        // both sizes when it does not.
        Assert.True(compact.Length * 3 < full.Length, $"compact {compact.Length} bytes, in full {full.Length}");

        var fromFull = serializer.ReadScene(full, "full", "Game_4", runtime).GetValueOrThrow();
        var fromCompact = serializer.ReadScene(compact, "compact", "Game_4", runtime).GetValueOrThrow();

        // Three round trips: full to full, compact to full, and compact to compact. The second
        // shows that nothing is lost by storing only differences, the third that loaded copies
        // still know their templates.
        Assert.Equal(full, serializer.WriteScene(fromFull, "Game_4", version: 1));
        Assert.Equal(full, serializer.WriteScene(fromCompact, "Game_4", version: 1));
        Assert.Equal(compact, serializer.WriteScene(fromCompact, "Game_4"));
    }

    [Fact]
    public void A_copy_changed_out_of_its_templates_shape_is_saved_in_full()
    {
        var (runtime, serializer) = Game();
        var scene = new Scene("T", runtime);
        var kept = scene.Instantiate(runtime.Templates.Get(GameTemplates.Hoop), new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var grown = scene.Instantiate(runtime.Templates.Get(GameTemplates.Hoop), Vector3.Zero, Quaternion.Identity);
        // An added child cannot be expressed as a difference from the template, so this copy must
        // be written out whole while the untouched one stays compact.
        scene.CreateObject("Extra", grown.Node);

        string text = Encoding.UTF8.GetString(serializer.WriteScene(scene));
        Assert.Equal(1, CountOf(text, "\"template\": \"Hoop\""));
        var loaded = serializer.ReadScene(Encoding.UTF8.GetBytes(text), "t", "T", runtime).GetValueOrThrow();
        Assert.Equal(serializer.WriteScene(scene, version: 1), serializer.WriteScene(loaded, version: 1));
        Assert.Same(runtime.Templates.Get(GameTemplates.Hoop), loaded.Roots[0].Template);
        // Saving in full drops the link to the template, so the loaded object is an ordinary one.
        // The roots keep their order: the kept copy first, the grown one second.
        Assert.Null(loaded.Roots[1].Template);
        Assert.Equal(kept.Node.ChildCount, loaded.Roots[0].Node.ChildCount);
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and a piece of the expected message. The
    /// rows cover an unknown template, a part number out of range, a component index out of range,
    /// a part listed twice and a value of the wrong kind.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "\"template\": \"Hoop\"", "\"template\": \"Loop\"", "there is no template named \"Loop\"" },
        { "\"template\": \"Hoop\"", "\"template\": \"Hoop\", \"parts\": [{\"part\": 99}]", "expected the number of a part, from 1 to" },
        { "\"template\": \"Hoop\"", "\"template\": \"Hoop\", \"components\": {\"9\": {\"enabled\": false}}", "\"9\" is not the index of one of the" },
        { "\"template\": \"Hoop\"", "\"template\": \"Hoop\", \"parts\": [{\"part\": 1}, {\"part\": 1}]", "part 1 appears twice" },
        { "\"template\": \"Hoop\"", "\"template\": 7", "expected the name of a template" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_copy_gives_an_error_naming_its_place(string from, string to, string message)
    {
        var (runtime, serializer) = Game();
        var scene = new Scene("T", runtime);
        scene.Instantiate(runtime.Templates.Get(GameTemplates.Hoop), new Vector3(1f, 2f, 3f), Quaternion.Identity);
        string text = Encoding.UTF8.GetString(serializer.WriteScene(scene));
        // Without this check, a change in how templates are written would make the replacement do
        // nothing, and the test would read an undamaged file.
        Assert.Contains(from, text, StringComparison.Ordinal);

        var result = serializer.ReadScene(Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal)), "t.scene.json", "T", runtime);

        Assert.False(result.Succeeded);
        // One mistake must give exactly one error, with no follow-up errors from the same copy.
        var error = Assert.Single(result.Errors);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("objects[0]", error.Path, StringComparison.Ordinal);
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // Moves on by one character after each match, so overlapping matches would count too.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
