/*
 * Checks that the determinism scene gives the same text in three runs: two child processes with
 * different runtime settings, and the test process itself. `RunInChild` starts this assembly, also
 * named as its startup hook, and returns the trimmed output for comparison.
 */
using System.Diagnostics;

namespace Plummet.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Runs the scene in a fresh process started on this test assembly, returning what it printed.</summary>
    private static string RunInChild(params (string Name, string Value)[] environment)
    {
        string assembly = typeof(DeterminismTests).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[DeterminismScene.HashVariable] = "1";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Drains stderr while stdout is read; otherwise a child that fills the stderr pipe would
        // block and never close stdout.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the child process did not finish");
        Assert.True(process.ExitCode == 0, $"the child failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Trim();
    }

    [Fact]
    public void The_same_scene_ends_in_the_same_poses_and_contacts_in_separate_processes()
    {
        string first = RunInChild();
        // Another JIT mode and other shape ids: neither may change the outcome.
        string second = RunInChild(("DOTNET_TieredCompilation", "0"), (DeterminismScene.ShapeOffsetVariable, "1234"));

        // Requires a count of at least one, so runs that agree only because nothing touched do not
        // pass.
        Assert.Matches("^[0-9a-f]{16} [1-9][0-9]* contacts$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, DeterminismScene.Run(shapeOffset: 7));
    }
}
