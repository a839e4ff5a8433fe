namespace Halvora.Game.Level.Data;

/// <summary>The level's look: its part of town and the props placed beside the path.</summary>
public sealed record SceneryDefinition
{
    public required SceneryTheme Theme { get; init; }

    public required IReadOnlyList<PropDefinition> Props { get; init; }
}
