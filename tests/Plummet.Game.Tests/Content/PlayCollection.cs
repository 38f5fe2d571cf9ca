namespace Plummet.Game.Tests.ShippedLevels;

/// <summary>Tests that run level frames share the class-wide hub instance, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayCollection
{
    public const string Name = "Level play";
}
