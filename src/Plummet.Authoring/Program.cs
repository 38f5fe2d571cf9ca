using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game;

namespace Plummet.Authoring;

public static class Program
{
    public static int Main(string[] args) => ForGame().Run(args, Console.Out, Console.Error);

    /// <summary>The tool as the game's level author uses it: the game's components, assets, templates and operations.</summary>
    public static AuthoringTool ForGame()
    {
        ComponentTypeRegistry.Shared.Add(typeof(GameInfo).Assembly);
        ProceduralArt.RegisterAll(AssetRegistry.Shared);
        var operations = new AuthoringOperations();
        // The game's level-authoring operations (building rows, hoops, coins, the AI path and its divers)
        // are registered here, as are its own templates and sounds, once the game provides them.
        return new AuthoringTool(ComponentTypeRegistry.Shared, AssetRegistry.Shared, TemplateRegistry.Shared, operations);
    }
}
