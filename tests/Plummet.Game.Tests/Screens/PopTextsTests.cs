/*
 * Tests the pop texts and tint flashes on a small built level instead of a flown one, so each
 * pop's time, place and options are under the test's control. PopLevel puts the label pool, the
 * flashes and a three-part figure on a DiveLevel, wires them to its HUD and starts it; the tests
 * then show something and step frames. Some call PopTexts directly, others go through the HUD
 * methods that the game's events use. A second class repeats catches, hoops and rewards under an
 * allocation count, with its own setup.
 */
using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;
using Plummet.Game.Options;
using Plummet.Game.Screens;
using Plummet.Game.Tests.Fixtures;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Screens;

/// <summary>The pop texts and flashes on a bare level's HUD: how they move, what the player's options change, what they cost.</summary>
public class PopTextsTests
{
    /// <summary>A level whose HUD has a pool of pops and the flashes, and a lit figure of three parts to flash.</summary>
    private sealed class PopLevel
    {
        /// <summary>
        /// The options are set before the components are added, and labels, pops and flashes are
        /// all wired before Start, so the level starts with everything in place.
        /// </summary>
        public PopLevel(int labels = 6, bool reducedMotion = false, int interfaceScale = 100)
        {
            Level = new DiveLevel();
            if (reducedMotion) Level.Runtime.Settings.Set(PlayerOptions.ReducedMotionKey, 1);
            Level.Runtime.Settings.Set(PlayerOptions.InterfaceScaleKey, interfaceScale);
            var hud = Level.Hud.Owner;
            Pops = hud.Add<PopTexts>();
            Pops.Labels = new TextLabel[labels];
            for (int i = 0; i < labels; i++)
            {
                var obj = Level.Object("pop_" + i, hud);
                var rect = obj.Add<ScreenRect>();
                rect.SetAnchor(Vector2.Zero);
                rect.Size = new Vector2(400f, 60f);
                Pops.Labels[i] = obj.Add<TextLabel>();
            }
            Level.Hud.pops = Pops;
            Flashes = hud.Add<TintFlashes>();
            Level.Hud.flashes = Flashes;
            Figure = Level.Object("Figure");
            Figure.Node.Position = Level.Player.Node.Position + Level.DiveDirection * 20f;
            // On the figure itself, below it and below that.
            Parts.Add(Figure.Add<MeshRenderer>());
            var arm = Level.Object("arm", Figure);
            Parts.Add(arm.Add<MeshRenderer>());
            // Part 0 is on the figure itself, part 1 on its child and part 2 on the child's child,
            // so a flash that went only one level down would miss part 2.
            Parts.Add(Level.Object("hand", arm).Add<MeshRenderer>());
            Level.Start();
        }

        public DiveLevel Level { get; }
        public PopTexts Pops { get; }
        public TintFlashes Flashes { get; }
        public SceneObject Figure { get; }
        public List<MeshRenderer> Parts { get; } = [];

