namespace Halvora.Game.Level.Data;

/// <summary>An encounter character standing beside the path where its deed happens.</summary>
public sealed record CharacterDefinition
{
    /// <summary>The id doors use to relate the character.</summary>
    public required string Id { get; init; }

    public required CharacterKind Kind { get; init; }

    /// <summary>Along the path, metres.</summary>
    public required float At { get; init; }

    /// <summary>Lateral offset, metres; negative is left.</summary>
    public required float Offset { get; init; }
}
