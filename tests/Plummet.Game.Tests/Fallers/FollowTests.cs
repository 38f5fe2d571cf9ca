/*
 * Checks how caught divers hang in a chain below the player: how fast a member closes on its
 * place, where that place is, and what landing or crashing does to the chain. HangTarget works the
 * place out from the current poses, and the tests compare each member with it after a frame.
 * Member 0 hangs from the player and each later one from the member before it in trailComponents.
 * Set-up runs in a fixed order: Start, Catch, then some frames for the chain to settle before
 * anything is measured.
 */
using System.Numerics;
using Plummet.Game.Fallers;
using Plummet.Game.Tests.Player;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Fallers;

public class FollowTests
{
    /// <summary>Where the follow step aims member <paramref name="i"/>, from the poses of the diver and the member above.</summary>
    private static Vector3 HangTarget(ChainLevel c, int i)
    {
        var m = c.Player.trailComponents[i];
        var h = (m.attachedToL!.Position + m.attachedToR!.Position) * 0.5f;
        if (!c.Player.IsParaOpen())
        {
            // In free fall the offset runs along the forward axis of whoever is above: the player
            // for member 0, otherwise the previous member.
            var f = i == 0 ? c.Player.tiltPivot!.Forward : c.Player.trailComponents[i - 1].tiltPivot!.Forward;
            return h + f * m.playerLength;
        }
        // Under the parachute only member 0 changes axis, to the player's downward one; the others
        // keep the forward axis of the member above.
        var g = i == 0 ? -c.Player.tiltPivot!.Up : c.Player.trailComponents[i - 1].tiltPivot!.Forward;
        // The z part of the axis is dropped. With h = (0, 10, 4), g = (0, -1, 0.2) and a length of
        // 2, the result is (0, 8, 4) and not z 4.4.
        return new Vector3(h.X + g.X * m.playerLength, h.Y + g.Y * m.playerLength, h.Z);
    }

    /// <summary>A caught diver keeps the velocity it flew with; the tests that count metres take it away.</summary>
    private static void Still(IEnumerable<Trailer> members)
    {
        foreach (var m in members) m.myBody!.LinearVelocity = Vector3.Zero;
    }

    /// <summary>
    /// The gap is 20 m. At 60 fps a step is 3 m and the seventh closes it (18, then 21); at 30 fps
    /// it is 6 m and four are needed; at 120 fps it is 1.5 m and fourteen are needed.
    /// </summary>
    [Theory]
    [InlineData(60, 7)]
    [InlineData(30, 4)]
    [InlineData(120, 14)]
    public void A_member_closes_three_metres_per_sixtieth_of_a_second(int fps, int steps)
    {
        var c = new ChainLevel(divers: 1, frameTime: 1f / fps);
        c.Hover();
        c.Start();
        var m = c.Catch(1)[0];
        Still([m]);
        c.Fly(fps);
        var target = m.Node.Position;
        Approx.Equal(HangTarget(c, 0), target);

        // Offsets of 12 and 16 m at right angles make a gap of exactly 20 m.
        m.Node.Position = target + new Vector3(12f, 0f, 16f);
        c.Fly(steps - 1);
        Assert.True(Vector3.Distance(target, m.Node.Position) > 1e-3f);
        float closed = 20f - Vector3.Distance(target, m.Node.Position);
        Approx.Equal((steps - 1) * 3f * 60f / fps, closed, 1e-3f);
        c.Fly();
        // The last step is cut to what is left, for example 2 m of a possible 3 at 60 fps, so the
        // member does not overshoot.
        Approx.Equal(target, m.Node.Position, 1e-4f);
    }

