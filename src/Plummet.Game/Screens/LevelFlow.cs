using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Screens;

/// <summary>Scene names of the level flow and the fade every scene change goes through.</summary>
public static class LevelFlow
{
    public const string MenuScene = "Menu";
    public const string LevelPrefix = "Game_";

    /// <summary>Opaque black, at twice the fade's base speed.</summary>
    public static readonly Color FadeColour = new(0, 0, 0, 1);
    public const float FadeSpeed = 2f;

    /// <summary>Highest level number searched for when the stored one names no level.</summary>
    internal const int SearchLimit = 1000;

    public static string LevelScene(int level) => LevelPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The scene of the stored level, or of the nearest existing level (see <see cref="NearestLevel"/>) when
    /// the stored number names none (a win of the last level with nothing stored gives 0; a hand-edited
    /// file can hold anything).
    /// </summary>
    public static string? SceneForLevel(Runtime runtime, int level)
    {
        if (NearestLevel(runtime, level) is not { } found)
        {
            runtime.Log.Error($"There is no level {level} and no other level to play.");
            return null;
        }
        if (found != level) runtime.Log.Warning($"There is no level {level}; playing level {found} instead.");
        return LevelScene(found);
    }

    /// <summary>
    /// <paramref name="level"/> when a scene holds it, else the first existing level above it, else the
    /// last existing level; null when there is no level at all. A number in a gap between levels goes on
    /// to the level after the gap: the levels below it are won, and going back would replay them forever.
    /// </summary>
    public static int? NearestLevel(Runtime runtime, int level)
    {
        var registry = runtime.Scenes.Registry;
        if (registry.Contains(LevelScene(level))) return level;
        int last = -1;
        for (int k = 0; k <= SearchLimit; k++)
        {
            if (!registry.Contains(LevelScene(k))) continue;
            if (k > level) return k;
            last = k;
        }
        return last >= 0 ? last : null;
    }

    /// <summary>The level number of a "Game_N" scene name, or null.</summary>
    public static int? LevelOf(string? sceneName) =>
        sceneName is not null && sceneName.StartsWith(LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(sceneName.AsSpan(LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// Fades to black and loads the level stored in "Level" (1 when nothing is stored). A stored number
    /// that names no level is brought into range and stored back, so the level played is the level stored.
    /// </summary>
    public static bool LoadStoredLevel(Runtime runtime)
    {
        int level = runtime.Settings.Get(Landing.LevelKey, 1);
        string? scene = SceneForLevel(runtime, level);
        if (scene is null) return false;
        if (LevelOf(scene) is { } played && played != level) runtime.Settings.Set(Landing.LevelKey, played);
        return runtime.Scenes.FadeTo(scene, FadeColour.ToVector4(), FadeSpeed);
    }

    /// <summary>Fades to level <paramref name="level"/> and leaves "Level" alone: a level played again from the level select.</summary>
    public static bool LoadLevel(Runtime runtime, int level)
    {
        if (!runtime.Scenes.Registry.Contains(LevelScene(level)))
        {
            runtime.Log.Error($"There is no level {level} to play.");
            return false;
        }
        return runtime.Scenes.FadeTo(LevelScene(level), FadeColour.ToVector4(), FadeSpeed);
    }

    /// <summary>
    /// The end panel's play button in level <paramref name="played"/>: after a win the first level after
    /// it, after a loss the same level again. Where that is no level (a win of the last level), or the
    /// scene or its outcome is unknown, the stored level, as the menu's Play would start it. On a level
    /// started from the stored number this is the stored level either way; on a replayed one it goes on
    /// from the level replayed.
    /// </summary>
    public static bool LoadAfter(Runtime runtime, int? played, bool? won)
    {
        if (played is { } level && won is { } win)
        {
            int? then = !win ? level : level < int.MaxValue ? NearestLevel(runtime, level + 1) : null;
            if (then is { } n && (!win || n > level) && runtime.Scenes.Registry.Contains(LevelScene(n))) return LoadLevel(runtime, n);
        }
        return LoadStoredLevel(runtime);
    }

    public static bool LoadMenu(Runtime runtime) => runtime.Scenes.FadeTo(MenuScene, FadeColour.ToVector4(), FadeSpeed);
}
