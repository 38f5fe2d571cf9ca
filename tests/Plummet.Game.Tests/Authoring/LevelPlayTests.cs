/*
 * Plays whole levels without a screen and checks how they end. The first test builds a short level
 * from its own recipe, moves it into a loading scene through CopyInto and follows the log with
 * AssertInOrder. Two tests use LevelRun.Play and compare its summaries, with and without the
 * autopilot and for a repeated seed. The Game_4 test drives the host itself, because it has to
 * look at the divers and rings in the scene after the landing.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Game.Authoring;
using Plummet.Game.Controls;

namespace Plummet.Game.Tests.Authoring;

/// <summary>Whole levels played headless: the way a level goes from its start to its end.</summary>
public class LevelPlayTests
{
    /// <summary>A short level of the shipped kind: one AI diver, an open city.</summary>
    private static readonly LevelRecipe Short = new(1, 77, new Vector3(0f, -1f, 1f), 420f, 1, 0.2f, Night: false);

    [Fact]
    public void A_short_level_flown_by_the_autopilot_goes_from_start_to_win_in_order()
    {
        var log = new Log();
        var lines = log.Capture();
        var scene = LevelBuilder.Build(Short);
        var runtime = new Runtime(log, seed: 5);
        GameRegistration.RegisterTypesAndArt(runtime);
        // Registering under the name Game_1 puts the short level in the place of the shipped one
        // for this runtime, so the scene is loaded by the ordinary route.
        runtime.Scenes.Registry.Register("Game_1", s => CopyInto(scene, s));
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        var host = new HeadlessHost(runtime);
        var pilot = new Autopilot();
        // The condition does two jobs: it steers the pilot and then looks for an end line in the
        // log. Without the Step call nobody would be flying. The limit of 60 * 180 frames keeps a
        // level that never ends from hanging the test.
        bool ended = host.RunUntil(() =>
        {
            pilot.Step(runtime);
            return lines.Contains("Won") || lines.Contains("Failed");
        }, 60 * 180);

        Assert.True(ended, "The level did not end within three minutes.");
        Assert.Empty(lines.Errors);
        var texts = lines.Texts(LogLevel.Info).ToList();
        AssertInOrder(texts, "CollectInfo-Initialized", "StuffSpawner-Initialized", "Player-Initialized", "Catching NPC - AIDiver", "Concluded", "Won");
        Assert.DoesNotContain("Failed", texts);
        // Get returns 1 when nothing is stored, so a 2 shows that the win really wrote the next
        // level's number.
        Assert.Equal(2, runtime.Settings.Get("Level", 1));
    }

    [Fact]
    public void Game_1_is_won_by_the_autopilot_and_lost_without_a_hand_on_the_stick()
    {
        var flown = LevelRun.Play(1, new LevelRunOptions(Autopilot: true));
        Assert.Equal(RunOutcome.Won, flown.Outcome);
        Assert.True(flown.Chain >= 1, "The autopilot caught nobody.");
        Assert.True(flown.Coins >= 10, "The autopilot passed no hoop.");

        // Straight down the middle the towers are in the way: the level is not won by waiting.
        var idle = LevelRun.Play(1, new LevelRunOptions(Autopilot: false));
        Assert.Equal(RunOutcome.Failed, idle.Outcome);
    }

    [Fact]
    public void The_same_seed_replays_the_same_run()
    {
        var options = new LevelRunOptions(Seed: 9, MaxSeconds: 20f);
        var first = LevelRun.Play(2, options);
        var second = LevelRun.Play(2, options);
        // Elapsed is blanked on both sides, which leaves it out of the comparison; the other
        // values of the two records must be equal.
        Assert.Equal(first with { Elapsed = default }, second with { Elapsed = default });
    }

    [Fact]
    public void Every_member_that_lands_in_Game_4_fills_a_landing_ring_of_its_own()
    {
        var runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow("Game_4"));
        var host = new HeadlessHost(runtime);
        var pilot = new Autopilot();
        Assert.True(host.RunUntil(() =>
        {
            pilot.Step(runtime);
            // A crash also stops the run, so that a failed flight reaches the counts below at once
            // instead of using up the frame limit.
            return Plummet.Game.Hub.CollectInfo.In(runtime)?.player is { landed: true } or { crashed: true };
        }, 60 * 150));
        var landed = runtime.CurrentScene!.FindAll<Plummet.Game.Fallers.Trailer>().Count(t => t.landed);
        var rings = Plummet.Game.Hub.CollectInfo.In(runtime)!.landingSite!.Owner.Get<Plummet.Game.Screens.Landing>()!.allHoops;
        // A ring counts as occupied when its material's colour \"A\" equals the ring's own win
        // colour. A ring without a main renderer or without that colour counts as empty.
        int occupied = rings.Count(r => r.rendererMain is { } m && m.Material.TryGetColor("A", out var c) && c == r.win);
        Assert.Equal(3, landed);
        // Equal counts show that no two members share a ring: three landed on two rings would give
        // 3 against 2.
        Assert.Equal(landed, occupied);
    }

    /// <summary>Adopts the objects of a built (not yet live) scene into the scene being loaded.</summary>
    private static void CopyInto(Engine.Scenes.Scene built, Engine.Scenes.Scene target)
    {
        // The built scene belongs to another runtime, so its objects are written to bytes and read
        // again for the target's runtime rather than handed over directly.
        var bytes = Engine.Serialization.SceneSerializer.For(built.Runtime).WriteScene(built);
        var read = Engine.Serialization.SceneSerializer.For(target.Runtime).ReadObjects(bytes, "short.scene.json");
        foreach (var root in read.GetValueOrThrow()) target.Adopt(root, null, keepWorld: false);
    }

    private static void AssertInOrder(List<string> lines, params string[] expected)
    {
        int at = 0;
        foreach (string e in expected)
        {
            // The search starts behind the previous match, so other lines may stand between, and
            // an expected line that is repeated needs a second occurrence. For the lines A, B, A
            // and the expected A, A, the matches are 0 and 2. After a match on the last line the
            // start equals Count, which FindIndex accepts and answers with -1.
            int found = lines.FindIndex(at, l => l == e);
            Assert.True(found >= 0, $"\"{e}\" is missing after line {at}: {string.Join(" | ", lines.Skip(at).Take(12))}");
            at = found + 1;
        }
    }
}
