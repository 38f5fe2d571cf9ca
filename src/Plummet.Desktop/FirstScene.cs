using Plummet.Desktop.Platform;
using Plummet.Engine;
using Plummet.Engine.Scenes;

namespace Plummet.Desktop;

/// <summary>
/// The scene the game opens in, built ahead of its window: <see cref="Name"/> as asked for, and
/// <see cref="Scene"/> built but not yet shown, or null with <see cref="Error"/> when it failed (or
/// was not asked for, or does not exist: the caller says which).
/// </summary>
internal sealed record FirstScene(string Name, Scene? Scene, string? Error)
{
    /// <summary>
    /// Registers every scene, starts the art, and builds the scene <paramref name="options"/> open in
    /// unless <paramref name="build"/> is false (a replay chooses its own). The runtime's scenes are this
    /// call's alone until it returns; nothing of the built scene runs until it is shown.
    /// </summary>
    public static FirstScene Prepare(Runtime runtime, DesktopOptions options, bool build)
    {
        // The benchmark starts on the menu as a player does, whichever level it measures.
        string name = DesktopStart.RegisterScenes(runtime, options.Benchmark ? null : options.Level, options.ContentPath);
        StartupSteps.Done("scenes registered");
        // The pictures are made in code and take a while; they are made while the window opens.
        DesktopStart.PrepareArt(runtime);
        if (options.Scene is not null) name = options.Scene;
        Scene? scene = null;
        string? error = null;
        if (build && runtime.Scenes.Registry.Contains(name))
        {
            scene = runtime.Scenes.Build(name, out error);
            StartupSteps.Done("first scene built");
        }
        // An update leaves the pictures of the version before behind.
        runtime.Assets.TextureCache?.ForgetOtherBuilds();
        return new FirstScene(name, scene, error);
    }
}
