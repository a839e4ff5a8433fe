namespace Halvora.Engine.Splines;

/// <summary>A follower arrived at the last control point of its path.</summary>
public readonly record struct SplineEndReached(SplineFollower Follower, SplinePath Path, SplineControlPoint ControlPoint);
