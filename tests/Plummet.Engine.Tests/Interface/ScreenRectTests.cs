/*
 * Checks the geometry of screen rectangles and the scale of their canvas. Screen points are in
 * window pixels; dividing by the canvas scale gives canvas units, and a rectangle's local point is
 * then measured from its pivot with the node scale undone. The tests set window size, pivot,
 * anchors and scale through UiFixture and compare with values worked out by hand, mostly against a
 * canvas whose scale is 1 at 1280 x 720.
 */
using System.Numerics;
using Plummet.Engine.Interface;

namespace Plummet.Engine.Tests.Interface;

public class ScreenRectTests
{
    // Window size, pivot, screen point -> local point. The rectangle's pivot sits at canvas (200, 100),
    // it is 100 x 50 canvas units; at 2560 x 1440 the canvas scale is 2.
    public static TheoryData<int, int, Vector2, Vector2, Vector2> LocalCases => new()
    {
        { 1280, 720, new(0, 0), new(250, 125), new(50, 25) },       // centre of a bottom-left pivot
        { 1280, 720, new(0, 0), new(200, 100), new(0, 0) },         // the pivot itself
        { 1280, 720, new(1, 1), new(150, 75), new(-50, -25) },      // centre of a top-right pivot
        { 1280, 720, new(0.5f, 0.5f), new(200, 100), new(0, 0) },   // centre pivot at its centre
        { 1280, 720, new(0.5f, 0.5f), new(250, 125), new(50, 25) }, // its top-right corner
        { 2560, 1440, new(0, 0), new(500, 250), new(50, 25) },      // scaled canvas: screen pixels halve
        { 2560, 1440, new(0.5f, 0.5f), new(300, 200), new(-50, 0) },
    };

