/*
 * Loads the shipped menu into a headless host and checks its geometry in pixels once a frame has
 * laid it out. One test goes through window sizes and interface scales, gathers a rectangle for
 * each piece of the menu, then compares the rectangles with the window and with one another. The
 * other resizes a running window and expects the first layout back. Buttons are measured by their
 * own rectangles, while text goes through Ink, which estimates how far the letters reach.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Game.Options;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>The shipped menu at the window sizes and interface scales players use: its text, buttons and sound switch inside the window and clear of each other.</summary>
public class MenuLayoutTests
{
    /// <summary>Generous advances of the bold face, in ems: its capitals and stops measure 0.54 on the tagline, the title's wide capitals 0.66.</summary>
    private const float TextEm = 0.6f;
    private const float TitleEm = 0.7f;

    /// <summary>
    /// Pixels kept free along each window edge: at 800x600 a piece has to lie between (4, 4) and
    /// (796, 596).
    /// </summary>
    private const float EdgeMargin = 4f;

    /// <summary>
    /// Gives fourteen cases: six scales at 800x600, then 100 % and 200 % at each of four other
    /// sizes.
    /// </summary>
    public static TheoryData<int, int, int> Screens()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (int scale in new[] { 75, 100, 125, 150, 175, 200 }) cases.Add(800, 600, scale);
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (2560, 1440), (640, 480) })
        {
            foreach (int scale in new[] { 100, 200 }) cases.Add(w, h, scale);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_title_tagline_buttons_and_sound_switch_stay_inside_the_window_and_clear_of_each_other(int width, int height, int interfaceScale)
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        // Set before the scene is loaded, so the first layout is already made at this scale.
        runtime.Settings.Set(PlayerOptions.InterfaceScaleKey, interfaceScale);
        var host = new HeadlessHost(runtime, width, height);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.MenuScene));
        host.RunFrame();
        var scene = runtime.Scenes.Current!;
        // Font sizes are in canvas units and screen areas in pixels, so Ink needs the scale of the
        // canvas that holds the title. The tagline and captions are measured with the same factor.
        float scale = scene.FindObject("title")!.Node.Parent!.Owner.Get<ScreenCanvas>()!.Scale;
        string at = $"at {width}x{height} {interfaceScale} %";

        var pieces = new List<(string Name, ScreenArea Area)>
        {
            ("title", Ink(scene.FindObject("title")!.Get<TextLabel>()!, TitleEm, scale)),
            ("tagline", Ink(scene.FindObject("tagline")!.Get<TextLabel>()!, TextEm, scale)),
        };
        pieces.Add(("sound switch", scene.FindObject("soundButton")!.Get<ScreenRect>()!.ScreenArea));
        foreach (string button in new[] { "playButton", "levelsButton", "optionsButton", "quitButton" })
        {
            var obj = scene.FindObject(button)!;
            var area = obj.Get<ScreenRect>()!.ScreenArea;
            pieces.Add((button, area));
            // The button's rectangle stands for it among the pieces, so a caption spilling out of
            // it would go unnoticed without this separate width check.
            var caption = Ink(obj.GetInChildren<TextLabel>()!, TextEm, scale);
            Assert.True(caption.Width <= area.Width, $"{at} the {button}'s caption, about {caption.Width} px, is wider than the button's {area.Width}");
        }
        var window = new ScreenArea(new Vector2(EdgeMargin), new Vector2(width - EdgeMargin, height - EdgeMargin));
        for (int i = 0; i < pieces.Count; i++)
        {
            var (name, area) = pieces[i];
            Assert.True(Inside(area, window), $"{at} the {name} {area} runs off the window");
            // Starting at i + 1 compares each pair once and no piece with itself: seven pieces
            // make 21 pairs.
            for (int j = i + 1; j < pieces.Count; j++) Assert.False(Overlap(area, pieces[j].Area), $"{at} the {name} {area} overlaps the {pieces[j].Name} {pieces[j].Area}");
        }
    }

    [Fact]
    public void A_window_shrunk_and_grown_back_gets_the_menu_laid_out_as_before()
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        runtime.Settings.Set(PlayerOptions.InterfaceScaleKey, 150);
        var host = new HeadlessHost(runtime, 1280, 720);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.MenuScene));
        host.RunFrame();
        var scene = runtime.Scenes.Current!;
        var tagline = scene.FindObject("tagline")!.Get<TextLabel>()!;
        var quit = scene.FindObject("quitButton")!.Get<ScreenRect>()!;
        // A tuple of values, so it keeps the first layout while the two components it was read
        // from are laid out again.
        var before = (tagline.FontSize, quit.AnchoredPosition, quit.Size);

        runtime.Screen.Width = 800;
        runtime.Screen.Height = 600;
        host.RunFrame();
        Assert.True(tagline.FontSize < before.FontSize);
        Assert.True(quit.Size.X < before.Size.X);

        runtime.Screen.Width = 1280;
        runtime.Screen.Height = 720;
        host.RunFrame();
        // Compared without a tolerance: a layout that rescaled its previous result, and so
        // gathered rounding errors, could fail here.
        Assert.Equal(before, (tagline.FontSize, quit.AnchoredPosition, quit.Size));
    }

    /// <summary>Where a centred label's letters fall: its line's estimated width and its font's height, about its rectangle's middle.</summary>
    private static ScreenArea Ink(TextLabel label, float em, float scale)
    {
        // Only the middle of the label's rectangle is used. Ten letters at 0.6 em, font size 30
        // and scale 1.5 come to 270 by 45 pixels, so the area reaches 135 and 22.5 either way from
        // it.
        var middle = label.Owner.Get<ScreenRect>()!.ScreenArea;
        var centre = (middle.Min + middle.Max) * 0.5f;
        var half = new Vector2(label.Text.Length * em * label.FontSize, label.FontSize) * scale * 0.5f;
        return new ScreenArea(centre - half, centre + half);
    }

    /// <summary>
    /// Strict comparisons, so two areas that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(ScreenArea a, ScreenArea b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Inclusive, so an area may touch the outer edge.
    /// </summary>
    private static bool Inside(ScreenArea a, ScreenArea outer) =>
        a.Min.X >= outer.Min.X && a.Min.Y >= outer.Min.Y && a.Max.X <= outer.Max.X && a.Max.Y <= outer.Max.Y;
}
