namespace ScoopKitchen.Game.Tests.Performance;

/// <summary>
/// Tests that measure memory: the soak reads the heap of the whole process, and the allocation
/// tests count what their thread allocates, which the first-time work of tests running beside
/// them can disturb. They run by themselves, after the parallel game tests; every other game
/// test runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasurements
{
    public const string Name = "Memory measurements";
}
