/*
 * Measures levels by playing them without a window and prints one Markdown row for each. The
 * command's action checks the options, finds the content folder and picks the levels; Row then
 * gathers a level's figures. Contents starts the level and counts its objects, and LevelRun plays
 * it repeatedly, first with the player-like pilot and then with the autopilot. Seeds count up from
 * 1 for both pilots, so every level in a report faces the same ones.
 */
using System.CommandLine;
using System.Globalization;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Screens;

namespace Plummet.Authoring;

/// <summary>
/// The <c>levels-report</c> verb: a Markdown table, a row per level, of what each level holds and how
/// often it is won: by the player-like pilot over many seeds and by the autopilot over a few.
/// </summary>
public static class LevelsReport
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var levels = new Option<int[]>("--level") { Description = "The levels to report; every shipped level when not given.", AllowMultipleArgumentsPerToken = true };
        var seeds = new Option<int>("--seeds") { Description = "Seeds (runs) of the player-like pilot per level.", DefaultValueFactory = _ => 50 };
        var autoSeeds = new Option<int>("--autopilot-seeds") { Description = "Seeds (runs) of the autopilot per level.", DefaultValueFactory = _ => 3 };
        var skill = new Option<float>("--skill") { Description = "The player-like pilot's skill, from 0 to 1.", DefaultValueFactory = _ => 0.5f };
        // The option is a negative one: true means that the header is left out.
        var header = new Option<bool>("--no-header") { Description = "Leave out the table's header, to join the rows of several runs." };
        var content = new Option<string?>("--content") { Description = "The content folder (holding scenes/ and levels/); found from the tool's folder upwards when not given." };
        var command = new Command("levels-report", "Print a table of every level: its length and contents and how often the player-like pilot and the autopilot win it.")
        {
            levels, seeds, autoSeeds, skill, header, content,
        };
        command.SetAction(p =>
        {
            int n = p.GetValue(seeds), a = p.GetValue(autoSeeds);
            float s = p.GetValue(skill);
            // NaN passes both range comparisons because each is false for it, so the finite test
            // is what rejects it. The autopilot may have 0 runs, but the player-like pilot needs
            // at least 1.
            if (n < 1 || a < 0 || !float.IsFinite(s) || s < 0f || s > 1f)
            {
                error.WriteLine("error: --seeds must be 1 or more, --autopilot-seeds 0 or more and --skill from 0 to 1.");
                return AuthoringTool.UsageError;
            }
            string? folder = ContentFolder.Find(p.GetValue(content));
            if (folder is null)
            {
                error.WriteLine("error: no content folder with scenes was found.");
                return AuthoringTool.ProblemsFound;
            }
            // Levels given on the command line keep their order and any repeats; without them, all
            // recipes are reported in order of number.
            int[] chosen = p.GetValue(levels) is { Length: > 0 } given ? given : [.. LevelRecipes.Load(folder).Select(r => r.Number).Order()];
            if (!p.GetValue(header))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| level | dive m | autopilot s | canopy s | divers | hoops | coins | props | sky | wins, player-like pilot at skill {s:0.0##} | wins, autopilot |"));
                output.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---|---:|---:|");
            }
            foreach (int level in chosen)
            {
                try
                {
                    // Each row is printed as soon as its runs end, so the rows before a level that
                    // cannot be played are already out when the command stops.
                    output.WriteLine(Row(level, folder, n, a, s));
                }
                catch (InvalidOperationException e)
                {
                    error.WriteLine($"error: level {level} cannot be played: {e.Message}");
                    return AuthoringTool.ProblemsFound;
                }
            }
            return AuthoringTool.Success;
        });
        return command;
    }

    private static string Row(int level, string folder, int seeds, int autoSeeds, float skill)
    {
        var recipe = LevelRecipes.Load(folder).FirstOrDefault(r => r.Number == level);
        // Counted before any run, so a level whose scene doesn't load fails here without first
        // spending time on the pilots.
        var (divers, hoops, coins, props) = Contents(level, folder);
        int humanWins = 0;
        for (int i = 1; i <= seeds; i++)
        {
            // Setting HumanSkill selects the player-like pilot; the autopilot's runs below leave
            // it out. Any outcome but Won, whatever ended the run, counts as not won.
            if (LevelRun.Play(level, new LevelRunOptions((ulong)i, MaxSeconds: Simulate.DefaultMaxSeconds, ContentFolder: folder, HumanSkill: skill)).Outcome == RunOutcome.Won) humanWins++;
        }
        int autoWins = 0;
        double autoSeconds = 0, canopySeconds = 0;
        for (int i = 1; i <= autoSeeds; i++)
        {
            var run = LevelRun.Play(level, new LevelRunOptions((ulong)i, MaxSeconds: Simulate.DefaultMaxSeconds, ContentFolder: folder));
            if (run.Outcome == RunOutcome.Won) autoWins++;
            // Times are summed over all autopilot runs, lost ones included, so the averages are
            // not those of wins alone.
            autoSeconds += run.Seconds;
            canopySeconds += run.CanopySeconds;
        }
        // A level can have a scene but no recipe. It still gets a row, with a question mark for
        // its sky and length.
        string sky = recipe is null ? "?" : recipe.Night ? "night" : "day";
        string length = recipe is null ? "?" : recipe.DiveLength.ToString("0", CultureInfo.InvariantCulture);
        // With --autopilot-seeds 0 there is nothing to average: the division would give NaN, so a
        // dash is shown instead.
        string autoTime = autoSeeds > 0 ? (autoSeconds / autoSeeds).ToString("0", CultureInfo.InvariantCulture) : "-";
        string canopy = autoSeeds > 0 ? (canopySeconds / autoSeeds).ToString("0", CultureInfo.InvariantCulture) : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"| {level} | {length} | {autoTime} | {canopy} | {divers} | {hoops} | {coins} | {props} | {sky} | {Percent(humanWins, seeds)} of {seeds} | {Percent(autoWins, autoSeeds)} of {autoSeeds} |");
    }

    /// <summary>
    /// The factor 100.0 keeps the division out of whole numbers: 37 wins in 50 runs print as 74 %,
    /// and 1 in 3 as 33 %. No runs give a dash.
    /// </summary>
    private static string Percent(int wins, int runs) => runs == 0 ? "-" : (100.0 * wins / runs).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>What the level holds once it has started (AI divers are placed as it starts).</summary>
    private static (int Divers, int Hoops, int Coins, int Props) Contents(int level, string folder)
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime, folder);
        string name = LevelFlow.LevelScene(level);
        // The registry is asked first, so an unknown name is never passed to the loader. Both
        // cases throw the exception type that the command catches and reports.
        if (!runtime.Scenes.Registry.Contains(name) || !runtime.Scenes.LoadNow(name)) throw new InvalidOperationException($"There is no scene named \"{name}\" that loads.");
        // Loading alone doesn't start the level. One frame does, and the counts below must come
        // after it or they would miss what is placed at the start.
        new HeadlessHost(runtime, frameTime: LevelRun.FrameTime).RunFrame();
        var scene = runtime.CurrentScene!;
        // Inactive objects are included here and in the other counts, so the figures cover things
        // that are present but not yet switched on.
        int props = scene.FindAll<FallingStuff>(includeInactive: true).Count(f => f.fallType == FallingThings.Prop);
        return (scene.FindAll<Trailer>(includeInactive: true).Count, scene.FindAll<Hoop>(includeInactive: true).Count, scene.FindAll<Coin>(includeInactive: true).Count, props);
    }
}
