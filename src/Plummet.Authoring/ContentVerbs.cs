using System.CommandLine;
using System.Globalization;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Authoring;

/// <summary>
/// The tool's verbs for the shipped content: <c>build-levels</c> rebuilds the menu and every level
/// from its recipe (or, with <c>--verify</c>, only says whether the files on disk match), and
/// <c>simulate</c> plays a level headless and ends with one <c>result:</c> line.
/// Exit codes: 0 success (a finished run), 1 problems (files differ, a run that did not finish), 2 a wrong command line.
/// </summary>
public static class ContentVerbs
{
    public const int Success = 0;
    public const int ProblemsFound = 1;
    public const int UsageError = 2;

    public static IEnumerable<Command> Commands(TextWriter output, TextWriter error)
    {
        yield return BuildLevelsCommand(output, error);
        yield return SimulateCommand(output, error);
    }

    private static Option<string?> ContentOption() => new("--content")
    {
        Description = $"The content folder (holding scenes/); found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given.",
    };

    private static Command BuildLevelsCommand(TextWriter output, TextWriter error)
    {
        var content = ContentOption();
        var verify = new Option<bool>("--verify") { Description = "Write nothing; report whether every shipped scene file matches its recipe byte for byte." };
        var only = new Option<string[]>("--only") { Description = "Build only these scenes (Menu, Game_3...).", AllowMultipleArgumentsPerToken = true };
        var command = new Command("build-levels", "Rebuild the menu and every shipped level from its recipe into the content folder's scenes.") { content, verify, only };
        command.SetAction(p => BuildLevels(p.GetValue(content), p.GetValue(verify), p.GetValue(only) ?? [], output, error));
        return command;
    }

    private static Command SimulateCommand(TextWriter output, TextWriter error)
    {
        var level = new Option<int>("--level") { Description = "The level to play (the scene Game_N).", Required = true };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot fly; without it the stick stays at rest." };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random generator.", DefaultValueFactory = _ => 1 };
        var maxSeconds = new Option<float>("--max-seconds") { Description = "Simulated seconds after which the run stops unfinished.", DefaultValueFactory = _ => 600f };
        var quiet = new Option<bool>("--quiet") { Description = "Print only the speed and the result, not the game's log." };
        var content = ContentOption();
        var command = new Command("simulate", "Play a level headless at full speed and print how it ended.") { level, autopilot, seed, maxSeconds, quiet, content };
        command.SetAction(p => Simulate(p.GetValue(level), p.GetValue(autopilot), p.GetValue(seed), p.GetValue(maxSeconds), p.GetValue(quiet), p.GetValue(content), output, error));
        return command;
    }

    /// <summary>Builds (or with <paramref name="verifyOnly"/> compares) the shipped scenes.</summary>
    public static int BuildLevels(string? content, bool verifyOnly, IReadOnlyList<string> only, TextWriter output, TextWriter error)
    {
        string? folder = ContentFolder.Find(content);
        if (folder is null)
        {
            error.WriteLine($"error: no content folder with scenes/ was found; give --content or set {ContentFolder.EnvironmentVariable}.");
            return ProblemsFound;
        }
        var unknown = only.Where(n => !LevelBuilder.SceneNames.Contains(n)).ToList();
        if (unknown.Count > 0)
        {
            foreach (string n in unknown) error.WriteLine($"error: \"{n}\" is not a shipped scene; the shipped scenes are {string.Join(", ", LevelBuilder.SceneNames)}.");
            return UsageError;
        }
        string scenes = ContentFolder.ScenesFolder(folder);
        int differ = 0;
        foreach (string name in LevelBuilder.SceneNames)
        {
            if (only.Count > 0 && !only.Contains(name)) continue;
            var log = new Log();
            var problems = log.Capture();
            byte[] bytes;
            try
            {
                bytes = LevelBuilder.BuildFile(name, log);
            }
            catch (Exception e) when (e is InvalidOperationException or SceneFileException or KeyNotFoundException)
            {
                error.WriteLine($"error: {name} could not be built: {e.Message}");
                return ProblemsFound;
            }
            foreach (string e in problems.Errors) error.WriteLine($"error: {name}: {e}");
            if (log.ErrorCount > 0)
            {
                error.WriteLine($"error: {name} reported errors while it was built; nothing was written.");
                return ProblemsFound;
            }
            string path = Path.Combine(scenes, name + SceneSerializer.SceneFileSuffix);
            bool same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
            string size = string.Create(CultureInfo.InvariantCulture, $"{bytes.Length / 1024.0:0} KB");
            if (verifyOnly)
            {
                output.WriteLine($"{name}: {(same ? "matches its recipe" : "DIFFERS from its recipe")} ({size})");
                if (!same) differ++;
                continue;
            }
            if (!same) SceneSerializer.SaveBytes(bytes, path);
            output.WriteLine($"{name}: {(same ? "unchanged" : "written")} ({size}) {path}");
        }
        if (verifyOnly && differ > 0)
        {
            error.WriteLine($"{differ} scene file{(differ == 1 ? "" : "s")} differ from the recipes; run build-levels to rebuild them.");
            return ProblemsFound;
        }
        return Success;
    }

    /// <summary>Plays level <paramref name="level"/> headless; exit 0 when the run finished (won or failed), 1 when it did not.</summary>
    public static int Simulate(int level, bool autopilot, ulong seed, float maxSeconds, bool quiet, string? content, TextWriter output, TextWriter error)
    {
        if (!float.IsFinite(maxSeconds) || maxSeconds <= 0f)
        {
            error.WriteLine("error: --max-seconds must be a positive number of seconds.");
            return UsageError;
        }
        var log = new Log();
        if (!quiet) log.AddSink(new TextLogSink(output));
        LevelRunResult result;
        try
        {
            result = LevelRun.Play(level, new LevelRunOptions(seed, autopilot, maxSeconds, content), log);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"error: level {level.ToString(CultureInfo.InvariantCulture)} cannot be played: {e.Message}");
            return UsageError;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"speed: {result.Frames} frames in {result.Elapsed.TotalSeconds:0.00} s ({result.FramesPerSecond:0} frames per second)"));
        output.WriteLine(result.Line);
        return result.Finished ? Success : ProblemsFound;
    }
}
