using Halvora.Engine.Splines;

namespace Halvora.Engine.Tests.Splines;

/// <summary>Picks the branch whose point is tagged with <see cref="Wanted"/>, as a level's selector does; counts who asked.</summary>
internal sealed class JunctionSelector : SplineConnectionSelector
{
    public string Wanted { get; set; } = "HeavenConnection";

    public bool Throws { get; set; }

    public List<SplineFollower> Callers { get; } = [];

    public override SplineControlPoint? SelectConnectedControlPoint(SplineFollower caller, SplineConnection connection, SplineControlPoint currentControlPoint)
    {
        Callers.Add(caller);
        if (Throws)
        {
            throw new InvalidOperationException("selector failed");
        }

        foreach (var point in connection.ConnectedControlPoints)
        {
            if (point.CompareTag(Wanted))
            {
                return point;
            }
        }

        return null;
    }
}
