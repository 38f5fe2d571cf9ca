/*
 * Checks how each way of ending a flight settles the level: won or lost, crashed or landed, the
 * stored level, time scale, panels and log lines. Stage puts a started ChainLevel just short of a
 * chosen ending, and the frames flown afterwards let it play out. The later tests cover the clean
 * landing bonus, a chain landing under the parachute, and second hits that must not settle a level
 * again.
 */
using System.Numerics;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Player;

public class OutcomeTests
{
    /// <summary>
    /// The names describe the setup that Stage builds, not the result. HeadOnWallStickBack, for
    /// one, ends as a landing without a crash.
    /// </summary>
    public enum Ending
    {
        LandStickBack,
        CrashInZone,
        CrashOutside,
        PropInZone,
        PropOutside,
        PastTheSite,
        HeadOnWallStickBack,
    }

    /// <summary>
    /// With nothing stored this reads 1, so a lost level shows as 1 and a won first level as 2.
    /// </summary>
    private static int StoredLevel(ChainLevel c) => c.Runtime.Settings.Get(Landing.LevelKey, 1);

    /// <summary>
    /// Needs a started level. Most endings are only prepared here and happen in the frames flown
    /// next; PropInZone calls the trigger itself, so its hit has been delivered on return.
    /// </summary>
    private static void Stage(ChainLevel c, Ending ending)
    {
        switch (ending)
        {
            case Ending.LandStickBack:
                c.Level.HoldStick(0f, -1f);
                c.AboveGround(2.5f);
                break;
            case Ending.CrashInZone:
                // The same height as the stick-back landing, so the stick alone separates a crash
                // from a clean landing.
                c.AboveGround(2.5f);
                break;
            case Ending.CrashOutside:
                c.AddBuilding(c.Player.Node.Position + c.Level.DiveDirection * 4f, new Vector3(4f, 4f, 4f));
                break;
            case Ending.PropInZone:
                c.Hover();
                c.AboveGround(0.5f);
                // The hit is delivered by hand while the diver is 0.5 m up, so it does not wait
                // for physics to find the overlap.
                c.Player.TriggerEnter(c.AddProp(c.Player.Node.Position).Owner.Get<Engine.Physics.Collider>()!);
                break;
            case Ending.PropOutside:
                c.Hover();
                c.AddProp(c.Player.Node.Position);
                break;
            case Ending.PastTheSite:
                // One metre beyond the player's own miss distance, and 300 m up so that the ground
                // is not met first.
                c.Player.Node.Position = c.Level.LandingSite.Node.Position + new Vector3(0f, 300f, c.Player.missLandingSite + 1f);
                break;
            case Ending.HeadOnWallStickBack:
                // The stick is read in the late step, so it is held back before the diver meets the wall.
                c.Level.HoldStick(0f, -1f);
                c.AboveGround(0.9f);
                // The wall is placed from the head's position after the diver has been moved. Its
                // near face is 0.5 − 0.1 = 0.4 m ahead of the head in z.
                c.AddBuilding(c.Player.head!.Position + new Vector3(0f, 0f, 0.5f), new Vector3(4f, 10f, 0.2f));
                break;
        }
    }

    /// <summary>
    /// In these rows a level is won exactly when the diver has landed; a crash in the zone counts
    /// as both. PastTheSite loses with neither a crash nor a landing.
    /// </summary>
    [Theory]
    [InlineData(Ending.LandStickBack, true, false, true)]
    [InlineData(Ending.CrashInZone, true, true, true)]
    [InlineData(Ending.CrashOutside, false, true, false)]
    [InlineData(Ending.PropInZone, true, true, true)]
    [InlineData(Ending.PropOutside, false, true, false)]
    [InlineData(Ending.PastTheSite, false, false, false)]
    [InlineData(Ending.HeadOnWallStickBack, true, false, true)]
    public void Each_end_of_a_flight_wins_or_loses_the_level(Ending ending, bool won, bool crashed, bool landed)
    {
        var c = new ChainLevel().Start();
        Stage(c, ending);
        c.Fly(120);

        Assert.Equal(crashed, c.Player.crashed);
        Assert.Equal(landed, c.Player.landed);
        Assert.Equal(won, c.Lines.Contains("Won"));
        // Failed is looked for and not counted, because a diver past the site logs it every frame.
        // Concluded and Crashed are counted, since each may come only once.
        Assert.Equal(!won, c.Lines.Contains("Failed"));
        Assert.Equal(won ? 2 : 1, StoredLevel(c));
        Assert.Equal(won ? 1f : 0.25f, c.Runtime.Time.TimeScale);
        Assert.Equal(won, c.Level.WinPanel.ActiveSelf);
        Assert.Equal(!won, c.Level.LosePanel.ActiveSelf);
        Assert.Equal(won ? 1 : 0, c.Lines.Count(l => l == "Concluded"));
        Assert.Equal(crashed ? 1 : 0, c.Lines.Count(l => l == "Crashed"));
        Assert.Empty(c.Level.Log.Errors);
    }

