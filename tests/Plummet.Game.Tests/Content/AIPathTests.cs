/*
 * Checks the AI path, which projects control points onto the dive and appends the dive's end,
 * together with the clearing, diver placement and guides built on it. A typical test makes a
 * ContentLevel, sets the dive and the control points, calls one AIPath operation and reads back
 * nodes, log lines or guide shapes. Where exact random positions are expected, the test takes
 * level.Replay() before the call and repeats the draws in the same order, so an added or reordered
 * draw in AIPath breaks it. Some tests turn the dive straight along z to make distances readable.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Tests.Fixtures;


namespace Plummet.Game.Tests.Content;

/// <summary>The AI path: its points and distances, the random control points, the clearance, the AI divers and the guides.</summary>
[Collection(AllocationMeasurements.Name)]
public class AIPathTests
{
    /// <summary>
    /// 5000 m along the direction (0, -1, 1): 5000 / √2 = 3535.534 down and forward.
    /// </summary>
    private static readonly Vector3 DiveEnd = new(0f, -3535.534f, 3535.534f);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 3f, 4f, 5f, 0f, 0f, 5f)]
    // The infinite line, not the segment: beyond either end.
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 1f, 0f, 20f, 0f, 0f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 1f, 7f, -5f, 0f, 0f, -5f)]
    [InlineData(0f, 0f, 0f, 0f, -1f, 1f, 9f, 0f, 100f, 0f, -50f, 50f)]
    // Coinciding ends give the first.
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f, 9f, 9f, 9f, 1f, 2f, 3f)]
    public void GetPositionOnSegment_is_the_foot_of_the_perpendicular_on_the_line(
        float ax, float ay, float az, float bx, float by, float bz, float px, float py, float pz, float ex, float ey, float ez)
    {
        // The expected foot is a + t(b - a) with t = dot(p - a, b - a) / |b - a|², not limited to
        // 0..1. For b = (0, -1, 1) and p = (9, 0, 100), t is 100 / 2 = 50, hence (0, -50, 50).
        var foot = AIPath.GetPositionOnSegment(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(px, py, pz));
        Near.Equal(new Vector3(ex, ey, ez), foot, 1e-4f);
    }

    [Fact]
    public void A_control_point_keeps_its_x_and_takes_the_height_and_depth_of_its_projection_and_the_dive_end_comes_last()
    {
        var level = new ContentLevel();
        // Only world positions count, wherever the path object stands.
        level.Path.Node.Position = new Vector3(7f, 3f, -2f);
        float[,] points = { { 0f, 0f }, { 12f, 400f }, { -30f, 1000f } };
        for (int i = 0; i < points.GetLength(0); i++) level.ControlPoint(new Vector3(points[i, 0], 0f, points[i, 1]));

        var path = level.Path.GetPath();

        Assert.Equal(4, path.Length);
        for (int i = 0; i < 3; i++)
        {
            float x = points[i, 0], z = points[i, 1];
            // The dive runs along (0, -1, 1), so a control point at height 0 and depth z lands at
            // half of z on both axes: (12, 0, 400) becomes (12, -200, 200).
            Near.Equal(new Vector3(x, -z / 2f, z / 2f), path[i], 1e-3f);
        }
        Near.Equal(DiveEnd, path[3], 1e-2f);

        // Never cached: moving a control point moves its path point at once.
        level.Path.Node.GetChild(1).Owner.Node.Position = new Vector3(5f, 0f, 600f);
        var again = level.Path.GetPath();
        Assert.NotSame(path, again);
        Near.Equal(new Vector3(5f, -300f, 300f), again[1], 1e-3f);
    }

    [Fact]
    public void A_path_without_control_points_is_the_dive_end_alone_with_the_origin_at_every_distance()
    {
        var level = new ContentLevel();
        var path = level.Path.GetPath();
        Near.Equal(DiveEnd, Assert.Single(path), 1e-2f);
        Assert.Equal(0f, AIPath.PathLength(path));
        // A single point makes no segment to walk, so even distance 0 gives the origin and not the
        // dive end.
        foreach (float d in new[] { 0f, 10f, -5f, 5000f }) Assert.Equal(Vector3.Zero, level.Path.GetPointAtDist(d));
    }

    [Fact]
    public void GetPointAtDist_walks_the_segments_and_gives_the_origin_past_the_end()
    {
        // A horizontal dive makes the distances easy to read: (0,0,0) → (30,0,40) → (30,0,80) → (0,0,120), 50 + 40 + 50 m.
        var level = new ContentLevel();
        level.Spawner.diveAngle = new Vector3(0f, 0f, 1f);
        level.Spawner.diveLength = 120f;
        level.ControlPoint(Vector3.Zero);
        level.ControlPoint(new Vector3(30f, 0f, 40f));
        level.ControlPoint(new Vector3(30f, 0f, 80f));
        float length = AIPath.PathLength(level.Path.GetPath());
        Assert.Equal(140f, length, 1e-3f);

        Near.Equal(Vector3.Zero, level.Path.GetPointAtDist(0f));
        Near.Equal(new Vector3(18f, 0f, 24f), level.Path.GetPointAtDist(30f));
        Near.Equal(new Vector3(30f, 0f, 40f), level.Path.GetPointAtDist(50f));
        Near.Equal(new Vector3(30f, 0f, 60f), level.Path.GetPointAtDist(70f));
        // 115 m is 25 m into the last segment, half of its 50, so the point is midway between (30,
        // 0, 80) and (0, 0, 120).
        Near.Equal(new Vector3(15f, 0f, 100f), level.Path.GetPointAtDist(115f));
        Near.Equal(new Vector3(0f, 0f, 120f), level.Path.GetPointAtDist(length));
        Assert.Equal(Vector3.Zero, level.Path.GetPointAtDist(length + 0.01f));
        // Before the start: the backward extension of the first segment.
        Near.Equal(new Vector3(-6f, 0f, -8f), level.Path.GetPointAtDist(-10f));
    }

    [Theory]
    [InlineData(1UL, 3f)]
    [InlineData(8UL, 3f)]
    // A small divisor makes steps wide enough for the band's clamp to matter.
    [InlineData(8UL, 0.5f)]
    public void RandomPath_walks_the_band_at_even_depths_draw_by_draw(ulong seed, float pathDevider)
    {
        var level = new ContentLevel(seed);
        level.Path.pathDevider = pathDevider;
        // The replay has to be taken before RandomPath draws, or the two sequences would start at
        // different numbers.
        var r = level.Replay();

        level.Path.RandomPath();

        Assert.Equal(20, level.Path.Node.ChildCount);
        // With a travel of 50 m the band is 45 m to either side. A divisor of 3 gives steps of up
        // to 15 m, one of 0.5 steps of up to 90 m, enough to overshoot the band from anywhere near
        // its middle.
        float band = 0.9f * level.Hub.xSplitMaxTravel, step = band / pathDevider;
        float previous = 0f;
        bool clamped = false;
        for (int i = 0; i < 20; i++)
        {
            var point = level.Path.Node.GetChild(i).Owner;
            Assert.Equal("PathPoint_" + i, point.Name);
            float raw = previous + r.Range(-step, step);
            float x = Math.Clamp(raw, -band, band);
            clamped |= raw != x;
            // 5000 m shared by 20 points is 250 m each, or 250 / √2 = 176.7767 in z. The height
            // stays 0, since only GetPath brings a point down onto the dive.
            Near.Equal(new Vector3(x, 0f, 176.7767f * i), point.Node.Position, 1e-2f);
            Assert.InRange(x, -45f, 45f);
            if (pathDevider == 3f) Assert.InRange(MathF.Abs(x - previous), 0f, 15f + 1e-4f);
            // The next step starts from the clamped position, so a walk that hit the edge goes on
            // from the edge.
            previous = x;
        }
        if (pathDevider < 1f) Assert.True(clamped, "the wide steps reach the band's edge");
        Assert.Equal("PATH PLACER", level.Lines[^1]);

        // The path points lie 125 m apart along the dive, the last at 2375 m, about 2625 m short of the end.
        var path = level.Path.GetPath();
        for (int i = 0; i < 20; i++)
        {
            // Projecting from height 0 halves the 250 m spacing: a depth of 176.7767 × i has the
            // dot product 176.7767 × i / √2 = 125 × i with the dive direction.
            Near.Equal(125f * i, Vector3.Dot(path[i], level.DiveDirection), 1e-2f);
        }
        // The tolerance covers the sideways offset: 45 m across 2625 m lengthens the distance by
        // about 0.39 m.
        Near.Equal(2625f, Vector3.Distance(path[19], path[20]), 0.5f);
    }

    [Theory]
    // More children than asked for: all are placed, spread by their actual number.
    [InlineData(25, 20)]
    // Fewer: those are reused as they are, names included, and the rest added.
    [InlineData(3, 20)]
    // One control point, at the start of the dive.
    [InlineData(0, 1)]
    public void RandomPath_places_every_child_it_finds_and_keeps_their_names(int existing, int asked)
    {
        var level = new ContentLevel();
        for (int i = 0; i < existing; i++) level.Scene.CreateObject("Mine_" + i, level.Path.Node);
        level.Path.pathControlPoints = asked;

        level.Path.RandomPath();

        int k = Math.Max(existing, asked);
        Assert.Equal(k, level.Path.Node.ChildCount);
        // The spacing follows the larger of the two counts: 25 children share 5000 m as 200 m
        // each, about 141.4 m in z.
        float z0 = level.DiveDirection.Z * level.Spawner.diveLength / k;
        for (int i = 0; i < k; i++)
        {
            var child = level.Path.Node.GetChild(i);
            Assert.Equal(i < existing ? "Mine_" + i : "PathPoint_" + i, child.Owner.Name);
            Near.Equal(z0 * i, child.Position.Z, 1e-2f);
        }
        // Even a single point takes its sideways step.
        Assert.NotEqual(0f, level.Path.Node.GetChild(0).Position.X);
        Assert.Equal("PATH PLACER", level.Lines[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Regression_a_path_divisor_of_0_is_refused_instead_of_storing_points_at_no_position(float pathDevider)
    {
        var level = new ContentLevel();
        level.Path.pathDevider = pathDevider;

        // Dividing the band by 0 would give an infinite step, and a NaN step would pass through a
        // clamp into the positions.
        var error = Assert.Throws<InvalidOperationException>(level.Path.RandomPath);

        Assert.Contains("pathDevider", error.Message);
        // The refusal has to come before the first point is created, so that a failed call leaves
        // the path as it was.
        Assert.Equal(0, level.Path.Node.ChildCount);
    }

    /// <summary>A level diving along +z for 300 m with path points at 0 and 100 m (the dive end at 300 m).</summary>
    private static ContentLevel Corridor()
    {
        var level = new ContentLevel();
        level.Spawner.diveAngle = new Vector3(0f, 0f, 1f);
        level.Spawner.diveLength = 300f;
        level.ControlPoint(Vector3.Zero);
        level.ControlPoint(new Vector3(0f, 0f, 100f));
        return level;
    }

    [Fact]
    public void The_clearance_destroys_each_building_in_the_way_once_and_nothing_else()
    {
        var level = Corridor();
        // A building stands on its position, so y = -5 with 10 m of height centres it on the path
        // at height 0.
        var size = new Vector3(10f, 10f, 10f);
        // Hit by both segments' sweeps.
        var onTheJoint = level.Building(new Vector3(0f, -5f, 100f), size);
        // Two colliders on the crash layers: the second on a child, whose nearest BuildingSetup is the root's.
        var twoColliders = level.Building(new Vector3(0f, -5f, 250f), size);
        var body = twoColliders.Node.GetChild(0).Owner;
        body.Layer = GameLayers.Building;
        body.Add<BoxCollider>().Size = Vector3.One;
        // Past the dive end, but within the last segment's sweep (as far again beyond it).
        var beyondTheEnd = level.Building(new Vector3(0f, -5f, 450f), size);
        // The last segment runs from 100 to 300 m and its sweep reaches another 200 m, to 500, so
        // 520 is out of it.
        var farBeyond = level.Building(new Vector3(0f, -5f, 520f), size);
        var aside = level.Building(new Vector3(40f, -5f, 150f), size);
        var notCrash = level.Building(new Vector3(0f, -5f, 50f), size);
        // It stands right on the path, so only its layer can spare it.
        notCrash.Owner.Layer = GameLayers.Default;
        var wall = level.Wall(new Vector3(0f, 0f, 200f), size);

        level.Path.RemoveBuildings();

        // The number counts buildings, not hits: the one on the joint and the one with two
        // colliders are hit more than once and still count once.
        Assert.Equal("3 - Buildings Removed", level.Lines[^1]);
        Assert.True(onTheJoint.Owner.IsDestroyed);
        Assert.True(twoColliders.Owner.IsDestroyed);
        Assert.True(beyondTheEnd.Owner.IsDestroyed);
        Assert.False(farBeyond.Owner.IsDestroyed);
        Assert.False(aside.Owner.IsDestroyed);
        Assert.False(notCrash.Owner.IsDestroyed);
        Assert.False(wall.IsDestroyed);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Regression_a_segment_of_no_length_still_clears_the_buildings_around_its_point()
    {
        // A single control point that projects onto the dive end: the only segment has no length.
        var level = new ContentLevel();
        level.Spawner.diveAngle = new Vector3(0f, 0f, 1f);
        level.Spawner.diveLength = 300f;
        // The dive's end is (0, 0, 300) as well, and a sweep between equal points has no direction
        // to normalise.
        level.ControlPoint(new Vector3(0f, 0f, 300f));
        var atTheEnd = level.Building(new Vector3(2f, -5f, 300f), new Vector3(10f, 10f, 10f));

        level.Path.RemoveBuildings();

        Assert.True(atTheEnd.Owner.IsDestroyed);
        Assert.Equal("1 - Buildings Removed", level.Lines[^1]);
    }

    public static TheoryData<int, float> AIRuns() => new()
    {
        { 1, 5000f },
        { 2, 5000f },
        { 3, 5000f },
        // Distances past the path's end put those divers at the origin.
        { 6, 1200f },
    };

    [Theory]
    [MemberData(nameof(AIRuns))]
    public void PlaceAI_puts_each_diver_a_drawn_gap_further_along_the_path_under_a_new_holder(int count, float pathLength)
    {
        var level = new ContentLevel(seed: 23);
        level.Spawner.diveLength = pathLength;
        // One control point at the origin makes the path a single straight segment as long as the
        // dive, so a diver's position is direction × distance.
        level.ControlPoint(Vector3.Zero);
        level.Path.AICount = count;
        var r = level.Replay();

        level.Path.PlaceAI();

        var holder = Assert.Single(level.Roots("AIHolder"));
        Assert.Same(holder, level.Path.aIHolder);
        var expected = new List<Placement>();
        float d = level.Path.startAIFrom;
        for (int i = 0; i < count; i++)
        {
            d += r.Range(level.Path.minMaxAIDistance.X, level.Path.minMaxAIDistance.Y);
            // A distance equal to the path's length is still on the path. With the start of 50 m
            // and gaps of 300 to 500 m that the ranges below imply, the fourth diver is at 50 + 4
            // × 300 = 1250 m or more, so on the 1200 m path it and those after it end at the
            // origin.
            expected.Add(new Placement("AIDiver", d <= pathLength ? level.DiveDirection * d : Vector3.Zero, Quaternion.Identity, Vector3.One, true));
        }
        var divers = Enumerable.Range(0, holder.Node.ChildCount).Select(i => holder.Node.GetChild(i).Owner).ToList();
        Near.Equal(expected, Placement.Of(divers), 0.01f);
        Assert.All(divers, o => Assert.Same(level.Path, o.Get<Trailer>()!.mainPath));
        Assert.Equal("AI Placed", Assert.Single(level.Lines));
        if (count == 2)
        {
            // 50 + 300 to 50 + 500 for the first diver, and 50 + 2 × 300 to 50 + 2 × 500 for the
            // second.
            Assert.InRange(Vector3.Dot(divers[0].Node.Position, level.DiveDirection), 350f, 550f);
            Assert.InRange(Vector3.Dot(divers[1].Node.Position, level.DiveDirection), 650f, 1050f);
        }
    }

    [Fact]
    public void A_second_PlaceAI_replaces_the_divers_it_remembers_under_the_same_holder()
    {
        var level = new ContentLevel();
        level.ControlPoint(Vector3.Zero);
        level.Path.PlaceAI();
        var first = level.Path.aIHolder!;
        // Asking for no divers shows the clean-up alone: one found afterwards could only be left
        // from the first call.
        level.Path.AICount = 0;

        level.Path.PlaceAI();

        Assert.Same(first, level.Path.aIHolder);
        Assert.Equal(0, Assert.Single(level.Roots("AIHolder")).Node.ChildCount);
        Assert.Empty(level.All("AIDiver"));
    }

    [Fact]
    public void A_diver_template_without_Trailer_stops_PlaceAI_after_the_log_line_and_the_holder()
    {
        var level = new ContentLevel();
        level.ControlPoint(Vector3.Zero);
        level.Path.aIPrefab = new Template("Bare", new SceneObject("Bare"));

        Assert.Throws<InvalidOperationException>(level.Path.PlaceAI);

        // The log line is no proof of success, since it is written before the divers are finished.
        Assert.Equal("AI Placed", level.Lines[^1]);
        Assert.Single(level.Roots("AIHolder"));
    }

    [Fact]
    public void The_guides_show_the_dive_line_the_path_with_its_points_and_the_control_points()
    {
        var level = new ContentLevel();
        level.Path.gizmoSize = 0.5f;
        level.ControlPoint(new Vector3(4f, 0f, 200f));
        level.ControlPoint(new Vector3(-6f, 50f, 1200f));
        // A control point's height counts in the projection: (-6, 50, 1200) lands at depth (1200 -
        // 50) / 2 = 575, so at (-6, -575, 575).
        var path = level.Path.GetPath();
        var green = level.Path.colorPath;
        var guides = new GuideDrawing();

        level.Path.DrawGuides(guides);

        // The red line joins the dive's end to the origin, and three path points give two green
        // lines. Equivalent ignores the order of the items.
        Assert.Equivalent(new[]
        {
            new GuideLine(path[2], Vector3.Zero, Color.Red),
            new GuideLine(path[0], path[1], green),
            new GuideLine(path[1], path[2], green),
        }, guides.Lines, strict: true);
        // The dive end, path[2], gets no sphere. Control points are drawn where they stand, not
        // projected, and 1.5 times as large: 1.5 × 0.5 = 0.75.
        Assert.Equivalent(new[]
        {
            new GuideSphere(path[0], 0.5f, green, false),
            new GuideSphere(path[1], 0.5f, green, false),
            new GuideSphere(new Vector3(4f, 0f, 200f), 0.75f, Color.Yellow, true),
            new GuideSphere(new Vector3(-6f, 50f, 1200f), 0.75f, Color.Yellow, true),
        }, guides.Spheres, strict: true);

        // The game's overlay draws them every frame: once the lists have grown, drawing allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Clearing keeps the lists' capacity and the call above has already grown them, so an
        // allocation counted here comes from the drawing itself.
        for (int i = 0; i < 100; i++)
        {
            guides.Lines.Clear();
            guides.Spheres.Clear();
            level.Path.DrawGuides(guides);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var empty = new ContentLevel();
        guides = new GuideDrawing();
        empty.Path.DrawGuides(guides);
        // The only path point is the dive end, so the red dive line is all that is left to draw.
        Assert.Single(guides.Lines);
        Assert.Empty(guides.Spheres);
    }

    [Fact]
    public void The_guide_overlay_of_a_built_level_draws_its_path_point_to_point_and_only_once_a_frame()
    {
        var scene = LevelBuilder.Build(new LevelRecipe(1, 77, new Vector3(0f, -1f, 1f), 1200f, 2, 0.2f, Night: false));
        var path = scene.FindFirst<AIPath>()!;
        var points = path.GetPath();
        Assert.True(points.Length > 2);
        var guides = new GuideDrawing();

        // No frame runs between the two calls, so the second must add nothing; otherwise the
        // counts below would double.
        guides.Collect(scene);
        guides.Collect(scene);

        var green = guides.Lines.Where(l => l.Color == path.colorPath).ToList();
        Assert.Equal(points.Length - 1, green.Count);
        // Unlike the equivalence check in the test above, this also pins the order from the path's
        // start to its end.
        for (int i = 0; i < green.Count; i++)
        {
            Assert.Equal(points[i], green[i].From);
            Assert.Equal(points[i + 1], green[i].To);
        }
        // The dive end has neither a sphere nor a control point, so both counts are one less than
        // the number of path points.
        Assert.Equal(points.Length - 1, guides.Spheres.Count(s => s.Color == path.colorPath && !s.Solid));
        Assert.Equal(points.Length - 1, guides.Spheres.Count(s => s.Color == Color.Yellow && s.Solid));
        Assert.Contains(new GuideLine(path.DiveEnd(), Vector3.Zero, Color.Red), guides.Lines);
    }
}
