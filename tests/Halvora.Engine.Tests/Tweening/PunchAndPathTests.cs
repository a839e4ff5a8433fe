/*
 * Checks a punch, which swings a vector away and brings it back, and a path through several
 * points. Each test starts a tween on its own manager, advances it with the clock and inspects the
 * local variable that the tween's getter and setter share.
 */
using System.Numerics;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

public class PunchAndPathTests
{
    private readonly TweenManager _manager = new();
    private readonly TweenTestClock _clock;

    public PunchAndPathTests() => _clock = new TweenTestClock(_manager);

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 1f)]
    [InlineData(3, 0f)]
    [InlineData(3, float.NaN)]
    public void Punch_AnyVibrato_SwingsOutAndReturnsToStart(int vibrato, float elasticity)
    {
        var scale = new Vector3(1f, 2f, 1f);
        var seen = new List<Vector3>();
        _manager.Punch(() => scale, v => { scale = v; seen.Add(v); }, new Vector3(0.5f, 0.5f, 0.5f), 1f, vibrato, elasticity);

        _clock.Seconds(1f);

        // The comparison has no tolerance, so the last write must restore the start value itself.
        Assert.Equal(new Vector3(1f, 2f, 1f), scale);
        Assert.All(seen, v => Assert.True(float.IsFinite(v.X), "every value written is a number"));
        Assert.True(seen.Max(v => v.X) > 1.2f, "the punch goes out");
        float lowest = seen.Min(v => v.X);
        if (elasticity == 0f)
        {
            Assert.True(lowest >= 1f, "without elasticity it never swings back past the start");
        }
    }

    [Fact]
    public void Path_Linear_PassesWaypointsAtConstantSpeed()
    {
        Vector3 position = Vector3.Zero;
        Vector3[] waypoints = [new(3f, 0f, 0f), new(3f, 1f, 0f)];
        _manager.Path(() => position, p => position = p, waypoints, 1f).SetEase(Ease.Linear);
        // Changing the caller's array after the start must not bend the path, so the check at 0.75
        // s still expects the old first point.
        waypoints[0] = new Vector3(100f, 100f, 100f);

        _clock.Seconds(0.5f);
        // From the origin the path is 3 + 1 = 4 units long, so half the time covers 2 units and
        // three quarters reaches the corner.
        Assert.Equal(2f, position.X, 4);
        _clock.Seconds(0.25f);
        Assert.Equal(new Vector3(3f, 0f, 0f), position);
        _clock.Seconds(0.25f);

        Assert.Equal(new Vector3(3f, 1f, 0f), position);
    }

    [Fact]
    public void Path_RestartLoops_StartEachLoopFromFirstPoint()
    {
        Vector3 position = new(1f, 0f, 0f);
        _manager.Path(() => position, p => position = p, [new Vector3(1f, 0f, 0f), new Vector3(1f, 4f, 0f)], 1f)
            .SetEase(Ease.Linear)
            .SetLoops(-1);

        _clock.Seconds(1.25f);

        // After one full loop, a quarter of the 4 units upward gives y = 1. The leg from the start
        // to the first waypoint has no length.
        Assert.Equal(new Vector3(1f, 1f, 0f), position);
    }
}
