namespace Plummet.Desktop.Tests;

/// <summary>The landing site seen from afar on the way down: the lawn must not flicker with the block it lies on.</summary>
public class LandingApproachTests
{
    [SkippableFact]
    public void The_lawn_on_the_landing_block_keeps_its_pixels_from_one_frame_to_the_next_on_the_approach()
    {
        string? why = GameProcess.NoDisplayReason();
        Skip.If(why is not null, why);
        // Game_1 with this seed shows the landing block some 600 m ahead at this frame, where its lawn used to flicker.
        string shot = GameProcess.TempFile("approach.png");
        var run = GameProcess.Run(
            ["--level", "1", "--autopilot", "--seed", "7", "--size", "640x360", "--screenshot", shot, "--frames", "3000", "--burst", "3", "--mute",
                "--settings", GameProcess.TempFile("settings.json")],
            timeoutSeconds: 180);
        Assert.True(run.ExitCode == 0, run.All);

        var frames = new[] { new Picture(DesktopOptions.BurstPath(shot, 2)), new Picture(DesktopOptions.BurstPath(shot, 1)), new Picture(shot) };
        static bool Lawn(Raylib_cs.Color c) => c.G > c.R + 40 && c.G > c.B + 40;
        var (x0, y0, x1, y1) = frames[1].Bounds(Lawn);
        int lawn = frames[1].Where(Lawn).Count;
        Assert.True(lawn > 400, $"the lawn is not in view at this frame ({lawn} green pixels)");

        // The camera, the diver and the marker move a little between frames, so only the lawn's inside
        // is compared: pixels whose neighbours two pixels round are lawn too. Flicker flips that inside.
        const int r = 2;
        for (int f = 1; f < frames.Length; f++)
        {
            int inside = 0, flips = 0;
            for (int y = y0 + r; y <= y1 - r; y++)
                for (int x = x0 + r; x <= x1 - r; x++)
                {
                    bool all = true;
                    for (int dy = -r; dy <= r && all; dy++)
                        for (int dx = -r; dx <= r && all; dx++) all = Lawn(frames[f - 1][x + dx, y + dy]);
                    if (!all) continue;
                    inside++;
                    if (!Lawn(frames[f][x, y])) flips++;
                }
            Assert.True(inside > 200, $"too little of the lawn's inside is in view ({inside} pixels)");
            Assert.True(flips < inside / 25, $"{flips} of {inside} pixels inside the lawn changed between frames {f} and {f + 1}: the lawn flickers with the block under it");
        }
    }
}