    /// <summary>
    /// In the last case (300, 200) divided by the scale of 2 is canvas (150, 100), which is 50
    /// units left of the pivot at (200, 100).
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalCases))]
    public void ScreenPointToLocal_measures_from_the_pivot_in_the_rectangles_own_units(int width, int height, Vector2 pivot, Vector2 screen, Vector2 expected)
    {
        var ui = new UiFixture(width, height);
        var rect = ui.Rect("Base", new(200, 100), new(100, 50), pivot);

        Assert.True(rect.ScreenPointToLocal(screen, out var local));

        AssertNear(expected, local);
    }

    [Fact]
    public void Node_scale_scales_the_rectangle_and_its_children_about_its_pivot()
    {
        var ui = new UiFixture();
        var parent = ui.Rect("Parent", new(400, 300), new(200, 100), new(0.5f, 0.5f));
        var child = ui.Rect("Child", new(0, 0), new(20, 20), parent: parent.Owner);
        parent.Node.LocalScale = new Vector3(0.5f, 2f, 1f);

        // Scaling makes the 200 x 100 parent cover 100 x 200 around its pivot at (400, 300). The
        // child starts at the parent's bottom-left corner and its 20 x 20 becomes 10 x 40.
        Assert.Equal(new ScreenArea(new(350, 200), new(450, 400)), parent.ScreenArea);
        Assert.Equal(new ScreenArea(new(350, 200), new(360, 240)), child.ScreenArea);
        // The point is (50, 100) from the pivot on screen; undoing the scale gives 50 / 0.5 = 100
        // and 100 / 2 = 50. RectSize stays unscaled to match these local units.
        Assert.True(parent.ScreenPointToLocal(new(450, 400), out var local));
        AssertNear(new Vector2(100, 50), local);
        Assert.Equal(new Vector2(200, 100), parent.RectSize);
    }

    [Fact]
    public void Conversion_fails_on_zero_scale_or_without_a_canvas()
    {
        var ui = new UiFixture();
        var squashed = ui.Rect("Squashed", new(0, 0), new(100, 100));
        // One zero axis is enough to fail, since no local x can be recovered from a width of
        // nothing. The out value is then zero.
        squashed.Node.LocalScale = new Vector3(0f, 1f, 1f);
        // Created without a parent, so there is no canvas above it to take a scale from.
        var loose = ui.Scene.CreateObject("Loose").Add<ScreenRect>();

        Assert.False(squashed.ScreenPointToLocal(new(10, 10), out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.False(loose.ScreenPointToLocal(new(10, 10), out _));
        Assert.False(loose.HasCanvas);
        Assert.False(ui.Rect("Nan", new(0, 0), new(10, 10)).ScreenPointToLocal(new(float.NaN, 0), out _));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(2560, 1440, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(2560, 1440, true)]
    public void Setting_the_screen_position_puts_the_pivot_under_that_point(int width, int height, bool stretched)
    {
        var ui = new UiFixture(width, height);
        var holder = ui.Rect("Holder", new(300, 200), new(400, 300), new(0.5f, 0.5f), image: false);
        holder.Node.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var stick = ui.Rect("Stick", new(20, 20), new(120, 120), new(0.25f, 0.75f), parent: holder.Owner);
        stick.SetAnchor(new(0.5f, 0.5f));
        // With its anchors apart the rectangle's size also depends on the parent, and setting the
        // position must still bring the pivot to the point.
        if (stretched) stick.AnchorMax = new(0.9f, 0.8f);
        var finger = new Vector2(321, 123);

        stick.ScreenPosition = finger;

        AssertNear(finger, stick.ScreenPosition);
        // The same point, converted to local units, has to land on the pivot, which is the local
        // origin.
        Assert.True(stick.ScreenPointToLocal(finger, out var local));
        AssertNear(Vector2.Zero, local);
    }

    [Fact]
    public void A_stretched_rectangle_spans_its_anchors_plus_its_size()
    {
        var ui = new UiFixture(1920, 1080);
        ui.Canvas.HeightWeight = 1f; // scale 1.5
        var full = ui.Rect("Full", new(0, 0), new(0, 0));
        full.Stretch();
        var bar = ui.Rect("Bar", new(0, -10), new(-100, 40), new(0.5f, 1f), parent: full.Owner);
        bar.AnchorMin = new(0, 1);
        bar.AnchorMax = new(1, 1);

        // At scale 1.5 the canvas is 1280 x 720 units. The bar is 1280 - 100 = 1180 wide, from x
        // 50 to 1230, and its top lies 10 below the canvas top, so y runs from 670 to 710.
        // Multiplied by 1.5 that gives (75, 1005) and (1845, 1065).
        Assert.Equal(new ScreenArea(Vector2.Zero, new(1920, 1080)), full.ScreenArea);
        Assert.Equal(new Vector2(1280 - 100, 40), bar.RectSize);
        AssertNear(new Vector2(75, 1005), bar.ScreenArea.Min);
        AssertNear(new Vector2(1845, 1065), bar.ScreenArea.Max);
    }

    /// <summary>
    /// At 2560 x 720 the width ratio is 2 and the height ratio 1, so a weight of 0 follows the
    /// width and a weight of 1 the height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(0, 0, 0.5f, 1f)] // a minimised window keeps a usable scale
    public void The_canvas_scales_from_its_reference_size_to_the_window(int width, int height, float heightWeight, float expected)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.HeightWeight = heightWeight;

        Assert.Equal(expected, ui.Canvas.Scale, 4);
    }

    /// <summary>
    /// The window fits the reference at scale 1, which the player's scale multiplies. A minimum
    /// height of 480 caps the result at 720 / 480 = 1.5, tighter than 1280 / 800 = 1.6 for the
    /// width. A minimum of 1440 would ask for 0.5, but the cap does not go below the fit of 1. NaN
    /// and negative minimums count as none.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f, 0f, 0f, 2f)]       // no minimum: the player's scale as it is
    [InlineData(1280, 720, 2f, 0f, 480f, 1.5f)]   // only as far as 480 units of height fit
    [InlineData(1280, 720, 2f, 800f, 480f, 1.5f)] // the tighter side decides
    [InlineData(1280, 720, 2f, 0f, 1440f, 1f)]    // a minimum larger than the window leaves the fit to it
    [InlineData(1280, 720, 0.75f, 0f, 1440f, 0.75f)] // a smaller interface never grows
    [InlineData(1280, 720, 1.25f, 0f, 480f, 1.25f)]  // a scale that fits is left alone
    [InlineData(1280, 720, 2f, float.NaN, -5f, 2f)]
    public void A_minimum_area_holds_the_players_interface_scale_to_what_fits_the_window(int width, int height, float interfaceScale, float minWidth, float minHeight, float expected)
    {
        var ui = new UiFixture(width, height);
        ui.Host.Runtime.Screen.InterfaceScale = interfaceScale;
        ui.Canvas.MinimumArea = new Vector2(minWidth, minHeight);

        Assert.Equal(expected, ui.Canvas.Scale, 4);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
