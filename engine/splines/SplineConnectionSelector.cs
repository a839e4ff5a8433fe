using Halvora.Engine.Scene;

namespace Halvora.Engine.Splines;

/// <summary>
/// Picks the branch a follower takes at a junction. Followers ask it each time they pass the junction,
/// so followers that share a selector take the same branch as long as its answer depends only on game
/// state, not on the caller.
/// </summary>
public class SplineConnectionSelector : Component
{
    /// <summary>
    /// The control point of <paramref name="connection"/> to continue from, or none to stay on the
    /// current path. The base selector always stays.
    /// </summary>
    public virtual SplineControlPoint? SelectConnectedControlPoint(
        SplineFollower caller,
        SplineConnection connection,
        SplineControlPoint currentControlPoint) => null;
}
