namespace Plummet.Game.Tests.Fixtures;

/// <summary>
/// Tests that count the bytes frames allocate run alone, after the rest: beside other tests they
/// now and then caught the runtime's own warm-up allocating on the measuring thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurements
{
    public const string Name = "Allocation measurements";
}
