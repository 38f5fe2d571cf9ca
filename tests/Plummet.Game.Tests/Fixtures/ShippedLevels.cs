using Plummet.Engine;
using Plummet.Game.Screens;

namespace Plummet.Game.Tests.Fixtures;

/// <summary>The numbers of the levels the game ships, as theory data: a level added later is tested too.</summary>
public static class ShippedLevels
{
    public static TheoryData<int> Numbers()
    {
        var runtime = new Runtime();
        GameRegistration.Register(runtime);
        var levels = new TheoryData<int>();
        for (int n = 1; runtime.Scenes.Registry.Contains(LevelFlow.LevelScene(n)); n++) levels.Add(n);
        return levels;
    }
}
