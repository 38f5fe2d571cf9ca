using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Game.Fallers;
using Plummet.Game.Player;
using Plummet.Game.Templates;

namespace Plummet.TestSupport.Levels;

/// <summary>A chain of shipped AI divers caught one a frame just below a level's diver, as if flown into.</summary>
public static class HungChain
{
    public static void Catch(Runtime runtime, HeadlessHost host, PlayerController player, int members)
    {
        var scene = runtime.CurrentScene!;
        for (int i = 0; i < members; i++)
        {
            var diver = runtime.Templates.Instantiate(scene, GameTemplates.AiDiver, player.Node.Position - new Vector3(0f, 2f + i, 0f), Quaternion.Identity);
            host.RunFrame();
            diver.Get<Trailer>()!.CatchNPC();
        }
    }
}
