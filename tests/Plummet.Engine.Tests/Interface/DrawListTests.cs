/*
 * Builds small interfaces and checks the draw list that CollectDrawItems makes of them: order,
 * alpha, cut areas and scale. The call refills the list it is given, so tests pass the same one
 * again after a change. Layout positions are relative to the parent, while the areas in the items
 * are in screen space. The last test also drives a pointer router by hand and measures that
 * routing and collecting settle to no allocation.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Interface;

public class DrawListTests
{
    [Fact]
    public void Items_come_in_draw_order_with_panel_alphas_multiplied_and_hidden_parts_left_out()
    {
        var ui = new UiFixture();
        var overlay = ui.Scene.CreateObject("Overlay");
        // The overlay is created before the Hud, yet its item comes last because of this sort
        // order.
        overlay.Add<ScreenCanvas>().SortOrder = 1;
        ui.Rect("OnOverlay", new(0, 0), new(10, 10), parent: overlay);
        var hud = ui.Rect("Hud", new(0, 0), new(500, 500));
        hud.Owner.Add<PanelGroup>().Alpha = 0.5f;
        var bar = ui.Rect("Bar", new(10, 10), new(100, 10), parent: hud.Owner);
        // Nested groups multiply: Bar draws at 0.5 * 0.5 = 0.25, while Coins, with no group of its
        // own, keeps the Hud's 0.5.
        bar.Owner.Add<PanelGroup>().Alpha = 0.5f;
        var coins = ui.Rect("Coins", new(10, 30), new(100, 40), parent: hud.Owner, image: false);
        var text = coins.Owner.Add<TextLabel>();
        text.Text = "x 10";
        text.Color = new Color(1, 1, 0, 0.8f);
        // From here on come parts that must not reach the list: an inactive object, a clear image,
        // a group at alpha 0 with a child below it, and a label without text.
        ui.Rect("Inactive", new(0, 0), new(10, 10), parent: hud.Owner).Owner.SetActive(false);
        ui.Rect("Transparent", new(0, 0), new(10, 10), parent: hud.Owner).Owner.Get<ScreenImage>()!.Color = Color.Clear;
        var faded = ui.Rect("Faded", new(0, 0), new(10, 10));
        faded.Owner.Add<PanelGroup>().Alpha = 0f;
        ui.Rect("UnderFaded", new(0, 0), new(10, 10), parent: faded.Owner);
        ui.Scene.CreateObject("Empty label", hud.Node).Add<ScreenRect>().Owner.Add<TextLabel>();
        var items = new List<InterfaceDrawItem>();

        ScreenInterface.CollectDrawItems(ui.Scene, items);

        Assert.Equal(["Hud", "Bar", "Coins", "OnOverlay"], items.Select(i => i.Owner.Name));
        Assert.Equal([0.5f, 0.25f, 0.5f, 1f], items.Select(i => i.Alpha));
        // The item's color already holds the group alpha: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, items[2].Color.A, 5);
        Assert.Equal(InterfaceDrawKind.Text, items[2].Kind);
        Assert.Equal("x 10", items[2].Text);
        Assert.Equal(new ScreenArea(new(10, 10), new(110, 20)), items[1].Area);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_to_0_to_1(float set, float expected)
    {
        var image = new UiFixture().Rect("Fill", new(0, 0), new(10, 10)).Owner.Get<ScreenImage>()!;

        image.FillAmount = set;

        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(FillFrom.Left, 100, 100, 125, 150, 0, 0, 0.25f, 1)]
    [InlineData(FillFrom.Right, 175, 100, 200, 150, 0.75f, 0, 1, 1)]
    [InlineData(FillFrom.Bottom, 100, 100, 200, 112.5f, 0, 0, 1, 0.25f)]
    [InlineData(FillFrom.Top, 100, 137.5f, 200, 150, 0, 0.75f, 1, 1)]
    public void A_partial_fill_cuts_the_area_and_the_picture_from_its_edge(FillFrom from, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var ui = new UiFixture();
        var image = ui.Rect("Filler", new(100, 100), new(100, 50)).Owner.Get<ScreenImage>()!;
        image.FillFrom = from;
        image.FillAmount = 0.25f;
        var items = new List<InterfaceDrawItem>();

        ScreenInterface.CollectDrawItems(ui.Scene, items);

        var item = Assert.Single(items);
        // Area remains the full rectangle; only DrawArea and the picture coordinates are cut.
        Assert.Equal(new ScreenArea(new(100, 100), new(200, 150)), item.Area);
        Assert.Equal(new ScreenArea(new(x0, y0), new(x1, y1)), item.DrawArea);
        Assert.Equal(new Vector2(u0, v0), item.UvMin);
        Assert.Equal(new Vector2(u1, v1), item.UvMax);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_centred_and_an_empty_fill_draws_nothing()
    {
        var ui = new UiFixture();
        var image = ui.Rect("Icon", new(0, 0), new(200, 100)).Owner.Get<ScreenImage>()!;
        // Two by two pixels of four bytes each. The square fits into 200 by 100 as 100 by 100,
        // leaving 50 free on either side.
        image.Picture = new Texture("square", 2, 2, new byte[16]);
        image.PreserveAspect = true;
        var items = new List<InterfaceDrawItem>();

        ScreenInterface.CollectDrawItems(ui.Scene, items);
        Assert.Equal(new ScreenArea(new(50, 0), new(150, 100)), Assert.Single(items).DrawArea);

        image.FillAmount = 0f;
        ScreenInterface.CollectDrawItems(ui.Scene, items);
        Assert.Empty(items);
    }

    [Fact]
    public void An_x_scale_tween_squeezes_a_label_about_its_pivot()
    {
        var ui = new UiFixture();
        var rect = ui.Rect("NearMiss", new(640, 600), new(400, 60), new(0.5f, 0.5f), image: false);
        var label = rect.Owner.Add<TextLabel>();
        label.Text = "NEARMISS x 3";
        label.FontSize = 40;
        // At an x scale of 0 the label has no width, so it gives no item until the tween has run.
        rect.Node.LocalScale = new Vector3(0f, 1f, 1f);
        ui.Host.Runtime.Tweens.ScaleX(rect.Owner, 1f, 0.5f);
        var items = new List<InterfaceDrawItem>();

        ScreenInterface.CollectDrawItems(ui.Scene, items);
        Assert.Empty(items);
        ui.Host.RunSeconds(0.25f);
        ScreenInterface.CollectDrawItems(ui.Scene, items);

        var item = Assert.Single(items);
        Assert.Equal(640f, item.Area.Center.X, 3);
        // Halfway through the tween the width is near half of 400; the range leaves room for whole
        // frames and easing.
        Assert.InRange(item.Area.Width, 150f, 250f);
        Assert.Equal(item.Area.Width / 400f, item.Scale.X, 4);
        // The squeeze is carried by Scale alone, and the font size stays as set.
        Assert.Equal(40f, item.FontSize);
    }

    [Fact]
    public void Routing_and_the_draw_list_allocate_nothing_in_steady_state()
    {
        var ui = new UiFixture();
        var counter = ui.Scene.CreateObject("Counter").Add<Counter>();
        var holder = ui.Rect("Holder", new(0, 0), new(1280, 720));
        holder.Owner.Add<PanelGroup>().Alpha = 0.9f;
        holder.Owner.Add<PointerRecorder>().Enabled = false;
        for (int i = 0; i < 20; i++)
        {
            var r = ui.Rect($"Item{i}", new(i * 30, i * 20), new(60, 60), parent: holder.Owner);
            r.Owner.Add<TextLabel>().Text = "label";
            var button = r.Owner.Add<Button>();
            button.Target = counter;
            button.Operation = nameof(Counter.Bump);
        }
        var runtime = ui.Host.Runtime;
        var router = new PointerRouter();
        var items = new List<InterfaceDrawItem>();

        void Frame(int f)
        {
            // Press, drag for a while, release: every phase of the router.
            runtime.Input.SetPointer(new(100 + f % 50, 100), f % 60 < 55);
            runtime.Input.BeginFrame();
            router.Route(ui.Scene, runtime.Input);
            ScreenInterface.CollectDrawItems(ui.Scene, items);
        }

        // Two full press cycles first, so that lists and caches have grown before the measuring
        // starts.
        for (int f = 0; f < 120; f++) Frame(f);
        long allocated = Allocations.Least(5, () =>
        {
            for (int f = 0; f < 600; f++) Frame(f);
        });

        Assert.Equal(0, allocated);
        // One image for the holder, and an image and a label for each of the 20 items: 1 + 2 * 20
        // = 41.
        Assert.Equal(41, items.Count);
        // Clicks show that the router really reached the buttons, so the zero above does not come
        // from idle frames.
        Assert.True(counter.Clicks > 0);
    }

    private sealed class Counter : Component
    {
        public int Clicks;

        public void Bump() => Clicks++;
    }
}
