namespace Halvora.App.Tests;

/// <summary>The tests that start a virtual X server run one at a time, so they never race for a display.</summary>
[CollectionDefinition(Name)]
public sealed class XvfbCollection
{
    public const string Name = "Xvfb";
}
