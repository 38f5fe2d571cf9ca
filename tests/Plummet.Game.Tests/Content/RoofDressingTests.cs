/*
 * Checks roof dressing first as a layout and then as objects in a loaded level. The first test
 * calls RoofLayout.For directly, with no scene, and measures the returned pieces against the roof
 * and against one another. The second loads level 10 through the runtime and reads
 * RoofDressing.Pieces, which pairs a building's node with the object standing on it. It then loads
 * the level again under another runtime seed and compares both results through Placement.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Game.Content;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Content;

/// <summary>What stands on the towers' roofs: seeded, on the roof inside its parapet, low and cheap.</summary>
public class RoofDressingTests
{
    [Theory]
    [InlineData(18f, 16f)]
    [InlineData(24f, 34f)]
    [InlineData(38f, 20f)]
    [InlineData(60f, 60f)]
    public void Pieces_are_seeded_and_stand_apart_inside_the_parapet_no_taller_than_allowed(float width, float length)
    {
        // Kinds are gathered over all 400 seeds, because a single roof need not hold each of them.
        // The 18 by 16 m roof is below the 20 m limit of the count check, so it tests placement
        // only.
        var kinds = new HashSet<RoofLayout.Kind>();
        for (ulong seed = 0; seed < 400; seed++)
        {
            var pieces = RoofLayout.For(seed, width, length);
            Assert.Equal(pieces, RoofLayout.For(seed, width, length));
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i];
                kinds.Add(p.Kind);
                Assert.True(MathF.Abs(p.Middle.X) + p.Size.X / 2f <= width * RoofLayout.Inside - 1f + 1e-3f, $"seed {seed}: {p} crosses the parapet across.");
                // Middle is a point in the roof's plane, so its Y runs along the roof and pairs
                // with Size.Z, while Size.Y is the height.
                Assert.True(MathF.Abs(p.Middle.Y) + p.Size.Z / 2f <= length * RoofLayout.Inside - 1f + 1e-3f, $"seed {seed}: {p} crosses the parapet along.");
                Assert.InRange(p.Size.Y, 0.01f, RoofLayout.TallestPiece);
                for (int j = 0; j < i; j++)
                {
                    var q = pieces[j];
                    // Two pieces overlap only when they do so on both axes. The comparison is
                    // strict: pieces 4 m wide with middles 4 m apart touch and still pass.
                    bool overlap = MathF.Abs(p.Middle.X - q.Middle.X) < (p.Size.X + q.Size.X) / 2f && MathF.Abs(p.Middle.Y - q.Middle.Y) < (p.Size.Z + q.Size.Z) / 2f;
                    Assert.False(overlap, $"seed {seed}: {p} and {q} stand in each other.");
                }
            }
        }
        // Every roof big enough for a helipad gets each kind somewhere.
        if (width >= 20f && length >= 20f) Assert.Equal(4, kinds.Count);
        Assert.Empty(RoofLayout.For(1, 4f, 30f));
    }

    [Fact]
    public void Game_10s_roofs_are_dressed_on_their_floors_with_no_collider_and_few_triangles()
    {
        var runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime, null);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(10)));
        new HeadlessHost(runtime).RunFrames(2);
        var scene = runtime.CurrentScene!;
        int roofs = scene.FindAll<BuildingSetup>(includeInactive: true).Count;
        var dressing = scene.FindFirst<RoofDressing>()!;
        Assert.True(roofs > 100);
        int triangles = 0;
        foreach (var (building, piece) in dressing.Pieces)
        {
            var size = building.LossyScale;
            Assert.Same(building, piece.Node.Parent);
            Assert.Empty(piece.GetAllInChildren<Collider>(includeInactive: true));
            triangles += piece.Get<MeshRenderer>()!.Mesh!.Indices.Length / 3;
            // The building's position is at its base, so with a height of 60 m a piece 60.5 m
            // above it gives 0.5 in the range check below.
            var foot = piece.Node.Position - building.Position;
            var extent = piece.Node.LossyScale;
            Assert.True(MathF.Abs(foot.X) + extent.X / 2f < size.X / 2f && MathF.Abs(foot.Z) + extent.Z / 2f < size.Z / 2f, $"A {piece.Name} on {building.Owner.Name} hangs over its edge.");
            // On the floor, a little over the body's top (the roof slab is at most 3 m thick).
            Assert.InRange(foot.Y - size.Y, 0f, 1.2f);
        }
        // The lower limit keeps the loop above from passing on an empty list. For 200 roofs there
        // must be more than 100 pieces with at most 2400 triangles.
        Assert.True(dressing.Pieces.Count > roofs / 2, $"Only {dressing.Pieces.Count} pieces on {roofs} roofs.");
        Assert.True(triangles <= 12 * roofs, $"{triangles} triangles of roof pieces on {roofs} roofs.");

        // The same level started again is dressed the same.
        var again = new Runtime(seed: 99);
        GameRegistration.Register(again, null);
        Assert.True(again.Scenes.LoadNow(LevelFlow.LevelScene(10)));
        new HeadlessHost(again).RunFrames(2);
        Assert.Equal(Placement(dressing), Placement(again.CurrentScene!.FindFirst<RoofDressing>()!));
    }

    private static List<(string, Vector3, Vector3)> Placement(RoofDressing dressing) =>
        [.. dressing.Pieces.Select(p => (p.Piece.Name, p.Piece.Node.Position, p.Piece.Node.LossyScale))];
}