        public TextLabel Label(int i) => Pops.Labels[i];
    }

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, 100)]
    [InlineData(false, 150)]
    [InlineData(true, 75)]
    public void A_pop_appears_where_it_was_shown_rises_swells_only_without_reduced_motion_and_fades(bool reduced, int interfaceScale)
    {
        var p = new PopLevel(reducedMotion: reduced, interfaceScale: interfaceScale);
        var at = new Vector2(500f, 300f);
        p.Pops.Show("+10", at, Color.White, 40f);
        var rect = p.Label(0).Owner.Get<ScreenRect>()!;
        // Checked before any frame runs, so Show itself must place the label. The point is in
        // screen pixels and stays the same at each interface scale; only the rise is scaled.
        Assert.Equal(at.X, rect.ScreenPosition.X, 0.01f);
        Assert.Equal(at.Y, rect.ScreenPosition.Y, 0.01f);
        float scale = interfaceScale / 100f;

        // The alpha is read before the first frame too, to tell a pop that fades in from one that
        // is there at once.
        float biggest = 0f, firstAlpha = p.Label(0).Color.A;
        var heights = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            p.Level.Frames();
            biggest = MathF.Max(biggest, p.Label(0).Owner.Node.LocalScale.X);
            heights.Add(rect.ScreenPosition.Y - at.Y);
        }
        // Sorting changes nothing only if the height never drops from one frame to the next.
        Assert.Equal(heights.Order(), heights);
        float risen = heights[^1];
        if (reduced)
        {
            // The largest scale seen is exactly 1, so the pop reached its full size and never
            // swelled past it.
            Assert.Equal(1f, biggest);
            Assert.True(firstAlpha < 0.5f, "under reduced motion a pop fades in rather than blinks on");
            Assert.InRange(risen, 0f, p.Pops.Rise * p.Pops.ReducedRise * scale + 0.5f);
        }
        else
        {
            // The swell must be plain to see, at least 1.2, yet stay within the set overshoot. The
            // rise, in turn, must have covered 60 % of its way after 40 frames.
            Assert.InRange(biggest, 1.2f, 1f + p.Pops.Overshoot + 0.01f);
            Assert.InRange(risen, p.Pops.Rise * 0.6f * scale, p.Pops.Rise * scale + 0.5f);
        }

        // Makes 70 frames in all, by which time the label must be hidden again.
        p.Level.Frames(30);
        Assert.False(p.Label(0).Owner.ActiveSelf, "the pop outlived its life");
    }

    [Fact]
    public void More_pops_than_labels_take_over_the_oldest_and_a_pop_on_a_young_one_moves_up_a_line()
    {
        var p = new PopLevel(labels: 3);
        var at = new Vector2(640f, 360f);
        p.Pops.Show("CHAIN 1", at, Color.White, 40f);
        var first = p.Label(0).Owner.Get<ScreenRect>()!.ScreenPosition;
        p.Pops.Show("+10", at, Color.White, 40f);
        // Both pops were asked for at one point. The second has to sit a line higher, 40 pixels at
        // 100 % scale, less one for rounding.
        Assert.True(p.Label(1).Owner.Get<ScreenRect>()!.ScreenPosition.Y >= first.Y + 39f, "the second pop covers the first");

        p.Level.Frames(10);
        // These two are far from the others and from each other, so none is moved up a line and
        // only the choice of label is tested.
        p.Pops.Show("CHAIN 2", new Vector2(100f, 100f), Color.White, 40f);
        p.Pops.Show("CHAIN 3", new Vector2(100f, 600f), Color.White, 40f);
        // The third pop filled the last free label, and the fourth took label 0 from CHAIN 1, the
        // oldest.
        Assert.Equal(["CHAIN 3", "+10", "CHAIN 2"], p.Pops.Labels.Select(l => l.Text));
        Assert.All(p.Pops.Pops.ToArray(), pop => Assert.True(pop.Live));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flash_lights_every_part_of_the_figure_and_gives_back_its_own_tint(bool reduced)
    {
        var p = new PopLevel(reducedMotion: reduced);
        var own = new Color(0.5f, 0.8f, 1f, 0.9f);
        // Uneven channels and an alpha below 1 show whether the part's own colour is kept. The
        // other parts stay white.
        p.Parts[2].Tint = own;
        p.Level.Hud.ShowCatch(1, p.Figure);
        float peak = reduced ? p.Flashes.ReducedPeak : p.Flashes.Peak;
        Assert.Equal(peak, p.Parts[0].Tint.R, 0.01f);
        // A flash multiplies red, green and blue by the peak and leaves alpha alone. The blue here
        // is 1, so it should equal the peak itself.
        Assert.Equal(own.B * peak, p.Parts[2].Tint.B, 0.01f);
        Assert.Equal(own.A, p.Parts[2].Tint.A);

        p.Level.Frames(3);
        p.Level.Hud.ShowCatch(2, p.Figure);   // flashed again while flashing: from its own colours, not from the lit ones
        // Had the second flash started from the lit tint, the blue would now be above the peak,
        // and the flash would later give back the wrong colour.
        Assert.Equal(own.B * peak, p.Parts[2].Tint.B, 0.01f);

        p.Level.Frames(30);
        Assert.False(p.Flashes.IsFlashing(p.Figure));
        Assert.Equal(Color.White, p.Parts[0].Tint);
        // Compared exactly, so the tint has to be put back from a stored value and not left near
        // it by the fade.
        Assert.Equal(own, p.Parts[2].Tint);
    }

    [Fact]
    public void Near_miss_reward_pops_only_for_a_run_worth_a_point()
    {
        var p = new PopLevel();
        p.Level.Hud.ShowNearMissReward(0);
        Assert.All(p.Pops.Pops.ToArray(), pop => Assert.False(pop.Live));
        p.Level.Hud.ShowNearMissReward(37);
        // The zero reward used up no label, so this pop gets the first one.
        Assert.Equal("NEAR MISS +37", p.Label(0).Text);
    }

    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(36.7f, 37)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 0)]
    public void A_runs_reward_is_the_figure_its_meter_shows(float score, int reward)
    {
        // Halves go to the even number: 0.5 gives 0, while 1.5 and 2.5 both give 2. Negative
        // scores and NaN give 0.
        Assert.Equal(reward, LevelTally.RewardFor(score));
        // Ties the reward to the text on the meter, so the two cannot round differently. The
        // comparison is false for NaN as well as for negative scores, which leaves those cases
        // out.
        if (score >= 0f) Assert.Equal("NEARMISS x " + reward, CollectInfo.NearMissText(score));
    }
}

/// <summary>
/// Checks that feedback costs no memory in play. Tests in one xUnit collection do not run alongside
/// each other, which keeps other measurements in it from overlapping with this one.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class PopAllocationTests
{
    [Fact]
    public void Catches_hoops_and_rewards_popping_and_flashing_allocate_nothing_once_warmed_up()
    {
        var level = new DiveLevel();
        var hud = level.Hud.Owner;
        var pops = hud.Add<PopTexts>();
        // Four labels are far fewer than the 39 pops shown in 120 frames, so the measured run
        // keeps reusing them.
        pops.Labels = new TextLabel[4];
        for (int i = 0; i < pops.Labels.Length; i++)
        {
            var obj = level.Object("pop_" + i, hud);
            obj.Add<ScreenRect>().SetAnchor(Vector2.Zero);
            pops.Labels[i] = obj.Add<TextLabel>();
        }
        level.Hud.pops = pops;
        level.Hud.flashes = hud.Add<TintFlashes>();
        var figure = level.Object("Figure");
        // The renderers are all on children, so each flash has twelve parts to find and light.
        for (int i = 0; i < 12; i++) level.Object("part_" + i, figure).Add<MeshRenderer>();
        var hoop = level.Object("Hoop");
        hoop.Add<MeshRenderer>();
        level.Start();

        // The three intervals share no factor, so the events fall together in changing
        // combinations, all three in frame 0. Figures depend only on i, which starts again at 0 on
        // each call.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 7 == 0) level.Hud.ShowCatch(1 + i % 20, figure);
                if (i % 11 == 0) level.Hud.ShowHoop(hoop, 10);
                if (i % 13 == 0) level.Hud.ShowNearMissReward(1 + i % 50);
                level.Frames();
            }
        }
        // Since i restarts, the measured 120 frames show only figures already shown in these 300,
        // and whatever is built once for a figure exists by then.
        Play(300);

        Assert.Equal(0, Allocations.Least(6, () => Play(120)));
    }
}
