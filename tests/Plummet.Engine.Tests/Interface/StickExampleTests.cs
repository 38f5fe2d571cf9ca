/*
 * Tries out an on-screen stick built only from pointer handlers and ScreenRect conversions. Stick
 * turns a touch on its base into an input vector of length 1 at most and moves its knob to match.
 * Placer sits on a larger touch area, moves the base under the finger on a press, and hands later
 * drags and the release to Stick. The window is twice the reference size, so one canvas unit is
 * two screen pixels.
 */
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Interface;

/// <summary>The on-screen stick's arithmetic written against the interface model, as the game's stick does it.</summary>
public class StickExampleTests
{
    private sealed class Stick : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
    {
        public ScreenRect? Knob;
        public Vector2 Input;

        private ScreenRect Base => Owner.Get<ScreenRect>()!;

        /// <summary>
        /// Treats the press as a drag, so a touch gives input before the finger has moved.
        /// </summary>
        public void OnPointerPress(PointerEvent e) => OnPointerDrag(e);

        public void OnPointerDrag(PointerEvent e)
        {
            // When the point cannot be converted, the input and the knob keep their last values.
            if (!Base.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
            var size = Base.RectSize;
            // The touch as a fraction of the base's size, still measured from the pivot.
            var p = local / size;
            var input = new Vector2(Axis(p.X, Base.Pivot.X), Axis(p.Y, Base.Pivot.Y));
            // Holds the input to the unit circle but keeps its direction: the corner (1, 1)
            // becomes about (0.707, 0.707).
            if (input.Length() >= 1f) input /= input.Length();
            Input = input;
            // Full input moves the knob half the base's size, so (1, 0) on a 200 x 100 base moves
            // it 100 units right.
            Knob!.AnchoredPosition = input * size * 0.5f;
        }

        public void OnPointerRelease(PointerEvent e)
        {
            Input = Vector2.Zero;
            Knob!.AnchoredPosition = Vector2.Zero;
        }

        /// <summary>
        /// Moves the origin from the pivot to the centre and stretches the range to -1..1. With the
        /// pivot at 0 the fraction runs from 0 to 1 and 2p - 1 applies; with it at 1 the fraction
        /// runs from -1 to 0 and 2p + 1 applies.
        /// </summary>
        private static float Axis(float p, float pivot) => pivot == 1f ? 2f * p + 1f : 2f * p - 1f;
    }

    // A 200 x 100 base with its bottom-left pivot at canvas (100, 50), on a window twice the reference size.
    public static TheoryData<Vector2, Vector2> Touches => new()
    {
        { new(400, 200), new(0, 0) },             // the base's centre
        { new(1200, 200), new(1, 0) },            // far right, level with the centre
        { new(600, 300), new(0.70711f, 0.70711f) }, // the top-right corner
        { new(200, 100), new(-0.70711f, -0.70711f) }, // the pivot corner
    };

    /// <summary>
    /// For the touch at (1200, 200) the local point is (500, 50), the fraction (2.5, 0.5) and the
    /// raw input (4, 0), which is cut to (1, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Touches))]
    public void A_touch_on_a_corner_pivot_base_gives_input_measured_from_its_centre(Vector2 touch, Vector2 expected)
    {
        var ui = new UiFixture(2560, 1440);
        var stickBase = ui.Rect("Base", new(100, 50), new(200, 100));
        var stick = stickBase.Owner.Add<Stick>();
        stick.Knob = ui.Rect("Knob", Vector2.Zero, new(40, 40), new(0.5f, 0.5f), parent: stickBase.Owner);
        stick.Knob.SetAnchor(new(0.5f, 0.5f));

        // The centre of a corner-pivot base is (w/2, h/2) from its pivot.
        Assert.True(stickBase.ScreenPointToLocal(new(400, 200), out var centre));
        Assert.Equal(new Vector2(100, 50), centre);

        ui.Press(new(400, 200));
        // In the first case the touch equals the press point, so no drag is sent and the press
        // alone has to give the zero input.
        ui.Drag(touch);

        Assert.True(Vector2.Distance(expected, stick.Input) < 1e-4f, $"input {stick.Input}");
        Assert.True(Vector2.Distance(expected * new Vector2(100, 50), stick.Knob.AnchoredPosition) < 1e-2f);
        ui.Release(touch);
        Assert.Equal(Vector2.Zero, stick.Input);
    }

    [Fact]
    public void A_placer_moves_the_stick_under_the_finger_and_forwards_drags_to_it()
    {
        var ui = new UiFixture(2560, 1440);
        var area = ui.Rect("TouchArea", Vector2.Zero, new(1280, 720));
        // The area is fully transparent but still receives hits, which the Placer needs.
        area.Owner.Get<ScreenImage>()!.Color = Plummet.Engine.Mathematics.Color.Clear;
        var stickBase = ui.Rect("Base", new(100, 50), new(200, 100), new(0, 0), parent: area.Owner);
        // Lets a press on the base's own image fall through to the touch area, where the Placer
        // is.
        stickBase.Owner.Get<ScreenImage>()!.ReceivesHits = false;
        var stick = stickBase.Owner.Add<Stick>();
        stick.Knob = ui.Rect("Knob", Vector2.Zero, new(40, 40), new(0.5f, 0.5f), parent: stickBase.Owner);
        var placer = area.Owner.Add<Placer>();
        placer.StickRect = stickBase;

        var finger = new Vector2(1500, 900);
        ui.Press(finger);
        Assert.Equal(finger, stickBase.ScreenPosition);
        // The pivot is the base's bottom-left corner: a finger half the base's size further on is its centre.
        ui.Drag(finger + new Vector2(200, 100));
        Assert.True(stick.Input.Length() < 1e-4f, $"input {stick.Input}");
        // From the pivot this is (200, 50) in canvas units, the middle of the base's right edge,
        // hence full input to the right.
        ui.Drag(finger + new Vector2(400, 100));
        Assert.True(Vector2.Distance(new Vector2(1, 0), stick.Input) < 1e-4f, $"input {stick.Input}");
    }

    private sealed class Placer : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
    {
        public ScreenRect? StickRect;

        private Stick Stick => StickRect!.Owner.Get<Stick>()!;

        /// <summary>
        /// Only places the base and does not forward the press, so the stick has no input until the
        /// first drag.
        /// </summary>
        public void OnPointerPress(PointerEvent e) => StickRect!.ScreenPosition = Runtime.Input.PointerPosition;

        /// <summary>
        /// The event carries a screen position and Stick converts it against its own base, so it
        /// does not matter that another object received it.
        /// </summary>
        public void OnPointerDrag(PointerEvent e) => Stick.OnPointerDrag(e);

        public void OnPointerRelease(PointerEvent e) => Stick.OnPointerRelease(e);
    }
}
