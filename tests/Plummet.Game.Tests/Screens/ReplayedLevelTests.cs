using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;
using Plummet.Game.Screens;
using Plummet.Game.Templates;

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

    [Theory]
    [InlineData(true, new string[0], "Game_3")]           // Enter: Next, on from the level replayed
    [InlineData(false, new string[0], "Game_2")]          // Enter: Try again
    [InlineData(true, new[] { "Right", "Right" }, "Menu")] // the first key shows the focus on Next, the second moves it to Menu
    [InlineData(false, new[] { "Down", "Down", "Up" }, "Game_2")]
    public void The_keys_work_the_end_panel_once_its_buttons_are_revealed(bool won, string[] moves, string expected)
    {
        GameRegistration.RegisterTypesAndArt(Runtime);
        Runtime.Scenes.Registry.Register(LevelFlow.MenuScene, _ => { });
        Runtime.Settings.Set(Landing.LevelKey, 5);
        var scene = ShowLevel(2);
        scene.Instantiate(Runtime.Templates.Get(GameTemplates.Hud), Vector3.Zero, Quaternion.Identity);
        host.RunFrame();
        var ui = scene.FindFirst<UIController>()!;
        (won ? ui.win : ui.lose)!.SetActive(true);

        Runtime.Input.NoteCommand(InterfaceCommand.Submit); // before the reveal: nothing to choose yet
        host.RunSeconds(5f);
        Assert.Equal("Game_2", Runtime.CurrentScene!.Name);
        Assert.False(Runtime.Scenes.Fade.IsRunning);

        foreach (string move in moves)
        {
            Runtime.Input.NoteCommand(Enum.Parse<InterfaceCommand>(move));
            host.RunFrame();
        }
        Runtime.Input.NoteCommand(InterfaceCommand.Submit);
        host.RunSeconds(1.5f);
        Assert.Equal(expected, Runtime.CurrentScene!.Name);
    }
}
