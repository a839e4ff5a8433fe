namespace Halvora.Game.Level.Data;

/// <summary>A collectible the guardians pick up: where it floats, what it adds to the meter and the coins it pays.</summary>
public sealed record CollectibleDefinition
{
    /// <summary>Along the path, metres.</summary>
    public required float At { get; init; }

    /// <summary>Lateral offset within the steering range, metres.</summary>
    public required float Offset { get; init; }

    public required float Value { get; init; }

    public required int Coins { get; init; }
}
