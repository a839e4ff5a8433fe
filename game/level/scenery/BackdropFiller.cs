/*
 * Walks both sides of the main road in a jittered grid and plants a backdrop prop wherever one
 * fits. Fill drives it all: OuterEdge gives the offset at which a side's rows start, Pick and
 * Scale choose a prop, and Clear accepts or rejects its footprint as a circle on the ground plane.
 * Accepted props go to the placer and into the caller's occupied list, which later candidates are
 * tested against. A rejected spot is skipped without a retry, so dense surroundings simply end up
 * with fewer props.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// Fills the land behind a level's own props in its part of town's spirit (woods behind a park, rooftops
/// behind a market street, a skyline downtown), so the town does not end at the first row. A filler
/// prop keeps clear of every road, the water, the heaven and hell sets and the props already placed.
/// </summary>
internal sealed class BackdropFiller
{
    /// <summary>
    /// Both clearances run from the clearing's centre to the prop's edge: a prop of radius 2 must
    /// stand at least 20 m from heaven's centre.
    /// </summary>
    private const float HeavenClearance = 18f;
    private const float HellClearance = 20f;

    private readonly PropPlacer _placer;
    private readonly ThemeLook _look;
    private readonly RoadLine[] _roads;
    private readonly float _reach;
    private readonly WaterDefinition? _water;
    private readonly Vector3 _heavenClearing;
    private readonly Vector3 _hellClearing;
    private readonly Terrain _terrain;

    public BackdropFiller(PropPlacer placer, ThemeLook look, RoadLine[] roads, float reach, WaterDefinition? water, Vector3 heavenClearing, Vector3 hellClearing, Terrain terrain)
    {
        _placer = placer;
        _look = look;
        _roads = roads;
        _reach = reach;
        _water = water;
        _heavenClearing = heavenClearing;
        _hellClearing = hellClearing;
        _terrain = terrain;
    }

    /// <summary>
    /// The occupied list must already hold the level's own props; it grows in place. The order of
    /// random draws is part of the result: for a given seed, an added or moved draw changes the
    /// layout that follows.
    /// </summary>
    public void Fill(LevelDefinition level, RoadLine main, List<(Vector2 At, float Radius)> occupied, Random random)
    {
        (float spacing, float depth) = _look.Backdrop switch
        {
            BackdropKind.Rooftops => (8.5f, 14f),
            BackdropKind.Skyline => (12f, 18f),
            BackdropKind.Quayside => (13f, 12f),
            _ => (6.5f, 18f),
        };

        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float start = OuterEdge(level, side);
            // Runs 10 m past the road's end. With a spacing of 6.5 the steps are 5.2 to 7.8 m.
            for (float along = main.Start + 5f; along < main.End + 10f; along += spacing * (0.8f + (random.NextSingle() * 0.4f)))
            {
                // Two or three layers deep, each a little further and more scattered.
                for (float offset = start; offset < start + depth; offset += spacing * (0.9f + random.NextSingle()))
                {
                    PropKind kind = Pick(random, offset - start);
                    // Pick may only return kinds that have a far model, since a null here would
                    // throw on the next line.
                    PropModel model = PropMeshes.FarModel(kind)!;
                    if (model.Alternate is { } alt && random.Next(2) == 0)
                    {
                        model = alt;
                    }

                    float scale = Scale(kind, random);
                    float jitter = (random.NextSingle() - 0.5f) * spacing * 0.5f;
                    Vector3 foot = main.PointAt(Math.Clamp(along + jitter, main.Start, main.End)) + (main.RightAt(along) * side * offset);
                    // The clamp above holds the foot at the road's end, so columns past it are
                    // pushed on in a straight line: at End + 4 the end point moves 4 m further.
                    if (along > main.End)
                    {
                        foot += main.DirectionAt(main.End) * (along - main.End);
                    }

                    float radius = model.Radius * scale;
                    if (!Clear(foot, radius, occupied))
                    {
                        continue;
                    }

                    // Height comes after Clear, which tests only x and z; ground lower than 5 cm
                    // below zero gets no prop.
                    foot.Y = _terrain.HeightAt(foot.X, foot.Z);
                    if (foot.Y < -0.05f)
                    {
                        continue;
                    }

                    // Turned to face the road, give or take 10 degrees.
                    float yaw = SceneParts.YawTowards(-side * main.RightAt(along)) + ((random.NextSingle() - 0.5f) * 20f);
                    // Facades and Roofs each need at least one entry, or the index throws.
                    Color body = _look.Facades[random.Next(_look.Facades.Length)];
                    Color accent = _look.Roofs[random.Next(_look.Roofs.Length)];
                    _placer.Place(model, -1, foot, yaw, scale, body, accent, random, SceneryBuilder.IsFoliage(kind));
                    occupied.Add((new Vector2(foot.X, foot.Z), radius));
                }
            }
        }
    }

    private PropKind Pick(Random random, float depthIn)
    {
        // Rolls 0 to 9, so each threshold step is a tenth: Woods gives 50% trees, 30% pines and
        // 20% bushes. In Skyline, trees appear only within 6 m of the first row.
        int roll = random.Next(10);
        return _look.Backdrop switch
        {
            BackdropKind.Woods => roll < 5 ? PropKind.Tree : roll < 8 ? PropKind.PineTree : PropKind.Bush,
            BackdropKind.Rooftops => roll < 7 ? PropKind.House : PropKind.Tree,
            BackdropKind.Quayside => roll < 6 ? PropKind.Warehouse : PropKind.PineTree,
            BackdropKind.Skyline => roll < 8 || depthIn > 6f ? PropKind.Tower : PropKind.Tree,
            BackdropKind.Gardens => roll < 3 ? PropKind.House : roll < 7 ? PropKind.Tree : roll < 9 ? PropKind.PineTree : PropKind.Bush,
            _ => roll < 6 ? PropKind.Tree : roll < 8 ? PropKind.Bush : PropKind.PineTree,
        };
    }

    private static float Scale(PropKind kind, Random random) => kind switch
    {
        PropKind.Tower => 1f + (random.NextSingle() * 0.5f),
        PropKind.House or PropKind.Warehouse => 0.9f + (random.NextSingle() * 0.25f),
        _ => 0.85f + (random.NextSingle() * 0.5f),
    };

    /// <summary>Just beyond the farthest of the level's own props on a side (or the pavement when there are none).</summary>
    private float OuterEdge(LevelDefinition level, float side)
    {
        float edge = _reach + 2f;
        foreach (PropDefinition prop in level.Scenery.Props)
        {
            // A prop at offset 0 has sign 0 and counts for neither side. Example: offset -9,
            // radius 2 and scale 1 put the left edge at 9 + 2 + 3 = 14.
            if (MathF.Sign(prop.Offset) == side && PropMeshes.Model(prop.Kind) is { } model && prop.Kind is not (PropKind.Boat or PropKind.Buoy))
            {
                edge = MathF.Max(edge, MathF.Abs(prop.Offset) + (model.Radius * prop.Scale) + 3f);
            }
        }

        return edge;
    }

    private bool Clear(Vector3 foot, float radius, List<(Vector2 At, float Radius)> occupied)
    {
        var at = new Vector2(foot.X, foot.Z);
        foreach (RoadLine road in _roads)
        {
            if (road.HorizontalDistance(foot) < _reach + radius + 1.5f)
            {
                return false;
            }
        }

        // Tests the rectangle grown by the prop's radius plus 1 m; the water centre's Y is world
        // z.
        if (_water is { } water
            && MathF.Abs(foot.X - water.Center.X) < (water.Size.X / 2f) + radius + 1f
            && MathF.Abs(foot.Z - water.Center.Y) < (water.Size.Y / 2f) + radius + 1f)
        {
            return false;
        }

        if (Vector2.Distance(at, new Vector2(_heavenClearing.X, _heavenClearing.Z)) < HeavenClearance + radius
            || Vector2.Distance(at, new Vector2(_hellClearing.X, _hellClearing.Z)) < HellClearance + radius)
        {
            return false;
        }

        foreach ((Vector2 other, float r) in occupied)
        {
            if (Vector2.Distance(at, other) < radius + r + 0.3f)
            {
                return false;
            }
        }

        return true;
    }
}
