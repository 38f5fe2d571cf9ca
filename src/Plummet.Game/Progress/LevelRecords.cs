using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Settings;
using Plummet.Game.Screens;

namespace Plummet.Game.Progress;

/// <summary>A level's best results: each the highest of its wins, counted on its own.</summary>
public readonly record struct LevelBest(int Stars, int Coins, int Divers);

/// <summary>
/// How far the player got and the best of each level won, stored beside the settings. "Level" stays the
/// level Play starts (a last-level win steps it back); the furthest level reached is kept apart so a
/// level once reached can always be played again.
/// </summary>
public static class LevelRecords
{
    /// <summary>The furthest level number reached; a file without it reached as far as its "Level".</summary>
    public const string ReachedKey = "Reached";

    public static string StarsKey(int level) => "Best" + level.ToString(CultureInfo.InvariantCulture) + "Stars";

    public static string CoinsKey(int level) => "Best" + level.ToString(CultureInfo.InvariantCulture) + "Coins";

    public static string DiversKey(int level) => "Best" + level.ToString(CultureInfo.InvariantCulture) + "Divers";

    public static int Reached(SettingsStore s) => Math.Max(s.Get(ReachedKey, 1), s.Get(Landing.LevelKey, 1));

    public static LevelBest Best(SettingsStore s, int level) =>
        new(Math.Max(0, s.Get(StarsKey(level), 0)), Math.Max(0, s.Get(CoinsKey(level), 0)), Math.Max(0, s.Get(DiversKey(level), 0)));

    /// <summary>A win of <paramref name="level"/>: each best goes up where this run beat it, and the level after it is reached.</summary>
    public static void Won(SettingsStore s, int level, LevelBest run)
    {
        var best = Best(s, level);
        if (run.Stars > best.Stars) s.Set(StarsKey(level), run.Stars);
        if (run.Coins > best.Coins) s.Set(CoinsKey(level), run.Coins);
        if (run.Divers > best.Divers) s.Set(DiversKey(level), run.Divers);
        long next = (long)level + 1;
        if (next <= int.MaxValue && next > Reached(s)) s.Set(ReachedKey, (int)next);
    }

    /// <summary>The levels that exist, in order, from the first up to the furthest reached (the first at least): what a level select offers.</summary>
    public static List<int> Offered(Runtime runtime)
    {
        var offered = Existing(runtime);
        int reached = Reached(runtime.Settings);
        // The first level is open whatever a hand-edited file says.
        for (int i = offered.Count - 1; i > 0; i--)
        {
            if (offered[i] > reached) offered.RemoveAt(i);
        }
        return offered;
    }

    /// <summary>Every level there is, in order, reached or not.</summary>
    public static List<int> Existing(Runtime runtime)
    {
        var levels = new List<int>();
        var registry = runtime.Scenes.Registry;
        for (int k = 0; k <= LevelFlow.SearchLimit; k++)
        {
            if (registry.Contains(LevelFlow.LevelScene(k))) levels.Add(k);
        }
        return levels;
    }
}