    [Fact]
    public void In_free_fall_each_member_hangs_its_length_along_the_tilt_pivot_above_from_the_feet_or_legs()
    {
        var c = new ChainLevel(divers: 3).Start();
        c.Catch(3);
        c.Fly(20);
        for (int frame = 0; frame < 30; frame++)
        {
            // The stick flips halfway, so the chain is checked while the pivots tilt one way and
            // then the other.
            c.Level.HoldStick(0.6f, frame < 15 ? 1f : -1f);
            for (int i = 0; i < 3; i++) Approx.Equal(HangTarget(c, i), c.Player.trailComponents[i].Node.Position, 1e-3f);
        }
        // If the player's pivot had stayed level, the loop would have passed without testing any
        // tilt.
        Assert.NotEqual(0f, c.Player.tiltPivot!.EulerAngles.X);
    }

    [Fact]
    public void Under_the_open_parachute_a_member_hangs_at_the_depth_of_its_hang_point()
    {
        var c = new ChainLevel(divers: 3).Start();
        c.Catch(3);
        c.Fly(20);
        c.Player.DeployParachute();
        c.Fly(30);
        for (int frame = 0; frame < 20; frame++)
        {
            c.Level.HoldStick(0.5f, 0.5f);
            for (int i = 0; i < 3; i++)
            {
                var m = c.Player.trailComponents[i];
                var h = (m.attachedToL!.Position + m.attachedToR!.Position) * 0.5f;
                // States the depth rule directly, so it does not rest on HangTarget alone.
                Assert.Equal(h.Z, m.Node.Position.Z, 3);
                Approx.Equal(HangTarget(c, i), m.Node.Position, 1e-3f);
            }
        }
    }

    [Fact]
    public void Under_the_parachute_members_over_the_landing_zone_land_and_stay_in_the_chain()
    {
        var c = new ChainLevel(divers: 4);
        c.Hover();
        c.Start();
        var chain = c.Catch(4);
        c.Fly(30);
        c.Player.DeployParachute();
        c.AboveGround(5f);
        c.Fly(60);

        var landed = chain.Where(m => m.landed).ToList();
        // Some members may still be hanging after these frames, so only the landed ones are
        // checked below; this keeps that loop from passing on an empty list.
        Assert.NotEmpty(landed);
        Assert.Equal(chain, c.Player.trailComponents);
        Assert.Equal([0, 1, 2, 3], chain.Select(m => m.GetID()));
        Assert.All(chain, m => Assert.False(m.crashed));
        foreach (var m in landed)
        {
            Assert.Contains("AI Landed - " + m.Owner.Name, c.Lines);
            Assert.False(m.bodyCollider!.IsTrigger);
            Assert.True(m.myBody!.RotationLocked);
            Assert.True(m.myBody.AffectedByGravity);
            Assert.Equal(0f, m.iKController!.rig!.Weight);
        }
    }

    [Fact]
    public void A_landed_member_is_left_alone_and_the_one_below_goes_on_hanging_from_it()
    {
        var c = new ChainLevel(divers: 2);
        c.Hover();
        c.Start();
        var chain = c.Catch(2);
        Still(chain);
        c.Fly(30);
        chain[0].Land();
        // Landing turns gravity on, and this member is still in mid-air, so without this line it
        // would fall away from the place being checked.
        chain[0].myBody!.AffectedByGravity = false;
        var stands = chain[0].Node.Position;

        chain[0].Node.Position = stands + new Vector3(0f, 0f, 10f);
        // At 3 m per sixtieth of a second the lower member needs less than a tenth of a second for
        // the 10 m.
        c.Fly(10);

        Approx.Equal(stands + new Vector3(0f, 0f, 10f), chain[0].Node.Position);
        Approx.Equal(HangTarget(c, 1), chain[1].Node.Position, 1e-3f);
    }

    [Fact]
    public void Before_the_parachute_opens_a_member_over_the_landing_zone_crashes_with_everything_below()
    {
        var c = new ChainLevel(divers: 3);
        c.Hover();
        c.Start();
        var chain = c.Catch(3);
        c.AboveGround(3f);
        c.Fly(5);

        Assert.All(chain, m => Assert.True(m.crashed));
        // A crash takes members out of the chain, whereas a landing leaves the list and the IDs as
        // they were.
        Assert.Empty(c.Player.trailComponents);
        Assert.False(c.Player.crashed);
    }
}
