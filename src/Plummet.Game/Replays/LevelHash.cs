using System.Security.Cryptography;
using System.Text;
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Game.Replays;

/// <summary>
/// What a replay knows its level by: a SHA-256 of the level as the game's scene writer writes it
/// straight after loading, before anything of it has run. It follows what the level holds rather than
/// how its file spells it, so a level file rewritten in another layout of the same content keeps its
/// hash, while a moved building or another seed in the level's recipe does not.
/// </summary>
public static class LevelHash
{
    public static byte[] Of(Scene scene, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(scene);
        try
        {
            return SHA256.HashData(SceneSerializer.For(runtime).WriteScene(scene, scene.Name));
        }
        catch (SceneFileException e)
        {
            // A scene that cannot be written still needs a hash that tells it apart; its problems are what it is.
            return SHA256.HashData(Encoding.UTF8.GetBytes($"{scene.Name}\n{e.Message}"));
        }
    }
}
