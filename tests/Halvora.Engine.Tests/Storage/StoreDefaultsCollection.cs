namespace Halvora.Engine.Tests.Storage;

/// <summary>The tests of the process-wide stores change the data folder, so they run alone.</summary>
[CollectionDefinition(nameof(StoreDefaultsTests), DisableParallelization = true)]
public sealed class StoreDefaultsCollection
{
}
