using Halvora.Engine.Splines;

namespace Halvora.Game.Level;

/// <summary>
/// The final junction: a meter of zero or more sends whoever passes to the branch tagged
/// "HeavenConnection", a negative one to "HellConnection". The mortal and the guardians share it, so they
/// take the same branch.
/// </summary>
public class ConnectionBehaviour : SplineConnectionSelector
{
    public override SplineControlPoint? SelectConnectedControlPoint(SplineFollower caller, SplineConnection connection, SplineControlPoint currentControlPoint)
    {
        float meter = HalvoraLevelBehaviour.Of(this)?.Mortal?.AmelMeter ?? 0f;
        string tag = DeedsMeter.IsHeaven(meter) ? LevelTags.HeavenConnection : LevelTags.HellConnection;
        IReadOnlyList<SplineControlPoint> points = connection.ConnectedControlPoints;
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i].CompareTag(tag))
            {
                return points[i];
            }
        }

        return null;
    }
}
