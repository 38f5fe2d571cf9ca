/*
 * Lays out the shipped first level's HUD at several window sizes and interface scales and checks
 * the resulting screen areas. Each case sets size and scale, loads the scene, runs one frame and
 * reads the areas of the corner pieces and the progress bar. Overlap and Inside then decide
 * whether pieces collide or come too near the window's edge. The coin counter is also checked for
 * text width and at its enlarged bounce size.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Game.Options;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>The shipped level's HUD laid out at the window sizes players use: nothing in the bar's way, nothing off screen.</summary>
public class HudLayoutTests
{
    /// <summary>A generous advance for the bold face's letters and digits, in ems; its digits are 0.70 wide, the x 0.67 and the space 0.35.</summary>
    private const float EmPerCharacter = 0.72f;

    /// <summary>
    /// Pixels to keep free along each side of the window, whatever the interface scale.
    /// </summary>
    private const float EdgeMargin = 8f;

    /// <summary>
    /// Pairs each of the 3 window sizes with each of the 6 scales in percent, 18 cases in all.
    /// </summary>
    public static TheoryData<int, int, int> Screens()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (2560, 1440) })
        {
            foreach (int scale in new[] { 75, 100, 125, 150, 175, 200 }) cases.Add(w, h, scale);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_corner_pieces_stay_clear_of_the_progress_bar_and_the_counter_holds_9999_inside_the_screen(int width, int height, int interfaceScale)
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        // Size and scale are set before the scene loads, and one frame runs before anything is
        // measured, so the areas belong to this case.
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        runtime.Settings.Set(PlayerOptions.InterfaceScaleKey, interfaceScale);
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        runtime.RunFrame(1 / 60.0);
        // Shows that the percentage arrived as a factor, 150 as 1.5, so a case cannot pass at some
        // other scale.
        Assert.Equal(interfaceScale / 100f, runtime.Screen.InterfaceScale);
        var ui = runtime.Scenes.Current!.FindFirst<UIController>()!;
        var canvas = ui.Owner.Get<ScreenCanvas>()!;
        ui.coinCount!.Text = "x 9999";

        // The bar with the icons that ride on it, which stand out above and below it.
        var bar = ui.progressHolder!.ScreenArea;
        var icon = ui.playerIcon!.ScreenArea;
        // The icon's centre can ride to either end of the bar, so half its width is added on both
        // sides: a bar from 400 to 880 with an icon 40 wide blocks 380 to 900. Vertically the band
        // covers whichever of the two reaches further.
        var barBand = new ScreenArea(new Vector2(bar.Min.X - icon.Width / 2, MathF.Min(bar.Min.Y, icon.Min.Y)), new Vector2(bar.Max.X + icon.Width / 2, MathF.Max(bar.Max.Y, icon.Max.Y)));

        var pieces = new (string Name, ScreenRect Rect)[]
        {
            ("coin counter", ui.coinCount.Owner.Get<ScreenRect>()!),
            ("coin icon", runtime.Scenes.Current.FindObject("coinIcon")!.Get<ScreenRect>()!),
            ("level number", ui.levelLabel!.Owner.Get<ScreenRect>()!),
            ("chain count", ui.chainLabel!.Owner.Get<ScreenRect>()!),
        };
        var screen = new ScreenArea(new Vector2(EdgeMargin), new Vector2(width - EdgeMargin, height - EdgeMargin));
        foreach (var (name, rect) in pieces)
        {
            var area = rect.ScreenArea;
            Assert.False(Overlap(area, barBand), $"at {width}x{height} {interfaceScale} % the {name} {area} overlaps the progress bar {barBand}");
            Assert.True(Inside(area, screen), $"at {width}x{height} {interfaceScale} % the {name} {area} reaches into the screen's edge");
            for (int j = 0; j < pieces.Length; j++)
            {
                // Skips the piece itself, which would overlap with its own area.
                if (pieces[j].Rect != rect) Assert.False(Overlap(area, pieces[j].Rect.ScreenArea), $"at {width}x{height} {interfaceScale} % the {name} overlaps the {pieces[j].Name}");
            }
        }

        var counter = ui.coinCount.Owner.Get<ScreenRect>()!;
        // Six characters at 0.72 em make 4.32 × font size, and the canvas scale turns that into
        // screen pixels.
        float textWidth = ui.coinCount.Text.Length * EmPerCharacter * ui.coinCount.FontSize * canvas.Scale;
        Assert.True(counter.ScreenArea.Width >= textWidth, $"at {width}x{height} {interfaceScale} % \"x 9999\" needs about {textWidth} px; the counter is {counter.ScreenArea.Width} wide");
        // At the top of its bounce too.
        ui.coinCount.Owner.Node.LocalScale = new Vector3(1.3f);
        // The area is read again because it follows the node's scale, now 1.3; the value used
        // above was for the counter at rest.
        Assert.True(Inside(counter.ScreenArea, screen), $"at {width}x{height} {interfaceScale} % the bouncing counter {counter.ScreenArea} leaves the screen");
        Assert.False(Overlap(counter.ScreenArea, barBand), $"at {width}x{height} {interfaceScale} % the bouncing counter runs into the progress bar");
    }

    /// <summary>
    /// Strict comparisons: areas that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(ScreenArea a, ScreenArea b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Touching the outer edge still counts as inside.
    /// </summary>
    private static bool Inside(ScreenArea a, ScreenArea outer) =>
        a.Min.X >= outer.Min.X && a.Min.Y >= outer.Min.Y && a.Max.X <= outer.Max.X && a.Max.Y <= outer.Max.Y;
}
