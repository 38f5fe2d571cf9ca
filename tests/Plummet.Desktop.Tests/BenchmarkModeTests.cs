/*
 * Runs the game as a separate process in benchmark mode and checks its printed report and exit
 * code. The temporary content folder holds two levels copied from the shipped content and a third
 * with broken JSON, so one run covers both outcomes. GameProcess supplies the display check, the
 * temporary paths and the captured output, and throws if the run outlasts its timeout.
 */
using System.Text.RegularExpressions;
using Plummet.Engine.Serialization;

namespace Plummet.Desktop.Tests;

/// <summary>The benchmark mode flies every level of the content folder and prints one line of figures for each.</summary>
public class BenchmarkModeTests
{
    [SkippableFact]
    public void Every_level_gets_its_line_of_frame_figures_a_damaged_one_is_named_and_the_run_ends_by_itself()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
        string shipped = ContentFolder.ScenesFolder(ContentFolder.Find() ?? throw new InvalidOperationException("no content folder"));
        // TempFile makes a new uniquely named folder on each call, so dropping the file name
        // leaves an empty content root.
        string content = Path.GetDirectoryName(GameProcess.TempFile("x"))!;
        string scenes = ContentFolder.ScenesFolder(content);
        Directory.CreateDirectory(scenes);
        foreach (string name in new[] { "Menu", "Game_1", "Game_2" })
        {
            File.Copy(Path.Combine(shipped, name + ".scene.json"), Path.Combine(scenes, name + ".scene.json"), overwrite: true);
        }
        File.WriteAllText(Path.Combine(scenes, "Game_3.scene.json"), "{ \"format\": this is not a scene");

        var run = GameProcess.Run(["--benchmark", "--frames", "3", "--mute", "--size", "640x360", "--content", content, "--settings", GameProcess.TempFile("settings.json")], timeoutSeconds: 120);

        // One unreadable level turns the exit code into NoContent even though the other two were
        // flown.
        Assert.True(run.ExitCode == ExitCodes.NoContent, run.All);
        Assert.Contains("benchmark Game_3: could not be loaded", run.Output);
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("benchmark ", StringComparison.Ordinal) && !l.Contains("could not", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        // The triangle median must begin with 1 to 9, so a level that drew nothing fails.
        var figures = new Regex(@"^benchmark Game_\d+: ready \d+ ms \(loaded in \d+ ms, next frame \d+ ms\); 3 frames: median [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms; draw calls median \d+, max \d+; triangles median [1-9]\d*, max \d+; allocated \d+ B in \d+ frames");
        Assert.All(lines, l => Assert.Matches(figures, l));
        Assert.StartsWith("benchmark Game_1:", lines[0]);
    }
}
