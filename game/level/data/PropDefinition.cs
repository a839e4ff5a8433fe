using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>
/// One prop, or a row of the same prop: <see cref="From"/> to <see cref="To"/> along the path, one every
/// <see cref="Every"/> metres. A single prop has From = To and Every = 0.
/// </summary>
public sealed record PropDefinition
{
    public required PropKind Kind { get; init; }

    /// <summary>Along the path, first (or only) prop.</summary>
    public required float From { get; init; }

    /// <summary>Along the path, the row ends at or before this.</summary>
    public required float To { get; init; }

    /// <summary>Spacing of a row in metres; 0 for a single prop.</summary>
    public required float Every { get; init; }

    /// <summary>Lateral offset from the path's centre, metres; negative is left.</summary>
    public required float Offset { get; init; }

    /// <summary>Degrees about the up axis, added to facing the path.</summary>
    public float Turn { get; init; }

    public float Scale { get; init; } = 1f;

    /// <summary>The main colour (facade, canopy, hull), or null for the theme's palette.</summary>
    public Engine.Color? Color { get; init; }

    /// <summary>The distances along the path of every prop of this entry, in order.</summary>
    public IEnumerable<float> Placements()
    {
        if (Every <= 0f)
        {
            yield return From;
            yield break;
        }

        // Counted rather than summed so a long row does not drift.
        int count = (int)MathF.Floor(((To - From) / Every) + 1e-4f) + 1;
        for (int i = 0; i < count; i++)
        {
            yield return From + (i * Every);
        }
    }

    /// <summary>The ground position of each prop on <paramref name="path"/>.</summary>
    public IEnumerable<Vector3> Positions(LevelPath path)
    {
        foreach (float at in Placements())
        {
            yield return path.PointBeside(at, Offset);
        }
    }
}
