using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Screens;

/// <summary>A level played again from the level select, ten empty levels standing in for the shipped ones.</summary>
public class ReplayedLevelTests
{
    private readonly HeadlessHost host = new();

    public ReplayedLevelTests()
    {
        for (int i = 1; i <= 10; i++) Runtime.Scenes.Registry.Register(LevelFlow.LevelScene(i), _ => { });
    }

    private Runtime Runtime => host.Runtime;

    private Scene ShowLevel(int level)
    {
        var scene = new Scene(LevelFlow.LevelScene(level), Runtime);
        Runtime.Scenes.Show(scene);
        return scene;
    }

    [Theory]
    [InlineData(5, 2, false, 5)]  // a replay behind the stored level moves nothing back
    [InlineData(5, 5, false, 6)]  // the stored level itself, as ever
    [InlineData(10, 10, true, 9)] // the last level, as ever
    [InlineData(9, 10, true, 9)]  // the last level again, after its first win stepped the number back
    [InlineData(3, 7, false, 8)]  // a start ahead of the stored level goes on from the level played
    public void A_win_moves_the_stored_level_on_from_the_level_played_and_never_back(int stored, int played, bool lastLevel, int expected)
    {
        Runtime.Settings.Set(Landing.LevelKey, stored);
        var landing = ShowLevel(played).CreateObject("LandingSite").Add<Landing>();
        landing.lastLevel = lastLevel;
        host.RunFrame();

        landing.Concluded();

        Assert.Equal(expected, Runtime.Settings.Get(Landing.LevelKey, -99));
    }

    [Theory]
    [InlineData(5, 2, true, "Game_3")]  // Next goes on from the level replayed
    [InlineData(5, 2, false, "Game_2")] // Try again plays it again
    [InlineData(4, 3, true, "Game_4")]  // a level played from the stored number: the stored level either way
    [InlineData(3, 3, false, "Game_3")]
    [InlineData(9, 10, true, "Game_9")] // after the last level, as Play would
    public void The_end_panel_goes_on_from_the_level_played(int stored, int played, bool won, string expected)
    {
        Runtime.Settings.Set(Landing.LevelKey, stored);
        var panel = ShowLevel(played).CreateObject("Panel");
        panel.Add<ResultPanel>().Won = won;
        var pop = panel.Add<MenuPop>();
        host.RunFrame();

        pop.LoadLevel();
        host.RunSeconds(1.5f);

        Assert.Equal(expected, Runtime.CurrentScene!.Name);
        Assert.Equal(stored, Runtime.Settings.Get(Landing.LevelKey, -99));
    }
}
