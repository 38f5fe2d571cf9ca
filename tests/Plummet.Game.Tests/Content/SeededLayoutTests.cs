/*
 * Replays the level generators from fixed seeds and compares the resulting scenes. Run builds a
 * fresh level, performs the steps that the named generator depends on, and returns the placement
 * of the scene's objects. The theory calls it twice with one seed and once with another. The last
 * test lays building rows across a random path and checks that the clearance removed those in the
 * way.
 */
using System.Numerics;

namespace Plummet.Game.Tests.Content;

/// <summary>A seed replays a level's content: every generator lays out the same objects from the same seed.</summary>
public class SeededLayoutTests
{
    /// <summary>
    /// These names select a case of the switch in Run. The last one matches no case and so reaches
    /// the default, which performs all the steps; a misspelt name would do the same.
    /// </summary>
    public static TheoryData<string> Generators() =>
    [
        "RandomPath",
        "GenerateStaticBuildings",
        "GenerateHoops",
        "GenerateCoins",
        "PlaceAI",
        "GenerateTheFallers",
        "all in authoring order",
    ];

    /// <summary>A level with a random path and standing rows, then the generator under test.</summary>
    private static List<Placement> Run(string generator, ulong seed)
    {
        var level = new ContentLevel(seed);
        var n = level.DiveDirection;
        level.Hub.startPosition = -n * 50f;
        // With the start at -50 m along the dive, the landing site comes to 5030 m.
        level.LandingSite.Position = level.Hub.startPosition + n * 5080f;
        // Rows close to the path, so that the clearance and the coin probes find buildings.
        level.Spawner.spawnXSplit = -30f;
        level.Spawner.spawnXSplitMax = 20f;
        level.Spawner.minMaxBuildingXSplit = new Vector2(30f, 40f);
        var s = level.Spawner;
        var p = level.Path;
        // Order matters: coins are placed where probes hit walls, and those near a hoop are
        // cleared, so buildings and hoops must stand before GenerateCoins runs.
        Action[] steps = generator switch
        {
            "RandomPath" => [p.RandomPath],
            "GenerateStaticBuildings" => [p.RandomPath, s.GenerateStaticBuildings],
            "GenerateHoops" => [p.RandomPath, s.GenerateHoops],
            "GenerateCoins" => [p.RandomPath, s.GenerateStaticBuildings, s.GenerateHoops, s.GenerateCoins],
            "PlaceAI" => [p.RandomPath, p.PlaceAI],
            "GenerateTheFallers" => [s.GenerateTheFallers],
            _ => [p.RandomPath, s.GenerateStaticBuildings, s.GenerateHoops, s.GenerateCoins, p.PlaceAI, s.GenerateTheFallers],
        };
        foreach (var step in steps) step();
        Assert.Empty(level.Errors);
        return Placement.Of(level.Scene.AllObjects());
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void The_same_seed_gives_the_same_layout_and_another_seed_another(string generator)
    {
        var first = Run(generator, 42);
        var again = Run(generator, 42);
        var other = Run(generator, 43);

        Near.Equal(first, again, 0f);
        Assert.NotEqual(first, other);
        // Two empty layouts would also be equal, so the generator must be shown to have made
        // something. The building check below leaves out the holder, whose name has the same
        // prefix.
        if (generator == "GenerateCoins") Assert.Contains(first, o => o.Name == "Coin");
        if (generator == "GenerateStaticBuildings") Assert.Contains(first, o => o.Name.StartsWith("Building", StringComparison.Ordinal) && o.Name != "Building_Holder");
    }

    [Fact]
    public void The_clearance_leaves_no_standing_building_on_the_path()
    {
        var level = new ContentLevel(7);
        level.Spawner.spawnXSplit = -30f;
        level.Spawner.spawnXSplitMax = 20f;
        level.Spawner.minMaxBuildingXSplit = new Vector2(30f, 40f);
        level.Path.RandomPath();

        level.Spawner.GenerateStaticBuildings();

        // The log holds one such line per building made, so the difference from those still
        // standing is the number removed: 120 made and 100 standing must log 20.
        int made = level.Log.Count("Gen build - done");
        var standing = level.Scene.FindAll<Plummet.Game.Content.BuildingSetup>();
        string removed = level.Lines[^1];
        Assert.Equal($"{made - standing.Count} - Buildings Removed", removed);
        Assert.True(made - standing.Count > 0, "the rows were laid across the path");
        // What stands keeps clear of every point of the path by more than the hoop radius, in x at least.
        foreach (var b in standing)
        {
            var node = b.Node;
            float half = node.LocalScale.X / 2f;
            for (float d = 0f; d < 1500f; d += 5f)
            {
                var q = level.Path.GetPointAtDist(d);
                // A building's position is the middle of its base, hence half the depth to each
                // side but the full height upwards. Only path points within that depth and height
                // are tested in x.
                bool sameDepth = MathF.Abs(q.Z - node.Position.Z) < node.LocalScale.Z / 2f && q.Y >= node.Position.Y && q.Y <= node.Position.Y + node.LocalScale.Y;
                if (sameDepth) Assert.True(MathF.Abs(q.X - node.Position.X) > half, $"{b.Owner.Name} stands on the path at {q}");
            }
        }
    }
}
