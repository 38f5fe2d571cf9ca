/*
 * Flies level 1 once with the autopilot and then checks the record of that flight. The Flight
 * fixture runs the whole game in its constructor, comparing the hub's tallies before and after
 * each frame to find catches, hoops and ended near-miss runs, and noting each new pop with its
 * frame number. xUnit builds the fixture once for the class, so the tests share its lists and its
 * finished scene and should only read them. Events and pops are matched by frame, so feedback that
 * came a frame late would fail.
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

/// <summary>A shipped level flown to its landing, watched for what pops up and flashes when the player does well.</summary>
public class PopFeedbackTests(PopFeedbackTests.Flight flight) : IClassFixture<PopFeedbackTests.Flight>
{
    public sealed record Seen(int Frame, string Text);

    /// <summary>Level 1 flown once by the autopilot; every pop shown, catch, hoop and near-miss run's end noted by frame.</summary>
    public sealed class Flight
    {
        public List<Seen> Pops { get; } = [];
        public List<(int Frame, int ChainLength, bool DiverFlashed)> Catches { get; } = [];
        public List<(int Frame, bool RingFlashed)> Hoops { get; } = [];
        public List<(int Frame, float Meter)> RunEnds { get; } = [];
        public CollectInfo Hub { get; }
        public Scene Scene { get; }

        public Flight()
        {
            // The fixed seed is there to make the flight repeatable from one test run to the next.
            var runtime = new Runtime(new Log(), seed: 1);
            GameRegistration.Register(runtime);
            Assert.True(runtime.Scenes.LoadNow(LevelFlow.LevelScene(1)));
            Scene = runtime.Scenes.Current!;
            var hoops = Scene.FindAll<Hoop>().Select(h => h.Owner).ToList();
            var divers = Scene.FindAll<Trailer>();
            var host = new HeadlessHost(runtime, frameTime: 1f / 60f);
            var pilot = new Autopilot();
            CollectInfo? hub = null;
            long lastSerial = 0;
            int caught = 0, passed = 0;
            // At most 200 seconds of play at 60 frames a second. The loop ends sooner when the
            // level is won or lost.
            for (int frame = 0; frame < 60 * 200; frame++)
            {
                pilot.Step(runtime);
                // A near-miss run is on while lastBoostState is false. Reading it before the frame
                // and again after it finds the frame in which the run ended.
                bool wasOn = hub is { lastBoostState: false };
                host.RunFrame();
                hub ??= CollectInfo.In(runtime);
                if (hub is null) continue;
                var ui = hub.uIController!;
                var fresh = new List<(long Serial, string Text)>();
                var shown = ui.pops!.Pops;
                for (int i = 0; i < shown.Length; i++)
                {
                    // Slots are reused, so a pop is known to be new by its serial, not by its
                    // place. The label with the same index holds its text.
                    if (shown[i].Serial > lastSerial) fresh.Add((shown[i].Serial, ui.pops.Labels[i].Text));
                }
                // Serial order leaves lastSerial at the highest. With lastSerial 5 and slots
                // holding 7, 5 and 6, slot order would end on 6 and note pop 7 again in the next
                // frame.
                foreach (var (serial, text) in fresh.OrderBy(f => f.Serial))
                {
                    Pops.Add(new Seen(frame, text));
                    lastSerial = serial;
                }
                if (hub.Tally.DiversCaught > caught)
                {
                    caught = hub.Tally.DiversCaught;
                    // The end of the trail is the diver just caught, the one that has to be
                    // flashing.
                    var newest = hub.player!.trailComponents[^1];
                    Catches.Add((frame, hub.player.CurrentTrailPoints(), ui.flashes!.IsFlashing(newest.Owner)));
                }
                if (hub.Tally.HoopsPassed > passed)
                {
                    passed = hub.Tally.HoopsPassed;
                    // The tally gives a count and not which hoop was passed, so any flashing hoop
                    // is accepted.
                    Hoops.Add((frame, hoops.Any(h => ui.flashes!.IsFlashing(h))));
                }
                // The run's last figure is what the meter grew to in its last frame, before the late step ended it.
                if (wasOn && hub.lastBoostState) RunEnds.Add((frame, float.Parse(hub.nearMissText!.Text["NEARMISS x ".Length..], System.Globalization.CultureInfo.InvariantCulture)));
                if (hub.HasWon || hub.HasFailed) break;
            }
            Assert.NotNull(hub);
            Assert.True(hub.HasWon, "The autopilot did not win the level.");
            // Three more seconds let the last pops run out and the win panel appear, which later
            // tests rely on. Pops shown in this time are not noted.
            for (int frame = 0; frame < 60 * 3; frame++) host.RunFrame();
            Hub = hub;
            Assert.True(divers.Count > 0);
        }
    }

    /// <summary>
    /// Matches the exact frame, since the lists are filled after the same host frame.
    /// </summary>
    private List<string> PopsAt(int frame) => flight.Pops.Where(p => p.Frame == frame).Select(p => p.Text).ToList();

    [Fact]
    public void Every_catch_pops_up_the_chains_new_length_and_flashes_the_diver()
    {
        Assert.NotEmpty(flight.Catches);
        foreach (var (frame, length, flashed) in flight.Catches)
        {
            Assert.Contains($"CHAIN {length}", PopsAt(frame));
            Assert.True(flashed, $"the diver caught at frame {frame} did not flash");
        }
    }

    [Fact]
    public void Every_hoop_passed_pops_up_plus_ten_and_flashes_the_ring()
    {
        Assert.NotEmpty(flight.Hoops);
        foreach (var (frame, flashed) in flight.Hoops)
        {
            Assert.Contains("+10", PopsAt(frame));
            Assert.True(flashed, $"the hoop passed at frame {frame} did not flash");
        }
        // The other direction: no such pop may appear without a hoop passed.
        Assert.Equal(flight.Hoops.Count, flight.Pops.Count(p => p.Text == "+10"));
    }

    [Fact]
    public void A_near_miss_run_pops_up_the_meters_last_figure_and_the_win_panel_adds_them_up()
    {
        Assert.NotEmpty(flight.RunEnds);
        int total = 0;
        foreach (var (frame, meter) in flight.RunEnds)
        {
            // The figure the meter showed on the run's last frame, as the player read it.
            string shown = CollectInfo.NearMissText(meter)["NEARMISS x ".Length..];
            Assert.Contains($"NEAR MISS +{shown}", PopsAt(frame));
            // Whole figures are added, not raw meters: two runs of 36.7 would give 37 + 37 = 74,
            // where rounding the sum would give 73.
            total += int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Equal(total, flight.Hub.Tally.NearMissReward);
        // Inactive panels are searched too, so a panel left hidden fails the next assertion with a
        // clear cause. Single also demands exactly one winning panel.
        var panel = flight.Scene.FindAll<ResultPanel>(includeInactive: true).Single(p => p.Won);
        Assert.True(panel.Owner.ActiveInHierarchy);
        Assert.Equal($"NEAR MISS  {total}", panel.NearMissLine!.Text);
    }

    [Fact]
    public void Pops_last_a_moment_and_leave_the_labels_hidden()
    {
        // Holds because the fixture ran on for three seconds after the landing.
        var pops = flight.Hub.uIController!.pops!;
        Assert.All(pops.Pops.ToArray(), p => Assert.False(p.Live));
        Assert.All(pops.Labels, l => Assert.False(l.Owner.ActiveSelf));
    }
}
