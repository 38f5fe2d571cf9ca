/*
 * Checks the choice of the next diver to catch and the screen geometry of its marker. Divers
 * builds trailers in given states, and TargetMarker.Pick chooses among them from a position and a
 * direction of flight. TargetPointer.Place is called with plain camera values and tested against
 * places worked out by hand. No frame is run, so states and positions stay as the tests set them.
 */
using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>Which diver the player is shown to catch next, and where its marker or edge arrow goes.</summary>
public class TargetMarkerTests
{
    /// <summary>
    /// Forty-five degrees downwards along +z. It has length 1, so Ahead * 40f lies exactly 40 units
    /// from the origin.
    /// </summary>
    private static readonly Vector3 Ahead = Vector3.Normalize(new Vector3(0f, -1f, 1f));

    private enum State { Free, Caught, Crashed, Landed, Inactive }

    /// <summary>
    /// Returns the trailers in the order of the arguments, so a test can later change one by its
    /// index.
    /// </summary>
    private static List<Trailer> Divers(params (Vector3 At, State State)[] divers)
    {
        var scene = new Scene("Test", new HeadlessHost().Runtime);
        var list = new List<Trailer>();
        foreach (var (at, state) in divers)
        {
            var obj = scene.CreateObject("Diver");
            obj.Node.Position = at;
            var t = obj.Add<Trailer>();
            t.catchCalled = state == State.Caught;
            t.crashed = state == State.Crashed;
            t.landed = state == State.Landed;
            if (state == State.Inactive) obj.SetActive(false);
            list.Add(t);
        }
        return list;
    }

    [Fact]
    public void The_marker_picks_the_nearest_free_diver_ahead_and_none_when_all_are_caught_or_behind()
    {
        var near = Ahead * 40f;
        var far = Ahead * 90f;
        // The divers that must be passed over lie at 10, 5, 3, 2 and 1, nearer than the right
        // answer at 40. If one of the exclusions stopped working, that diver would be picked
        // instead.
        var divers = Divers((far, State.Free), (Ahead * 10f, State.Caught), (near, State.Free), (Ahead * 5f, State.Crashed), (-Ahead * 3f, State.Free), (Ahead * 2f, State.Landed), (Ahead * 1f, State.Inactive));
        Assert.Equal(near, TargetMarker.Pick(divers, Vector3.Zero, Ahead)!.Node.Position);

        // Once the near one is caught, the far one is next; once that is behind the player, none is left.
        divers[2].catchCalled = true;
        Assert.Equal(far, TargetMarker.Pick(divers, Vector3.Zero, Ahead)!.Node.Position);
        // From 100 along the line, the one free diver, at 90, lies behind.
        Assert.Null(TargetMarker.Pick(divers, Ahead * 100f, Ahead));
        divers[0].catchCalled = true;
        Assert.Null(TargetMarker.Pick(divers, Vector3.Zero, Ahead));
        Assert.Null(TargetMarker.Pick([], Vector3.Zero, Ahead));
    }

    /// <summary>
    /// Worked for a 1280 by 720 screen, a vertical field of view of 60 degrees and a margin of 50,
    /// which puts the edges at x 50 and 1230, y 50 and 670. For the point right of centre, 0.2 /
    /// (0.577 * 16 / 9) is about 0.195, so x is about 765. In the last row the point projects to y
    /// of about 14, inside the screen but within the margin, so it counts as off. A point straight
    /// behind gets the arrow at the bottom.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float, float, float, float> Places => new()
    {
        // name, point, on screen, x, y (pixels from the bottom-left), direction x, y
        { "ahead", new Vector3(0f, 0f, 10f), true, 640f, 360f, 0f, 0f },
        { "ahead, right of centre", new Vector3(2f, 0f, 10f), true, 640f + 640f * 0.2f / (MathF.Tan(MathF.PI / 6f) * 16f / 9f), 360f, 0f, 0f },
        { "behind", new Vector3(0f, 0f, -10f), false, 640f, 50f, 0f, -1f },
        { "behind and left", new Vector3(-5f, 0f, -10f), false, 50f, 360f, -1f, 0f },
        { "left", new Vector3(-100f, 0f, 10f), false, 50f, 360f, -1f, 0f },
        { "right", new Vector3(100f, 0f, 10f), false, 1230f, 360f, 1f, 0f },
        { "above", new Vector3(0f, 100f, 10f), false, 640f, 670f, 0f, 1f },
        { "just inside the margin is off", new Vector3(0f, -5.55f, 10f), false, 640f, 50f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_marker_sits_on_a_diver_in_view_and_the_arrow_on_the_edge_towards_one_out_of_it(string name, Vector3 point, bool onScreen, float x, float y, float dx, float dy)
    {
        var place = TargetPointer.Place(Vector3.Zero, Quaternion.Identity, 60f, 1280f, 720f, point, 50f);
        // The row's name goes into the failure message, since the bare numbers would not tell
        // which place went wrong.
        Assert.True(onScreen == place.OnScreen, $"{name}: on screen {place.OnScreen}");
        Assert.True(Vector2.Distance(new Vector2(x, y), place.Position) < 0.5f, $"{name}: at {place.Position}, expected ({x}, {y})");
        Assert.True(Vector2.Distance(new Vector2(dx, dy), place.Direction) < 1e-3f, $"{name}: pointing {place.Direction}");
    }

    [Fact]
    public void A_turned_camera_places_a_point_on_its_right_on_the_right_of_the_screen()
    {
        // Looking along +x with y up in the left-handed world, −z lies on the right.
        var look = MathX.LookRotation(Vector3.UnitX, Vector3.UnitY);
        // A point on +x is straight ahead for this camera, which confirms the rotation before the
        // side is tested.
        Assert.True(TargetPointer.Place(Vector3.Zero, look, 60f, 1280f, 720f, new Vector3(10f, 0f, 0f), 50f).OnScreen);
        var right = TargetPointer.Place(Vector3.Zero, look, 60f, 1280f, 720f, new Vector3(10f, 0f, -30f), 50f);
        Assert.False(right.OnScreen);
        // At 30 sideways to 10 ahead the point is far outside the view, so the arrow stops at 1280
        // - 50.
        Assert.Equal(1230f, right.Position.X, 0.5f);
    }

    /// <summary>
    /// Large distances stay in metres and get no thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(137, "137 m")]
    [InlineData(12000, "12000 m")]
    public void The_arrow_gives_the_distance_in_whole_metres(int metres, string text) => Assert.Equal(text, TargetMarker.DistanceText(metres));
}
