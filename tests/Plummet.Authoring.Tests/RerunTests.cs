/*
 * Runs authoring operations on saved copies of level 4 and looks at the scene files they leave.
 * The first test gives an operation its own output as input and expects the same bytes again. The
 * second follows the fallers from the tool into play: it sets the spawner's values, saves, runs
 * GenerateTheFallers, loads the file and starts the spawner by hand. All files lie in a temporary
 * folder of the test's own.
 */
using Plummet.Engine;
using Plummet.Engine.Serialization;
using Plummet.Game;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;

namespace Plummet.Authoring.Tests;

/// <summary>Authoring operations run again on a saved level, as a designer re-runs them.</summary>
[Collection(ToolCollection.Name)]
public sealed class RerunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-rerun-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private int Run(params string[] args) => Program.ForGame(output, error).Run(args, output, error);

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why file calls here are written
    /// with the full name.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name + SceneSerializer.SceneFileSuffix);

    /// <summary>Level 4 as shipped (fallers, buildings, hoops, coins, divers), saved to a file.</summary>
    private string Level4()
    {
        string path = File("Game_4");
        if (!System.IO.File.Exists(path)) System.IO.File.WriteAllBytes(path, LevelBuilder.BuildFile("Game_4"));
        return path;
    }

    /// <summary>
    /// Taken from the tool's own list, so an operation added there is tested with no change here
    /// and has to meet the same rule.
    /// </summary>
    public static TheoryData<string> Operations => [.. LevelOperations.All.Select(o => o.Name)];

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_run_twice_on_a_saved_level_gives_the_scene_it_gave_once(string operation)
    {
        string once = File("Once"), twice = File("Twice");

        Assert.True(Run("run", Level4(), operation, "--seed", "9", "-o", once) == 0, error.ToString());
        // Same operation and seed, but on the first run's result. An operation that added to what
        // it finds, instead of replacing it, would give a larger file here.
        Assert.True(Run("run", once, operation, "--seed", "9", "-o", twice) == 0, error.ToString());

        // Compares the saved bytes, so a change in the order of objects counts as well as a change
        // in their values.
        byte[] a = System.IO.File.ReadAllBytes(once), b = System.IO.File.ReadAllBytes(twice);
        Assert.True(a.AsSpan().SequenceEqual(b), $"{operation}: a second run changed the scene ({a.Length} bytes, then {b.Length}).");
    }

    [Fact]
    public void The_faller_layout_from_the_tool_keeps_to_the_band_and_its_buildings_grow_in_when_the_level_is_played()
    {
        // Level 4 with the layout's own hoop line and rows asked for, its scatter left to the static rows' value far off the band.
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        var scene = LevelBuilder.Build(LevelRecipes.Of(4)!);
        var spawner = scene.FindFirst<StuffSpawner>(includeInactive: true)!;
        spawner.fallerXSplit = -1f;
        // This 7 and the 3 below come back as the number of hoops and of waiting buildings checked
        // after the run.
        spawner.fallerMaxHoops = 7;
        spawner.fallerMaxBuildings = 3;
        spawner.maxBuildingsXSplit = 1;
        string path = File("Fallers");
        System.IO.File.WriteAllBytes(path, SceneSerializer.For(scene.Runtime).WriteScene(scene, path));

        // Without -o the result goes back to the file it was read from, which is loaded below.
        Assert.True(Run("run", path, "GenerateTheFallers") == 0, error.ToString());

        var level = SceneSerializer.For(runtime).LoadSceneFile(path, runtime);
        var s = level.FindFirst<StuffSpawner>(includeInactive: true)!;
        float band = level.FindFirst<CollectInfo>(includeInactive: true)!.xSplitMaxTravel;
        var holder = s.fallerHolder!.Node;
        // Looks only at direct children of the holder and keeps those with a Hoop, since the
        // holder may carry other fallers too.
        var hoops = Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).Owner).Where(o => o.Get<Hoop>() is not null).ToList();
        Assert.Equal(7, hoops.Count);
        var fallers = level.FindAll<FallingStuff>(includeInactive: true);
        Assert.NotEmpty(fallers);
        Assert.All(hoops, h => Assert.InRange(h.Node.Position.X, -band, band));
        // Fallers may lie up to 2 units outside the band on either side; the hoops above must keep
        // within it.
        Assert.All(fallers, f => Assert.InRange(f.Node.Position.X, -band - 2f, band + 2f));

        // Stored with the level, the waiting rows are handed to the grow-in when the level starts.
        Assert.Equal(3, s.waitingBuildings.Count);
        Assert.All(s.waitingBuildings, b => Assert.False(b.Owner.ActiveSelf));
        // Initialize has to come before the grow-in check: it fills allBuildings from the waiting
        // rows that were loaded with the scene.
        s.Initialize();
        Assert.Equal(s.waitingBuildings, s.allBuildings);
        // Given the first row's own Z, the check must switch that building on; it was inactive
        // until now.
        s.GrowBuildingCheck(s.waitingBuildings[0].Position.Z);
        Assert.True(s.waitingBuildings[0].Owner.ActiveSelf);
    }
}
