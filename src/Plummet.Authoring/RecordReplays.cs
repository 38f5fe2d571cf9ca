using System.CommandLine;
using System.Globalization;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;
using Plummet.Game.Replays;
using Plummet.Game.Screens;

namespace Plummet.Authoring;

/// <summary>
/// The <c>record-replays</c> verb: lets the autopilot fly every level of the content folder headless
/// and keeps each run as Game_N.replay, by default in the replays the tests play back. Run it after any
/// change to play or to the levels, as build-levels after a change to a recipe.
/// Exit codes: 0 every level was recorded, 1 one could not be, 2 a wrong command line.
/// </summary>
public static class RecordReplays
{
    /// <summary>Where the tests' replays live, from the repository's top.</summary>
    public static readonly string TestReplaysFolder = Path.Combine("tests", "Plummet.Authoring.Tests", "Replays");

    /// <summary>The seed every recorded run starts from, as simulate's default.</summary>
    public const ulong Seed = 1;

    public static Command Command(TextWriter output, TextWriter error)
    {
        var content = new Option<string?>("--content")
        {
            Description = $"The content folder (holding scenes/); found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given.",
        };
        var folder = new Option<string?>("--output", "-o") { Description = $"The folder to write the replays to; {TestReplaysFolder} beside the content folder when not given." };
        var command = new Command("record-replays", "Record an autopilot run of every level as a replay file (the replays the tests play back).") { content, folder };
        command.SetAction(p => Run(p.GetValue(content), p.GetValue(folder), output, error));
        return command;
    }

    public static int Run(string? content, string? outputFolder, TextWriter output, TextWriter error)
    {
        string? contentFolder = ContentFolder.Find(content);
        if (contentFolder is null)
        {
            error.WriteLine($"error: no content folder with scenes/ was found; give --content or set {ContentFolder.EnvironmentVariable}.");
            return AuthoringTool.ProblemsFound;
        }
        string target = outputFolder ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentFolder))!, TestReplaysFolder);
        var levels = Levels(contentFolder);
        if (levels.Count == 0)
        {
            error.WriteLine($"error: {contentFolder} holds no levels.");
            return AuthoringTool.ProblemsFound;
        }
        foreach (int level in levels)
        {
            var log = new Log();
            log.AddSink(new TextLogSink(error, LogLevel.Warning));
            string path = Path.Combine(target, LevelFlow.LevelScene(level) + ReplayFile.Suffix);
            try
            {
                var run = LevelRun.Play(level, new LevelRunOptions(Seed, Autopilot: true, Simulate.DefaultMaxSeconds, contentFolder, Record: true), log);
                ReplayFile.Save(run.Replay!, path);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(path)}: {run.Line} ({new FileInfo(path).Length} bytes)"));
            }
            catch (Exception e) when (e is InvalidOperationException or ReplayFileException)
            {
                error.WriteLine($"error: level {level} could not be recorded: {e.Message}");
                return AuthoringTool.ProblemsFound;
            }
        }
        return AuthoringTool.Success;
    }

    /// <summary>The numbers of the levels Game_N in the content folder, in order.</summary>
    private static List<int> Levels(string contentFolder)
    {
        var levels = new List<int>();
        string scenes = ContentFolder.ScenesFolder(contentFolder);
        if (!Directory.Exists(scenes)) return levels;
        foreach (string file in Directory.EnumerateFiles(scenes, LevelFlow.LevelPrefix + "*" + SceneSerializer.SceneFileSuffix))
        {
            string name = SceneSerializer.NameFromPath(file);
            if (int.TryParse(name.AsSpan(LevelFlow.LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) levels.Add(n);
        }
        levels.Sort();
        return levels;
    }
}
