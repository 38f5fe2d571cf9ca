using Plummet.Desktop.Demo;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Serialization;
using Plummet.Game.Art;
using Plummet.Game.Screens;

namespace Plummet.Desktop;

/// <summary>Where the game plugs into the desktop host.</summary>
internal static class GameSetup
{
    public const string MenuScene = LevelFlow.MenuScene;

    /// <summary>
    /// Registers every scene the game has (the scene files of the content folder, which name the
    /// game's components) and returns the name of the one to start in: "Game_N" when
    /// <paramref name="level"/> asks for a level, else the menu. The desktop's own check scenes are
    /// always there as well, and stand in for the menu while there is no content.
    /// </summary>
    public static string RegisterScenes(Runtime runtime, int? level, string? contentPath = null)
    {
        DemoScene.Register(runtime.Scenes.Registry);
        // The game's components, art and templates first: its scene files name them.
        string? content = ContentFolder.Find(contentPath);
        if (content is not null) Game.GameSetup.Register(runtime, content);
        else Game.GameSetup.RegisterTypesAndArt(runtime);
        if (level is { } n) return LevelFlow.LevelScene(n);
        if (runtime.Scenes.Registry.Contains(MenuScene)) return MenuScene;
        string looked = content is null
            ? $"no {ContentFolder.Name} folder with scenes beside {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)} or above it"
            : $"{ContentFolder.ScenesFolder(content)} holds no {MenuScene} scene";
        runtime.Log.Warning($"The game's scenes were not found ({looked}; give --content or set {ContentFolder.EnvironmentVariable}); showing the desktop check scene.");
        return DemoScene.Name;
    }

    /// <summary>
    /// Starts making the engine's pictures and meshes on worker threads and returns at once. The
    /// registry makes each asset once, so a scene that asks for one early simply waits for it.
    /// </summary>
    public static void PrepareArt(Runtime runtime)
    {
        var assets = runtime.Assets;
        string[] names = [.. ArtCatalogue.Textures.Keys, .. ArtCatalogue.Meshes.Keys];
        ThreadPool.UnsafeQueueUserWorkItem(_ => Parallel.ForEach(names, name => assets.TryGet(name, out IAsset? _, out string? _)), null);
    }
}
