namespace Halvora.Engine.Splines;

/// <summary>
/// A junction: at <see cref="ControlPoint"/>, a follower may go on along other paths, starting at one of the
/// <see cref="ConnectedControlPoints"/>. The <see cref="Selector"/> picks which; without one, or when it
/// picks none, the follower stays on its path.
/// </summary>
public sealed class SplineConnection
{
    private readonly int _junction;

    internal SplineConnection(SplineControlPoint controlPoint, int junction, SplineControlPoint[] connected)
    {
        ControlPoint = controlPoint;
        _junction = junction;
        ConnectedControlPoints = connected;
    }

    public SplineControlPoint ControlPoint { get; }

    /// <summary>The points a follower may continue from, in the order they were connected.</summary>
    public IReadOnlyList<SplineControlPoint> ConnectedControlPoints { get; }

    public SplineConnectionSelector? Selector
    {
        get => ControlPoint.Path.SelectorOf(_junction);
        set => ControlPoint.Path.SetSelector(_junction, value);
    }
}
