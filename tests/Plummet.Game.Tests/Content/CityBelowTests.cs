using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Game.Content;
using Plummet.Game.Hub;
using Plummet.Game.Screens;
using Plummet.Game.Tests.Fixtures;

namespace Plummet.Game.Tests.Content;

/// <summary>The city raised around and below the landing site: seeded, on its ground, and out of the way of play.</summary>
public class CityBelowTests
{
    [Fact]
    public void The_same_seed_lays_the_same_city_and_another_seed_another_and_no_block_stands_on_the_plazas_lots()
    {
        var first = CityLayout.Blocks(7, 600f, 4);
        Assert.Equal(first, CityLayout.Blocks(7, 600f, 4));
        Assert.NotEqual(first, CityLayout.Blocks(8, 600f, 4));
        Assert.InRange(first.Count, 60, 200);
        foreach (var b in first)
        {
            // The plaza's three by three lots, streets included, stay empty.
            bool onPlazaLots = MathF.Abs(b.Foot.X) - b.Size.X / 2f < 89f + 14f - 0.01f && b.Foot.Z + b.Size.Z / 2f > -69f - 14f + 0.01f && b.Foot.Z - b.Size.Z / 2f < 109f + 14f - 0.01f;
            Assert.False(onPlazaLots, $"A block at {b.Foot} ({b.Size}) stands on the plaza's lots.");
            Assert.Equal(-600f, b.Foot.Y);
            Assert.True(b.Size.Y > 0f);
        }
        // A ground too shallow for the blocks in front leaves them out rather than raising them into the dive.
        Assert.All(CityLayout.Blocks(7, 250f, 4), b => Assert.True(b.Foot.Z + b.Size.Z / 2f > -69f + 64f - 14f, $"A block at {b.Foot} stands in front of the plaza."));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Numbers), MemberType = typeof(ShippedLevels))]
    public void The_city_stands_on_the_ground_under_the_plaza_clear_of_the_towers_the_dive_and_the_landing_zone(int level)
    {
        var runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime, null);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(level)));
        new HeadlessHost(runtime).RunFrames(2);
        var scene = runtime.CurrentScene!;
        var hub = CollectInfo.In(runtime)!;
        var site = hub.landingSite!.Position;
        var city = scene.FindFirst<CityBelow>()!;
        Assert.True(city.Blocks.Count > 50);
        Assert.Equal(site.Y - city.GroundDepth, scene.FindFirst<SceneLook>()!.GroundPoint!.Value.Y, 3);
        Assert.Empty(city.Blocks[0].Node.Parent!.Owner.GetAllInChildren<Collider>(includeInactive: true));

        var towers = scene.FindAll<BuildingSetup>().Select(b => Box(b.Node.Position, b.Node.LocalScale + new Vector3(0f, 3f, 0f))).ToList();
        var zone = LevelScaffoldZone(scene);
        var start = hub.startPosition;
        var dive = site - start;
        foreach (var block in city.Blocks.Skip(1))
        {
            var b = Box(block.Node.Position, block.Node.LocalScale);
            Assert.Equal(site.Y - city.GroundDepth, b.Min.Y, 2);
            Assert.False(Overlap(b, zone, 2f), $"A block at {block.Node.Position} reaches into the landing zone.");
            foreach (var t in towers) Assert.False(Overlap(b, t, 0.5f), $"A block at {block.Node.Position} runs into the tower at {t.Min}.");
            // Anywhere across the band, all the way down the dive, a diver keeps well clear of every roof.
            for (float along = 0f; along <= 1f; along += 0.005f)
            {
                var p = start + dive * along;
                foreach (float x in (ReadOnlySpan<float>)[-hub.xSplitMaxTravel, 0f, hub.xSplitMaxTravel])
                    Assert.False(Inside(b, p with { X = x }, 30f), $"A block at {block.Node.Position} stands within 30 m of the dive at {p with { X = x }}.");
            }
        }
        // The plaza's walls stay under its top.
        var walls = Box(city.Blocks[0].Node.Position, city.Blocks[0].Node.LocalScale);
        Assert.True(walls.Max.Y < site.Y);
    }

    private static (Vector3 Min, Vector3 Max) LevelScaffoldZone(Engine.Scenes.Scene scene)
    {
        var zone = scene.FindObject("landingZone")!.Node;
        return Box(zone.Position, zone.LossyScale);
    }

    /// <summary>A box standing on <paramref name="foot"/> (the middle of its base), as the building body is.</summary>
    private static (Vector3 Min, Vector3 Max) Box(Vector3 foot, Vector3 size) =>
        (foot - new Vector3(size.X / 2f, 0f, size.Z / 2f), foot + new Vector3(size.X / 2f, size.Y, size.Z / 2f));

    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, float margin) =>
        a.Min.X < b.Max.X + margin && b.Min.X < a.Max.X + margin
        && a.Min.Y < b.Max.Y + margin && b.Min.Y < a.Max.Y + margin
        && a.Min.Z < b.Max.Z + margin && b.Min.Z < a.Max.Z + margin;

    private static bool Inside((Vector3 Min, Vector3 Max) a, Vector3 p, float margin) =>
        p.X > a.Min.X - margin && p.X < a.Max.X + margin && p.Y > a.Min.Y - margin && p.Y < a.Max.Y + margin && p.Z > a.Min.Z - margin && p.Z < a.Max.Z + margin;
}
