namespace ScoopKitchen.Desktop.Tests;

/// <summary>
/// Window tests that run by themselves, after the parallel ones: those that measure the whole
/// process (resident memory) or a frame's work, which the window tests beside them would disturb.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
