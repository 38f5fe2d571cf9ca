/*
 * Steers a 20-member chain between two rows of buildings and demands that the measured allocation
 * is zero. The later assertions show that the chain, the 26 divers and the uncrashed player were
 * still there, so the zero covers a full scene.
 */
using System.Numerics;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Player;

[Collection(AllocationMeasurements.Name)]
public class ChainAllocationTests
{
    [Fact]
    public void A_frame_with_six_AI_divers_a_chain_of_twenty_and_300_buildings_allocates_nothing()
    {
        var c = new ChainLevel(divers: 26);
        c.Level.Hub.xSplitMaxTravel = 10f;
        var start = c.Player.Node.Position;
        for (int i = 0; i < 300; i++)
        {
            // Integer division pairs the buildings: i = 4 and i = 5 both stand 40 m along the
            // dive, one on each side.
            float side = i % 2 == 0 ? -1f : 1f;
            c.AddBuilding(start + c.Level.DiveDirection * (20f * (i / 2)) + new Vector3(side * 40f, -30f, 0f), new Vector3(20f, 20f, 15f));
        }
        c.Start();
        c.Catch(20);
        c.Level.HoldStick(0.5f, 0.2f);
        c.Fly(120);

        long least = Allocations.Least(6, () =>
        {
            for (int i = 0; i < 100; i++) c.Level.HoldStick(i % 2 == 0 ? 0.6f : -0.6f, 0.2f);
        });

        Assert.Equal(0, least);
        Assert.Equal(20, c.Player.CurrentTrailPoints());
        Assert.Equal(26, c.Scene.FindAll<Plummet.Game.Fallers.Trailer>().Count);
        Assert.False(c.Player.crashed);
    }
}
