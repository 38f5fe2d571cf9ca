/*
 * Flies a DiveLevel whose player is replaced by a copy of the player template, with three AI
 * divers copied from their template. All three are caught, two seconds are flown, and the chain is
 * checked link by link. The middle diver is then crashed, which must leave only the first in the
 * chain and turn the other two into loose ragdolls.
 */
using System.Numerics;
using Plummet.Engine.Logging;
using Plummet.Game.Fallers;
using Plummet.Game.Player;
using Plummet.Game.Templates;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Templates;

/// <summary>The chain with the game's own diver templates: skeletons, hand rigs, ragdolls.</summary>
public class TemplateChainTests
{
    [Fact]
    public void Caught_template_divers_trail_behind_holding_on_and_a_crash_lets_the_tail_go_limp()
    {
        var level = new DiveLevel();
        GameRegistration.RegisterTypesAndArt(level.Runtime);
        // The hub and the camera must point at this copy before Start, because every component's
        // start runs in the first frame there.
        var player = level.Runtime.Templates.Instantiate(level.Scene, GameTemplates.PlayerDiver, Vector3.Zero, Quaternion.Identity).Get<PlayerController>()!;
        level.Hub.player = player;
        level.Camera.target = player.Node;
        var divers = new List<Trailer>();
        for (int i = 0; i < 3; i++)
        {
            var t = level.Runtime.Templates.Instantiate(level.Scene, GameTemplates.AiDiver, new Vector3(0f, 0f, 100f + 10f * i), Quaternion.Identity).Get<Trailer>()!;
            t.mainPath = level.Path;
            divers.Add(t);
        }
        level.Start();
        foreach (var t in divers)
        {
            // All three are caught from the same spot, so the order of the catches alone sets
            // their order in the chain.
            t.Node.Position = player.Node.Position - new Vector3(0f, 3f, 0f);
            t.CatchNPC();
        }
        level.FlySeconds(2f);

        var chain = player.trailComponents;
        Assert.Equal(divers, chain);
        // The dive runs towards larger Z, so each member must have a smaller Z than the one before
        // it, starting from the player.
        float aboveZ = player.Node.Position.Z;
        foreach (var m in chain)
        {
            // Behind the one above along the dive, hands on what they hold.
            Assert.True(m.Node.Position.Z < aboveZ, $"{m.Node.Position.Z} is not behind {aboveZ}");
            aboveZ = m.Node.Position.Z;
            Assert.Equal(1f, m.iKController!.rig!.Weight);
            Approx.Equal(m.attachedToL!.Position, m.iKController.leftPos!.Position, 0.02f);
            Approx.Equal(m.attachedToR!.Position, m.iKController.rightPos!.Position, 0.02f);
        }

        chain[1].Crash();
        level.Fly(30);

        Assert.Equal([divers[0]], player.trailComponents);
        // Crashing index 1 must take index 2 with it, since that diver hung from the crashed one.
        foreach (var m in divers.Skip(1))
        {
            Assert.True(m.crashed);
            // The root body is exempt; every other ragdoll body must have been handed over to
            // physics.
            Assert.All(m.allRag.Where(b => b != m.myBody), b => Assert.False(b.Kinematic));
            Assert.All(m.allCollider, c => Assert.False(c.IsTrigger));
        }
        Assert.Empty(level.Log.Texts(LogLevel.Warning));
    }
}
