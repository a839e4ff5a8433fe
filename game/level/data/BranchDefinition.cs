using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>
/// A final branch from the junction (the main path's last point): its control points after the junction,
/// the tag of its first point (the junction picks the branch by it) and the tag of its last point (the end).
/// </summary>
public sealed record BranchDefinition
{
    public required IReadOnlyList<Vector3> Points { get; init; }

    /// <summary>"HeavenConnection" or "HellConnection".</summary>
    public required string ConnectionTag { get; init; }

    /// <summary>"HeavenEnd" or "HellEnd".</summary>
    public required string EndTag { get; init; }
}
