/*
 * Checks what is remembered between levels: the best result of each level and how far the player
 * has got. Records are written through LevelRecords or by concluding a real level, then read back
 * from the runtime's settings. LevelKey holds the level to play and ReachedKey the furthest one
 * reached, and the tests keep the two apart.
 */
using Plummet.Engine;
using Plummet.Engine.Logging;
using Plummet.Game.Progress;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Progress;

public class LevelRecordsTests
{
    private static Runtime Game()
    {
        var runtime = new Runtime(new Log());
        GameRegistration.Register(runtime);
        return runtime;
    }

    /// <summary>
    /// Counts up from 1 until a scene is not registered, so the expectations follow the number of
    /// levels in the game. A gap in the numbering would end the count.
    /// </summary>
    private static int LastLevel(Runtime runtime)
    {
        int last = 1;
        while (runtime.Scenes.Registry.Contains(LevelFlow.LevelScene(last + 1))) last++;
        return last;
    }

    [Fact]
    public void Each_best_only_goes_up_on_its_own()
    {
        var s = Game().Settings;
        LevelRecords.Won(s, 2, new LevelBest(3, 10, 1));
        LevelRecords.Won(s, 2, new LevelBest(1, 25, 0));
        LevelRecords.Won(s, 2, new LevelBest(2, 5, 4));

        // Each value keeps its own maximum: 3 from the first win, 25 from the second and 4 from
        // the third, though no single run had all three.
        Assert.Equal(new LevelBest(3, 25, 4), LevelRecords.Best(s, 2));
        Assert.Equal(new LevelBest(0, 0, 0), LevelRecords.Best(s, 1));
    }

    [Theory]
    [InlineData(null, null, 1)] // a first start
    [InlineData(3, null, 3)]    // a file of the first layout reached as far as its level
    [InlineData(2, 5, 5)]       // a replayed early level does not hide what is reached
    [InlineData(1, 100000, -1)] // past the last level: every level
    [InlineData(-4, null, 1)]   // a hand-edited number offers the first level still
    public void The_level_select_offers_exactly_the_levels_reached(int? level, int? reached, int furthest)
    {
        var runtime = Game();
        // A null leaves the key unset, which is a different case from storing a default value.
        if (level is { } l) runtime.Settings.Set(Landing.LevelKey, l);
        if (reached is { } r) runtime.Settings.Set(LevelRecords.ReachedKey, r);
        int last = LastLevel(runtime);
        // A furthest of −1 in the data stands for the last registered level, known only at run
        // time.
        if (furthest < 0) furthest = last;

        Assert.Equal(Enumerable.Range(1, furthest), LevelRecords.Offered(runtime));
    }

    [Fact]
    public void Winning_a_level_records_its_result_and_reaches_the_next_even_on_a_replay_of_an_early_level()
    {
        var runtime = Game();
        runtime.Settings.Set(Landing.LevelKey, 1);
        runtime.Settings.Set(LevelRecords.ReachedKey, 4);
        Assert.True(runtime.Scenes.LoadNow("Game_1"));
        runtime.RunFrame(1 / 60.0);
        var scene = runtime.Scenes.Current!;
        // Set before the level is concluded, because that is when the result is recorded.
        scene.FindFirst<UIController>()!.coins = 7;

        scene.FindFirst<Landing>()!.Concluded();

        var best = LevelRecords.Best(runtime.Settings, 1);
        Assert.Equal(7, best.Coins);
        Assert.InRange(best.Stars, 1, 3);
        Assert.Equal(2, runtime.Settings.Get(Landing.LevelKey, 1));
        // The replay moves LevelKey on to 2, but the level reached stays at 4.
        Assert.Equal(4, runtime.Settings.Get(LevelRecords.ReachedKey, 1));
    }
}
