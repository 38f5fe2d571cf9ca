using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Engine.Settings;
using Plummet.Game.Authoring;
using Plummet.Game.Screens;

namespace Plummet.Authoring;

/// <summary>
/// The <c>soak</c> verb: plays every level back to back, again and again with new seeds, for a given
/// stretch of game time per level, with the autopilot at the stick (every third run with the stick at
/// rest, which mostly loses). After every run the stored level
/// must say what the run did (won: the next level, or the one before on the last level; otherwise the
/// same), and the process's memory must end about where it started.
/// </summary>
public static class Soak
{
    /// <summary>Memory may grow this much over the soak (the runtime settling in), and no more.</summary>
    private const double AllowedGrowth = 1.25;
    private const long AllowedGrowthBytes = 64L << 20;

    public static Command Command(TextWriter output, TextWriter error)
    {
        var minutes = new Option<double>("--minutes") { Description = "Minutes of game time to play each level for.", DefaultValueFactory = _ => 30 };
        var levels = new Option<int[]>("--level") { Description = "The levels to play; every level of the content folder when not given.", AllowMultipleArgumentsPerToken = true };
        var content = new Option<string?>("--content") { Description = $"The content folder (holding scenes/); found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given." };
        var command = new Command("soak", "Play every level back to back for a stretch of game time each, checking the stored level after every run and that memory stays flat.") { minutes, levels, content };
        command.SetAction(p =>
        {
            double m = p.GetValue(minutes);
            if (!double.IsFinite(m) || m <= 0)
            {
                error.WriteLine("error: --minutes must be a positive number.");
                return AuthoringTool.UsageError;
            }
            return Run(m, p.GetValue(levels), p.GetValue(content), output, error);
        });
        return command;
    }

    private static int Run(double minutes, int[]? levels, string? content, TextWriter output, TextWriter error)
    {
        string? folder = ContentFolder.Find(content);
        if (folder is null)
        {
            error.WriteLine("error: no content folder with scenes was found.");
            return AuthoringTool.ProblemsFound;
        }
        levels = levels is { Length: > 0 } ? levels : ShippedLevels(folder);
        int last = levels.Length > 0 ? ShippedLevels(folder).DefaultIfEmpty(0).Max() : 0;
        var clock = Stopwatch.StartNew();
        long rssStart = 0, managedStart = 0;
        int runs = 0, mismatches = 0, broken = 0;
        var log = new Log();
        var problems = log.Capture();
        foreach (int level in levels)
        {
            int won = 0, failed = 0, unfinished = 0;
            double seconds = 0;
            while (seconds < minutes * 60)
            {
                var settings = SettingsStore.InMemory(log);
                settings.Set(Landing.LevelKey, level);
                // Every third run leaves the stick at rest, so losses are checked as well as wins.
                bool autopilot = runs % 3 != 2;
                var options = new LevelRunOptions(Seed: (ulong)runs + 1, Autopilot: autopilot, MaxSeconds: Simulate.DefaultMaxSeconds, ContentFolder: folder, Settings: settings);
                LevelRunResult result;
                try
                {
                    result = LevelRun.Play(level, options, log);
                }
                catch (InvalidOperationException e)
                {
                    error.WriteLine($"error: level {level} cannot be played: {e.Message}");
                    return AuthoringTool.ProblemsFound;
                }
                runs++;
                seconds += result.Seconds;
                switch (result.Outcome)
                {
                    case RunOutcome.Won: won++; break;
                    case RunOutcome.Failed: failed++; break;
                    default: unfinished++; break;
                }
                int expected = result.Outcome == RunOutcome.Won ? (level == last ? level - 1 : level + 1) : level;
                int stored = settings.Get(Landing.LevelKey, -1);
                if (stored != expected)
                {
                    mismatches++;
                    error.WriteLine(Invariant($"mismatch: level {level} seed {options.Seed} {result.Outcome}: stored level {stored}, expected {expected}"));
                }
                if (runs == 1) (rssStart, managedStart) = Memory();
            }
            broken += problems.Lines.Count(l => l.Level == LogLevel.Error);
            problems.Clear();
            var (rss, managed) = Memory();
            output.WriteLine(Invariant($"soak: level={level} runs={won + failed + unfinished} won={won} failed={failed} unfinished={unfinished} game-minutes={seconds / 60:0.0} rss-mb={rss / 1048576.0:0} managed-mb={managed / 1048576.0:0.0}"));
        }
        var (rssEnd, managedEnd) = Memory();
        bool flat = rssEnd <= rssStart * AllowedGrowth + AllowedGrowthBytes;
        bool ok = mismatches == 0 && broken == 0 && flat;
        output.WriteLine(Invariant($"soak: {(ok ? "passed" : "FAILED")} runs={runs} stored-level-mismatches={mismatches} errors={broken} rss-start-mb={rssStart / 1048576.0:0} rss-end-mb={rssEnd / 1048576.0:0} managed-start-mb={managedStart / 1048576.0:0.0} managed-end-mb={managedEnd / 1048576.0:0.0} wall-seconds={clock.Elapsed.TotalSeconds:0}"));
        return ok ? AuthoringTool.Success : AuthoringTool.ProblemsFound;
    }

    /// <summary>Resident memory and the managed heap after a full collection, so that garbage not yet collected does not count.</summary>
    private static (long Rss, long Managed) Memory()
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return (process.WorkingSet64, managed);
    }

    private static int[] ShippedLevels(string content)
    {
        var found = new List<int>();
        string scenes = ContentFolder.ScenesFolder(content);
        if (!Directory.Exists(scenes)) return [];
        foreach (string file in Directory.GetFiles(scenes, LevelFlow.LevelPrefix + "*" + SceneSerializer.SceneFileSuffix))
        {
            if (LevelFlow.LevelOf(SceneSerializer.NameFromPath(file)) is { } n) found.Add(n);
        }
        found.Sort();
        return [.. found];
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
