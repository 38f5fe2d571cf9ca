/*
 * Has the stress-settings verb start four processes that save to one file 500 times each, then
 * checks the verb's report and, apart from it, what is left on disk.
 */
namespace Plummet.Authoring.Tests;

/// <summary>Game processes saving one settings file at once: nothing is lost, nothing is set aside.</summary>
public sealed class SettingsStressTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-stress-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Four_processes_saving_500_times_each_keep_every_key_and_the_file_always_whole()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string file = Path.Combine(folder, "settings.json");

        int exit = Program.ForGame(output, error).Run(["stress-settings", "--processes", "4", "--saves", "500", "--file", file], output, error);

        Assert.True(exit == AuthoringTool.Success, $"{output}{error}");
        Assert.Contains("broken-reads=0 keys-lost=0 set-aside=0", output.ToString(), StringComparison.Ordinal);
        Assert.Equal("", error.ToString());
        string stored = File.ReadAllText(file);
        // The keys writer0 to writer3 must all stand at 500, the number of saves. A save
        // overwritten by another process's older copy could leave a key missing or at a lower
        // count.
        for (int k = 0; k < 4; k++) Assert.Contains($"\"writer{k}\": 500", stored, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(folder, "*.damaged*"));
        // No temporary file may stay behind once the processes have finished.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }
}
