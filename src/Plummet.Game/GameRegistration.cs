using System.Runtime.CompilerServices;
using Plummet.Engine;
using Plummet.Engine.Messaging;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game.Art;
using Plummet.Game.Authoring;
using Plummet.Game.Templates;

namespace Plummet.Game;

/// <summary>Where a host (the desktop game, the authoring tool, a test) plugs the game in.</summary>
public static class GameRegistration
{
    /// <summary>The scene the game opens on.</summary>
    public const string FirstScene = "Menu";

    private static readonly ConditionalWeakTable<Runtime, object> WithScenes = [];

    /// <summary>
    /// Makes the game known to <paramref name="runtime"/>: the game's component types (for scene files),
    /// its assets and templates in the runtime's registries, and the scene files of the content folder's
    /// "scenes" as the runtime's scenes. Returns the name of the scene to start in.
    /// </summary>
    /// <param name="runtime">The runtime to play in; a second call for it adds nothing.</param>
    /// <param name="contentFolder">The content folder; when null it is searched for (see <see cref="ContentFolder.Find(string?)"/>). A missing folder is logged as an error, and the scenes then fail to load by name.</param>
    /// <param name="addOperation">For the authoring tool: called once per level-authoring operation with its name, a one-line description and the operation itself.</param>
    public static string Register(Runtime runtime, string? contentFolder = null, Action<string, string, Action<Scene>>? addOperation = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RegisterTypesAndArt(runtime);
        lock (WithScenes)
        {
            if (!WithScenes.TryGetValue(runtime, out _))
            {
                WithScenes.Add(runtime, new object());
                SceneFileSource.AddTo(runtime, contentFolder);
            }
        }
        if (addOperation is not null)
        {
            foreach (var op in LevelOperations.All) addOperation(op.Name, op.Description, op.Run);
        }
        return FirstScene;
    }

    /// <summary>The component types, assets and templates alone, for tools and tests that build scenes themselves.</summary>
    public static void RegisterTypesAndArt(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ComponentTypeRegistry.Shared.Add(typeof(GameRegistration).Assembly);
        // The messages and delayed calls of play, looked up while a level loads rather than at the first catch, coin or hoop.
        MessageDispatch.Declare("CatchNPC", "Expand", "GetCoin", "Concluded", "DeployedConfirm", "DestroyIn", "DisableParachute");
        GameArt.Register(runtime.Assets);
        GameTemplates.Register(runtime.Templates, runtime.Assets);
    }
}
