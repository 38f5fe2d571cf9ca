/*
 * Sends pointer input to a button on a test interface and checks when it calls its operation, what
 * it logs on failure and how it looks while held. Setup builds the same scene for each test: a
 * Menu as the target, and a button with a caption inside it. The button finds the method by its
 * name on the target, and Menu.Loads counts the calls that got through. Press, Drag and Release
 * feed the pointer one phase at a time, while PointerTap puts press and release into one frame.
 */
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Interface;

public class ButtonTests
{
    private sealed class Menu : Component
    {
        public int Loads;

        /// <summary>
        /// Private on purpose of the check: the button reaches it by name, with no public access
        /// needed.
        /// </summary>
        private void LoadLevel() => Loads++;

        public void Broken() => throw new InvalidOperationException("no level");
    }

    private static (UiFixture Ui, Button Button, Menu Menu) Setup(string operation)
    {
        var ui = new UiFixture();
        var menu = ui.Scene.CreateObject("Menu").Add<Menu>();
        var rect = ui.Rect("Play", new(100, 100), new(200, 80));
        var label = ui.Rect("Caption", new(10, 10), new(100, 40), parent: rect.Owner, image: false);
        // The caption takes hits itself, so a press on it lands on the child and has to find its
        // way up to the button.
        label.Owner.Add<TextLabel>().ReceivesHits = true;
        var button = rect.Owner.Add<Button>();
        button.Target = menu;
        button.Operation = operation;
        return (ui, button, menu);
    }

    [Fact]
    public void A_click_calls_the_named_operation_on_the_target_even_through_a_child_label()
    {
        var (ui, button, menu) = Setup("LoadLevel");

        ui.Press(new(115, 115)); // on the caption
        Assert.True(button.IsHeld);
        Assert.Equal(0, menu.Loads);
        // This point is off the caption, which ends at x = 210, but still on the button, which
        // reaches to 300. The click counts for the button as a whole.
        ui.Release(new(250, 150));

        Assert.Equal(1, menu.Loads);
        Assert.False(button.IsHeld);
        Assert.Equal(0, ui.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_once_and_so_does_each_such_tap_after_it()
    {
        var (ui, button, menu) = Setup("LoadLevel");

        ui.Host.PointerTap(new(150, 150));
        ui.Host.RunFrame();
        Assert.Equal(1, menu.Loads);
        Assert.False(button.IsHeld);
        // Idle frames after the tap must not repeat the click.
        ui.Host.RunFrames(3);
        Assert.Equal(1, menu.Loads);

        // Taps on consecutive frames, and a held press that goes up and down again within a frame.
        for (int i = 0; i < 3; i++)
        {
            ui.Host.PointerTap(new(150, 150));
            ui.Host.RunFrame();
        }
        Assert.Equal(4, menu.Loads);
        ui.Press(new(150, 150));
        // The pointer is down both before and after this frame, so comparing held states would
        // miss the click; the noted release and press bring it out. The new press stays held, and
        // its release gives the sixth click.
        ui.Host.Runtime.Input.NotePointerRelease();
        ui.Host.Runtime.Input.NotePointerPress();
        ui.Host.RunFrame();
        Assert.Equal(5, menu.Loads);
        Assert.True(button.IsHeld);
        ui.Release(new(150, 150));
        Assert.Equal(6, menu.Loads);

        // A tap beside the button clicks nothing.
        ui.Host.PointerTap(new(600, 600));
        ui.Host.RunFrame();
        Assert.Equal(6, menu.Loads);
    }

    [Fact]
    public void Leaving_the_button_before_release_cancels_the_click_and_the_press_look()
    {
        var (ui, button, menu) = Setup("LoadLevel");

        ui.Press(new(150, 150));
        ui.Drag(new(600, 600));
        // Outside the button the held look ends at once, but the press is remembered until the
        // release, so coming back can restore it.
        Assert.False(button.IsHeld);
        ui.Release(new(600, 600));
        Assert.Equal(0, menu.Loads);

        // Coming back before the release still clicks.
        ui.Press(new(150, 150));
        ui.Drag(new(600, 600));
        ui.Drag(new(160, 150));
        Assert.True(button.IsHeld);
        ui.Release(new(160, 150));
        Assert.Equal(1, menu.Loads);
    }

    [Theory]
    [InlineData("LoadLevl", "Menu on \"Menu\" has no operation \"LoadLevl\"")]
    [InlineData("", "has no operation to call")]
    [InlineData("Broken", "no level")]
    public void A_bad_operation_is_reported_not_thrown(string operation, string expected)
    {
        var (ui, _, menu) = Setup(operation);

        ui.Click(new(150, 150));
        ui.Host.RunFrame();

        Assert.Contains(ui.Log.Texts(LogLevel.Error), t => t.Contains(expected));
        Assert.Equal(0, menu.Loads);
    }

    [Fact]
    public void A_button_without_a_target_says_so()
    {
        var (ui, button, _) = Setup("LoadLevel");
        button.Target = null;

        ui.Click(new(150, 150));

        Assert.Contains(ui.Log.Texts(LogLevel.Error), t => t.Contains("Button on \"Play\" has no target for \"LoadLevel\""));
    }

    [Fact]
    public void A_press_trigger_calls_at_once_and_a_disabled_button_never()
    {
        var (ui, button, menu) = Setup("LoadLevel");
        button.Trigger = ButtonTrigger.Press;

        ui.Press(new(150, 150));
        Assert.Equal(1, menu.Loads);
        ui.Release(new(150, 150));
        // The press has already made the call, so the release must not make a second one.
        Assert.Equal(1, menu.Loads);

        button.Enabled = false;
        ui.Click(new(150, 150));
        Assert.Equal(1, menu.Loads);
    }

    [Fact]
    public void A_held_button_tints_its_image_in_the_draw_list()
    {
        var (ui, button, _) = Setup("LoadLevel");
        button.Owner.Get<ScreenImage>()!.Color = new(1f, 0.5f, 1f, 0.5f);
        button.PressedTint = new(0.5f, 0.5f, 0.5f, 1f);
        var items = new List<InterfaceDrawItem>();

        ui.Press(new(150, 150));
        ScreenInterface.CollectDrawItems(ui.Scene, items);

        // The draw color is image color times tint, channel by channel: 1 * 0.5, 0.5 * 0.5, 1 *
        // 0.5 and 0.5 * 1.
        Assert.Equal(new(0.5f, 0.25f, 0.5f, 0.5f), items.Single(i => i.Source.Owner == button.Owner).Color);
        ui.Release(new(150, 150));
        ScreenInterface.CollectDrawItems(ui.Scene, items);
        // The image's own color was never overwritten, so the untinted value returns with the
        // release.
        Assert.Equal(new(1f, 0.5f, 1f, 0.5f), items.Single(i => i.Source.Owner == button.Owner).Color);
    }
}
