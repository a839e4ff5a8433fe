using System.Numerics;

namespace Halvora.Game.Level.Scenery;

/// <summary>
/// The ground one afterlife set may dress: ahead of the junction, on its own branch's side of the line
/// straight on from the main road, and off the main road and the other branch. The branches are short
/// (the winners reach their end while the finish is still on screen), so heaven and hell stand close:
/// each keeps to its half, and neither leaves rock or cloud on the road the other is seen along.
/// </summary>
internal sealed class AfterlifeRoom
{
    private readonly Vector3 _junction;
    private readonly Vector2 _ahead;
    private readonly Vector2 _side;
    private readonly RoadLine[] _others;
    private readonly float _reach;

    /// <param name="main">The main road; its end is the junction.</param>
    /// <param name="own">The set's own branch.</param>
    /// <param name="other">The other branch.</param>
    /// <param name="reach">Half the road's width with its pavement.</param>
    public AfterlifeRoom(RoadLine main, RoadLine own, RoadLine other, float reach)
    {
        _junction = main.PointAt(main.End);
        Vector3 d = main.DirectionAt(main.End);
        _ahead = Vector2.Normalize(new Vector2(d.X, d.Z));
        var right = new Vector2(-_ahead.Y, _ahead.X);
        Vector3 end = own.PointAt(own.End);
        _side = Vector2.Dot(Flat(end - _junction), right) >= 0f ? right : -right;
        _others = [main, other];
        _reach = reach;
        BranchLength = own.End;
    }

    /// <summary>The own branch's length, junction to end: the set's scale.</summary>
    public float BranchLength { get; }

    /// <summary>Whether something of <paramref name="radius"/> (horizontal) standing at <paramref name="point"/> keeps to the set's ground.</summary>
    public bool Holds(Vector3 point, float radius)
    {
        Vector2 p = Flat(point - _junction);
        if (Vector2.Dot(p, _ahead) < radius - 1f || Vector2.Dot(p, _side) < radius + 0.5f)
        {
            return false;
        }

        foreach (RoadLine road in _others)
        {
            if (road.HorizontalDistance(point) < _reach + radius + 0.3f)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
