namespace Halvora.Game.Level.Data;

/// <summary>The confetti launched at the finish: batches in order, and the pause after the last.</summary>
public sealed record ConfettiDefinition
{
    public required IReadOnlyList<ConfettiBatchDefinition> Batches { get; init; }

    /// <summary>Seconds after the last batch before the launch counts as ended.</summary>
    public required float DelayAfter { get; init; }
}
