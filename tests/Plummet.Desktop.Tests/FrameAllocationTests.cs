namespace Plummet.Desktop.Tests;

/// <summary>
/// A level flown by the autopilot in the window allocates nothing on any frame after its first second,
/// in a fresh process and through the result screen: the frame run, the world and interface drawn,
/// effects, sounds started and stopped on a sound device.
/// </summary>
public class FrameAllocationTests
{
    [SkippableFact]
    public void A_flown_level_allocates_on_no_frame_after_its_first_second_and_leaves_the_stored_progress_alone()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
        string alsa = GameProcess.TempFile("alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        string settings = GameProcess.TempFile("settings.json");

        // The process's first flight, where first-time work shows (a native call's first use, a type's
        // first static), through the landing at frame 4558 and the result screen that follows it.
        var run = GameProcess.Run(["--benchmark", "--level", "1", "--frames", "4800", "--size", "640x360", "--settings", settings, "--verbose"],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = alsa }, timeoutSeconds: 400);

        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("Sound: playing through", run.Output);
        Assert.Contains("allocated 0 B in 0 frames", run.Output);
        Assert.False(File.Exists(settings), "The benchmark stored settings: " + (File.Exists(settings) ? File.ReadAllText(settings) : ""));
    }
}
