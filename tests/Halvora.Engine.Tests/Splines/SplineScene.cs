using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Engine.Tests.Splines;

/// <summary>A host with a hand-driven clock and the paths of a small level: a winding road that forks at its end.</summary>
internal sealed class SplineScene
{
    public const float Frame = 1f / 60f;

    public SplineScene() => Host = new Host(seed: 1);

    public Host Host { get; }

    public SplinePath Path(string name, params Vector3[] points)
    {
        var path = new SceneObject(Host, name).AddComponent<SplinePath>();
        foreach (var point in points)
        {
            path.AddControlPoint(point);
        }

        return path;
    }

    /// <summary>A road that swings left and right over about 60 units.</summary>
    public SplinePath WindingRoad() => Path(
        "Road",
        new(0f, 0f, 0f), new(6f, 0f, -10f), new(-4f, 0f, -22f), new(8f, 0f, -34f), new(0f, 2f, -46f), new(0f, 0f, -58f));

    public SplineFollower Follower(string name, SplinePath path, float speed)
    {
        var follower = new SceneObject(Host, name).AddComponent<SplineFollower>();
        follower.Path = path;
        follower.Speed = speed;
        return follower;
    }

    public void Run(float seconds, float frame = Frame)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / frame); i++)
        {
            Host.Step(frame);
        }
    }
}
