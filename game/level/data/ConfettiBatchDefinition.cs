namespace Halvora.Game.Level.Data;

/// <summary>One confetti batch: the wait before it and the launchers that fire together.</summary>
public sealed record ConfettiBatchDefinition
{
    /// <summary>Seconds waited before the batch plays (0.01 or less plays at once).</summary>
    public required float Delay { get; init; }

    public required IReadOnlyList<ConfettiLauncherDefinition> Launchers { get; init; }
}
