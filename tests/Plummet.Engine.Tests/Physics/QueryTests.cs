/*
 * Checks ray casts, sphere casts, capsule sweeps and overlaps against a scene small enough to work
 * out by hand. xUnit makes a new instance for each test case, so the constructor builds the scene
 * afresh and a test may move, add or disable things without affecting the others. Expected values
 * follow from the geometry laid out there, so a changed size or position there changes the numbers
 * in the tests. Queries that list colliders write into one shared list, which the tests then
 * compare with the stored buildings, hoop and prop.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Physics;

/// <summary>
/// A small street: buildings of three stacked boxes each on the building layer along z, a trigger
/// hoop on its own layer, a prop body, and a wall pair for the sphere casts.
/// </summary>
public sealed class QueryTests : IDisposable
{
    private const int BuildingLayer = 8;
    private const int HoopLayer = 9;
    private const int PropLayer = 10;
    private static readonly LayerMask Buildings = LayerMask.FromLayers(BuildingLayer);
    private static readonly LayerMask Everything = LayerMask.All;

    private readonly PhysicsFixture f = new();
    private readonly List<SceneObject> buildings = [];
    private readonly BoxCollider hoop;
    private readonly Body prop;
    private readonly List<Collider> results = [];

    public QueryTests()
    {
        // Buildings at z = 0, 20, 40, 60: each a root object with three box colliders as children.
        for (int i = 0; i < 4; i++)
        {
            var building = f.Object($"building{i}", new Vector3(0, 0, 20 * i), layer: BuildingLayer);
            for (int k = 0; k < 3; k++)
            {
                // The positions are in world space although the boxes are children. Centres at y =
                // 5, 15 and 25 with a height of 10 stack without gaps, so building i fills y 0 to
                // 30 and z 20i − 4 to 20i + 4.
                f.StaticBox($"b{i}floor{k}", new Vector3(0, 5 + 10 * k, 20 * i), new Vector3(8, 10, 8), BuildingLayer, parent: building.Node);
            }
            buildings.Add(building);
        }
        // Spans y 47 to 53 and z 29.5 to 30.5, well above the roofs at y = 30, so a query can
        // reach it without touching a building.
        hoop = f.StaticBox("hoop", new Vector3(0, 50, 30), new Vector3(6, 6, 1), HoopLayer, trigger: true);
        prop = f.BoxBody("prop", new Vector3(0, 50, 50), layer: PropLayer);
        f.Steps(1);
    }

    public void Dispose() => f.Dispose();

    private PhysicsWorld World => f.World;

    /// <summary>
    /// The second row's direction has length 2, yet the distance expected is the true 6 from x = 10
    /// to x = 4: a direction need not be normalised, and distances do not scale with it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Faces => new()
    {
        // origin, direction, hit point, normal (building 0: x and z in −4..4, y in 0..30)
        { new Vector3(-10, 12, 0), new Vector3(1, 0, 0), new Vector3(-4, 12, 0), new Vector3(-1, 0, 0) },
        { new Vector3(10, 3, 1), new Vector3(-2, 0, 0), new Vector3(4, 3, 1), new Vector3(1, 0, 0) },
        { new Vector3(1, 40, -1), new Vector3(0, -1, 0), new Vector3(1, 30, -1), new Vector3(0, 1, 0) },
        { new Vector3(0, 7, -10), new Vector3(0, 0, 1), new Vector3(0, 7, -4), new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_ray_hits_a_box_face_at_its_point_with_the_outward_normal(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        Assert.True(World.RayCast(origin, direction, 100f, Buildings, out var hit));

        Assert.True(Vector3.Distance(point, hit.Point) < 1e-3f, $"hit at {hit.Point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Equal(Vector3.Distance(origin, point), hit.Distance, 3);
        // The colliders sit on the floor objects, so the building is the parent of the collider's
        // owner.
        Assert.Same(buildings[0], hit.Collider.Owner.Parent);
        Assert.Null(hit.Body);
    }

    [Fact]
    public void A_ray_on_a_turned_box_hits_its_corner_edge()
    {
        // At x = 100 the box is far from the street. A 2 m cube turned by 45° points an edge at
        // the ray, √2 from its centre, so the hit is at x ≈ 98.586 and not at 99.
        var turned = f.StaticBox("turned", new Vector3(100, 0, 0), new Vector3(2, 2, 2), BuildingLayer);
        turned.Node.Rotation = MathX.Euler(0, 45, 0);
        // The node was turned after its collider was made; this brings the new pose to the queries
        // without taking a step.
        World.SyncTransforms();

        Assert.True(World.RayCast(new Vector3(90, 0, 0), MathX.Right, 20f, Buildings, out var hit));

        Assert.Equal(100f - MathF.Sqrt(2f), hit.Point.X, 3);
        Assert.Same(turned, hit.Collider);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_reports_distance_zero_from_inside()
    {
        // The face at x = −4 is 6 away from x = −10, so 5.9 falls just short. An infinite length
        // is valid input, as the next line shows.
        Assert.False(World.RayCast(new Vector3(-10, 12, 0), MathX.Right, 5.9f, Buildings, out _));
        Assert.True(World.RayCast(new Vector3(-10, 12, 0), MathX.Right, float.PositiveInfinity, Buildings, out _));

        // A ray that starts inside has no entry face, so the normal is the reversed ray direction
        // and the distance is 0.
        Assert.True(World.RayCast(new Vector3(0, 12, 0), MathX.Right, 10f, Buildings, out var inside));
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(-MathX.Right, inside.Normal);
    }

    [Fact]
    public void A_sphere_cast_stops_at_the_first_wall_unless_its_layer_is_left_out()
    {
        var origin = new Vector3(0, 12, -30);

        Assert.True(World.SphereCast(origin, 1f, MathX.Forward, 100f, Buildings, out var hit));
        Assert.Same(buildings[0], hit.Collider.Owner.Parent);
        // The distance is how far the sphere's centre travels: from z = −30 to the face at −4 is
        // 26, less the radius of 1, so 25. The hit point lies on the wall itself, at z = −4.
        Assert.Equal(30f - 4f - 1f, hit.Distance, 2);
        Assert.Equal(-4f, hit.Point.Z, 2);
        Assert.True(Vector3.Distance(MathX.Back, hit.Normal) < 1e-2f, $"normal {hit.Normal}");

        // One unit less than the 25 needed. The cast after it sees only the hoop's layer, and the
        // hoop's lower edge at y = 47 is far above the path at y = 12.
        Assert.False(World.SphereCast(origin, 1f, MathX.Forward, 24f, Buildings, out _));
        Assert.False(World.SphereCast(origin, 1f, MathX.Forward, 100f, LayerMask.FromLayers(HoopLayer), out _));
    }

    [Fact]
    public void A_sphere_cast_down_finds_a_roof_within_its_length_as_the_crash_test_casts()
    {
        // The sphere's lowest point starts at y = 30.5, so it drops 0.5 to the roof at 30. Started
        // at 34.5 further down, it would need 2.5 but may travel only 2.
        Assert.True(World.SphereCast(new Vector3(0, 32.5f, 0), 2f, MathX.Down, 2f, Buildings, out var hit));
        Assert.Equal(0.5f, hit.Distance, 2);
        Assert.Equal(30f, hit.Point.Y, 2);

        Assert.False(World.SphereCast(new Vector3(0, 34.5f, 0), 2f, MathX.Down, 2f, Buildings, out _));
    }

    [Fact]
    public void A_capsule_sweep_lists_every_collider_it_meets_once_so_each_building_once()
    {
        // From building 1 (inside at the start) through building 2, stopping short of building 3.
        var a = new Vector3(0, 3, 20);
        var b = new Vector3(0, 27, 20);
        // With its radius the capsule covers y 2 to 28 and so touches all three floors. Its front
        // ends at z = 20 + 25 + 1 = 46, past building 2 (36 to 44) but short of building 3, which
        // begins at 56. Two buildings of three floors give 6.
        int count = World.CapsuleSweep(a, b, 1f, MathX.Forward, 25f, Buildings, results);

        Assert.Equal(results.Count, count);
        Assert.Equal(results.Count, results.Distinct().Count());
        Assert.Equal(6, count);
        var hitBuildings = results.Select(c => c.Owner.Parent).Distinct().ToList();
        // This compares sequences, so the order counts too: building 1 has to come before building
        // 2.
        Assert.Equal([buildings[1], buildings[2]], hitBuildings);
    }

    [Fact]
    public void A_capsule_sweep_along_a_path_segment_reaches_from_one_end_to_the_other()
    {
        // The path clearance sweeps from b back to a: the capsule spans the whole segment as it starts.
        var a = new Vector3(0, 12, -10);
        var b = new Vector3(0, 12, 70);
        var dir = Vector3.Normalize(b - a);
        World.CapsuleSweep(b, a, 5f, dir, Vector3.Distance(a, b), Buildings, results);

        // The capsule overlaps all four buildings from the start, so no travel distance could
        // order them; the list still has to follow the order in which they were built.
        Assert.Equal(buildings, results.Select(c => c.Owner.Parent).Distinct());
        Assert.Equal(8, results.Count); // y = 12 ± 5 reaches the first two floors of each building
    }

    [Fact]
    public void A_capsule_sweep_with_no_length_tests_the_overlap_where_it_starts()
    {
        // A zero direction is accepted here because the length is zero as well. The capsule covers
        // z 3.5 to 20.5, which reaches building 0 (up to z = 4) by half a metre and building 1
        // (from 16).
        World.CapsuleSweep(new Vector3(0, 12, 10), new Vector3(0, 12, 14), 6.5f, Vector3.Zero, 0f, Buildings, results);

        Assert.Equal([buildings[0], buildings[1]], results.Select(c => c.Owner.Parent).Distinct());
    }

    [Theory]
    [InlineData(TriggerHits.Include, true)]
    [InlineData(TriggerHits.Ignore, false)]
    public void A_sphere_overlap_counts_triggers_only_when_asked(TriggerHits triggers, bool expectHoop)
    {
        // The sphere's bottom is at y = 38, above the roofs, so only the hoop, 9.5 away, and the
        // prop can be found.
        int count = World.SphereOverlap(new Vector3(0, 50, 40), 12f, Everything, results, triggers);

        Assert.Equal(expectHoop ? 2 : 1, count);
        Assert.Contains(prop.Owner.Get<BoxCollider>()!, results);
        Assert.Equal(expectHoop, results.Contains(hoop));
        // This sphere reaches z = 30 and so meets the hoop's face at 30.5 but nothing else; the
        // answer depends on the trigger setting alone.
        Assert.Equal(expectHoop, World.SphereCheck(new Vector3(0, 50, 32), 2f, Everything, triggers));
    }

    [Fact]
    public void Layer_masks_leave_out_the_layers_not_in_them()
    {
        var centre = new Vector3(0, 40, 40);

        // No trigger setting is passed, and the hoop's layer is still expected below, so overlaps
        // include triggers by default.
        World.SphereOverlap(centre, 25f, Everything, results);
        var all = results.Select(c => c.Owner.Layer).Distinct().Order().ToList();
        World.SphereOverlap(centre, 25f, LayerMask.All.Without(BuildingLayer), results);
        var noBuildings = results.Select(c => c.Owner.Layer).Distinct().Order().ToList();

        Assert.Equal([BuildingLayer, HoopLayer, PropLayer], all);
        Assert.Equal([HoopLayer, PropLayer], noBuildings);
        // The same ray hits building 0 in the tests above; only the mask differs.
        Assert.False(World.RayCast(new Vector3(-10, 12, 0), MathX.Right, 100f, LayerMask.All.Without(BuildingLayer), out _));
        Assert.False(World.SphereCheck(centre, 25f, LayerMask.None));
    }

    [Fact]
    public void Overlap_results_come_in_scene_order_and_replace_what_the_list_held()
    {
        // A leftover that the query must clear; the hoop is not on the building layer, so the
        // query cannot find it by itself.
        results.Add(hoop);

        World.SphereOverlap(new Vector3(0, 12, 30), 20f, Buildings, results);

        // Names number the buildings and floors in the order the constructor made them, so sorting
        // by name gives the scene order. The sphere reaches the floors of buildings 1 and 2.
        Assert.Equal(results.OrderBy(c => c.Owner.Parent!.Name).ThenBy(c => c.Owner.Name), results);
        Assert.DoesNotContain(hoop, results);
    }

    [Fact]
    public void Queries_see_a_collider_added_or_disabled_since_the_last_step()
    {
        var late = f.StaticBox("late", new Vector3(0, 100, 0), Vector3.One, PropLayer);
        // No step is taken between the change and the query, here or after disabling, so the query
        // itself has to notice both.
        Assert.True(World.SphereCheck(new Vector3(0, 100, 0), 0.1f, LayerMask.FromLayers(PropLayer)));

        late.Enabled = false;
        Assert.False(World.SphereCheck(new Vector3(0, 100, 0), 0.1f, LayerMask.FromLayers(PropLayer)));
    }

    [Fact]
    public void A_body_moved_by_its_node_is_found_where_it_went_after_the_step()
    {
        prop.Node.Position = new Vector3(0, 80, 50);
        // Moving a body's node does not move the body at once: until the next step, queries still
        // find it at its old place.
        Assert.True(World.SphereCheck(new Vector3(0, 50, 50), 0.6f, LayerMask.FromLayers(PropLayer)));

        f.Steps(1);

        Assert.False(World.SphereCheck(new Vector3(0, 50, 50), 0.6f, LayerMask.FromLayers(PropLayer)));
        Assert.True(World.SphereCheck(new Vector3(0, 80, 50), 0.6f, LayerMask.FromLayers(PropLayer)));
        Assert.True(World.RayCast(new Vector3(0, 70, 50), MathX.Up, 20f, LayerMask.FromLayers(PropLayer), out var hit));
        Assert.Same(prop, hit.Body);
    }

    /// <summary>
    /// Each row spoils one value: a NaN origin, a zero direction, an infinite direction, a negative
    /// length and a zero length.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> BadInput => new()
    {
        { new Vector3(float.NaN, 0, 0), MathX.Forward, 1f },
        { Vector3.Zero, Vector3.Zero, 1f },
        { Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0), 1f },
        { Vector3.Zero, MathX.Forward, -1f },
        { Vector3.Zero, MathX.Forward, 0f },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_query_input_finds_nothing_and_throws_nothing(Vector3 origin, Vector3 direction, float length)
    {
        var inside = new Vector3(0, 12, 0);
        // Starts the queries inside building 0, where valid input would hit at once, so a miss can
        // only come from the bad value. NaN stays NaN through the addition.
        origin += inside;
        Assert.False(World.RayCast(origin, direction, length, Everything, out _));
        // The row's length serves as the radius here, so the last two rows test a negative and a
        // zero radius.
        Assert.False(World.SphereCast(origin, length, direction, 10f, Everything, out _));
        // Only the rows with a length of 0 or less have to miss. A bad direction means nothing to
        // a sphere check, which may rightly find the building with a radius of 1.
        Assert.False(World.SphereCheck(origin, length, Everything) && length <= 0f);
        World.SphereOverlap(inside, float.NaN, Everything, results);
        Assert.Empty(results);
    }
}
