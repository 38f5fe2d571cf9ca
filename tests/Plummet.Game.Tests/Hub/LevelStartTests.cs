/*
 * Checks what starting a level sets up: the order in which hub, spawner and player initialise, the
 * references the hub holds, the start and landing positions and the time scale. A second class
 * breaks one setting before Start, then puts the diver where a working level would be won and
 * checks that the level reports the problem and records no win.
 */
using System.Numerics;
using Plummet.Engine.Logging;
using Plummet.Game.Hub;
using Plummet.TestSupport;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Hub;

public class LevelStartTests
{
    [Fact]
    public void The_hub_starts_the_level_in_order_and_logs_each_part()
    {
        var level = new DiveLevel().Start();

        var lines = level.Log.Texts(LogLevel.Info).ToList();
        int hub = lines.IndexOf("CollectInfo-Initialized");
        int spawner = lines.IndexOf("StuffSpawner-Initialized");
        int player = lines.IndexOf("Player-Initialized");
        // IndexOf gives -1 for a missing line, so hub >= 0 together with the rising order also
        // proves that the other two lines exist.
        Assert.True(hub >= 0 && hub < spawner && spawner < player, string.Join(" | ", lines));
        Assert.Same(level.Hub, CollectInfo.In(level.Runtime));
        Assert.Same(level.Camera, level.Hub.cameraController);
        Assert.Same(level.Hud, level.Hub.uIController);
        Assert.Same(level.Spawner, level.Hub.stuffSpawner);
        Assert.True(level.Player.initialized);
        Assert.True(level.Camera.initialized);
        Assert.Same(level.Stick, level.Player.js);
        Assert.Empty(level.Log.Errors);
    }

    [Fact]
    public void The_diver_starts_behind_the_origin_while_the_landing_site_is_placed_from_the_stored_start()
    {
        var level = new DiveLevel();
        // The stored start is set to zero to tell two things apart: Start replaces this value, yet
        // the landing site is still measured from it.
        level.Hub.startPosition = Vector3.Zero;
        level.Start();

        // The diver is set 50 m back along a 45 degree dive, which is 50 / √2 = 35.36 up and the
        // same distance back.
        float a = 50f / MathF.Sqrt(2f);
        Approx.Equal(new Vector3(0f, a, -a), level.Hub.startPosition);
        Approx.Equal(new Vector3(0f, 35.36f, -35.36f), level.Player.Node.Position, 0.01f);
        // 5000 m of dive and 80 m ahead, from the stored zero: 5080 / √2 on each axis.
        Approx.Equal(new Vector3(0f, -3592.1f, 3592.1f), level.LandingSite.Node.Position, 0.05f);
    }

    [Fact]
    public void A_new_level_restores_the_time_scale_a_failed_one_left_behind()
    {
        var failed = new DiveLevel().Start();
        failed.Hub.GameFailed();
        Assert.Equal(0.25f, failed.Runtime.Time.TimeScale);

        var next = new DiveLevel();
        // Set by hand before Start, so the 1 read afterwards is Start's doing.
        next.Runtime.Time.TimeScale = 0.25f;
        next.Start();
        Assert.Equal(1f, next.Runtime.Time.TimeScale);
    }
}

public class BrokenLevelStartTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the change made before Start and a fragment of
    /// the error expected.
    /// </summary>
    public static TheoryData<string, Action<DiveLevel>, string> Broken => new()
    {
        { "no landing site", l => l.Hub.landingSite = null, "CollectInfo.landingSite is not set" },
        { "a dive that points up", l => l.Spawner.diveAngle = new Vector3(0f, 1f, 1f), "which does not point down" },
        { "no dive at all", l => l.Spawner.diveAngle = Vector3.Zero, "which is no direction" },
        { "a dive of no length", l => l.Spawner.diveLength = 0f, "StuffSpawner.diveLength is 0" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_that_cannot_be_played_says_why_once_and_neither_wins_nor_moves_the_stored_level_on(string why, Action<DiveLevel> breakIt, string message)
    {
        var level = new DiveLevel();
        breakIt(level);
        // Clearing the hub's reference leaves the fixture's own landing site in place, so its
        // position can be read in that case too.
        var site = level.LandingSite.Node.Position;
        level.Start();
        // Where a working level would land within a second.
        level.HoldStick(0f, -1f);
        level.Player.Node.Position = site - level.DiveDirection * 6f;
        // Ten seconds of frames leave ample time for a wrong landing, and for an error repeated
        // per frame to break the single match below.
        level.Fly(600);

        Assert.Single(level.Errors, e => e.Contains(message, StringComparison.Ordinal));
        Assert.Contains(level.Errors, e => e.Contains("cannot be played", StringComparison.Ordinal));
        Assert.False(level.Hub.HasWon, why);
        Assert.False(level.Player.landed, why);
        // The fallback is 1, so this holds whether nothing was stored or the level stayed at 1.
        Assert.Equal(1, level.Runtime.Settings.Get(Plummet.Game.Screens.Landing.LevelKey, 1));
    }
}
