/*
 * Sets up a diver with a caught chain, two more AI divers, a distant building and a diver on a
 * path, then counts the bytes allocated during the stick changes that follow. It does so both in
 * free fall and under the parachute. The level is flown for 120 frames before counting, so that
 * one-time costs stay out of the result.
 */
using System.Numerics;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Player;

[Collection(AllocationMeasurements.Name)]
public class AllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flying_diver_with_its_chain_allocates_nothing_frame_after_frame(bool underParachute)
    {
        var level = new DiveLevel();
        level.Hub.xSplitMaxTravel = 10f;
        // This is more than the length of the dive, so the parachute opens right away.
        if (underParachute) level.Player.openChuteBefore = 6000f;
        level.AddAIDivers(1, firstAt: -45f);   // caught at once: it hangs below the diver all along
        level.AddAIDivers(2);
        var p = level.Player.Node.Position;
        // Walls to either side a long way down: the boost rays and contact spheres look but touch nothing.
        level.AddBuilding(p + level.DiveDirection * 400f + new Vector3(30f, 0f, 0f), new Vector3(10f, 10f, 10f));
        level.Start();
        var path = level.AddPathDiver(p + new Vector3(5f, 0f, 0f));
        path.StartAI([p + new Vector3(5f, 0f, 0f) + level.DiveDirection * 1000f]);
        level.HoldStick(0.5f, 0.5f);
        level.HoldStick(0.6f, 0.4f);
        level.Fly(120);

        int frame = 0;
        long allocated = Allocations.Least(3, () =>
        {
            for (int i = 0; i < 100; i++, frame++)
            {
                level.HoldStick(frame % 2 == 0 ? 1f : -1f, 0.3f);
            }
        });

        // These three checks confirm that the intended setup lasted: no crash, the right parachute
        // state and one diver still in the chain.
        Assert.False(level.Player.crashed);
        Assert.Equal(underParachute, level.Player.parachuteDeployed);
        Assert.Equal(1, level.Player.CurrentTrailPoints());
        Assert.Equal(0, allocated);
    }
}
