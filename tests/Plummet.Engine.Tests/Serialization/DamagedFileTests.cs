/*
 * Checks what the scene reader reports for broken input: each error's path, message and line, the
 * split between errors and warnings, and the order of errors. Most tests take the text Good,
 * replace a piece of it and read the result through a SceneFixture, whose registries know the
 * types, assets and templates that Good names. Reading a text returns a result that holds the
 * problems, while loading a file by path throws a SceneFileException that carries them.
 */
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

public class DamagedFileTests
{
    /// <summary>
    /// The line numbers in Damages count from 1 at the opening brace, so adding or removing a line
    /// here shifts the expected ones. Each text to be replaced must occur only once, since Replace
    /// changes all matches. One case searches for a bracket, "\n" and a brace, and a raw literal
    /// takes its line breaks from the source, so these must stay plain line feeds. FuzzTests also
    /// uses this text as a seed.
    /// </summary>
    internal const string Good = """
        {
          "format": "plummet-scene",
          "version": 1,
          "objects": [
            {
              "id": 0,
              "name": "Hub",
              "components": [
                {
                  "type": "FxSpawner",
                  "fields": {
                    "diveLength": 5000,
                    "maxHoops": 10,
                    "diveAngle": [0, -1, 1],
                    "look": "Day",
                    "hoop": "Hoop",
                    "sky": "Brick_Day",
                    "mainPath": {"object": 1, "component": 0},
                    "holder": {"object": 1}
                  }
                }
              ]
            },
            {
              "id": 1,
              "name": "AIPath",
              "layer": 3,
              "components": [
                {
                  "type": "FxPath"
                }
              ]
            },
            {
              "id": 2,
              "name": "Point",
              "parent": 1,
              "rotation": [0, 0, 0, 1]
            }
          ]
        }

        """;

    /// <summary>
    /// Path of the fields of the FxSpawner on "Hub", where most of the damages are. A wrong value
    /// is reported at its own path, down to the element as in diveAngle[1], but a missing entry at
    /// the object that lacks it: without "type" the path ends at components[0] and the line is that
    /// of its opening brace.
    /// </summary>
    private const string Fields = "objects[0].components[0].fields";

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each reads with fresh registries.
    /// </summary>
    private readonly SceneFixture fx = new();

