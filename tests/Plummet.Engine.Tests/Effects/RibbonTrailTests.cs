/*
 * Checks how a ribbon trail records the path of its node, ages and drops the points, and turns
 * them into a strip of vertices. Trail() hangs the trail on a child of a diver, and f.Move carries
 * the diver forward while frames run. The fixture steps 0.02 s a frame, so expected counts and
 * ages follow from the number of frames moved. Points() copies positions out, so that a later
 * state can be compared with an earlier one.
 */
using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;

namespace Plummet.Engine.Tests.Effects;

public class RibbonTrailTests
{
    private static readonly Vector3 Forward = new(0, 0, 0.5f); // 25 m/s at 50 frames a second

    private readonly EffectsFixture f = new();

    /// <summary>
    /// The trail sits one unit beside its parent, so a test moves the parent and expects x = 1 in
    /// world space. Clear comes last, so that the counts start from an empty trail.
    /// </summary>
    private RibbonTrail Trail(float lifetime = 0.5f, int maxPoints = 64)
    {
        var diver = f.Scene.CreateObject("diver");
        var trail = f.Add<RibbonTrail>("trail", diver);
        trail.Node.LocalPosition = new Vector3(1, 0, 0);
        trail.Lifetime = lifetime;
        trail.MaxPoints = maxPoints;
        trail.Clear();
        return trail;
    }

    private static Vector3[] Points(RibbonTrail t) => [.. Enumerable.Range(0, t.PointCount).Select(i => t.GetPoint(i).Position)];

    [Fact]
    public void Records_the_node_in_world_space_newest_first_and_drops_points_past_their_lifetime()
    {
        var trail = Trail(lifetime: 0.5f);
        f.Move(trail.Owner.Parent!.Node, Forward, 60);

        // A point a frame, kept while its age is at most 0.5 s: 26 of them.
        Assert.Equal(26, trail.PointCount);
        Assert.Equal(trail.HeadPosition, trail.GetPoint(0).Position);
        Assert.Equal(new Vector3(1, 0, 30), trail.GetPoint(0).Position);
        // Index 25 is 25 frames behind the head: 30 - 25 * 0.5 = 17.5, at an age of 25 * 0.02 =
        // 0.5 s.
        Assert.Equal(new Vector3(1, 0, 17.5f), trail.GetPoint(25).Position);
        Assert.InRange(trail.GetPoint(25).Age, 0.49f, 0.5001f);
        for (int i = 1; i < trail.PointCount; i++) Assert.True(trail.GetPoint(i).Age > trail.GetPoint(i - 1).Age);
    }

    [Fact]
    public void Detached_keeping_its_world_placement_it_stays_in_the_air_and_fades_out()
    {
        var trail = Trail(lifetime: 0.5f);
        var diver = trail.Owner.Parent!.Node;
        f.Move(diver, Forward, 20);
        var before = Points(trail);
        var placed = trail.Node.Position;

        trail.Node.SetParent(null, keepWorld: true);
        // The 20 points are 0 to 0.38 s old here; five more frames take the oldest to 0.48 s,
        // still within the lifetime.
        f.Move(diver, Forward, 5);

        Assert.Equal(placed, trail.Node.Position);
        Assert.Equal(before, Points(trail)[..before.Length]);
        Assert.Equal(before.Length, trail.PointCount); // it did not move, so nothing new was recorded
        f.Move(diver, Forward, 25);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void While_not_emitting_it_records_nothing_and_its_points_age_out()
    {
        var trail = Trail(lifetime: 0.5f);
        var diver = trail.Owner.Parent!.Node;
        f.Move(diver, Forward, 10);
        trail.Emitting = false;
        var before = Points(trail);
        f.Move(diver, Forward, 10);
        Assert.Equal(before, Points(trail));
        // After 30 frames without recording even the newest point is 0.6 s old, past the lifetime
        // of 0.5 s.
        f.Move(diver, Forward, 20);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        f.Move(diver, Forward, 3);
        Assert.Equal(3, trail.PointCount);
    }

    [Fact]
    public void A_hidden_trail_goes_on_recording()
    {
        var trail = Trail();
        trail.Visible = false;
        f.Move(trail.Owner.Parent!.Node, Forward, 5);
        Assert.Equal(5, trail.PointCount);
    }

    [Fact]
    public void A_full_ring_gives_up_its_oldest_points_and_a_slow_node_records_only_every_min_distance()
    {
        // Twenty frames last 0.4 s, far below this lifetime, so MaxPoints alone decides how many
        // points stay.
        var full = Trail(lifetime: 10f, maxPoints: 8);
        f.Move(full.Owner.Parent!.Node, Forward, 20);
        Assert.Equal(8, full.PointCount);
        Assert.Equal(full.HeadPosition, full.GetPoint(0).Position);
        Assert.Equal(full.HeadPosition - 7 * Forward, full.GetPoint(7).Position);

        var slow = Trail(lifetime: 10f);
        slow.MinVertexDistance = 0.1f;
        // Three frames cover 0.078, short of 0.1, and the fourth reaches 0.104, so 20 frames give
        // 5 points.
        f.Move(slow.Owner.Parent!.Node, new Vector3(0, 0, 0.026f), 20); // a point every fourth frame
        Assert.Equal(5, slow.PointCount);
    }

    [Fact]
    public void Its_strip_faces_the_camera_and_narrows_and_fades_with_age()
    {
        var trail = Trail(lifetime: 1f);
        trail.StartWidth = 2f;
        trail.EndWidth = 0f;
        trail.Colors = ColorGradient.Between("fade", Color.White, Color.Clear);
        f.Move(trail.Owner.Parent!.Node, Forward, 10);
        trail.Owner.Parent!.Node.Position += Forward; // the head moves on between recordings

        var strip = new TrailVertex[trail.StripCapacity];
        int n = trail.BuildStrip(trail.HeadPosition + new Vector3(0, 50, 0), strip);

        // Ten recorded points and the head, which has moved past the newest of them, make 11 pairs
        // of vertices.
        Assert.Equal(2 * (trail.PointCount + 1), n);
        // Seen from above, a strip along z spreads along x, half the width to either side.
        Assert.Equal(trail.HeadPosition.X, (strip[0].Position.X + strip[1].Position.X) / 2, 4);
        Assert.Equal(2f, MathF.Abs(strip[0].Position.X - strip[1].Position.X), 4);
        Assert.All(strip[..n], v => Assert.Equal(0f, v.Position.Y, 4));
        float Width(int i) => Vector3.Distance(strip[i].Position, strip[i + 1].Position);
        for (int i = 2; i < n; i += 2)
        {
            Assert.True(Width(i) <= Width(i - 2));
            Assert.True(strip[i].Color.A <= strip[i - 2].Color.A);
        }
        // With a lifetime of 1 s the age is also the share of width lost: the oldest point is 9 *
        // 0.02 = 0.18 s old, so the strip ends 2 * 0.82 = 1.64 wide.
        Assert.Equal(2f * (1f - trail.GetPoint(trail.PointCount - 1).Age), Width(n - 2), 4);
        Assert.True(strip[n - 1].Color.A < 0.9f);
        Assert.Equal(0, trail.BuildStrip(Vector3.Zero, new TrailVertex[3])); // too small a buffer writes nothing
    }
}
