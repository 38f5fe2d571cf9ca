/*
 * Tests what the human-like pilot can see and how it flies on that. PlayerView.Capture takes the
 * sightings, lane clearances and landing prompt from the running level, and HumanPilot.Decide
 * turns such a view into a stick position. HumanPilot.Step works on the runtime directly and goes
 * before each RunFrame, so that the frame flies with the new input. LevelRun plays whole recorded
 * runs for the comparison by seed.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Game.Authoring;
using Plummet.Game.Controls;
using Plummet.Game.Hub;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Controls;

public class HumanPilotTests
{
    [Fact]
    public void Sees_only_what_the_camera_shows_and_no_buildings_hide()
    {
        var flight = new PilotFlight(diveLength: 500f);
        var level = flight.Level;
        flight.Start();
        // Two seconds for the camera to settle behind the diver.
        for (int i = 0; i < 120; i++) level.Host.RunFrame();
        var diver = level.Player.Node.Position;
        var inView = diver + new Vector3(2f, -5f, 15f);
        var behind = diver + new Vector3(0f, 10f, -30f);
        // This lies 350 m ahead, past the view range of 300 m set below, so distance alone must
        // rule it out.
        var farAway = diver + new Vector3(0f, 0f, 350f);
        // A wall across the dive, and a coin behind it in line with the camera.
        level.AddBuilding(diver + new Vector3(0f, -6f, 40f), new Vector3(30f, 80f, 6f));
        // The wall's middle is 40 m ahead and it is 6 m thick, so it ends at 43 m, in front of
        // this coin at 60 m.
        var hidden = diver + new Vector3(0f, -8f, 60f);
        foreach (var at in new[] { inView, behind, farAway, hidden }) flight.AddPickup(hoop: false, at);

        var view = new PlayerView { ViewRange = 300f };
        view.Capture(level.Runtime);

        Assert.True(view.Flying);
        var coins = view.Sightings.ToArray().Where(s => s.Kind == SightingKind.Coin).Select(s => s.Position).ToList();
        Assert.Equal([inView], coins);
        Assert.True(view.LaneClearance[PlayerView.LaneCount / 2] < 200f, "the wall ahead was not seen");
    }

    /// <summary>
    /// It used to fly into walls it had seen in time: its lanes moved with it, so it chased a lane beside
    /// a wall into the wall, and it held a lane against the band's edge until no way out was left.
    /// </summary>
    [Theory]
    [InlineData(0f, -50f, 10f)]
    [InlineData(40f, 12f, 60f)]
    [InlineData(-20f, -60f, 30f)]
    public void Steers_round_a_wall_it_sees_ahead_and_leaves_a_lane_that_runs_into_one_in_time(float startX, float wallFrom, float wallTo)
    {
        var flight = new PilotFlight(diveLength: 500f);
        var level = flight.Level;
        flight.Start();
        level.Player.Node.Position += new Vector3(startX, 0f, 0f);
        var at = level.Player.Node.Position + level.DiveDirection * 110f;
        // The x limits are turned into a middle and a width: -50 to 10 gives a wall 60 m wide
        // around -20. It starts 20 m below the aimed point and is 120 m tall, so the way past is
        // to the side.
        level.AddBuilding(new Vector3((wallFrom + wallTo) / 2f, at.Y - 20f, at.Z), new Vector3(wallTo - wallFrom, 120f, 12f));
        // Lapses are switched off so that a crash can only come from the steering.
        var pilot = new HumanPilot(5) { LapsesPerSecond = 0f };
        for (int i = 0; i < 60 * 20 && !level.Player.crashed && level.Player.Node.Position.Z < at.Z + 20f; i++)
        {
            pilot.Step(level.Runtime);
            level.Host.RunFrame();
        }
        Assert.False(level.Player.crashed, $"crashed at {level.Player.Node.Position} into the wall from x {wallFrom} to {wallTo}");
        // The loop also ends after 20 seconds, so not having crashed does not yet prove that the
        // wall was passed.
        Assert.True(level.Player.Node.Position.Z >= at.Z + 20f, "did not get past the wall");
    }

    [Fact]
    public void A_seed_replays_the_same_run_and_another_seed_flies_another()
    {
        // Recording is on because the final hashes are read from the replay.
        LevelRunResult Fly(ulong seed) => LevelRun.Play(2, new LevelRunOptions(Seed: seed, MaxSeconds: 40f, HumanSkill: 0.5f, Record: true));
        var first = Fly(3);
        var again = Fly(3);
        Assert.Equal(first.Line, again.Line);
        Assert.Equal(first.Replay!.FinalHash, again.Replay!.FinalHash);

        Assert.NotEqual(new HumanPilot(3).ReactionSeconds, new HumanPilot(4).ReactionSeconds);
        Assert.NotEqual(first.Replay.FinalHash, Fly(4).Replay!.FinalHash);
    }

    [Fact]
    public void Pulls_back_under_the_canopy_exactly_while_the_landing_prompt_shows()
    {
        var runtime = new Runtime(seed: 1);
        GameRegistration.Register(runtime, null);
        Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(1)));
        var host = new HeadlessHost(runtime, frameTime: LevelRun.FrameTime);
        host.RunFrame();
        var hub = CollectInfo.In(runtime)!;
        // One pilot flies the level while the other only judges the captured view. The judge's
        // answer never reaches the input, so it can be checked on each frame without changing the
        // flight.
        var flier = new HumanPilot(1);
        var judge = new HumanPilot(6);
        var view = new PlayerView();
        int prompted = 0, gliding = 0;
        while (host.Frames < 60 * 300 && !hub.HasWon && !hub.HasFailed)
        {
            flier.Step(runtime);
            host.RunFrame();
            view.Capture(runtime);
            // Frames before the canopy opens are flown but not judged.
            if (!view.Flying || !view.CanopyOpen) continue;
            float pull = judge.Decide(view, LevelRun.FrameTime).Y;
            // Pulled fully back, less only what the stick's length takes when steering at the same time.
            Assert.True(view.BrakeCue ? pull < -0.7f : pull == 0f, $"stick y {pull} with the prompt {(view.BrakeCue ? "shown" : "hidden")}");
            if (view.BrakeCue) prompted++;
            else gliding++;
        }
        // Both cases must have occurred, or the check in the loop would have tested only one side
        // of the rule, or nothing.
        Assert.True(prompted > 0 && gliding > 0, $"{gliding} frames under the canopy, {prompted} of them with the prompt");

        Assert.InRange(new HumanPilot(1, skill: 1f).ReactionSeconds, 0.1f, 0.15f);
        // A skill of 1 is accepted just above and 1.5 is refused by the constructor, before any
        // step.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HumanPilot(1, skill: 1.5f));
    }
}
