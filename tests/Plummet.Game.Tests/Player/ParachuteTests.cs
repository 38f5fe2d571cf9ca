/*
 * Follows the parachute from opening to release. Opening marks it as open at once, while the
 * growth, the trail and the animation trigger come over the next half second. The tests cover an
 * undisturbed opening, a contact that interrupts it, and a contact before it begins, using the
 * diver's z against openChuteAt to choose the moment.
 */
using System.Numerics;
using Plummet.Game.Art;
using Plummet.TestSupport;

namespace Plummet.Game.Tests.Player;

public class ParachuteTests
{
    [Fact]
    public void The_parachute_counts_as_open_in_the_frame_the_diver_passes_the_opening_depth()
    {
        var c = new ChainLevel().Start();
        // Depth is measured along z, which grows during the dive, so the opening is put one metre
        // ahead.
        c.Player.openChuteAt = c.Player.Node.Position.Z + 1f;
        var scale = c.Parachute.Node.LocalScale;
        var trailAt = c.DiveTrail.Node.Position;
        // Flies frame by frame up to the crossing, so the assertions after the loop see the very
        // frame in which it happened.
        while (c.Player.Node.Position.Z <= c.Player.openChuteAt)
        {
            Assert.False(c.Player.IsParaOpen());
            trailAt = c.DiveTrail.Node.Position;
            c.Fly();
        }

        Assert.True(c.Player.IsParaOpen());
        // The scale has not moved yet: the parachute counts as open before it starts to grow.
        Assert.Equal(scale, c.Parachute.Node.LocalScale);
        Assert.True(c.DeployMusic.IsPlaying);
        Assert.Equal(1, c.Player.EffectSounds!.OneShotsPlaying);
        Assert.Null(c.DiveTrail.Node.Parent);
        Assert.False(c.ParaTrail.Visible);
        Assert.False(c.Player.animator!.IsTriggerSet(DiverAnimation.ParachuteTrigger));

        c.Fly(2);
        // Half of the usual 10 m/s, with the stick untouched.
        Approx.Equal(5f, c.Level.PlayerBody.LinearVelocity.Length(), 1e-3f);
        Assert.NotEqual(trailAt, c.Player.leftFoot!.Position);

        c.Level.FlySeconds(0.5f);
        Assert.Equal(Vector3.One, c.Parachute.Node.LocalScale);
        Assert.True(c.ParaTrail.Visible);
        Assert.True(c.Player.animator!.IsTriggerSet(DiverAnimation.ParachuteTrigger));
        Assert.Same(c.Player.Node, c.Parachute.Node.Parent);
    }

    [Fact]
    public void Contact_during_the_opening_cancels_it_and_the_confirmation_still_arrives()
    {
        var c = new ChainLevel().Start();
        // This close to the ground the diver is already past the opening depth, so the opening
        // starts and the contact interrupts it within half a second.
        c.AboveGround(2f);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.crashed, 30));
        Assert.True(c.Player.IsParaOpen());
        Assert.True(c.Runtime.Time.Time < 0.5f);
        var grown = c.Parachute.Node.LocalScale;
        // Somewhere between start and full size, which proves that the growth was cut off midway.
        Assert.InRange(grown.X, 0.1f, 0.99f);
        var released = c.Parachute.Node.Position;
        Assert.Null(c.Parachute.Node.Parent);
        Assert.Null(c.ParaTrail.Node.Parent);

        // Nothing grows it until the release's own tween starts after its delay.
        c.Fly(10);
        Assert.Equal(grown, c.Parachute.Node.LocalScale);
        c.Level.FlySeconds(0.5f);
        Assert.True(c.ParaTrail.Visible);
        Assert.True(c.Player.animator!.IsTriggerSet(DiverAnimation.ParachuteTrigger));
        c.Level.FlySeconds(0.6f);
        Assert.False(c.Parachute.ActiveSelf);
        // The release multiplies the size reached at contact, not the full size: a scale of 0.3
        // would end at 30.
        Approx.Equal(grown * 100f, c.Parachute.Node.LocalScale, 1e-2f);
        // The release's rise began in the physics step of the contact, a frame before it was read.
        Assert.InRange(c.Parachute.Node.Position.Y - released.Y, 98f, 100f);
        Assert.Empty(c.Level.Log.Errors);
    }

    [Fact]
    public void Contact_before_the_opening_leaves_the_parachute_on_the_diver_as_it_was()
    {
        var c = new ChainLevel().Start();
        // A depth that is never reached, so the contact comes with the parachute still closed.
        c.Player.openChuteAt = float.MaxValue;
        var scale = c.Parachute.Node.LocalScale;
        c.AboveGround(2f);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.crashed, 60));
        c.Level.FlySeconds(1.5f);

        Assert.False(c.Player.IsParaOpen());
        Assert.Same(c.Player.Node, c.Parachute.Node.Parent);
        Assert.Equal(scale, c.Parachute.Node.LocalScale);
        Assert.True(c.Parachute.ActiveSelf);
        // No tween may be running: a release started by mistake would move or scale a parachute
        // that was never opened.
        Assert.False(c.Runtime.Tweens.IsTweening(c.Parachute));
        Assert.Same(c.Parachute.Node, c.ParaTrail.Node.Parent);
    }
}
