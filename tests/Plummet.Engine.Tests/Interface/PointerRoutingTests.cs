/*
 * Sends scripted presses, drags and releases through a headless scene and checks which object's
 * handlers receive them. UiFixture runs one frame for each pointer step, and a PointerRecorder
 * lists what reached its object, so a received click counts as two events, a press and a release.
 * The tests cover stacking, handlers on parents, drags that leave the pressed rectangle, panel
 * groups, hidden objects, throwing handlers and a scene replaced during a press.
 */
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Interface;

public class PointerRoutingTests
{
    [Fact]
    public void Press_goes_to_the_later_of_two_overlapping_siblings_and_to_the_lower_where_only_it_lies()
    {
        var ui = new UiFixture();
        var under = ui.Rect("Under", new(100, 100), new(200, 200)).Owner.Add<PointerRecorder>();
        var over = ui.Rect("Over", new(200, 200), new(200, 200)).Owner.Add<PointerRecorder>();

        // The rectangles span (100, 100) to (300, 300) and (200, 200) to (400, 400), so this point
        // lies in both and the next one only in the lower.
        ui.Click(new(250, 250));
        ui.Click(new(150, 150));

        Assert.Equal(["press", "release"], over.Kinds);
        Assert.Equal(["press", "release"], under.Kinds);
        Assert.Equal(new Vector2(150, 150), under.Events[0].Event.Position);
        Assert.Null(under.Events[0].Event.PressCamera);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_on_top_whatever_the_scene_order()
    {
        var ui = new UiFixture();
        var front = ui.Scene.CreateObject("Front");
        front.Add<ScreenCanvas>().SortOrder = 5;
        ui.Canvas.SortOrder = 0;
        var frontRecorder = ui.Rect("OnFront", new(0, 0), new(300, 300), parent: front).Owner.Add<PointerRecorder>();
        // Later in the scene than the front canvas, but on the canvas drawn first.
        var backRecorder = ui.Rect("OnBack", new(0, 0), new(300, 300)).Owner.Add<PointerRecorder>();

        ui.Click(new(10, 10));
        Assert.Equal(2, frontRecorder.Events.Count);
        Assert.Empty(backRecorder.Events);

        // Going from 5 to -1 puts this canvas below the other one's 0, so the same click now
        // reaches the back recorder, which was empty until here.
        front.Get<ScreenCanvas>()!.SortOrder = -1;
        ui.Click(new(10, 10));
        Assert.Equal(2, backRecorder.Events.Count);
    }

    [Fact]
    public void The_nearest_handler_on_or_above_the_hit_receives_the_event()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", new(0, 0), new(400, 400), image: false);
        var handler = panel.Owner.Add<PointerRecorder>();
        var icon = ui.Rect("Icon", new(10, 10), new(50, 50), parent: panel.Owner);

        ui.Click(new(20, 20));

        Assert.Equal(["press", "release"], handler.Kinds);
        // Pressed names the object that was hit, not the one whose handler runs.
        Assert.Same(icon.Owner, handler.Events[0].Event.Pressed);
        // The panel has no image of its own, so outside the icon nothing is hit.
        ui.Click(new(300, 300));
        Assert.Equal(2, handler.Events.Count);
    }

    [Fact]
    public void Drags_and_the_release_go_to_the_pressed_rectangle_after_the_pointer_leaves_it()
    {
        var ui = new UiFixture();
        var pressed = ui.Rect("Pressed", new(0, 0), new(100, 100)).Owner.Add<PointerRecorder>();
        var other = ui.Rect("Other", new(500, 0), new(100, 100)).Owner.Add<PointerRecorder>();

        ui.Press(new(50, 50));
        ui.Drag(new(80, 50));
        ui.Drag(new(80, 50)); // no movement: no drag
        ui.Drag(new(550, 40)); // over the other rectangle
        ui.Release(new(900, 600)); // off every rectangle

        Assert.Empty(other.Events);
        Assert.Equal(["press", "drag", "drag", "release"], pressed.Kinds);
        var events = pressed.Events.Select(e => e.Event).ToList();
        Assert.Equal(new Vector2(30, 0), events[1].Delta);
        Assert.Equal(new Vector2(550, 40), events[2].Position);
        // Delta is measured from the previous drag at (80, 50), not from the press: 550 - 80 = 470
        // and 40 - 50 = -10.
        Assert.Equal(new Vector2(470, -10), events[2].Delta);
        Assert.Equal(new Vector2(900, 600), events[3].Position);
        Assert.All(events, e => Assert.Equal(new Vector2(50, 50), e.PressPosition));
    }

