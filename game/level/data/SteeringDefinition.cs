namespace Halvora.Game.Level.Data;

/// <summary>The limits of the guardians' lateral offset and the steering sensitivity.</summary>
public sealed record SteeringDefinition
{
    /// <summary>The lowest lateral offset (negative).</summary>
    public required float Min { get; init; }

    /// <summary>The highest lateral offset (positive).</summary>
    public required float Max { get; init; }

    /// <summary>The input multiplier: a drag across the whole screen moves at most Max × Sensitivity.</summary>
    public required float Sensitivity { get; init; }
}