    [Fact]
    public void A_clean_landing_scores_more_than_a_crash_into_the_landing_zone_and_the_win_panel_says_which()
    {
        (int Coins, string Line) End(Ending ending)
        {
            var c = new ChainLevel().Start();
            // The panel is attached before the ending is staged, so it is already there to be
            // filled in when the level is won.
            var panel = c.Level.WinPanel.Add<ResultPanel>();
            panel.Won = true;
            panel.LandingLine = c.Level.WinPanel.Add<Engine.Interface.TextLabel>();
            Stage(c, ending);
            c.Fly(120);
            Assert.True(c.Lines.Contains("Won"), $"{ending} did not win");
            return (c.Level.Hud.coins, panel.LandingLine.Text);
        }

        var clean = End(Ending.LandStickBack);
        var crash = End(Ending.CrashInZone);
        // Both runs start from the same height with no chain caught, so the bonus has to be the
        // whole difference in coins.
        Assert.Equal(crash.Coins + Plummet.Game.Hub.LevelTally.CleanLandingBonus, clean.Coins);
        Assert.StartsWith("CLEAN LANDING", clean.Line);
        Assert.StartsWith("CRASH LANDING", crash.Line);
    }

    [Fact]
    public void Landing_under_the_parachute_leaves_the_chain_to_come_down_by_itself()
    {
        var c = new ChainLevel(divers: 2).Start();
        var chain = c.Catch(2);
        c.Player.DeployParachute();
        c.Fly(30);
        c.Level.HoldStick(0f, -1f);
        c.AboveGround(6f);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.landed, 300));
        c.Fly(30);

        Assert.False(c.Player.crashed);
        Assert.All(chain, m => Assert.False(m.crashed));
        // The player's landing does not land the chain with it; within the 30 frames flown since,
        // at least one member has to touch down by itself.
        Assert.Contains(chain, m => m.landed);
        // Landing must neither drop members nor change their order.
        Assert.Equal(chain, c.Player.trailComponents);
        Assert.Equal(2, StoredLevel(c));
        Assert.True(c.Player.myBody!.RotationLocked);
        Assert.True(c.Player.bodyCollider!.Enabled);
        Assert.True(c.Player.animator!.IsTriggerSet("land"));
        Assert.False(c.BoostSound.IsPlaying);
    }

    [Fact]
    public void A_landed_diver_crashed_by_a_prop_in_the_landing_zone_moves_the_level_on_only_once()
    {
        var c = new ChainLevel().Start();
        Stage(c, Ending.LandStickBack);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.landed, 60));
        c.Level.ReleaseStick();
        c.Fly(30);
        Assert.Equal(2, StoredLevel(c));

        c.AddProp(c.Player.Node.Position, radius: 1f);
        c.Fly(10);

        Assert.True(c.Player.crashed);
        // Shows that the prop's hit did arrive. Without it, the single Won and Concluded below
        // could pass just because nothing happened.
        Assert.Equal(1, c.Lines.Count(l => l == "Prop Trigger"));
        Assert.Equal(2, StoredLevel(c));
        Assert.Equal(1, c.Lines.Count(l => l == "Concluded"));
        Assert.Equal(1, c.Lines.Count(l => l == "Won"));
        Assert.DoesNotContain("Failed", c.Lines);
    }

    [Fact]
    public void A_crashed_diver_hit_again_by_a_prop_in_the_landing_zone_does_not_win_the_lost_level()
    {
        var c = new ChainLevel().Start();
        Stage(c, Ending.PropOutside);
        Assert.True(c.Level.Host.RunUntil(() => c.Player.crashed, 30));
        Assert.Contains("Failed", c.Lines);

        // The ragdoll has come down in the landing zone when a second prop hits it.
        c.AboveGround(0.5f);
        // In the zone this same hit wins for a diver still flying, as the PropInZone row shows.
        // Here the level is already lost, so it must change nothing.
        c.Player.TriggerEnter(c.AddProp(c.Player.Node.Position).Owner.Get<Engine.Physics.Collider>()!);
        c.Fly(10);

        Assert.Equal(1, StoredLevel(c));
        Assert.DoesNotContain("Won", c.Lines);
        Assert.DoesNotContain("Concluded", c.Lines);
        Assert.Equal(1, c.Lines.Count(l => l == "Crashed"));
        Assert.False(c.Level.WinPanel.ActiveSelf);
    }
}
