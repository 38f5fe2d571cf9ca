using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Settings;
using Plummet.Game.Screens;

namespace Plummet.Game.Progress;

/// <summary>A level's best results: each the highest of its wins, counted on its own.</summary>
public readonly record struct LevelBest(int Stars, int Coins, int Divers);

/// <summary>The stored keys of one level's bests, made once (when the level loads) so that storing a win makes no text.</summary>
public sealed record LevelKeys(int Level, string Stars, string Coins, string Divers);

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

    public static LevelKeys KeysOf(int level) => new(level, StarsKey(level), CoinsKey(level), DiversKey(level));

    public static int Reached(SettingsStore s) => Math.Max(s.Get(ReachedKey, 1), s.Get(Landing.LevelKey, 1));

    public static LevelBest Best(SettingsStore s, int level) => Best(s, KeysOf(level));

    public static LevelBest Best(SettingsStore s, LevelKeys keys)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(keys);
        return new(Math.Max(0, s.Get(keys.Stars, 0)), Math.Max(0, s.Get(keys.Coins, 0)), Math.Max(0, s.Get(keys.Divers, 0)));
    }

    /// <summary>A win of <paramref name="level"/>: each best goes up where this run beat it, and the level after it is reached.</summary>
    public static void Won(SettingsStore s, int level, LevelBest run) => Won(s, KeysOf(level), run);

    /// <summary>A win of the level of <paramref name="keys"/>, saved as one change of the file.</summary>
    public static void Won(SettingsStore s, LevelKeys keys, LevelBest run)
    {
        var best = Best(s, keys);
        using var batch = s.Batch();
        if (run.Stars > best.Stars) s.Set(keys.Stars, run.Stars);
        if (run.Coins > best.Coins) s.Set(keys.Coins, run.Coins);
        if (run.Divers > best.Divers) s.Set(keys.Divers, run.Divers);
        long next = (long)keys.Level + 1;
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