    [Fact]
    public void A_panel_at_alpha_0_or_not_accepting_the_pointer_takes_no_hits_and_lets_them_through()
    {
        var ui = new UiFixture();
        var beneath = ui.Rect("Beneath", new(0, 0), new(400, 400)).Owner.Add<PointerRecorder>();
        var panel = ui.Rect("Panel", new(0, 0), new(400, 400));
        var group = panel.Owner.Add<PanelGroup>();
        var button = ui.Rect("Button", new(50, 50), new(100, 100), parent: panel.Owner).Owner.Add<PointerRecorder>();

        // The group sits on the panel, yet it also governs the button, which is the panel's child.
        group.Alpha = 0f;
        ui.Click(new(60, 60));
        group.Alpha = 1f;
        group.AcceptsPointer = false;
        ui.Click(new(60, 60));
        Assert.Empty(button.Events);
        // Two clicks fell through, one for each setting of the group, with two events each.
        Assert.Equal(4, beneath.Events.Count);

        group.AcceptsPointer = true;
        ui.Click(new(60, 60));
        Assert.Equal(2, button.Events.Count);
    }

    public static TheoryData<string> HiddenWays => ["inactive object", "disabled image", "image ignoring hits", "scaled to nothing", "disabled handler"];

    [Theory]
    [MemberData(nameof(HiddenWays))]
    public void A_hidden_or_disabled_rectangle_takes_no_hits(string how)
    {
        var ui = new UiFixture();
        var beneath = ui.Rect("Beneath", new(0, 0), new(400, 400)).Owner.Add<PointerRecorder>();
        var top = ui.Rect("Top", new(0, 0), new(400, 400));
        var recorder = top.Owner.Add<PointerRecorder>();
        // The names must match HiddenWays exactly: one without a case would change nothing, and
        // the top rectangle would take the click and fail the test.
        switch (how)
        {
            case "inactive object": top.Owner.SetActive(false); break;
            case "disabled image": top.Owner.Get<ScreenImage>()!.Enabled = false; break;
            case "image ignoring hits": top.Owner.Get<ScreenImage>()!.ReceivesHits = false; break;
            case "scaled to nothing": top.Node.LocalScale = Vector3.Zero; break;
            case "disabled handler": recorder.Enabled = false; break;
        }

        ui.Click(new(100, 100));

        Assert.Empty(recorder.Events);
        // A disabled handler leaves its rectangle hit but unhandled; the rest let the press through.
        Assert.Equal(how == "disabled handler" ? 0 : 2, beneath.Events.Count);
    }

    /// <summary>
    /// Handles only the press, so the release of the same click raises nothing.
    /// </summary>
    private sealed class Throwing : Component, IPointerPressHandler
    {
        public void OnPointerPress(PointerEvent e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_others_on_its_object_still_run()
    {
        var ui = new UiFixture();
        var obj = ui.Rect("Area", new(0, 0), new(100, 100)).Owner;
        // Added ahead of the recorder, so that with handlers called in component order the
        // exception comes before the recorder's turn.
        obj.Add<Throwing>();
        var recorder = obj.Add<PointerRecorder>();

        ui.Click(new(10, 10));

        Assert.Equal(["press", "release"], recorder.Kinds);
        // The error line must name the component type, the event and the object as well as the
        // exception's message, so that the failing handler can be found from the log.
        Assert.Contains(ui.Log.Texts(Plummet.Engine.Logging.LogLevel.Error), t => t.Contains("Throwing pointer press on \"Area\"") && t.Contains("boom"));
    }

    [Fact]
    public void A_press_begun_in_a_replaced_scene_sends_nothing_to_it_or_to_the_new_one()
    {
        var ui = new UiFixture();
        var old = ui.Rect("Old", new(0, 0), new(100, 100)).Owner.Add<PointerRecorder>();
        ui.Press(new(10, 10));

        // Shares the host, and its constructor shows a new scene there, so the old scene is
        // replaced while the pointer is still down.
        var next = new UiFixture(ui.Host);
        var fresh = next.Rect("Fresh", new(0, 0), new(100, 100)).Owner.Add<PointerRecorder>();
        // Both fixtures drive the same host, so this drag and the release run against the new
        // scene, although they are called on the old fixture. The fresh rectangle lies under the
        // pointer but never saw the press.
        ui.Drag(new(20, 20));
        ui.Release(new(20, 20));

        Assert.Equal(["press"], old.Kinds);
        Assert.Empty(fresh.Events);
    }
}
