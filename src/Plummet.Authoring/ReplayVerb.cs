using System.CommandLine;
using System.Globalization;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game.Replays;

namespace Plummet.Authoring;

/// <summary>
/// The <c>replay</c> verb: plays replay files headless at full speed and, for each, prints the run's
/// <c>result:</c> line and whether the final state's hash is the recorded one. Exit codes: 0 every replay
/// ended as recorded, 1 one did not or could not be played (the error stream says why), 2 a wrong command line.
/// </summary>
public static class ReplayVerb
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var files = new Argument<string[]>("FILE") { Description = "Replay files (NAME.replay).", Arity = ArgumentArity.OneOrMore };
        var content = new Option<string?>("--content")
        {
            Description = $"The content folder (holding scenes/); found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given.",
        };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Write the game's log and the playback's processor time and speed to the error stream." };
        var command = new Command("replay", "Play replay files headless at full speed and check that each ends as it was recorded.") { files, content, verbose };
        command.SetAction(p => Run(p.GetValue(files)!, p.GetValue(content), p.GetValue(verbose), output, error));
        return command;
    }

    public static int Run(IReadOnlyList<string> files, string? content, bool verbose, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(files);
        int failed = 0;
        foreach (string file in files)
        {
            if (!Check(file, content, verbose, output, error)) failed++;
        }
        return failed == 0 ? AuthoringTool.Success : AuthoringTool.ProblemsFound;
    }

    private static bool Check(string file, string? content, bool verbose, TextWriter output, TextWriter error)
    {
        var log = new Log();
        log.AddSink(new TextLogSink(error, verbose ? LogLevel.Info : LogLevel.Warning));
        ReplayCheckResult result;
        try
        {
            result = ReplayCheck.Run(ReplayFile.Load(file), file, content, log);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine($"error: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A replay kept after a crash plays to the same crash: that is what a developer wants to see.
            error.WriteLine($"error: the game stopped on an unexpected error while playing \"{file}\": {e}");
            return false;
        }
        output.WriteLine(result.ResultLine);
        string name = Path.GetFileName(file);
        if (result.HashMatches) output.WriteLine($"hash: {Replay.Hex(result.Hash)} matches the recording ({name})");
        else output.WriteLine($"hash: {Replay.Hex(result.Hash)} DIFFERS from the recording's {Replay.Hex(result.RecordedHash)} ({name})");
        if (result.ResultLine != result.RecordedLine) error.WriteLine($"error: {name} was recorded ending \"{result.RecordedLine}\".");
        if (verbose)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cpu: {result.Elapsed.TotalSeconds:0.00} s for {result.Frames} frames, {result.FramesPerSecond:0} frames per second of processor time"));
        }
        return result.Matches;
    }
}