    /// <summary>Each damage: the text replaced in the good file (null: the whole file), where the one error is, what it says, and its line.</summary>
    public static TheoryData<string?, string, string, string, int> Damages => new()
    {
        { "\"diveLength\": 5000", "\"diveLength\": \"long\"", $"{Fields}.diveLength", "expected a number, found the text \"long\"", 12 },
        { "\"diveLength\": 5000", "\"diveLength\": 1e40", $"{Fields}.diveLength", "out of range for a float", 12 },
        { "\"maxHoops\": 10", "\"maxHoops\": 10.5", $"{Fields}.maxHoops", "expected a whole number", 13 },
        { "\"maxHoops\": 10", "\"maxHoops\": 4000000000", $"{Fields}.maxHoops", "expected a whole number", 13 },
        { "\"maxHoops\": 10,", "\"maxHoops\": 10, \"maxHoops\": 11,", $"{Fields}.maxHoops", "appears twice", 13 },
        { "[0, -1, 1]", "[0, -1]", $"{Fields}.diveAngle", "expected a list of 3 numbers [x, y, z]", 14 },
        { "[0, -1, 1]", "[0, true, 1]", $"{Fields}.diveAngle[1]", "expected a number, found true", 14 },
        { "\"Day\"", "\"Noon\"", $"{Fields}.look", "expected one of \"Day\", \"Night\", \"Dusk\"", 15 },
        { "\"hoop\": \"Hoop\"", "\"hoop\": \"Hoops\"", $"{Fields}.hoop", "there is no template named \"Hoops\"", 16 },
        { "\"sky\": \"Brick_Day\"", "\"sky\": \"Brick\"", $"{Fields}.sky", "there is no asset named \"Brick\"", 17 },
        { "\"sky\": \"Brick_Day\"", "\"sky\": \"Diver\"", $"{Fields}.sky", "the asset \"Diver\" is a Mesh, but a Texture is needed", 17 },
        { "\"holder\": {\"object\": 1}", "\"holder\": {\"object\": 9}", $"{Fields}.holder.object", "refers to object 9, which is not in the file", 19 },
        { "\"holder\": {\"object\": 1}", "\"holder\": \"AIPath\"", $"{Fields}.holder", "expected a reference {\"object\": id} or null", 19 },
        { "\"component\": 0}", "\"component\": 3}", $"{Fields}.mainPath.component", "has 1 component, so there is no component 3", 18 },
        { "{\"object\": 1, \"component\": 0}", "{\"object\": 0, \"component\": 0}", $"{Fields}.mainPath.component", "refers to a FxSpawner on \"Hub\", but a FxPath is needed", 18 },
        { "\"type\": \"FxPath\"", "\"type\": \"FxPathX\"", "objects[1].components[0].type", "there is no component type named \"FxPathX\"", 30 },
        { "\"type\": \"FxPath\"", "\"kind\": \"FxPath\"", "objects[1].components[0]", "the component has no \"type\"", 29 },
        { "\"type\": \"FxPath\"", "\"type\": \"FxPath\", \"fields\": []", "objects[1].components[0].fields", "expected an object of field values", 30 },
        { "\"layer\": 3", "\"layer\": 32", "objects[1].layer", "expected a layer from 0 to 31", 27 },
        { "\"parent\": 1", "\"parent\": 2", "objects[2].parent", "not an object earlier in the file", 37 },
        { "\"id\": 2", "\"id\": 1", "objects[2].id", "the id 1 is already used", 35 },
        { "\"name\": \"Point\",", "", "objects[2]", "the object has no \"name\"", 34 },
        { "[0, 0, 0, 1]", "[0, 0, 0, 0]", "objects[2].rotation", "is not a rotation", 38 },
        { "\"version\": 1", "\"version\": 3", "version", "format version 3, from a newer version of the game", 3 },
        { "\"version\": 1", "\"version\": \"one\"", "version", "expected a format version", 3 },
        { "\"plummet-scene\"", "\"other-scene\"", "format", "not a scene file", 2 },
        { "\"format\": \"plummet-scene\",", "", "", "not a scene file: it has no \"format\"", 1 },
        { "\"name\": \"Hub\",", "\"name\": \"Hub\"", "objects[0]", "not valid JSON", 8 },
        { "  ]\n}", "  ]", "", "not valid JSON", 41 },
        { null, "[1, 2]", "", "expected a scene file", 1 },
        { null, "", "", "not valid JSON", 1 },
        { null, "{\"format\": \"plummet-scene\", \"version\": 1}", "", "no \"objects\" list", 1 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_gives_one_error_naming_its_place(string? replace, string with, string path, string message, int line)
    {
        string text = replace is null ? with : Good.Replace(replace, with, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, so this catches a row that no
        // longer matches Good before it gives a misleading failure.
        Assert.NotEqual(Good, text);

        var result = fx.Read(text, "Game_7.scene.json");

        Assert.False(result.Succeeded);
        // One damage must not set off follow-up errors. With the type "FxPathX", for instance,
        // mainPath still refers to that component, but only the unknown type may be reported.
        var error = Assert.Single(result.Errors);
        Assert.Equal(path, error.Path);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"Game_7.scene.json:{line}:", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_good_file_loads_without_problems()
    {
        var result = fx.Read(Good);
        Assert.True(result.Succeeded, string.Join("\n", result.Problems));
        // Succeeded allows warnings, so the empty list is a check of its own.
        Assert.Empty(result.Problems);
    }

    [Fact]
    public void Unknown_entries_are_warnings_and_the_scene_still_loads()
    {
        // Puts one unknown entry on each of four levels: the file, the fields of a component, a
        // reference and an object.
        string text = Good
            .Replace("\"version\": 1,", "\"version\": 1, \"author\": \"me\",", StringComparison.Ordinal)
            .Replace("\"maxHoops\": 10,", "\"maxHoops\": 10, \"colour\": 3,", StringComparison.Ordinal)
            .Replace("\"name\": \"Point\",", "\"name\": \"Point\", \"note\": [1],", StringComparison.Ordinal)
            .Replace("\"mainPath\": {\"object\": 1, \"component\": 0}", "\"mainPath\": {\"object\": 1, \"component\": 0, \"why\": 1}", StringComparison.Ordinal);

        var result = fx.Read(text);

        Assert.True(result.Succeeded);
        // Sorted before comparing, so this test does not depend on the order in which warnings are
        // found.
        Assert.Equal(["author", $"{Fields}.colour", $"{Fields}.mainPath.why", "objects[2].note"], result.Warnings.Select(w => w.Path).Order(StringComparer.Ordinal));
        Assert.All(result.Warnings, w => Assert.Contains("skipped", w.Message, StringComparison.Ordinal));
        // Shows that the known fields around a skipped entry are still read.
        Assert.Equal(5000, result.Value.FindFirst<FxSpawner>()!.diveLength);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_in_file_order()
    {
        // Three separate mistakes in two objects, so the reader has to carry on after the first
        // one.
        string text = Good
            .Replace("\"diveLength\": 5000", "\"diveLength\": null", StringComparison.Ordinal)
            .Replace("\"Day\"", "\"Noon\"", StringComparison.Ordinal)
            .Replace("\"layer\": 3", "\"layer\": -1", StringComparison.Ordinal);

        var result = fx.Read(text);

        // Not sorted, unlike the warnings above, because the order is what is being tested.
        Assert.Equal([$"{Fields}.diveLength", $"{Fields}.look", "objects[1].layer"], result.Errors.Select(e => e.Path));
    }

    [Fact]
    public void A_missing_file_is_an_error_naming_it()
    {
        // The fresh Guid makes sure that no such file exists, and nothing is created that would
        // need deleting.
        string path = Path.Combine(Path.GetTempPath(), $"plummet-missing-{Guid.NewGuid():N}.scene.json");
        var e = Assert.Throws<SceneFileException>(() => fx.Serializer.LoadSceneFile(path, fx.Runtime));
        var problem = Assert.Single(e.Problems);
        Assert.Equal(path, problem.File);
        Assert.Contains("does not exist", problem.Message, StringComparison.Ordinal);
        // The path has to be in the exception's own text as well, since that may be all that a log
        // shows.
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }
}
