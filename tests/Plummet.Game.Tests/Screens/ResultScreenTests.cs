/*
 * Plays shipped levels on a headless host and compares the end panel, the landing cue and the loss
 * wording with the state of the scene. Play builds a runtime, loads a level, runs frames until the
 * hub reports a win or a loss, then runs on so that the panel can appear. The tests then take the
 * panel from the returned scene and work out the expected figures themselves. The landing cue test
 * runs its own frame loop, because it has to sample the labels during the flight. Seeds and frame
 * time are fixed, which keeps the flights comparable from run to run.
 */
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>The end panels of a shipped level played to its end: what they say against what the level holds.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// HoopsPlaced and DiversPlaced are counts from before the first frame. They have to be kept
    /// here because hoops flown through are no longer found in the scene afterwards.
    /// </summary>
    private sealed record Played(Scene Scene, CollectInfo Hub, int HoopsPlaced, int DiversPlaced);

    /// <summary>Plays a shipped level to its verdict and a few seconds on, so the panel has shown and the chain has come down.</summary>
    private static Played Play(int level, bool autopilot, ulong seed)
    {
        var runtime = new Runtime(new Log(), seed: seed);
        // Registration has to come before the load, which looks the level's scene up by name.
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(level)));
        var scene = runtime.Scenes.Current!;
        // Counted before a frame runs, while the level is still complete.
        int hoops = scene.FindAll<Hoop>().Count, divers = scene.FindAll<Trailer>().Count;
        var host = new HeadlessHost(runtime, frameTime: 1f / 60f);
        var pilot = autopilot ? new Autopilot() : null;
        CollectInfo? hub = null;
        // At 60 frames a second this allows 200 seconds of flight. A level with no verdict by then
        // drops out of the loop, and the caller's check of HasWon or HasFailed reports it.
        for (int frame = 0; frame < 60 * 200; frame++)
        {
            pilot?.Step(runtime);
            host.RunFrame();
            hub ??= scene.FindFirst<CollectInfo>();
            if (hub is { HasWon: true } or { HasFailed: true }) break;
        }
        Assert.NotNull(hub);
        // Six more seconds, without stepping the pilot.
        for (int frame = 0; frame < 60 * 6; frame++) host.RunFrame();
        return new Played(scene, hub, hoops, divers);
    }

    /// <summary>
    /// The search includes inactive objects, so a panel that failed to show is still found and the
    /// caller's own check can say so. Single throws unless exactly one panel has the wanted
    /// outcome.
    /// </summary>
    private static ResultPanel Panel(Played played, bool won) =>
        played.Scene.FindAll<ResultPanel>(includeInactive: true).Single(p => p.Won == won);

    [Fact]
    public void A_won_level_reports_its_own_coins_hoops_divers_rings_and_stars()
    {
        var played = Play(1, autopilot: true, seed: 7);
        Assert.True(played.Hub.HasWon, "the autopilot did not win level 1 with this seed");
        var panel = Panel(played, won: true);
        Assert.True(panel.Owner.ActiveInHierarchy, "the win panel is not showing");
        var scene = played.Scene;

        // Counted from what is left of the level, not from the tally the panel reads.
        int hoopsLeft = scene.FindAll<Hoop>().Count;
        int caught = scene.FindAll<Trailer>().Count(t => t.catchCalled);
        // A ring counts as filled when its material carries the win colour, so the count comes
        // from what is drawn. A ring without a renderer yields null and is not counted.
        var win = scene.FindAll<LandingHoop>().Select(r => r.win).First();
        int filled = scene.FindAll<LandingHoop>().Count(r => r.rendererMain?.Material.GetColor("A", default) == win);
        int passed = played.HoopsPlaced - hoopsLeft;

        Assert.Equal("LEVEL 1 COMPLETE", panel.Heading!.Text);
        Assert.Equal($"COINS  {played.Hub.uIController!.coins}", panel.CoinsLine!.Text);
        Assert.Equal($"HOOPS  {passed} / {played.HoopsPlaced}", panel.HoopsLine!.Text);
        Assert.Equal($"DIVERS CAUGHT  {caught} / {played.DiversPlaced}     IN RINGS  {filled}", panel.DiversLine!.Text);
        // One star for winning, one for at least half the hoops, one for catching every diver.
        // Doubling avoids integer division: 5 of 9 hoops gives 10 >= 9 and earns the star, 4 of 9
        // gives 8 and does not.
        int stars = 1 + (passed * 2 >= played.HoopsPlaced ? 1 : 0) + (caught >= played.DiversPlaced ? 1 : 0);
        Assert.Equal(stars, panel.Stars.Count(s => s.Color == panel.StarEarned));
        // Together with the line above this accounts for three stars, each in one of the two
        // colours.
        Assert.Equal(3 - stars, panel.Stars.Count(s => s.Color == panel.StarMissed));
    }

    [Fact]
    public void A_lost_level_names_its_cause_and_offers_try_again_and_menu()
    {
        // Nobody at the stick: the diver flies the dive line into the first building in its way.
        var played = Play(1, autopilot: false, seed: 7);
        Assert.True(played.Hub.HasFailed);
        var panel = Panel(played, won: false);
        Assert.True(panel.Owner.ActiveInHierarchy, "the lose panel is not showing");
        Assert.Equal(FailCause.Building, played.Hub.Tally.Cause);
        Assert.Equal("Crashed into a building.", panel.CauseLine!.Text);
        Assert.Equal("LEVEL 1 FAILED", panel.Heading!.Text);
        // Captions are read through the buttons array, so their order is checked as well as their
        // words.
        var captions = panel.Owner.Get<MenuPop>()!.buttons.Select(b => b.GetInChildren<Engine.Interface.TextLabel>()!.Text);
        Assert.Equal(["TRY AGAIN", "MENU"], captions);
    }

    [Fact]
    public void Under_the_canopy_the_height_shows_and_near_the_ground_the_prompt_to_brake()
    {
        var runtime = new Runtime(new Log(), seed: 7);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(1)));
        var scene = runtime.Scenes.Current!;
        var host = new HeadlessHost(runtime, frameTime: 1f / 60f);
        var pilot = new Autopilot();
        var cue = scene.FindFirst<LandingCue>()!;
        // Each flag gathers one observation over the whole flight with |=, and the verdicts are
        // given after the loop.
        bool heightBeforeChute = false, heightUnderChute = false, promptHigh = false, promptLow = false;
        CollectInfo? hub = null;
        // Only a win ends the loop early. After a loss it runs out its 200 seconds and the HasWon
        // check below fails.
        for (int frame = 0; frame < 60 * 200 && hub is not { HasWon: true }; frame++)
        {
            pilot.Step(runtime);
            host.RunFrame();
            hub ??= scene.FindFirst<CollectInfo>();
            var player = hub?.player;
            if (player is null || hub!.HasWon) continue;
            // Measured after the frame has run, from the same positions the labels should reflect.
            float height = player.Node.Position.Y - hub.landingSite!.Position.Y;
            bool heightShown = cue.HeightLabel!.Owner.ActiveInHierarchy, promptShown = cue.PromptLabel!.Owner.ActiveInHierarchy;
            if (!player.IsParaOpen()) heightBeforeChute |= heightShown;
            else if (!player.landed)
            {
                // The expected figure is rounded to whole metres and held at zero: 12.4 gives
                // "HEIGHT 12 m", and -0.8 gives "HEIGHT 0 m".
                heightUnderChute |= heightShown && cue.HeightLabel.Text == $"HEIGHT {Math.Max(0, (int)MathF.Round(height))} m";
                // The prompt is not judged within one metre either side of PromptHeight, so a
                // small difference in timing or rounding at the threshold does not decide the
                // test.
                if (height > cue.PromptHeight + 1f) promptHigh |= promptShown;
                if (height < cue.PromptHeight - 1f) promptLow |= promptShown;
            }
        }
        Assert.True(hub is { HasWon: true });
        Assert.False(heightBeforeChute, "the height showed in free fall");
        Assert.True(heightUnderChute, "the height did not show, or showed a wrong figure, under the canopy");
        Assert.False(promptHigh, "the prompt showed high above the ground");
        Assert.True(promptLow, "the prompt to brake did not show near the ground");
    }

    [Theory]
    [InlineData(FailCause.Building, "crashed into a building")]
    [InlineData(FailCause.Prop, "knocked out by falling debris")]
    [InlineData(FailCause.MissedLanding, "missed the landing zone")]
    public void Each_way_of_losing_has_its_words_and_the_first_cause_sticks(FailCause cause, string words)
    {
        var tally = new LevelTally();
        tally.Failed(cause);
        // The second report must not replace the first. In the Building and Prop rows it names a
        // different cause, so overwriting would show; in the last row both reports are the same.
        tally.Failed(FailCause.MissedLanding);
        Assert.Equal(cause, tally.Cause);
        Assert.Equal(words, tally.Cause.Describe());
    }
}
