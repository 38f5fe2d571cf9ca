/*
 * Checks how the spawner lays out rows of static buildings, how a building gets its roof, day or
 * night look and tiling, and how waiting buildings grow in near a given depth. Layouts are
 * compared with ExpectedRows, a second model of the rows fed by a replay of the level's random
 * numbers, so the order of the draws is itself under test. Material values are read through Value,
 * which fails the test if a value was not set. Tests of the grow-in alone fill allBuildings
 * through Waiting and then call GrowBuildingCheck, whose result depends on the order of that list.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;

namespace Plummet.Game.Tests.Content;

/// <summary>The static building rows, a building's roof and material values, the tiling and the grow-in.</summary>
public class BuildingTests
{
    [Theory]
    [InlineData(1UL, false)]
    [InlineData(29UL, true)]
    public void The_rows_take_their_draws_in_the_order_of_their_steps(ulong seed, bool night)
    {
        // A path without control points clears nothing, so every building of the layout stays.
        var level = new ContentLevel(seed);
        level.Spawner.isNight = night;
        // Taken after the settings and before the run, so that its first draw is also the run's
        // first draw.
        var replay = level.Replay();

        level.Spawner.GenerateStaticBuildings();

        var expected = ExpectedRows(level, replay, out var textures);
        var holder = Assert.Single(level.Roots("Building_Holder"));
        var buildings = Enumerable.Range(0, holder.Node.ChildCount).Select(i => holder.Node.GetChild(i).Owner).ToList();
        Near.Equal(expected, Placement.Of(buildings));
        // 20 rows of three: each row starts before the dive ends, so the break in ExpectedRows is
        // not reached.
        Assert.Equal(60, buildings.Count);
        // The list has the order of creation, like the holder's children, and the grow-in walks it
        // from the front.
        Assert.Equal(buildings.Select(b => b.Node), level.Spawner.allBuildings);
        Assert.Same(holder, level.Spawner.oldBuildingHolder);
        Assert.Equal(60, level.Log.Count("Gen build - done"));
        // Clearing comes last and writes its line even when it removes nothing.
        Assert.Equal("0 - Buildings Removed", level.Lines[^1]);
        Assert.Empty(level.Errors);

        for (int i = 0; i < buildings.Count; i++)
        {
            var setup = buildings[i].Get<BuildingSetup>()!;
            var body = setup.rend!.Material;
            var s = buildings[i].Node.LocalScale;
            Assert.Same(level.Textures[textures[i]].main, Value(body, "_Main").Texture);
            Assert.Same(level.Textures[textures[i]].emi, Value(body, "_Emi").Texture);
            Assert.Equal(night ? setup.maxEMIStrength : 0f, Value(body, "Emi_Strength").Value.X);
            Assert.Equal(night ? 0.2f : 1f, Value(body, "_Night").Value.X);
            // The roof has a material of its own, so the night value has to be set there as well
            // as on the body.
            Assert.Equal(night ? 0.2f : 1f, Value(setup.roofRend!.Material, "_Night").Value.X);
            var tile = new Vector4(MathF.Round(s.X * 0.02f, MidpointRounding.ToEven) + 1f, MathF.Round(s.Y * 0.02f, MidpointRounding.ToEven) + 1f, 0f, 0f);
            Assert.Equal(tile, Value(body, "Tile").Value);
        }

        // One row shares one z and one y; its x grows from the first building's by 50 to 60 m.
        for (int i = 0; i < buildings.Count; i += 3)
        {
            var first = buildings[i].Node.Position;
            Assert.InRange(first.X, level.Spawner.spawnXSplit, level.Spawner.spawnXSplitMax);
            for (int j = 1; j < 3; j++)
            {
                var p = buildings[i + j].Node.Position;
                var before = buildings[i + j - 1].Node.Position;
                Assert.Equal((first.Y, first.Z), (p.Y, p.Z));
                Assert.InRange(p.X - before.X, 50f - 1e-3f, 60f + 1e-3f);
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(4, 1)]
    public void A_count_of_one_row_or_one_building_a_row_makes_exactly_that(int rows, int perRow)
    {
        var level = new ContentLevel(seed: 7);
        level.Spawner.maxBuildings = rows;
        level.Spawner.maxBuildingsXSplit = perRow;
        var replay = level.Replay();

        level.Spawner.GenerateStaticBuildings();

        var holder = Assert.Single(level.Roots("Building_Holder"));
        var buildings = Enumerable.Range(0, holder.Node.ChildCount).Select(i => holder.Node.GetChild(i).Owner).ToList();
        Assert.Equal(rows * perRow, buildings.Count);
        Near.Equal(ExpectedRows(level, replay, out _), Placement.Of(buildings));
        // Buildings of one row share their z, so the number of distinct depths is the number of
        // rows.
        Assert.Equal(rows, buildings.Select(b => b.Node.Position.Z).Distinct().Count());
    }

    [Fact]
    public void With_no_rows_only_the_holder_is_made_and_the_path_is_still_cleared()
    {
        var level = new ContentLevel();
        level.ControlPoint(Vector3.Zero);
        // Placed by hand 1000 m down the dive, so its removal shows that clearing goes by what
        // stands on the path and not by what the run made.
        var inTheWay = level.Building(level.DiveDirection * 1000f, new Vector3(10f, 10f, 10f));
        level.Spawner.maxBuildings = 0;

        level.Spawner.GenerateStaticBuildings();

        var holder = Assert.Single(level.Roots("Building_Holder"));
        Assert.Equal(0, holder.Node.ChildCount);
        Assert.Empty(level.Spawner.allBuildings);
        Assert.True(inTheWay.Owner.IsDestroyed);
        Assert.Equal("1 - Buildings Removed", level.Lines[^1]);
    }

    [Fact]
    public void A_second_run_replaces_the_holder_it_remembers_and_the_first_run_entries_no_longer_grow()
    {
        var level = new ContentLevel();
        level.Spawner.GenerateStaticBuildings();
        var first = level.Spawner.allBuildings.ToList();

        level.Spawner.GenerateStaticBuildings();

        Assert.Single(level.Roots("Building_Holder"));
        Assert.All(first, n => Assert.True(n.Owner.IsDestroyed));
        // The list keeps the destroyed entries at its front; the grow-in skips them and drops them.
        Assert.Equal(120, level.Spawner.allBuildings.Count);
        // Index 60 is the first building of the second run, behind the 60 destroyed ones. Checking
        // at its own depth puts it within reach, so its tween below proves that the walk got past
        // the destroyed entries.
        var second = level.Spawner.allBuildings[60];
        level.Spawner.GrowBuildingCheck(second.Position.Z);
        Assert.DoesNotContain(level.Spawner.allBuildings, n => n.Owner.IsDestroyed);
        Assert.True(level.Runtime.Tweens.IsTweening(second.Owner));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_building_without_BuildingSetup_stops_the_run_without_remembering_the_holder_or_clearing()
    {
        var level = new ContentLevel();
        level.ControlPoint(Vector3.Zero);
        level.Spawner.buildings = [level.BuildingTemplates[0], new Template("Bare", new SceneObject("Bare"))];
        // With two templates and 40 picks in a row, at even odds the first row misses the bare one
        // once in 2^40 runs, so the run practically has to meet it.
        level.Spawner.maxBuildingsXSplit = 40;

        Assert.Throws<InvalidOperationException>(level.Spawner.GenerateStaticBuildings);

        // The holder is remembered only after the buildings are made, so a failed run leaves this
        // null.
        Assert.Null(level.Spawner.oldBuildingHolder);
        Assert.DoesNotContain(level.Lines, l => l.EndsWith(" - Buildings Removed", StringComparison.Ordinal));
    }

    [Fact]
    public void SetItUp_puts_the_roof_on_the_roof_point_at_its_own_height_under_the_building()
    {
        var level = new ContentLevel();
        var setup = level.Building(new Vector3(3f, 4f, 5f), new Vector3(10f, 20f, 30f));

        setup.SetItUp();

        var roof = setup.roof!;
        // The building's base at y = 4 plus its height of 20 puts the roof at 24.
        Near.Equal(new Vector3(3f, 24f, 5f), roof.Position);
        // As a child the roof inherits the building's scale, so its local y scale has to cancel
        // the building's 20 for the world height to come out as roofScale.
        Near.Equal(new Vector3(10f, setup.roofScale, 30f), roof.LossyScale);
        Assert.Same(setup.Node, roof.Parent);
        Assert.Same(roof.Owner.GetInChildren<MeshRenderer>(), setup.roofRend);
    }

    [Fact]
    public void The_day_look_after_the_night_look_restores_body_and_roof_and_never_reaches_another_building()
    {
        var level = new ContentLevel();
        var lit = level.Building(Vector3.Zero, new Vector3(10f, 10f, 10f));
        var other = level.Building(new Vector3(100f, 0f, 0f), new Vector3(10f, 10f, 10f));
        lit.SetItUp();
        other.SetItUp();

        lit.IsNight(true);
        // In order: the emission strength, the body's _Night and the roof's _Night.
        Assert.Equal((1f, 0.2f, 0.2f), Look(lit));
        // The night look must go to the building's own material. Written to the shared one it
        // could darken the neighbours, so the neighbour's material and the shared one both have to
        // stay at 1.
        Assert.Equal(1f, Value(other.rend!.Material, "_Night").Value.X);
        Assert.Equal(1f, Value(other.rend.SharedMaterial!, "_Night").Value.X);
        // A value the neighbour was not given is absent, which is different from being 0.
        Assert.False(other.rend.Material.Has("Emi_Strength"));

        lit.IsNight(false);
        Assert.Equal((0f, 1f, 1f), Look(lit));
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(24f, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(26f, 2f)]
    [InlineData(30f, 2f)]
    [InlineData(75f, 3f)]
    [InlineData(125f, 3f)]
    public void SetTiling_repeats_once_more_per_50_m_rounding_half_to_even(float size, float repeats)
    {
        var level = new ContentLevel();
        // The two buildings carry the tested size on x and on y in turn; the fixed 10 m side gives
        // round(0.2) + 1 = 1.
        var wide = level.Building(Vector3.Zero, new Vector3(size, 10f, 10f));
        var tall = level.Building(Vector3.Zero, new Vector3(10f, size, 10f));

        // Repeats are round(size × 0.02) + 1 with ties going to the even number: 25 gives 0.5,
        // rounded to 0, so 1 repeat; 75 gives 1.5, rounded to 2, so 3; 125 gives 2.5, again
        // rounded to 2, so 3 as well.
        wide.SetTiling();
        tall.SetTiling();

        Assert.Equal(new Vector4(repeats, 1f, 0f, 0f), Value(wide.rend!.Material, "Tile").Value);
        Assert.Equal(new Vector4(1f, repeats, 0f, 0f), Value(tall.rend!.Material, "Tile").Value);
    }

    [Theory]
    [InlineData(10f, 10f, 1f, 1f)]
    [InlineData(25f, 30f, 1f, 3f)]
    [InlineData(75f, 20f, 3f, 2f)]
    public void ChangeTexture_retiles_every_active_building_with_its_own_multipliers(float width, float height, float across, float up)
    {
        var level = new ContentLevel();
        var building = level.Building(Vector3.Zero, new Vector3(width, height, 10f));
        var waiting = level.Building(Vector3.Zero, new Vector3(width, height, 10f));
        waiting.Owner.SetActive(false);
        var changer = level.Scene.CreateObject("TextureChanger").Add<ChangeBuildingTextureOnFly>();

        // The result differs from SetTiling's: a height of 30 m gives 3 repeats here and 2 there,
        // so a building's tiling depends on which of the two ran last.
        changer.ChangeTexture();

        Assert.Equal(new Vector4(across, up, 0f, 0f), Value(building.rend!.Material, "Tile").Value);
        // The inactive building is passed over, and as nothing tiled it before, its material has
        // no Tile at all.
        Assert.False(waiting.rend!.Material.Has("Tile"));
        Assert.Equal(1, level.Log.Count("Textures Changed"));
    }

    [Fact]
    public void A_building_in_reach_shrinks_to_nothing_then_grows_back_after_its_delay_with_an_overshoot()
    {
        var level = new ContentLevel();
        var size = new Vector3(10f, 20f, 30f);
        var building = Waiting(level, 100f, size);
        var replay = level.Replay();

        // The building is 50 m ahead, just within reach.
        level.Spawner.GrowBuildingCheck(50f);

        // The replay was taken before the check, so this is the same delay that the check drew.
        float delay = replay.Range(0f, 0.5f);
        Assert.Empty(level.Spawner.allBuildings);
        Assert.True(building.Owner.ActiveSelf);
        // The scale drops to zero at once and not when the delay ends, or the building would stand
        // there at full size until then.
        Assert.Equal(Vector3.Zero, building.LocalScale);
        float highest = 0f;
        // Enough frames for the delay and the growth together, with two to spare for rounding.
        int frames = (int)MathF.Ceiling((delay + level.Spawner.growSpeed) / ContentLevel.Frame) + 2;
        for (int i = 0; i < frames; i++)
        {
            level.Frames(1);
            float t = (i + 1) * ContentLevel.Frame;
            // The frame next to the end of the delay is left out, as growth may already begin
            // there.
            if (t < delay - ContentLevel.Frame) Assert.Equal(Vector3.Zero, building.LocalScale);
            highest = MathF.Max(highest, building.LocalScale.Y);
        }
        Near.Equal(size, building.LocalScale);
        // The peak has to pass 20 × 1.01 = 20.2 before the height settles at 20.
        Assert.True(highest > size.Y * 1.01f, $"the grow-in eases out with an overshoot; the highest y scale was {highest}");
    }

    [Theory]
    // The first entry decides: out of reach ahead or behind, it keeps every later one waiting.
    [InlineData(151f, 100f, 0)]
    [InlineData(49f, 100f, 0)]
    // Exactly at the reach it grows, and so does the one behind it.
    [InlineData(150f, 100f, 2)]
    [InlineData(100f, 120f, 2)]
    public void The_walk_stops_at_the_first_entry_out_of_reach(float firstZ, float secondZ, int grown)
    {
        var level = new ContentLevel();
        var first = Waiting(level, firstZ, Vector3.One);
        var second = Waiting(level, secondZ, Vector3.One);

        // The second entry is 0 or 20 m away in all four cases, so only the first can hold it
        // back. The reach counts both ways: 151 and 49 are 51 m off and too far, while 150 is 50 m
        // off and still grows.
        level.Spawner.GrowBuildingCheck(100f);

        // Entries leave the list when they start to grow, so the number missing is the number
        // grown.
        Assert.Equal(grown, 2 - level.Spawner.allBuildings.Count);
        Assert.Equal(grown > 0, first.Owner.ActiveSelf);
        Assert.Equal(grown > 0, second.Owner.ActiveSelf);
    }

    [Fact]
    public void GrowBuildingCheck_with_an_empty_list_does_nothing()
    {
        var level = new ContentLevel();
        level.Spawner.GrowBuildingCheck(0f);
        Assert.Equal(0, level.Runtime.Tweens.Count);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_destroyed_entry_is_skipped_and_pruned_and_the_walk_goes_on()
    {
        var level = new ContentLevel();
        var gone = Waiting(level, 100f, Vector3.One);
        var next = Waiting(level, 110f, Vector3.One);
        var far = Waiting(level, 500f, Vector3.One);
        level.Scene.DestroyNow(gone.Owner);

        // From depth 100, next is 10 m away and far is 400 m away. The destroyed entry must not
        // count as out of reach, or the walk would stop there and next would stay inactive.
        level.Spawner.GrowBuildingCheck(100f);

        Assert.True(next.Owner.ActiveSelf);
        Assert.Equal([far], level.Spawner.allBuildings);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// Appends an inactive building to allBuildings. The order of calls becomes the order of the
    /// walk, so a test has to add the entry that should decide first.
    /// </summary>
    private static SceneNode Waiting(ContentLevel level, float z, Vector3 size)
    {
        var b = level.Building(new Vector3(0f, 0f, z), size);
        b.Owner.SetActive(false);
        level.Spawner.allBuildings.Add(b.Node);
        return b.Node;
    }

    /// <summary>
    /// Needs SetItUp to have run for the roof's renderer and IsNight for the emission value;
    /// without the latter, Value fails the test.
    /// </summary>
    private static (float Emission, float BodyNight, float RoofNight) Look(BuildingSetup b) =>
        (Value(b.rend!.Material, "Emi_Strength").Value.X, Value(b.rend.Material, "_Night").Value.X, Value(b.roofRend!.Material, "_Night").Value.X);

    /// <summary>
    /// Fails with the names of the material and the value, so that a missing value is not mistaken
    /// for one of 0.
    /// </summary>
    private static MaterialValue Value(Material m, string name)
    {
        Assert.True(m.TryGet(name, out var v), $"{m.Name} has no \"{name}\"");
        return v;
    }

    /// <summary>The rows as the steps describe them, drawn from <paramref name="r"/>: every building in creation order.</summary>
    private static List<Placement> ExpectedRows(ContentLevel level, GameRandom r, out List<int> textures)
    {
        // The order of the draws must match the spawner's: gap and x for a row, then for each
        // building an x offset (except the first), template, width, height, length and texture.
        // Moving one draw changes the ones after it.
        var sp = level.Spawner;
        var dive = MathX.NormalizeSafe(sp.diveAngle) * sp.diveLength;
        float m = dive.Length();
        var u = MathX.NormalizeSafe(dive);
        var list = new List<Placement>();
        textures = [];
        float row = 0f;
        for (int i = 0; i < sp.maxBuildings; i++)
        {
            row += r.Range(sp.minDistanceInHoops, sp.maxDistanceInHoops);
            // A row at or past the dive's end stops the layout, so fewer buildings than asked for
            // may come out. Its gap has been drawn by then.
            if (row >= m) break;
            float x = r.Range(sp.spawnXSplit, sp.spawnXSplitMax);
            // The row lies that many metres along the dive, lowered by buildBelow. For the
            // direction (0, -1, 1) and row = 1000, y is -707.1 - buildBelow and z is 707.1.
            var p = new Vector3(x, row * u.Y - sp.buildBelow, row * u.Z);
            for (int j = 0; j < sp.maxBuildingsXSplit; j++)
            {
                // p is carried from building to building, so the offsets add up along the row.
                if (j > 0) p.X += r.Range(sp.minMaxBuildingXSplit.X, sp.minMaxBuildingXSplit.Y);
                var t = level.BuildingTemplates[r.Range(0, level.BuildingTemplates.Length)];
                float w = r.Range(sp.minMaxBuildingWidth.X, sp.minMaxBuildingWidth.Y);
                float h = r.Range(sp.minMaxBuildingHeight.X, sp.minMaxBuildingHeight.Y);
                float l = r.Range(sp.minMaxBuildingLength.X, sp.minMaxBuildingLength.Y);
                // The index is stored at the same position as the building's placement in the
                // list, which lets the caller match the two.
                textures.Add(r.Range(0, level.Textures.Length));
                list.Add(new Placement(t.Name, p, Quaternion.Identity, new Vector3(w, h, l), true));
            }
        }
        return list;
    }
}
