using System.CommandLine;
using System.Globalization;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Authoring;

/// <summary>
/// The <c>simulate</c> verb: plays a level headless at full speed (<see cref="LevelRun"/>) and ends its
/// output with one line, <c>result: won|failed|unfinished level=N coins=C chain=K seconds=T frames=F</c>,
/// which is also the only line it writes to the output. Exit codes: 0 the level was won or failed,
/// 1 it was not finished or could not be played, 2 the command line was wrong. Problems go to the error
/// stream, and with <c>--verbose</c> so do the game's log and the run's processor time and speed.
/// </summary>
public static class Simulate
{
    /// <summary>Default limit of play: more than a level of the shipped length needs with the stick at rest.</summary>
    public const float DefaultMaxSeconds = 1200f;

    public static Command Command(TextWriter output, TextWriter error)
    {
        var level = new Option<int?>("--level") { Description = "The level to play: the scene Game_N of the content folder." };
        var sceneFile = new Option<string?>("--scene") { Description = "A level's scene file to play instead (one that is not shipped); played as level N when named Game_N." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot fly the diver; without it the stick stays at rest." };
        var pilotKind = new Option<string?>("--pilot") { Description = "Who flies: auto (the autopilot, as --autopilot), human (a player-like pilot that sees only the screen) or none." };
        var skill = new Option<float>("--skill") { Description = "The human pilot's skill, from 0 to 1.", DefaultValueFactory = _ => 0.5f };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random generator; the same seed replays the same run.", DefaultValueFactory = _ => 1 };
        var maxSeconds = new Option<float>("--max-seconds")
        {
            Description = "Seconds of play after which a level that is neither won nor failed counts as unfinished.",
            DefaultValueFactory = _ => DefaultMaxSeconds,
        };
        var content = new Option<string?>("--content")
        {
            Description = $"The content folder (holding scenes/); found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given.",
        };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Write the game's log and the run's processor time and speed to the error stream." };

        var command = new Command("simulate", "Play a level headless at full speed, optionally flown by the autopilot, and print how it ended.")
        {
            level, sceneFile, autopilot, pilotKind, skill, seed, maxSeconds, content, verbose,
        };
        command.SetAction(p =>
        {
            int? given = p.GetValue(level);
            string? file = p.GetValue(sceneFile);
            int n = given ?? LevelOfFile(file);
            float seconds = p.GetValue(maxSeconds);
            string? kind = p.GetValue(pilotKind);
            float humanSkill = p.GetValue(skill);
            string? wrong = (given is null) == (file is null) ? "give either --level N or --scene FILE."
                : kind is not (null or "auto" or "human" or "none") ? "--pilot must be auto, human or none."
                : !float.IsFinite(humanSkill) || humanSkill < 0f || humanSkill > 1f ? "--skill must be from 0 to 1."
                : n < 0 ? "--level must be 0 or more."
                : !float.IsFinite(seconds) || seconds <= 0f ? "--max-seconds must be a positive number of seconds."
                : null;
            if (wrong is not null)
            {
                error.WriteLine($"error: {wrong}");
                error.WriteLine("Try --help.");
                return AuthoringTool.UsageError;
            }
            bool auto = kind == "auto" || (kind is null && p.GetValue(autopilot));
            return Run(n, auto, p.GetValue(seed), seconds, p.GetValue(content), p.GetValue(verbose), output, error, file, kind == "human" ? humanSkill : null);
        });
        return command;
    }

    /// <summary>N of a scene file named Game_N, else 0.</summary>
    private static int LevelOfFile(string? file)
    {
        string name = Path.GetFileName(file ?? "");
        if (name.EndsWith(SceneSerializer.SceneFileSuffix, StringComparison.OrdinalIgnoreCase)) name = name[..^SceneSerializer.SceneFileSuffix.Length];
        return name.StartsWith("Game_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>
    /// Plays level <paramref name="level"/>, or the scene file <paramref name="sceneFile"/> when one is
    /// given; returns the exit code. The command line has been checked. A <paramref name="humanSkill"/> lets the
    /// player-like pilot fly instead.
    /// </summary>
    public static int Run(int level, bool autopilot, ulong seed, float maxSeconds, string? content, bool verbose, TextWriter output, TextWriter error, string? sceneFile = null, float? humanSkill = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var log = new Log();
        log.AddSink(new TextLogSink(error, verbose ? LogLevel.Info : LogLevel.Warning));
        LevelRunResult result;
        try
        {
            result = LevelRun.Play(level, new LevelRunOptions(seed, autopilot, maxSeconds, content, SceneFile: sceneFile, HumanSkill: humanSkill), log);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"error: {(sceneFile is null ? "level " + level.ToString(CultureInfo.InvariantCulture) : sceneFile)} cannot be played: {e.Message}");
            result = new LevelRunResult(RunOutcome.Unfinished, level, 0, 0, 0, 0, TimeSpan.Zero);
        }
        if (verbose)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cpu: {result.Elapsed.TotalSeconds:0.00} s for {result.Frames} frames, {result.FramesPerSecond:0} frames per second of processor time"));
        }
        output.WriteLine(result.Line);
        return result.Finished ? AuthoringTool.Success : AuthoringTool.ProblemsFound;
    }
}
