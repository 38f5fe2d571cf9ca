/*
 * Moves a streak field along with a falling eye, then checks where its streaks are, how many show,
 * and that moving it allocates nothing. One field and one eye position carry through the whole
 * test, so each check depends on the Advance calls before it. The last two calls change only
 * intensity or velocity, and AlphaOf tells what still shows.
 */
using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.TestSupport;

namespace Plummet.Engine.Tests.Effects;

public class StreakFieldTests
{
    [Fact]
    public void Streaks_passed_come_back_ahead_around_the_clear_middle_and_the_field_allocates_nothing_as_it_moves()
    {
        var fx = new EffectsFixture();
        var field = fx.Add<StreakField>("streaks");
        fx.Host.RunFrame();
        var velocity = new Vector3(0f, -10f, 10f);
        var direction = Vector3.Normalize(velocity);
        var eye = Vector3.Zero;
        // A first call before measuring keeps one-time work out of the allocation count.
        field.Advance(eye, velocity, 1f);

        long allocated = Allocations.Least(3, () =>
        {
            // Ten seconds at 14 m/s: every streak is passed a few times over.
            for (int frame = 0; frame < 600; frame++)
            {
                eye += velocity / 60f;
                field.Advance(eye, velocity, 1f);
            }
        });
        Assert.Equal(0, allocated);

        Assert.Equal(field.Count, field.Points.Length);
        foreach (var p in field.Points)
        {
            // Splits the offset from the eye into its length along the flight and its distance
            // from the flight axis.
            float along = Vector3.Dot(p - eye, direction);
            float across = (p - eye - direction * along).Length();
            Assert.InRange(along, -1f, field.Depth);
            Assert.InRange(across, field.InnerRadius * 0.5f, field.OuterRadius * 1.5f);
        }
        // Half the intensity shows about half the streaks; none show at rest.
        field.Advance(eye, velocity, 0.5f);
        int shown = Enumerable.Range(0, field.Points.Length).Count(i => field.AlphaOf(i) > 0f);
        Assert.InRange(shown, 1, field.Count / 2 + 1);
        field.Advance(eye, Vector3.Zero, 1f);
        Assert.All(Enumerable.Range(0, field.Points.Length), i => Assert.Equal(0f, field.AlphaOf(i)));
    }
}
