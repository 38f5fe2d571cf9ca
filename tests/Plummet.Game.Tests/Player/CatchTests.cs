/*
 * Checks how AI divers join the player's chain, which links they are given and when a catch must
 * be ignored. BringNear moves divers into the catch sphere so that the next frame catches them,
 * while the fixture's Catch builds a chain of a given length. The chain is kept in catching order,
 * and a diver's ID is its place in it. Other tests offer catches to divers that are caught, landed
 * or crashed and expect no change.
 */
using System.Numerics;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Player;

public class CatchTests
{
    /// <summary>Puts the first <paramref name="count"/> AI divers inside the catch sphere, a few metres apart below the player.</summary>
    private static void BringNear(ChainLevel c, int count)
    {
        var p = c.Player.Node.Position;
        // Offsets are (-2, -4, 3), (0, -7, 3) and (2, -10, 3), or about 5.4, 7.6 and 10.6 m away.
        // A further diver would lie farther out and might leave the sphere. The count must not
        // exceed the divers in the level.
        for (int i = 0; i < count; i++) c.Divers[i].Node.Position = p + new Vector3(2f * i - 2f, -4f - 3f * i, 3f);
    }

    [Fact]
    public void A_catch_numbers_the_divers_in_order_and_hangs_each_from_the_one_above()
    {
        var c = new ChainLevel(divers: 3).Start();
        BringNear(c, 3);
        c.Fly();

        var chain = c.Player.trailComponents;
        Assert.Equal(c.Divers, chain);
        Assert.Equal([0, 1, 2], chain.Select(m => m.GetID()));
        Assert.Equal(3, c.Player.CurrentTrailPoints());

        Assert.Same(c.Player.Node, chain[0].attachedTo);
        Assert.Same(c.Player.leftFoot, chain[0].attachedToL);
        Assert.Same(c.Player.rightFoot, chain[0].attachedToR);
        // The first member hangs from the player's feet, so there is no diver above it to follow.
        Assert.Null(chain[0].targetTrailer);
        for (int i = 1; i < 3; i++)
        {
            Assert.Same(chain[i - 1].Node, chain[i].attachedTo);
            Assert.Same(chain[i - 1], chain[i].targetTrailer);
            Assert.Same(chain[i - 1].leftLeg, chain[i].attachedToL);
            Assert.Same(chain[i - 1].rightLeg, chain[i].attachedToR);
        }
        foreach (var m in chain)
        {
            Assert.True(m.catchCalled);
            Assert.Equal(1f, m.iKController!.rig!.Weight);
            // The rig's foot targets must already be on the holder's legs or feet in the frame of
            // the catch.
            Approx.Equal(m.attachedToL!.Position, m.iKController.leftPos!.Position);
            Approx.Equal(m.attachedToR!.Position, m.iKController.rightPos!.Position);
            Approx.Equal(new Vector3(0f, 180f, 0f), m.tiltPivot!.LocalEulerAngles, 1e-3f);
            Assert.False(m.myBody!.AffectedByGravity);
            Assert.Equal(1, m.src!.OneShotsPlaying);
        }
        Assert.Equal(["Catching NPC - AIDiver_0", "Catching NPC - AIDiver_1", "Catching NPC - AIDiver_2"], c.Lines.Where(l => l.StartsWith("Catching", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_diver_caught_onto_a_chain_of_two_gets_ID_two_and_the_second_members_legs()
    {
        var c = new ChainLevel(divers: 3).Start();
        var first = c.Catch(2);
        c.Fly();
        // This moves the two members as well, so the sphere meets them along with the free diver
        // and must add just the third.
        BringNear(c, 3);
        c.Fly();

        var third = c.Divers[2];
        // The new ID equals the chain's length before joining: two members, so 2.
        Assert.Equal(2, third.GetID());
        Assert.Same(first[1].leftLeg, third.attachedToL);
        Assert.Same(first[1].rightLeg, third.attachedToR);
    }

    [Fact]
    public void Members_inside_the_catch_sphere_are_offered_a_catch_every_frame_and_nothing_changes()
    {
        var c = new ChainLevel(divers: 3).Start();
        BringNear(c, 3);
        c.Fly(30);

        Assert.Equal([0, 1, 2], c.Player.trailComponents.Select(m => m.GetID()));
        // Three lines in 30 frames: if repeated offers were accepted there would be up to 90.
        Assert.Equal(3, c.Lines.Count(l => l.StartsWith("Catching NPC", StringComparison.Ordinal)));
        // Confirms that the last diver is still within reach, so the offers really continued.
        Assert.True(Vector3.Distance(c.Player.Node.Position, c.Divers[2].Node.Position) < c.Player.catchRadius);
    }

    public enum State
    {
        Caught,
        Landed,
        Crashed,
    }

    [Theory]
    [InlineData(State.Caught)]
    [InlineData(State.Landed)]
    [InlineData(State.Crashed)]
    public void A_catch_offered_to_a_caught_landed_or_crashed_diver_does_nothing(State state)
    {
        var c = new ChainLevel(divers: 2).Start();
        var d = c.Divers[0];
        // The diver is caught first in all three cases, so landing and crashing are tested on a
        // chain member. A crashed free diver has its own test.
        c.Catch(1);
        if (state == State.Landed) d.Land();
        if (state == State.Crashed) d.Crash();
        // Copied with ToList, because comparing the live list with itself would always succeed.
        var chainBefore = c.Player.trailComponents.ToList();
        int lines = c.Lines.Count;

        d.CatchNPC();
        // The catch is also sent by name through the owner, and that way in must be ignored too.
        d.Owner.Broadcast("CatchNPC");

        Assert.Equal(chainBefore, c.Player.trailComponents);
        Assert.Equal(lines, c.Lines.Count);
        Assert.Equal(0, d.GetID());
    }

    [Fact]
    public void A_crashed_free_diver_ignores_the_catch()
    {
        var c = new ChainLevel(divers: 1).Start();
        c.Divers[0].Crash();
        c.Divers[0].CatchNPC();
        Assert.Empty(c.Player.trailComponents);
        Assert.False(c.Divers[0].catchCalled);
    }

    [Fact]
    public void A_landed_player_offers_no_catches()
    {
        var c = new ChainLevel(divers: 1).Start();
        // The player lands before the divers come near, so no frame passes in which a catch could
        // still happen.
        c.Player.Land();
        BringNear(c, 1);
        c.Fly(5);
        Assert.Empty(c.Player.trailComponents);
        Assert.False(c.Divers[0].catchCalled);
    }

    [Fact]
    public void A_free_diver_leans_with_its_velocity_and_a_member_keeps_the_hanging_pose()
    {
        var c = new ChainLevel(divers: 2).Start();
        c.Fly(120);
        var free = c.Divers[1];
        var e = free.tiltPivot!.EulerAngles;
        var v = free.myBody!.LinearVelocity;
        // Forward speed tilts by up to 10 degrees, reached at 10 m/s, and sideways speed by up to
        // 30, reached at 2 m/s: a v.X of 1 gives 15. Angles are compared as directions, since -5
        // may be read back as 355.
        Approx.SameAngle(-(Math.Clamp(v.Z * 0.1f, -1f, 1f) * 10f), e.X, 0.5f);
        Approx.SameAngle(Math.Clamp(v.X * 0.5f, -1f, 1f) * 30f, e.Z, 0.5f);

        c.Catch(1);
        c.Fly(30);
        Approx.Equal(new Vector3(0f, 180f, 0f), c.Divers[0].tiltPivot!.LocalEulerAngles, 1e-3f);
    }
}
