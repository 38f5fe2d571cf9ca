/*
 * Drives the on-screen stick of a dive level with simulated pointer events and checks the input
 * vector, axes, angle, knob and images that result. Settings that must be in place when the level
 * starts are made before Start; after that a test presses, drags or releases through the host and
 * runs a frame for the event to take effect. With the base's usual pivot, the input is the
 * finger's offset from the base centre divided by half the base's size, shortened to length 1 when
 * it is longer. Some tests write inputVector directly, to watch what leaves it alone or what is
 * read from it.
 */
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Game.Controls;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Controls;

public class StickTests
{
    /// <summary>
    /// StickPosition is the corner of the base with the lowest x and y, so half the size on from it
    /// is the centre.
    /// </summary>
    private static readonly Vector2 Centre = DiveLevel.StickPosition + DiveLevel.StickSize * 0.5f;

    /// <summary>
    /// Half the base's height is 100, so a finger 50 above the centre gives 0.5. The top-right
    /// corner is (1, 1) before shortening; its length is 1.41421, which leaves 0.70711 on each
    /// axis.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Touches => new()
    {
        { Centre, new(0f, 0f) },
        { Centre + new Vector2(700f, 0f), new(1f, 0f) },            // far right, level with the centre
        { Centre + DiveLevel.StickSize * 0.5f, new(0.70711f, 0.70711f) }, // the top-right corner
        { Centre + new Vector2(0f, 50f), new(0f, 0.5f) },
        { DiveLevel.StickPosition, new(-0.70711f, -0.70711f) },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_drag_gives_input_from_the_base_centre_and_moves_the_knob(Vector2 finger, Vector2 expected)
    {
        var level = new DiveLevel().Start();
        // Pressing on the base makes it the target of the touch, so the drag still counts when the
        // finger is 700 away from it.
        level.Host.PointerDown(Centre);
        level.Fly(1);
        level.Host.PointerDrag(finger);
        level.Fly(1);

        var stick = level.Stick;
        Approx.Equal(expected, stick.inputVector);
        Assert.Equal(expected.X, stick.GetAxis("Horizontal"), 1e-4f);
        Assert.Equal(expected.Y, stick.GetAxis("Vertical"), 1e-4f);
        // The knob follows the shortened input and not the finger: for the touch 700 to the right
        // it stops half the base's width from its rest position.
        Approx.Equal(expected * DiveLevel.StickSize * 0.5f, level.Knob.AnchoredPosition, 1e-2f);
    }

    [Fact]
    public void A_press_gives_input_at_once_and_a_release_returns_to_rest_keeping_the_stable_axis()
    {
        var level = new DiveLevel().Start();
        // 0.6 and 0.8 make a vector of length 1, so the values come through without being
        // shortened.
        level.HoldStick(0.6f, -0.8f);
        Approx.Equal(new Vector2(0.6f, -0.8f), level.Stick.inputVector);
        Approx.Equal(new Vector2(0.6f, -0.8f), level.Player.input);

        level.ReleaseStick();
        var stick = level.Stick;
        Assert.Equal(0f, stick.GetAxis("Horizontal"));
        Assert.Equal(0f, stick.GetAxis("Vertical"));
        // The stable axes keep the last held values after the release, while the plain axes fall
        // to zero with the input.
        Assert.Equal(0.6f, stick.GetStableAxis("Horizontal"), 1e-4f);
        Assert.Equal(-0.8f, stick.GetStableAxis("Vertical"), 1e-4f);
        Assert.Equal(Vector2.Zero, level.Knob.AnchoredPosition);
    }

    [Fact]
    public void A_finger_held_still_keeps_its_input()
    {
        var level = new DiveLevel().Start();
        level.HoldStick(0.3f, 0.4f);
        // No pointer event arrives during these 120 frames, so the input has to last without being
        // renewed by a drag.
        level.Fly(120);
        Approx.Equal(new Vector2(0.3f, 0.4f), level.Stick.inputVector);
    }

    /// <summary>
    /// The rows fit this sum: the centre's offset from the pivot, as a share of the size, is
    /// doubled and then shifted by 1. Pivot 0 gives 0.5 × 2 − 1 = 0 and pivot 0.5 gives 0 × 2 − 1 =
    /// −1. Pivot 1 gives −0.5 × 2 + 1 = 0, so there the shift goes the other way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -1f, -1f)]   // a centred pivot shifts both axes by −1
    [InlineData(0.5f, 0f, -1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f)]         // the opposite corner maps the centre to 0 too
    [InlineData(0f, 1f, 0f, 0f)]
    public void The_pivot_decides_where_zero_lies(float pivotX, float pivotY, float rawX, float rawY)
    {
        var level = new DiveLevel();
        var pivot = new Vector2(pivotX, pivotY);
        level.StickBase.Pivot = pivot;
        // The base stays where it was; only its pivot moves.
        level.StickBase.AnchoredPosition = DiveLevel.StickPosition + pivot * DiveLevel.StickSize;
        level.Start();
        level.Host.PointerDown(Centre);
        level.Fly(1);

        var raw = new Vector2(rawX, rawY);
        // (−1, −1) is too long and becomes (−0.70711, −0.70711); (−1, 0) has length 1 and stays as
        // it is.
        var expected = raw.Length() >= 1f ? Vector2.Normalize(raw) : raw;
        Approx.Equal(expected, level.Stick.inputVector);
    }

    /// <summary>
    /// Axis names must match exactly: another case, a trailing space, an empty name and null read
    /// zero without throwing. Both axes are held away from zero, so a loose match would show up as
    /// 0.6 or 0.8.
    /// </summary>
    [Theory]
    [InlineData("horizontal")]
    [InlineData("vertical")]
    [InlineData("Horizontal ")]
    [InlineData("Mouse X")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_axis_names_read_zero(string? axis)
    {
        var level = new DiveLevel().Start();
        level.HoldStick(0.6f, 0.8f);
        Assert.Equal(0f, level.Stick.GetAxis(axis));
        Assert.Equal(0f, level.Stick.GetStableAxis(axis));
    }

    [Fact]
    public void A_stick_without_a_knob_reports_it_at_start_and_at_every_drag_and_release()
    {
        var level = new DiveLevel();
        // The knob is taken away before Start, because the first of the errors is reported there.
        level.Stick.joystickImage = null;
        level.Start();
        Assert.Equal(1, level.Log.Count(JoyStick.MissingKnobError));
        Assert.Equal("Please Assign the Joystick Image for the the joystick", JoyStick.MissingKnobError);

        // A value that neither hold below would produce, so finding it unchanged shows that a drag
        // without a knob leaves the input alone.
        level.Stick.inputVector = new Vector2(0.25f, 0.5f);
        level.HoldStick(1f, 0f);             // the press is a drag
        level.HoldStick(0f, 1f);
        Assert.Equal(new Vector2(0.25f, 0.5f), level.Stick.inputVector);
        level.ReleaseStick();

        // One error at start, one for each of the two holds and one for the release make four. The
        // release still sets the input to zero, although the drags could not change it.
        Assert.Equal(4, level.Log.Count(JoyStick.MissingKnobError));
        Assert.Equal(Vector2.Zero, level.Stick.inputVector);
    }

    [Fact]
    public void The_touch_area_shows_the_stick_on_a_press_and_forwards_drags_and_releases()
    {
        var level = new DiveLevel();
        level.Stick.canDisableGraphics = true;
        level.Start();
        var background = level.Stick.backgroundImage!;
        var knob = level.Stick.joystickImage!;
        Assert.True(background.Enabled && knob.Enabled);   // start does not hide them

        // Far from the base, so the press lands on the touch area and not on the stick itself.
        var away = new Vector2(900f, 500f);
        level.Host.PointerDown(away);
        level.Fly(1);
        Assert.True(level.Stick.newState);
        Assert.Equal(Vector2.Zero, level.Stick.inputVector);  // no input from the press itself

        // The touch began on the touch area, which passes the drag on; the input is still measured
        // from the centre of the base.
        level.Host.PointerDrag(level.StickPoint(1f, 0f));
        level.Fly(1);
        Approx.Equal(new Vector2(1f, 0f), level.Stick.inputVector);
        Assert.Equal(new Vector2(1f, 1f), level.Stick.GetInput());   // shown: any y ≥ 0 reads 1

        level.Host.PointerUp(level.StickPoint(1f, 0f));
        level.Fly(1);
        Assert.Equal(Vector2.Zero, level.Stick.inputVector);
        Assert.False(level.Stick.newState);
        Assert.False(background.Enabled || knob.Enabled);
    }

    [Fact]
    public void Without_can_disable_graphics_the_images_stay_and_get_input_reads_the_raw_y()
    {
        var level = new DiveLevel().Start();
        level.HoldStick(0.6f, 0.3f);
        Assert.False(level.Stick.newState);
        Approx.Equal(new Vector2(0.6f, 0.3f), level.Stick.GetInput());
        level.HoldStick(0.6f, -0.3f);
        // Only a y of zero or more comes through raw in this state. A negative one reads as a full
        // −1 whatever its size, so −0.3 becomes −1.
        Approx.Equal(new Vector2(0.6f, -1f), level.Stick.GetInput());
        level.ReleaseStick();
        Assert.True(level.Stick.backgroundImage!.Enabled && level.Stick.joystickImage!.Enabled);
    }

    /// <summary>
    /// The expected angles are those of atan2(x, y), with x first, which puts 0° at up and 90° at
    /// right. A stick at rest also reads 0°, so the angle alone cannot tell rest from straight up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void The_angle_is_measured_clockwise_from_up(float x, float y, float degrees)
    {
        var level = new DiveLevel().Start();
        level.Stick.inputVector = new Vector2(x, y);
        Approx.SameAngle(degrees, level.Stick.GetAngle());
    }

    [Fact]
    public void Down_moves_the_stick_under_the_pointer_and_shows_it_only_when_allowed()
    {
        var level = new DiveLevel().Start();
        var finger = new Vector2(700f, 400f);
        // The press comes before Down, because Down places the base where the pointer is.
        level.Host.PointerDown(finger);
        level.Fly(1);

        // The object is switched off by hand so that both effects can be seen: without
        // canChangePos, Down may neither move the base nor switch it on.
        level.StickBase.Owner.SetActive(false);
        level.Placer.Down();
        Assert.Equal(DiveLevel.StickPosition, level.StickBase.ScreenPosition);
        Assert.False(level.StickBase.Owner.ActiveSelf);

        level.Placer.canChangePos = true;
        level.Placer.Down();
        Assert.Equal(finger, level.StickBase.ScreenPosition);
        Assert.True(level.StickBase.Owner.ActiveSelf);

        // A drag is measured against the base where it now is: half its size on is its centre.
        level.Host.PointerDrag(finger + DiveLevel.StickSize * 0.5f);
        level.Fly(1);
        Approx.Equal(Vector2.Zero, level.Stick.inputVector);
        // A full width and half a height from the base's corner is the middle of its right edge,
        // hence (1, 0).
        level.Host.PointerDrag(finger + new Vector2(DiveLevel.StickSize.X, DiveLevel.StickSize.Y * 0.5f));
        level.Fly(1);
        Approx.Equal(new Vector2(1f, 0f), level.Stick.inputVector);
    }

    [Fact]
    public void Regression_a_stick_hidden_until_the_first_touch_was_never_found_by_the_diver()
    {
        var level = new DiveLevel();
        level.Placer.canChangePos = true;
        // The base is inactive when the level starts, so the diver's search for its stick has to
        // include inactive objects.
        level.StickBase.Owner.SetActive(false);
        level.Start();
        Assert.Same(level.Stick, level.Player.js);

        var finger = new Vector2(700f, 400f);
        level.Host.PointerDown(finger);
        level.Fly(1);
        level.Placer.Down();
        // Half a width and a full height from the corner is the middle of the top edge, hence (0,
        // 1). The result is read from the diver, which shows that the link to the stick works and
        // not just the stick.
        level.Host.PointerDrag(finger + new Vector2(DiveLevel.StickSize.X * 0.5f, DiveLevel.StickSize.Y));
        level.Fly(1);

        Approx.Equal(new Vector2(0f, 1f), level.Player.input);
    }

    [Fact]
    public void A_derived_stick_receives_the_forwarded_events()
    {
        var level = new DiveLevel();
        var owner = level.StickBase.Owner;
        var knob = level.Stick.joystickImage;
        // The plain stick is removed at once and before Start, so that the derived one is there to
        // be found when the level starts.
        level.Scene.DestroyNow(level.Stick);
        var counting = owner.Add<CountingStick>();
        counting.joystickImage = knob;
        level.Start();

        level.Host.PointerDown(new Vector2(900f, 500f));
        level.Fly(1);
        level.Host.PointerDrag(level.StickPoint(0f, 1f));
        level.Fly(1);
        level.Host.PointerUp(level.StickPoint(0f, 1f));
        level.Fly(1);

        // The press on the touch area is not counted as a drag, unlike a press on the stick
        // itself, so one drag and one release are all that arrive.
        Assert.Equal((1, 1), (counting.Drags, counting.Releases));
    }

    [Fact]
    public void A_stick_brings_its_base_image_when_its_object_has_none()
    {
        var level = new DiveLevel();
        var bare = level.Scene.CreateObject("BareStick", level.Canvas.Owner.Node);
        // The object gets a rectangle but no image, so the stick has to supply the image itself.
        bare.Add<ScreenRect>();
        var stick = bare.Add<JoyStick>();
        stick.joystickImage = level.Stick.joystickImage;
        level.Start();

        Assert.NotNull(stick.backgroundImage);
        Assert.Same(bare.Get<ScreenImage>(), stick.backgroundImage);
        // The level's own stick already had an image: it must use that one and not add a second.
        Assert.Same(level.Stick.backgroundImage, level.StickBase.Owner.Get<ScreenImage>());
        Assert.Single(level.StickBase.Owner.Components.OfType<ScreenImage>());
    }

    [Fact]
    public void A_base_with_no_size_leaves_the_input_alone()
    {
        var level = new DiveLevel();
        // The offset is divided by the size, so a zero on one side is enough for the drag to be
        // dropped; the height of 200 does not save the y axis.
        level.StickBase.Size = new Vector2(0f, 200f);
        level.Start();
        level.Stick.inputVector = new Vector2(0.2f, 0.2f);
        // A base with no width catches no touch: the drag comes through the touch area.
        level.Host.PointerDown(new Vector2(900f, 500f));
        level.Fly(1);
        level.Host.PointerDrag(new Vector2(150f, 150f));
        level.Fly(1);
        Assert.Equal(new Vector2(0.2f, 0.2f), level.Stick.inputVector);
        Assert.Empty(level.Log.Errors);
    }

    /// <summary>
    /// Counts each event and then hands it to the base class, so the stick goes on working as usual
    /// while it is watched.
    /// </summary>
    private sealed class CountingStick : JoyStick
    {
        public int Drags;
        public int Releases;

        public override void OnDrag(PointerEvent e)
        {
            Drags++;
            base.OnDrag(e);
        }

        public override void OnPointerUp(PointerEvent e)
        {
            Releases++;
            base.OnPointerUp(e);
        }
    }
}
