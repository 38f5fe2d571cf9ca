/*
 * Checks where the level start puts the landing site, and what StuffSpawner lays out between the
 * hub's start position and that site. The main test sets up a ContentLevel with Configure, reseeds
 * it through Replay, runs GenerateTheFallers, and compares the holder's children with
 * ExpectedLayout, which works out the same layout from a second generator with the same seed. The
 * comparison is by index, so a draw added, dropped or moved in either place shifts what follows
 * and fails the test. The other tests cover row spacing, repeated runs and a run that stops
 * halfway.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;

namespace Plummet.Game.Tests.Content;

/// <summary>The dive geometry at level start, and the faller layout with its three stages.</summary>
public class FallerLayoutTests
{
    /// <summary>
    /// The site lies 5080 m along the normalised direction: for (0, -1, 1) that is 5080 / √2 =
    /// 3592.102 down and as much forward. From the stored start (10, 0, 100), z becomes 100 +
    /// 3592.102 = 3692.102 while x stays 10.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 1f, 0f, 0f, 0f, 0f, -3592.102f, 3592.102f)]
    // The direction is used normalised, whatever its length.
    [InlineData(0f, -3f, 3f, 0f, 0f, 0f, 0f, -3592.102f, 3592.102f)]
    // The stored start position is read, before the hub moves it behind the origin.
    [InlineData(0f, -1f, 1f, 10f, 0f, 100f, 10f, -3592.102f, 3692.102f)]
    public void The_level_start_places_the_landing_site_along_the_dive_from_the_stored_start(
        float dx, float dy, float dz, float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var level = new ContentLevel();
        level.Spawner.diveAngle = new Vector3(dx, dy, dz);
        level.Hub.startPosition = new Vector3(sx, sy, sz);
        // A turn of 30 degrees, different from the identity, lets the test see that the start
        // moves the site without resetting its rotation.
        level.LandingSite.Rotation = MathX.Euler(0f, 30f, 0f);

        level.Start();

        Near.Equal(new Vector3(ex, ey, ez), level.LandingSite.Position, 0.01f);
        Near.Equal(MathX.Euler(0f, 30f, 0f), level.LandingSite.Rotation);
        Assert.Contains("StuffSpawner-Initialized", level.Lines);
        Assert.Equal(60, level.Runtime.Time.TargetFrameRate);
        // The hub computes the new start position only afterwards.
        Near.Equal(-MathX.NormalizeSafe(level.Spawner.diveAngle) * level.Hub.startBehind, level.Hub.startPosition);
    }

    [Fact]
    public void With_the_defaults_the_landing_site_lies_5080_m_from_the_origin()
    {
        // The length is measured from the origin while the site is placed from the stored start,
        // so this also holds the default start to the origin.
        var level = new ContentLevel().Start();
        Near.Equal(5080f, level.LandingSite.Position.Length(), 0.01f);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// Each name is a key into the switch in Configure and, where exact counts are checked, into
    /// the one that ends the layout test. A name that Configure has no case for, such as
    /// "defaults", runs with the spawner's own settings.
    /// </summary>
    public static TheoryData<string> Layouts() =>
    [
        "defaults",
        "no meeting points",
        "no hoops",
        "no buildings in a row",
        "no rows",
        "no people",
        "only people",
        "short level",
        "few meeting points",
        "one of each",
        "a start off the dive line",
    ];

    private static void Configure(ContentLevel level, string layout)
    {
        // The stretch from the start (50 m behind the origin) to where the level start puts the landing site.
        var n = level.DiveDirection;
        // The layout tests call GenerateTheFallers without running a frame, so no level start has
        // placed anything; both ends of the stretch have to be set here.
        level.Hub.startPosition = -n * 50f;
        level.LandingSite.Position = level.Hub.startPosition + n * 5080f;
        var s = level.Spawner;
        switch (layout)
        {
            case "no meeting points": s.maxMeetingPoints = 0; break;
            case "no hoops": s.maxHoops = 0; break;
            case "no buildings in a row": s.maxBuildingsXSplit = 0; break;
            case "no rows": s.maxBuildings = 0; break;
            // The draw from 0 to 100 is never below 0, so each faller becomes a prop.
            case "no people": s.npcProbablity = 0f; break;
            // 101 lies above the whole range of the draw, so even a draw of 100 gives a person.
            case "only people": s.npcProbablity = 101f; break;
            // 25 m is shorter than the first step of each stage, so each loop breaks before it
            // places anything.
            case "short level": level.LandingSite.Position = level.Hub.startPosition + n * 25f; break;
            // Stage 1 ends at the first distance that reaches the landing site, short of its count.
            case "few meeting points": level.LandingSite.Position = level.Hub.startPosition + n * 200f; s.maxMeetingPoints = 100; break;
            case "one of each": s.maxMeetingPoints = 1; s.maxHoops = 1; s.maxBuildings = 1; s.maxBuildingsXSplit = 1; break;
            // Away from the origin and the dive line, with the landing site off the dive direction: the
            // stretch is from the start to the site, and the hoops' and rows' x are draws of their own.
            case "a start off the dive line":
                // The direction (0, -1, 2) / √5 over 3000 m is about 1341.6 down and 2683.3
                // forward, which puts the site near (12, -1041.6, 2603.3).
                level.Hub.startPosition = new Vector3(12f, 300f, -80f);
                level.LandingSite.Position = level.Hub.startPosition + MathX.NormalizeSafe(new Vector3(0f, -1f, 2f)) * 3000f;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layout_takes_its_draws_in_the_order_of_its_steps(string layout)
    {
        var level = new ContentLevel(seed: 11);
        Configure(level, layout);
        // Replay sets the level's generator back to its seed and returns another at the same
        // point. It has to come right before the run: a draw in between would put the two out of
        // step.
        var replay = level.Replay();
        level.Spawner.GenerateTheFallers();

        // Worked out after the run from the level's current start, site and settings, so it relies
        // on the run leaving those as they were.
        var expected = ExpectedLayout(level, replay, out var counts, out var textures);
        var made = Made(level);
        Near.Equal(expected, Placement.Of(made));
        Assert.Equal($"Level Created with : {counts.People} - NPC | {counts.Props} - Props | {counts.Hoops} - Hoops | {counts.Buildings} - Buildings", level.Lines[^1]);
        Assert.Empty(level.Errors);

        var buildings = made.Where(o => o.Get<BuildingSetup>() is not null).ToList();
        Assert.Equal(buildings.Select(b => b.Node), level.Spawner.allBuildings);
        Assert.Equal(buildings.Select(b => b.Node), level.Spawner.waitingBuildings);
        // The replay notes one texture index per building in creation order, so index i belongs to
        // building i.
        for (int i = 0; i < buildings.Count; i++)
        {
            var setup = buildings[i].Get<BuildingSetup>()!;
            var pair = level.Textures[textures[i]];
            var body = setup.rend!.Material;
            Assert.Same(pair.main, Value(body, "_Main").Texture);
            Assert.Same(pair.emi, Value(body, "_Emi").Texture);
            Assert.Equal(0f, Value(body, "Emi_Strength").Value.X);
            // The template's material already carries _Night = 1, so this shows that giving the
            // building its textures keeps the material's other values.
            Assert.Equal(1f, Value(body, "_Night").Value.X);
            // The template leaves roofRend unset; reading it here also requires that the set-up
            // found the renderer below the roof.
            Assert.Equal(1f, Value(setup.roofRend!.Material, "_Night").Value.X);
            // Unlike the static generator, this stage does not tile the buildings; they wait under the layout's holder.
            Assert.False(body.Has("Tile"));
            Assert.Same(level.Spawner.fallerHolder, buildings[i].Parent);
            Assert.False(buildings[i].ActiveSelf);
        }
        // Person2 and Prop1 carry FallingStuff on a child object, so the search has to go below
        // the root.
        foreach (var faller in made.Where(o => o.GetInChildren<Plummet.Game.Fallers.FallingStuff>() is not null))
        {
            var stuff = faller.GetInChildren<Plummet.Game.Fallers.FallingStuff>()!;
            Assert.Equal(faller.Name.StartsWith("Person", StringComparison.Ordinal) ? Plummet.Game.Fallers.FallingThings.NPC : Plummet.Game.Fallers.FallingThings.Prop, stuff.fallType);
        }

        // These counts come from the replay, so they keep the comparison above from passing on two
        // layouts that are equally empty or equally wrong.
        switch (layout)
        {
            case "defaults":
                Assert.Equal((20, 10, 60), (counts.People + counts.Props, counts.Hoops, counts.Buildings));
                break;
            case "no meeting points":
                Assert.Equal((0, 10, 60), (counts.People + counts.Props, counts.Hoops, counts.Buildings));
                break;
            case "no hoops":
            case "no buildings in a row":
                Assert.Equal(layout == "no hoops" ? 0 : 10, counts.Hoops);
                Assert.Equal(layout == "no hoops" ? 60 : 0, counts.Buildings);
                break;
            case "no people":
                Assert.Equal((0, 20), (counts.People, counts.Props));
                break;
            case "only people":
                Assert.Equal((20, 0), (counts.People, counts.Props));
                break;
            case "short level":
                Assert.Empty(made);
                break;
            case "few meeting points":
                Assert.InRange(counts.People + counts.Props, 3, 6);
                break;
            case "one of each":
                Assert.Equal((1, 1, 1), (counts.People + counts.Props, counts.Hoops, counts.Buildings));
                break;
            case "a start off the dive line":
                Assert.Equal((20, 10, 60), (counts.People + counts.Props, counts.Hoops, counts.Buildings));
                // The start is at x = 12, so an x within 5 of zero shows that hoops spread around
                // the world's x = 0 and not around the stretch.
                Assert.All(made.Where(o => o.Name == "Hoop"), h => Assert.InRange(h.Node.Position.X, -5f, 5f));
                break;
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    public void Rows_begin_after_the_last_hoop_or_at_the_start_without_hoops(int maxHoops)
    {
        var level = new ContentLevel(seed: 5);
        Configure(level, "defaults");
        // Without meeting points only hoops and rows are left to draw for.
        level.Spawner.maxMeetingPoints = 0;
        level.Spawner.maxHoops = maxHoops;

        level.Spawner.GenerateTheFallers();

        // Distances along the dive from the start, read from z.
        float Along(Vector3 p) => (p.Z - level.Hub.startPosition.Z) / level.DiveDirection.Z;
        var hoops = Made(level, "Hoop");
        Assert.Equal(maxHoops, hoops.Count);
        float lastHoop = hoops.Count == 0 ? 0f : Along(hoops[^1].Node.Position);
        // The first row is one hoop step, 30 to 50 m, past the last hoop, or past the start when
        // there is none. Distance is read from z because buildings are also lowered by buildBelow,
        // which would distort y. The extra 1e-2 allows for float rounding.
        Assert.InRange(Along(level.Spawner.allBuildings[0].Position) - lastHoop, 30f - 1e-2f, 50f + 1e-2f);
    }

    [Fact]
    public void People_and_props_add_up_over_runs_while_hoops_and_buildings_count_per_run()
    {
        var level = new ContentLevel(seed: 3);
        // With no people the split is certain: two runs of 20 fallers have to report 0 people and
        // 40 props.
        Configure(level, "no people");
        level.Spawner.GenerateTheFallers();
        level.Spawner.GenerateTheFallers();

        Assert.Equal("Level Created with : 0 - NPC | 40 - Props | 10 - Hoops | 60 - Buildings", level.Lines[^1]);
        // The second run replaces the first's content under the same holder.
        Assert.Equal(10, Made(level, "Hoop").Count);
        Assert.Single(level.Roots("Faller_Holder"));
        Assert.Equal(60, level.Spawner.waitingBuildings.Count);
        // The list must hold the second run's 60 buildings only, with no nodes left from the
        // content that run replaced.
        Assert.All(level.Spawner.waitingBuildings, n => Assert.False(n.Owner.IsDestroyed));
    }

    [Fact]
    public void A_building_template_without_BuildingSetup_stops_the_layout_with_what_it_made_left_standing()
    {
        var level = new ContentLevel();
        Configure(level, "defaults");
        level.Spawner.buildings = [new Template("Bare", new SceneObject("Bare"))];

        var error = Assert.Throws<InvalidOperationException>(level.Spawner.GenerateTheFallers);

        Assert.Contains("Bare", error.Message);
        // Hoops are laid before buildings, so all 10 stand when the first building fails; the
        // summary line is logged only at the end and so is missing.
        Assert.Equal(10, Made(level, "Hoop").Count);
        Assert.DoesNotContain(level.Lines, l => l.StartsWith("Level Created", StringComparison.Ordinal));
    }

    /// <summary>What the layout made: the children of its holder, in creation order, by name when one is given.</summary>
    private static List<SceneObject> Made(ContentLevel level, string? name = null)
    {
        // Needs a run of GenerateTheFallers first, since the holder is null until then.
        var holder = level.Spawner.fallerHolder!.Node;
        var made = new List<SceneObject>();
        for (int i = 0; i < holder.ChildCount; i++) made.Add(holder.GetChild(i).Owner);
        return name is null ? made : made.Where(o => o.Name == name).ToList();
    }

    private static MaterialValue Value(Material m, string name)
    {
        Assert.True(m.TryGet(name, out var v), $"{m.Name} has no \"{name}\"");
        return v;
    }

    /// <summary>The layout as the steps describe it, drawn from <paramref name="r"/>: every object in creation order.</summary>
    private static List<Placement> ExpectedLayout(ContentLevel level, GameRandom r, out (int People, int Props, int Hoops, int Buildings) counts, out List<int> textures)
    {
        var sp = level.Spawner;
        var start = level.Hub.startPosition;
        var target = level.LandingSite.Position;
        // The direction runs from start to site and not along diveAngle; the two differ in the
        // layout off the dive line.
        var u = MathX.NormalizeSafe(target - start);
        float m = Vector3.Distance(start, target);
        var list = new List<Placement>();
        textures = [];
        counts = (0, 0, 0, 0);

        if (sp.maxMeetingPoints >= 1)
        {
            float s = 0f;
            for (int k = 0; k < sp.maxMeetingPoints; k++)
            {
                // The step is drawn before the end check, so a step that overshoots still uses up
                // a draw, and the later stages depend on that.
                s += r.Range(sp.minDistanceInMeetingPoints, sp.maxDistanceInMeetingPoints);
                if (s >= m) break;
                var p = start + u * s;
                float v = r.Range(sp.minFallVelocity, sp.maxFallVelocity);
                // The diver needs s / speed seconds to get here, and the faller drops v times
                // that, so it starts that much higher. At a speed of 10, a faller with v = 5
                // placed at s = 100 is raised by 50 m.
                float h = v * s / level.Player.normalPlayerVeclocity;
                float xr = r.Range(-sp.spawnXSplit, sp.spawnXSplit);
                float yr = r.Range(-sp.spawnYSplit, sp.spawnYSplit);
                var at = new Vector3(p.X + xr, p.Y - sp.spawnBelow + yr + h, p.Z);
                Template t;
                if (r.Range(0f, 100f) < sp.npcProbablity)
                {
                    t = level.People[r.Range(0, level.People.Length)];
                    counts.People++;
                }
                else
                {
                    t = level.Props[r.Range(0, level.Props.Length)];
                    counts.Props++;
                }
                var look = MathX.NormalizeSafe(r.InsideUnitSphere());
                list.Add(new Placement(t.Name, at, MathX.LookRotation(look, MathX.Up), Vector3.One, true));
            }
        }

        float d = 0f;
        if (sp.maxHoops >= 1)
        {
            for (int c = 0; c < sp.maxHoops; c++)
            {
                // d moves on only when a hoop is placed, so an overshooting step does not push the
                // rows further along.
                float e = d + r.Range(sp.minDistanceInHoops, sp.maxDistanceInHoops);
                if (e >= m) break;
                float x = r.Range(-sp.spawnXSplit, sp.spawnXSplit);
                list.Add(new Placement("Hoop", new Vector3(x, start.Y + e * u.Y, start.Z + e * u.Z), MathX.LookRotation(u, MathX.Up), Vector3.One, true));
                counts.Hoops++;
                d = e;
            }
        }

        if (sp.maxBuildings >= 1)
        {
            float row = d;
            for (int i = 0; i < sp.maxBuildings; i++)
            {
                row += r.Range(sp.minDistanceInHoops, sp.maxDistanceInHoops);
                if (row >= m) break;
                float x = r.Range(-sp.spawnXSplit, sp.spawnXSplit);
                // The upper bound of a whole-number draw is left out, so this gives 0 or 1: 0
                // extends the row towards +x, 1 towards -x.
                int side = r.Range(0, 2);
                // Both bounds are equal, so the count is always maxBuildingsXSplit; the call stays
                // to mirror the layout's steps.
                int count = r.Range(sp.maxBuildingsXSplit, sp.maxBuildingsXSplit);
                var p = new Vector3(x, start.Y + row * u.Y - sp.buildBelow, start.Z + row * u.Z);
                for (int j = 0; j < count; j++)
                {
                    // The first building stands at the row's x and draws no gap. Later gaps add
                    // up: on side 0, gaps of 20 and 30 give x, x + 20 and x + 50.
                    if (j > 0)
                    {
                        float g = r.Range(sp.minMaxBuildingXSplit.X, sp.minMaxBuildingXSplit.Y);
                        p.X += side == 0 ? g : -g;
                    }
                    var t = level.BuildingTemplates[r.Range(0, level.BuildingTemplates.Length)];
                    float w = r.Range(sp.minMaxBuildingWidth.X, sp.minMaxBuildingWidth.Y);
                    float ht = r.Range(sp.minMaxBuildingHeight.X, sp.minMaxBuildingHeight.Y);
                    float l = r.Range(sp.minMaxBuildingLength.X, sp.minMaxBuildingLength.Y);
                    // The texture is drawn after the three sizes; moving this line would change
                    // both the textures and the buildings that follow.
                    textures.Add(r.Range(0, level.Textures.Length));
                    list.Add(new Placement(t.Name, p, Quaternion.Identity, new Vector3(w, ht, l), false));
                    counts.Buildings++;
                }
            }
        }
        return list;
    }
}
