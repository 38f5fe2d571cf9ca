namespace Plummet.Game.Tests.LevelContent;

/// <summary>
/// The level hub's shared instance is class-wide: tests that start a hub, or rely on one, run one
/// at a time so that two levels never read each other's hub.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelHubCollection
{
    public const string Name = "Level hub";
}
