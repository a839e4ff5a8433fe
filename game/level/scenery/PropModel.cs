using System.Numerics;
using Halvora.Engine.Rendering;

namespace Halvora.Game.Level.Scenery;

/// <summary>How a part of a prop takes its colour when it is placed.</summary>
internal enum PartTint
{
    /// <summary>Its own vertex colours, as modelled.</summary>
    Fixed,

    /// <summary>White in the mesh, tinted with the prop's main colour (facade, canopy, hull).</summary>
    Body,

    /// <summary>White in the mesh, tinted with a second colour picked per instance (roof, awning).</summary>
    Accent,

    /// <summary>Drawn through the shared glow material (lamp bulbs, lit signs).</summary>
    Glow,
}

/// <summary>How a part moves once placed; most parts are static and merged into batches.</summary>
internal enum PartMotion
{
    None,

    /// <summary>Turns about its local <see cref="PropPart.Axis"/> at <see cref="PropPart.Speed"/> degrees a second.</summary>
    Spin,

    /// <summary>Rises and sinks and rocks a little, like a boat on the water.</summary>
    Bob,

    /// <summary>Leans to and fro, like balloons on strings.</summary>
    Sway,
}

/// <summary>One mesh of a prop: where it sits in the prop, how it is coloured and how it moves.</summary>
internal sealed record PropPart(Mesh Mesh, PartTint Tint = PartTint.Fixed)
{
    public Vector3 Position { get; init; }

    public PartMotion Motion { get; init; }

    public Vector3 Axis { get; init; } = Vector3.UnitY;

    public float Speed { get; init; }
}

/// <summary>
/// The shared template of a prop kind: its parts (meshes shared by every instance), the radius of its
/// footprint on the ground (props keep this far off the road), and where its ambient effect sits.
/// </summary>
internal sealed record PropModel(string Name, IReadOnlyList<PropPart> Parts, float Radius)
{
    /// <summary>Where a looping effect (a fountain's spray) starts, in the prop's frame; null for none.</summary>
    public Vector3? EffectAt { get; init; }

    public PropEffect Effect { get; init; }

    /// <summary>
    /// Half the footprint on the ground along the prop's X (along the road) and Z (towards it), metres;
    /// a round prop's is its radius both ways.
    /// </summary>
    public Vector2 HalfSize
    {
        get => _halfSize ?? new Vector2(Radius);
        init => _halfSize = value;
    }

    private readonly Vector2? _halfSize;

    /// <summary>Radius of the soft shadow baked on the ground under the prop; 0 for none (buildings stand on their own).</summary>
    public float ShadowRadius { get; init; }

    /// <summary>A second look of the same kind; a row alternates between the two.</summary>
    public PropModel? Alternate { get; init; }

    public int TriangleCount
    {
        get
        {
            int count = 0;
            foreach (PropPart part in Parts)
            {
                count += part.Mesh.TriangleCount;
            }

            return count;
        }
    }
}

/// <summary>The looping effect a prop carries.</summary>
internal enum PropEffect
{
    None,
    FountainSpray,
    ChimneySmoke,
}
