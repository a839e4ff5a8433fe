/*
 * Checks what a spline follower does where a path is connected to others. The constructor builds a
 * road whose last point forks into a heaven and a hell branch, with one JunctionSelector deciding
 * between them by tag. Tests set the selector's wanted tag or make it throw, run the scene, then
 * look at the path the follower ended on and at the list of callers the selector kept. Two tests
 * work without a follower: one for the search for the next junction along a path, one for the
 * connections that are refused.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Engine.Tests.Splines;

public class JunctionTests
{
    private readonly SplineScene _scene = new();
    private readonly SplinePath _road;
    private readonly SplinePath _heaven;
    private readonly SplinePath _hell;
    /// <summary>
    /// Shared by every connection made through it. Unless a test changes Wanted, it picks the
    /// heaven branch.
    /// </summary>
    private readonly JunctionSelector _selector;

    /// <summary>
    /// The road must exist before the branches, since Branch reads its last point. Hell is listed
    /// before heaven, so choosing the first connected point would not pass for choosing by tag.
    /// </summary>
    public JunctionTests()
    {
        _road = _scene.WindingRoad();
        _heaven = Branch("Heaven path", -1f, "HeavenConnection", "HeavenEnd");
        _hell = Branch("Hell path", 1f, "HellConnection", "HellEnd");
        _selector = new SceneObject(_scene.Host, "Junction").AddComponent<JunctionSelector>();
        _road.Connect(_road.ControlPoints[^1], _selector, _hell.ControlPoints[0], _heaven.ControlPoints[0]);
    }

    private SplinePath Branch(string name, float side, string connectionTag, string endTag)
    {
        Vector3 fork = _road.ControlPoints[^1].Position;
        SplinePath branch = _scene.Path(name);
        // The first point sits exactly on the fork, so changing paths moves nobody. Its tag comes
        // from the scene object bound to it, and that tag is what the selector compares.
        branch.AddControlPoint(fork, sceneObject: new SceneObject(_scene.Host, name + " start") { Tag = connectionTag });
        // The branches leave along the road's own direction, as a level's do, then bend away.
        branch.AddControlPoint(fork + new Vector3(0f, 0f, -4f));
        branch.AddControlPoint(fork + new Vector3(side * 5f, 0f, -10f));
        // The factor for the side also sets the height: -1 ends at 10 to the left and 3 up, +1 at
        // 10 to the right and 3 down.
        branch.AddControlPoint(fork + new Vector3(side * 10f, 3f * -side, -14f), endTag);
        return branch;
    }

    /// <summary>
    /// A straight road of 1 m steps with junctions at points 6, 2 and 4 (made in that order); the window's ends
    /// are given in points along it (2.5 is half-way from point 2 to point 3), so an end can sit on a point exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, -1)]
    [InlineData(0f, 2f, 2)]
    [InlineData(0f, 10f, 2)]
    [InlineData(2f, 10f, 4)]
    [InlineData(2f, 3.9f, -1)]
    [InlineData(3f, 6f, 4)]
    [InlineData(4f, 6f, 6)]
    [InlineData(6f, 99f, -1)]
    [InlineData(-5f, 0f, -1)]
    public void NextJunction_IsTheFirstAfterFrom_AndNoFartherThanTo(float from, float to, int expected)
    {
        SplinePath road = _scene.Path("Straight", [.. Enumerable.Range(0, 8).Select(i => new Vector3(0f, 0f, -i))]);
        SplinePath side = _scene.Path("Side", new(5f, 0f, 0f), new(6f, 0f, 0f));
        // Connecting out of order shows that the search goes by distance along the path and not by
        // the order in which the junctions were made.
        foreach (int at in new[] { 6, 2, 4 })
        {
            road.Connect(road.ControlPoints[at], _selector, side.ControlPoints[0]);
        }

        // Starting from the point's own Distance lets a whole number hit that point exactly, with
        // no rounding in between. Values outside 0 to 7 are passed on as raw distances, to try
        // windows that reach past either end.
        float Along(float points) => points is < 0f or > 7f
            ? points
            : road.ControlPoints[(int)points].Distance + (points - (int)points);

        // The window leaves out its start and includes its end: from 2 to 10 skips the junction at
        // 2 and finds 4, while from 0 to 2 finds 2. No junction at all gives null, mapped to -1.
        Assert.Equal(expected, road.NextJunction(Along(from), Along(to))?.Index ?? -1);
    }

    [Theory]
    [InlineData("HeavenConnection", "Heaven path", "HeavenEnd")]
    [InlineData("HellConnection", "Hell path", "HellEnd")]
    public void Junction_TakesTheSelectedBranch_WithoutAJump(string wanted, string branch, string endTag)
    {
        _selector.Wanted = wanted;
        SplineFollower walker = _scene.Follower("Walker", _road, speed: 12f);
        var ends = new List<SplineEndReached>();
        walker.EndReached += ends.Add;
        // One step first, so that the walker is already standing on the road when the first
        // position is recorded.
        _scene.Host.Step(SplineScene.Frame);

        Vector3 previous = walker.Transform.Position;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            _scene.Host.Step(SplineScene.Frame);
            float step = Vector3.Distance(previous, walker.Transform.Position);
            // The frame that crosses the fork is held to the same 1% as the others, so the
            // distance left over at the road's end has to be carried on into the branch. Once the
            // walker is at the end its steps are shorter or zero and are not checked.
            Assert.True(walker.IsAtEnd || MathF.Abs(step - (12f * SplineScene.Frame)) < 0.01f * 12f * SplineScene.Frame, $"a step of {step} on '{walker.Path!.Name}'");
            previous = walker.Transform.Position;
        }

        Assert.Equal(branch, walker.Path!.Name);
        SplineEndReached end = Assert.Single(ends);
        Assert.Same(walker.Path, end.Path);
        Assert.True(end.ControlPoint.CompareTag(endTag), $"ended at {end.ControlPoint}");
        // The selector is asked once for the crossing, not once per frame.
        Assert.Equal([walker], _selector.Callers);
    }

    [Fact]
    public void TwoFollowers_SharingTheSelector_TakeTheSameBranch()
    {
        _selector.Wanted = "HellConnection";
        SplineFollower mortal = _scene.Follower("Mortal", _road, speed: 5f);
        SplineFollower pair = _scene.Follower("Pair", _road, speed: 8f);
        pair.OffsetRadius = 1.2f;
        pair.OffsetAngle = 180f;

        _scene.Run(30f);

        // The pair is created second but walks faster, so it reaches the fork first; the callers
        // are listed in order of arrival. Its offset beside the path makes no difference to the
        // junction.
        Assert.Equal([pair, mortal], _selector.Callers);
        Assert.Same(_hell, mortal.Path);
        Assert.Same(_hell, pair.Path);
        Assert.True(mortal.IsAtEnd && pair.IsAtEnd);
    }

    [Fact]
    public void SelectorChoosingNone_KeepsTheFollowerOnItsPath()
    {
        _selector.Wanted = "NoSuchTag";
        SplineFollower walker = _scene.Follower("Walker", _road, speed: 20f);
        SplineControlPoint? reached = null;
        walker.EndReached += end => reached = end.ControlPoint;

        _scene.Run(10f);

        // When the selector returns null the fork counts as a plain end of the road: the follower
        // stays and the end is reported with the road's last point.
        Assert.Same(_road, walker.Path);
        Assert.Same(_road.ControlPoints[^1], reached);
    }

    [Fact]
    public void DeclinedJunctionMidRoad_IsPassed_AndTheNextOneIsStillAsked()
    {
        var sideStreet = _scene.Path("Side street", _road.ControlPoints[2].Position, _road.ControlPoints[2].Position + new Vector3(-10f, 0f, 0f));
        var decline = new SceneObject(_scene.Host, "Crossing").AddComponent<JunctionSelector>();
        decline.Wanted = "NoSuchTag";
        _road.Connect(_road.ControlPoints[2], decline, sideStreet.ControlPoints[0]);
        SplineFollower walker = _scene.Follower("Walker", _road, speed: 20f);

        _scene.Run(10f);

        // Asked only once, so a declined junction is not put to the follower again on later
        // frames.
        Assert.Equal([walker], decline.Callers);
        Assert.Equal([walker], _selector.Callers);
        Assert.Same(_heaven, walker.Path);
    }

    [Fact]
    public void FailingSelector_IsLogged_AndTheFollowerStaysOnItsPath()
    {
        _selector.Throws = true;
        SplineFollower walker = _scene.Follower("Walker", _road, speed: 20f);

        // Capturing has to begin before the run, as the error is logged while the scene steps.
        using var log = PlatformLog.Capture();
        _scene.Run(10f);

        Assert.Same(_road, walker.Path);
        // The exception does not leave the frame. The follower ends up as if no branch had been
        // chosen, and the log names the selector's object along with the exception's message.
        Assert.True(walker.IsAtEnd);
        Assert.Contains(log.Lines, line => line.Severity == LogSeverity.Error && line.Message.Contains("'Junction'") && line.Message.Contains("selector failed"));
    }

    [Fact]
    public void Connect_RefusesPointsOfTheSamePathOrOfAnotherPath()
    {
        // Two separate rules are checked: the target must lie on another path, and the starting
        // point must belong to the path that Connect is called on.
        var ownPoint = Assert.Throws<ArgumentException>(() => _road.Connect(_road.ControlPoints[2], _selector, _road.ControlPoints[4]));
        Assert.Contains("own path", ownPoint.Message);
        var foreign = Assert.Throws<ArgumentException>(() => _road.Connect(_heaven.ControlPoints[1], _selector, _hell.ControlPoints[0]));
        Assert.Contains("not on the spline path 'Road'", foreign.Message);
    }
}
