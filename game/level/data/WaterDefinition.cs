using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>A level's water surface: a rectangle on the ground plane, at a height.</summary>
public sealed record WaterDefinition
{
    /// <summary>The rectangle's centre, (x, z) in world metres.</summary>
    public required Vector2 Center { get; init; }

    /// <summary>Width along x and depth along z, metres.</summary>
    public required Vector2 Size { get; init; }

    /// <summary>The surface's height (y); below 0 sits under the ground level of the path.</summary>
    public required float Height { get; init; }

    /// <summary>Whether a world position lies over the water (its x and z inside the rectangle).</summary>
    public bool Covers(Vector3 position) =>
        MathF.Abs(position.X - Center.X) <= Size.X / 2f && MathF.Abs(position.Z - Center.Y) <= Size.Y / 2f;
}
