#if DEBUG
using Plummet.Desktop.Demo;
#endif
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Serialization;
using Plummet.Desktop.Rendering;
using Plummet.Game.Art;
using Plummet.Game.Screens;

namespace Plummet.Desktop;

/// <summary>What the desktop starts in: the scenes it registers, the one it opens, and the art it makes ahead.</summary>
internal static class DesktopStart
{
    public const string MenuScene = LevelFlow.MenuScene;

    /// <summary>Tells the art of this build from another's: the ids of the assemblies that draw it, which change with their code.</summary>
    public static string ArtBuild { get; } = $"{typeof(Texture).Assembly.ManifestModule.ModuleVersionId:N}-{typeof(Game.GameRegistration).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>
    /// Registers every scene the game has (the scene files of the content folder, which name the
    /// game's components) and returns the name of the one to start in: "Game_N" when
    /// <paramref name="level"/> asks for a level, else the menu. Debug builds also carry the desktop's
    /// own check scenes, which stand in for the menu while there is no content.
    /// </summary>
    public static string RegisterScenes(Runtime runtime, int? level, string? contentPath = null)
    {
#if DEBUG
        DemoScene.Register(runtime.Scenes.Registry);
#endif
        // The game's components, art and templates first: its scene files name them.
        string? content = ContentFolder.Find(contentPath);
        if (content is not null) Game.GameRegistration.Register(runtime, content);
        else Game.GameRegistration.RegisterTypesAndArt(runtime);
        if (level is { } n)
        {
            // Say why the level will be missing, not only that it is.
            if (content is null) runtime.Log.Error($"The game's scenes were not found ({Looked(null)}; give --content or set {ContentFolder.EnvironmentVariable}).");
            return LevelFlow.LevelScene(n);
        }
        if (runtime.Scenes.Registry.Contains(MenuScene)) return MenuScene;
        string looked = Looked(content);
#if DEBUG
        runtime.Log.Warning($"The game's scenes were not found ({looked}; give --content or set {ContentFolder.EnvironmentVariable}); showing the desktop check scene.");
        return DemoScene.Name;
#else
        runtime.Log.Error($"The game's scenes were not found ({looked}; give --content or set {ContentFolder.EnvironmentVariable}).");
        return MenuScene;
#endif
    }

    private static string Looked(string? content) => content is null
        ? $"no {ContentFolder.Name} folder with scenes beside {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)} or above it"
        : $"{ContentFolder.ScenesFolder(content)} holds no {MenuScene} scene";

    /// <summary>
    /// Starts making the engine's pictures (with their mipmaps) and meshes on worker threads and returns at once. The
    /// registry makes each asset once, so a scene that asks for one early simply waits for it.
    /// </summary>
    public static void PrepareArt(Runtime runtime)
    {
        var assets = runtime.Assets;
        string[] names = [.. ArtCatalogue.Textures.Keys, .. ArtCatalogue.Meshes.Keys];
        ThreadPool.UnsafeQueueUserWorkItem(_ => Parallel.ForEach(names, name =>
        {
            if (assets.TryGet(name, out IAsset? asset, out string? _) && asset is Texture texture) GpuTextures.PrepareMips(texture);
        }), null);
    }
}
