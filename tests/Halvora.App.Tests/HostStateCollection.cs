namespace Halvora.App.Tests;

/// <summary>Tests that go through Host.Current (process-wide, as the navigation uses it) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStateCollection
{
    public const string Name = "Host state";
}
