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
    private const int SearchLimit = 1000;

    public static string LevelScene(int level) => LevelPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The scene of the stored level, or of the nearest existing level when the stored number names
    /// none (a win of the last level with nothing stored gives 0; a hand-edited file can hold anything).
    /// </summary>
    public static string? SceneForLevel(Runtime runtime, int level)
    {
        var registry = runtime.Scenes.Registry;
        string wanted = LevelScene(level);
        if (registry.Contains(wanted)) return wanted;
        int best = -1;
        long bestDistance = long.MaxValue;
        for (int k = 0; k <= SearchLimit; k++)
        {
            if (!registry.Contains(LevelScene(k))) continue;
            long distance = Math.Abs((long)k - level);
            if (distance < bestDistance)
            {
                best = k;
                bestDistance = distance;
            }
        }
        if (best >= 0)
        {
            runtime.Log.Warning($"There is no level {level}; playing level {best} instead.");
            return LevelScene(best);
        }
        runtime.Log.Error($"There is no level {level} and no other level to play.");
        return null;
    }

    /// <summary>Fades to black and loads the level stored in "Level" (1 when nothing is stored).</summary>
    public static bool LoadStoredLevel(Runtime runtime)
    {
        int level = runtime.Settings.Get(Landing.LevelKey, 1);
        string? scene = SceneForLevel(runtime, level);
        return scene is not null && runtime.Scenes.FadeTo(scene, FadeColour.ToVector4(), FadeSpeed);
    }

    public static bool LoadMenu(Runtime runtime) => runtime.Scenes.FadeTo(MenuScene, FadeColour.ToVector4(), FadeSpeed);
}
