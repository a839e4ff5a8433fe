using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>
/// The path the mortal and the guardians follow: the main path's control points (world metres), its width,
/// and the two branches that leave its last point, the junction.
/// </summary>
public sealed record PathDefinition
{
    /// <summary>The walkable road's full width, metres.</summary>
    public required float Width { get; init; }

    /// <summary>The main path's control points, at least two; the curve passes through each.</summary>
    public required IReadOnlyList<Vector3> Points { get; init; }

    public required BranchDefinition Heaven { get; init; }

    public required BranchDefinition Hell { get; init; }

    /// <summary>The main path's curve, the measure of every "along the path" distance in the level.</summary>
    public LevelPath CreateMainPath() => new(Points);

    /// <summary>A branch's curve, from the junction (the main path's last point) through the branch's points.</summary>
    public LevelPath CreateBranchPath(BranchDefinition branch) => new([Points[^1], .. branch.Points]);
}
