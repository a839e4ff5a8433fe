/*
 * Checks how a follower moves along a single spline path and how the path answers when sampled by
 * distance. The follower tests put a walker on a path, step the host or run the scene for some
 * seconds, and compare its transform, distance and events with what the path gives. The others
 * question the path directly, with repeated, distant or coincident points. Between them they cover
 * constant speed, offsets, smoothed turning, arrival, and paths too short to walk.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Engine.Tests.Splines;

public class SplineFollowerTests
{
    private readonly SplineScene _scene = new();

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    [InlineData(1f / 144f)]
    public void Follower_OnCurvedPath_MovesAtConstantSpeed(float frame)
    {
        SplinePath road = _scene.WindingRoad();
        SplineFollower walker = _scene.Follower("Walker", road, speed: 6f);
        // Puts the walker on the road before measuring. This step is not counted in seconds below.
        _scene.Host.Step(frame);

        // Every frame's step, measured in space, is the speed's worth: the curve is walked evenly.
        Vector3 previous = walker.Transform.Position;
        float walked = 0f;
        float seconds = 0f;
        // The margin of two frames covers that uncounted first step and the step about to be
        // taken, so the walker never reaches the end inside the loop, where its step would be cut
        // short.
        while ((seconds + (2f * frame)) * 6f < road.Length)
        {
            _scene.Host.Step(frame);
            seconds += frame;
            float step = Vector3.Distance(previous, walker.Transform.Position);
            // At 60 frames a second a step is 0.1 long and may be off by 0.001.
            Assert.True(MathF.Abs(step - (6f * frame)) < 0.01f * 6f * frame, $"a step of {step} at {seconds:0.000} s, expected {6f * frame}");
            walked += step;
            previous = walker.Transform.Position;
        }

        // Small errors all on one side would pass the check per frame, so the sum is compared as
        // well.
        Assert.True(MathF.Abs(walked - (6f * seconds)) < 0.01f * 6f * seconds, $"walked {walked} in {seconds} s");
    }

    /// <summary>A path remembers where it was sampled last; samples in any order, near and far, both ends and beyond, must not depend on that.</summary>
    [Fact]
    public void Sampling_InAnyOrder_GivesWhatAFreshPathGives()
    {
        SplinePath road = _scene.WindingRoad();
        float length = road.Length;
        // The fixed seed gives the same distances on every run, so a failure can be repeated.
        var random = new System.Random(7);
        var distances = new List<float> { 0f, length, length * 0.5f, length * 0.5f + 0.001f, length * 0.5f - 0.001f, -3f, length + 5f, float.NaN, 0f };
        for (int i = 0; i < 200; i++)
        {
            // Every third sample jumps anywhere on the road. The others move between -0.15 and
            // +0.35 from the one before, mostly forward, as a follower would, and may run past an
            // end.
            distances.Add(i % 3 == 0 ? (float)(random.NextDouble() * length) : distances[^1] + (float)((random.NextDouble() - 0.3) * 0.5));
        }

        foreach (float distance in distances)
        {
            SplineSample sample = road.SampleAtDistance(distance);
            // A new path has no earlier sample to lean on, so it serves as the reference. The
            // comparison is exact, with no tolerance.
            SplineSample fresh = _scene.WindingRoad().SampleAtDistance(distance);
            Assert.True(sample == fresh, $"at {distance}: {sample.Position} after other samples, {fresh.Position} fresh");
        }
    }

    [Fact]
    public void Path_PassesThroughItsPoints_AndIsLongerThanTheirChords()
    {
        SplinePath road = _scene.WindingRoad();
        // Moved and turned, so that sampled positions have to come out in world space to match the
        // points.
        road.Transform.Position = new Vector3(100f, 0f, 0f);
        road.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        float chords = 0f;
        for (int i = 0; i < road.ControlPoints.Count; i++)
        {
            SplineControlPoint point = road.ControlPoints[i];
            Assert.True(Vector3.Distance(point.WorldPosition, road.GetPositionAtDistance(point.Distance)) < 1e-3f, $"point {i} is off the curve");
            if (i > 0)
            {
                chords += Vector3.Distance(road.ControlPoints[i - 1].Position, point.Position);
            }
        }

        // A curve through the points cannot be shorter than the straight lines between them. The
        // upper bound of 10% catches loops and overshoot.
        Assert.InRange(road.Length, chords, chords * 1.1f);
        Assert.Equal(road.ControlPoints[^1].Distance, road.Length);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    public void Offset_AtAngleAroundTangent_PlacesObjectBesideThePath(float angle, float right, float up)
    {
        // A straight path north (−z): right is +x, up is +y.
        SplinePath lane = _scene.Path("Lane", new(0f, 0f, 0f), new(0f, 0f, -20f));
        SplineFollower pair = _scene.Follower("Pair", lane, speed: 0f);
        // Speed is zero, yet the step below still places the object: distance 5 on a lane along -z
        // means z = -5.
        pair.Distance = 5f;
        pair.OffsetRadius = 1.5f;
        pair.OffsetAngle = angle;

        _scene.Host.Step(SplineScene.Frame);

        // The angle starts at right and turns toward up, so 90 degrees with radius 1.5 gives (0,
        // 1.5, -5).
        Vector3 expected = new(1.5f * right, 1.5f * up, -5f);
        Assert.True(Vector3.Distance(expected, pair.Transform.Position) < 1e-4f, $"at {pair.Transform.Position}, expected {expected}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, pair.Transform.Forward) < 1e-4f, $"facing {pair.Transform.Forward}");
    }

    [Fact]
    public void Rotation_TurnsTowardTheTangentSmoothly()
    {
        SplinePath corner = _scene.Path("Corner", new(0f, 0f, 0f), new(0f, 0f, -10f), new(10f, 0f, -10f));
        SplineFollower walker = _scene.Follower("Walker", corner, speed: 5f);
        walker.RotationDamping = 0.5f;
        _scene.Run(1.5f);

        // Past the corner's middle the path heads east, but the walker is still turning toward it.
        Vector3 tangent = corner.GetTangentAtDistance(walker.Distance);
        Vector3 facing = walker.Transform.Forward;
        // The dot product of two unit vectors is the cosine of the angle between them; below
        // 0.9999 means the walker lags by more than about 0.8 degrees.
        Assert.True(Vector3.Dot(facing, tangent) < 0.9999f, "the turn was not smoothed");
        // At speed 5 this is more than enough to reach the end, so the turn has to finish even
        // after the walker has stopped moving.
        _scene.Run(4f);
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitX) > 0.999f, $"facing {walker.Transform.Forward} at the end");
    }

    [Fact]
    public void EndReached_RaisedOnceWithLastPoint_AndFollowerStops()
    {
        SplinePath road = _scene.WindingRoad();
        road.ControlPoints[^1].Tag = "HeavenEnd";
        SplineFollower walker = _scene.Follower("Walker", road, speed: 20f);
        var ends = new List<SplineEndReached>();
        walker.EndReached += ends.Add;

        // Stops a tenth of a second short of arrival, to show that the end is not reported early.
        // The full second after it leaves many frames at the end, in which the event must not be
        // raised again.
        _scene.Run(road.Length / 20f - 0.1f);
        Assert.Empty(ends);
        _scene.Run(1f);

        SplineEndReached end = Assert.Single(ends);
        Assert.Same(road.ControlPoints[^1], end.ControlPoint);
        Assert.True(end.ControlPoint.CompareTag("HeavenEnd"));
        Assert.Same(walker, end.Follower);
        Assert.True(walker.IsAtEnd);
        Assert.True(Vector3.Distance(road.ControlPoints[^1].WorldPosition, walker.Transform.Position) < 1e-3f);

        // Sent back along the path, it arrives, and reports, again.
        walker.Distance = road.Length - 1f;
        // One unit at speed 20 takes 0.05 seconds, so the walker arrives again within this run.
        _scene.Run(0.2f);
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void SpeedZeroOrLess_HoldsThePlace_AndTweenedSpeedResumes()
    {
        SplinePath road = _scene.WindingRoad();
        SplineFollower walker = _scene.Follower("Walker", road, speed: 0f);
        walker.Distance = 3f;
        _scene.Run(0.5f);
        // A negative speed holds the walker in place like zero does; it does not walk backwards.
        walker.Speed = -2f;
        _scene.Run(0.5f);
        Assert.Equal(3f, walker.Distance);
        Assert.True(Vector3.Distance(road.GetPositionAtDistance(3f), walker.Transform.Position) < 1e-4f);

        walker.Speed = 0f;
        walker.TweenSpeed(4f, 0.5f);
        _scene.Run(0.5f);
        Assert.Equal(4f, walker.Speed, 3);
        _scene.Run(1f);
        // One second at full speed adds 4. The half-second tween adds at most 2, if it were at
        // full speed throughout, and a linear one about 1, so the range leaves the shape of the
        // easing open.
        Assert.InRange(walker.Distance, 3f + 4f + 0.5f, 3f + 4f + 2f);
    }

    [Fact]
    public void PathWithFewerThanTwoPoints_IsReportedByName_AndFrameGoesOn()
    {
        SplinePath stub = _scene.Path("Broken road", new Vector3(1f, 2f, 3f));
        SplineFollower walker = _scene.Follower("Walker", stub, speed: 5f);
        SplineFollower other = _scene.Follower("Other", _scene.WindingRoad(), speed: 5f);

        using var log = PlatformLog.Capture();
        _scene.Run(0.5f);

        // The walker fails on every frame of the run, but a single error is expected, so the
        // report must not be repeated each frame.
        var error = Assert.Single(log.Lines, line => line.Severity == LogSeverity.Error);
        Assert.Contains("'Walker'", error.Message);
        Assert.Contains("'Broken road' has 1 control point", error.Message);
        // Not moved to the path's only point at (1, 2, 3), but left where it was.
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
        Assert.True(other.Distance > 2f, "the other follower stopped too");

        // Asked directly, the path throws; it is only inside a frame that the problem becomes a
        // log entry. A point with a NaN coordinate is refused even earlier, when it is added.
        var thrown = Assert.Throws<InvalidOperationException>(() => stub.SampleAtDistance(0f));
        Assert.Contains("'Broken road'", thrown.Message);
        Assert.Contains("NaN road", Assert.Throws<ArgumentException>(() => _scene.Path("NaN road", new Vector3(float.NaN, 0f, 0f))).Message);
    }

    [Fact]
    public void CoincidentPoints_GiveFinitePositionsAndDirections()
    {
        // Two pairs of equal points make segments of zero length, where dividing by the length to
        // get a direction would give NaN.
        SplinePath path = _scene.Path("Stutter", new(0f, 0f, 0f), new(0f, 0f, 0f), new(0f, 0f, -5f), new(0f, 0f, -5f), new(3f, 0f, -8f));
        for (float d = 0f; d <= path.Length; d += 0.25f)
        {
            SplineSample sample = path.SampleAtDistance(d);
            // Adding the coordinates tests all three at once, because a NaN or an infinity in any
            // of them keeps the sum from being finite.
            Assert.True(float.IsFinite(sample.Position.X + sample.Position.Y + sample.Position.Z), $"position at {d}");
            Assert.Equal(1f, sample.Tangent.Length(), 3);
            Assert.Equal(1f, sample.Right.Length(), 3);
        }
    }
}
