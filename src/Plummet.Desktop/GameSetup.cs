using Plummet.Desktop.Demo;
using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>Where the game plugs into the desktop host.</summary>
internal static class GameSetup
{
    public const string MenuScene = "Menu";

    /// <summary>
    /// Registers every scene the game has and returns the name of the one to start in: the menu, or
    /// "Game_N" when <paramref name="level"/> asks for a level. The desktop's own check scene is
    /// always there as well.
    /// </summary>
    public static string RegisterScenes(Runtime runtime, int? level)
    {
        DemoScene.Register(runtime.Scenes.Registry);
        // The game's scenes are not in yet: until they are, the check scene stands in for the menu.
        if (level is { } n) return "Game_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return DemoScene.Name;
    }
}
