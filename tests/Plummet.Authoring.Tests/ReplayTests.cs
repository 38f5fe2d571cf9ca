/*
 * Records autopilot runs of the short level and plays them back, checking the result line and the
 * hash of the final state. Record plays the level from the shared content folder, Save writes the
 * replay to this test's own folder, and playback goes through ReplayCheck, the verb in this
 * process, or the verb in a child process. The other tests alter one thing at a time: the recorded
 * final hash, the level's content, or only the layout of the level's JSON. The content folder is
 * shared by the class, so tests that need a different level write it elsewhere.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;
using Plummet.Game.Replays;

namespace Plummet.Authoring.Tests;

/// <summary>
/// Replays of a seeded autopilot run of the short level, recorded here: played back headless (here and
/// in a separate process) they end as recorded, and the replay verb says so, or why not.
/// </summary>
[Collection(ToolCollection.Name)]
public sealed partial class ReplayTests(SimulateContent content) : IClassFixture<SimulateContent>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-replays-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Plays the whole level anew on each call. The fixed seed keeps the run the same from call to
    /// call, and Record: true is what fills in the result's Replay.
    /// </summary>
    private LevelRunResult Record(ulong seed = 9) =>
        LevelRun.Play(SimulateContent.Short, new LevelRunOptions(seed, Autopilot: true, Simulate.DefaultMaxSeconds, content.Folder, Record: true));

    private string Save(Replay replay, string name = "run.replay")
    {
        string path = Path.Combine(folder, name);
        ReplayFile.Save(replay, path);
        return path;
    }

    private int Tool(params string[] args) => Program.ForGame(output, error).Run(args, output, error);

    /// <summary>
    /// A hash in hexadecimal: 64 lower-case digits, which is 32 bytes.
    /// </summary>
    [GeneratedRegex("[0-9a-f]{64}")]
    private static partial Regex HashPattern();

    [Fact]
    public void A_recorded_run_plays_back_to_the_same_result_line_and_final_hash_in_this_process_and_in_another()
    {
        var run = Record();
        var replay = run.Replay!;
        // A run cut off by the time limit would be a poor recording, so the win is checked before
        // anything is compared.
        Assert.Equal(RunOutcome.Won, run.Outcome);
        Assert.Equal(run.Line, replay.ResultLine);
        Assert.Equal(run.Frames, replay.Frames.Count);

        // Goes through the file rather than the object in memory, so saving and loading are tested
        // too. The child process below opens the same run.replay, so this has to come first.
        var here = ReplayCheck.Run(ReplayFile.Load(Save(replay)), "run.replay", content.Folder);
        Assert.Equal(run.Line, here.ResultLine);
        Assert.True(here.HashMatches, $"{Replay.Hex(here.Hash)} after playback, {Replay.Hex(replay.FinalHash)} recorded");

        // Another process, another JIT mode: the file alone must carry the run.
        var (exit, stdout, stderr) = ToolInChild("replay", Path.Combine(folder, "run.replay"), "--content", content.Folder);
        Assert.True(exit == 0, stderr);
        Assert.Equal([run.Line, $"hash: {Replay.Hex(replay.FinalHash)} matches the recording (run.replay)"], Lines(stdout));
    }

    [Fact]
    public void The_verb_exits_1_and_says_so_when_the_final_hash_differs()
    {
        var replay = Record().Replay!;
        // A copy, because `with` copies only the reference to the array. Flipping a bit in place
        // would change the hash of the first replay as well, which the checks below still need.
        byte[] other = (byte[])replay.FinalHash.Clone();
        // Flips the lowest bit of the first byte, as from 0x3a to 0x3b, which is enough to make
        // the hashes differ.
        other[0] ^= 1;
        string path = Save(replay with { FinalHash = other });

        Assert.Equal(AuthoringTool.ProblemsFound, Tool("replay", path, "--content", content.Folder));
        var lines = Lines(output.ToString());
        Assert.Equal(replay.ResultLine, lines[0]);
        // The first hash is the one playback reached, equal to the true recording; the second is
        // the altered one from the file. The result line above still agrees, so only the hash
        // reveals the difference.
        Assert.StartsWith($"hash: {Replay.Hex(replay.FinalHash)} DIFFERS from the recording's {Replay.Hex(other)}", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_of_a_level_whose_content_has_changed_is_refused_naming_both_hashes()
    {
        var replay = Record().Replay!;
        string path = Save(replay);
        string changed = Path.Combine(folder, "content");
        string scenes = Path.Combine(changed, "scenes");
        Directory.CreateDirectory(scenes);
        // Only the seed differs, 78 in place of 77. The level keeps its number and file name, so
        // the verb finds it and must notice the change by its content.
        var level = LevelBuilder.Build(SimulateContent.ShortRecipe with { Seed = SimulateContent.ShortRecipe.Seed + 1 });
        SceneSerializer.For(level.Runtime).SaveSceneFile(level, Path.Combine(scenes, SimulateContent.ShortRecipe.SceneName + SceneSerializer.SceneFileSuffix));

        Assert.Equal(AuthoringTool.ProblemsFound, Tool("replay", path, "--content", changed));
        string message = error.ToString();
        Assert.Contains($"recorded on another version of level {SimulateContent.Short} (level hash {Replay.Hex(replay.LevelHash)})", message, StringComparison.Ordinal);
        var hashes = HashPattern().Matches(message).Select(m => m.Value).Distinct().ToList();
        // Distinct leaves the recorded level's hash and that of the level found; one hash alone
        // would mean the message did not name both.
        Assert.Equal(2, hashes.Count);
        // Refused before play: not even a result line is printed.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void A_level_file_written_again_from_its_content_keeps_its_hash()
    {
        var replay = Record().Replay!;
        string path = Save(replay);
        string copy = Path.Combine(folder, "same");
        string scenes = Path.Combine(copy, "scenes");
        Directory.CreateDirectory(scenes);
        string file = SimulateContent.ShortRecipe.SceneName + SceneSerializer.SceneFileSuffix;
        // The same content spelt another way: the JSON of the file, indented differently.
        string json = File.ReadAllText(Path.Combine(content.Folder, "scenes", file));
        // Turns an indent of two or more spaces into one two spaces deeper. A JSON string cannot
        // hold a raw line break, so no value changes. The level hash must therefore come from the
        // content and not from the file's bytes.
        File.WriteAllText(Path.Combine(scenes, file), json.Replace("\n  ", "\n    ", StringComparison.Ordinal));

        Assert.True(Tool("replay", path, "--content", copy) == AuthoringTool.Success, error.ToString());
    }

    /// <summary>
    /// Takes both kinds of line ending: splits at \n and trims a \r left behind.
    /// </summary>
    private static List<string> Lines(string text) => [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))];

    private static (int Exit, string Output, string Error) ToolInChild(params string[] args)
    {
        // The dotnet command line sets this variable to its own path, so the child uses the same
        // host; otherwise dotnet is looked up on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Without tiered compilation, methods are compiled fully optimised from the start, so
        // floating-point work in the child may run through different machine code than here.
        start.Environment["DOTNET_TieredCompilation"] = "0";
        using var process = Process.Start(start)!;
        // Reads the error stream while the output stream is read to its end. Read one after the
        // other, a full error pipe could block the child while this side still waited for its
        // output.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(300_000), "the tool did not finish");
        return (process.ExitCode, stdout, stderr.Result);
    }
}
