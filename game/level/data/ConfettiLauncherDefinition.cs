using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>A confetti launcher: its place (right, up, forward) from the finish line and how many pieces it throws.</summary>
public sealed record ConfettiLauncherDefinition
{
    public required Vector3 Offset { get; init; }

    public required int Count { get; init; }
}
