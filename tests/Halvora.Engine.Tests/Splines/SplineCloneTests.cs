/*
 * Checks that cloning a whole level gives a copy whose follower, paths, junction and points refer
 * to each other and not to the level it was copied from. The test wires up a road, a branch, a
 * selector and a walker under one object, clones it, and runs only the copy. Path builds each
 * spline as a child of the level, so that cloning the level takes it along.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Splines;

namespace Halvora.Engine.Tests.Splines;

public class SplineCloneTests
{
    private readonly SplineScene _scene = new();

    [Fact]
    public void CopiedLevel_FollowsItsOwnPathsAndBranches_AndTellsOnlyItsOwnHandlers()
    {
        var level = new SceneObject(_scene.Host, "Level");
        SplinePath road = Path(level, "Road", new(0f, 0f, 0f), new(0f, 0f, -10f));
        SplinePath heaven = Path(level, "Heaven path", new(0f, 0f, -10f), new(-3f, 0f, -16f));
        // The bound object sits under the level too, so the clone has its own counterpart for the
        // copied point to refer to, as checked near the end.
        heaven.ControlPoints[0].SceneObject = new SceneObject(_scene.Host, "Heaven start", level) { Tag = "HeavenConnection" };
        heaven.ControlPoints[^1].Tag = "HeavenEnd";
        var selector = new SceneObject(_scene.Host, "Junction", level).AddComponent<JunctionSelector>();
        road.Connect(road.ControlPoints[^1], selector, heaven.ControlPoints[0]);
        var walker = new SceneObject(_scene.Host, "Walker", level).AddComponent<SplineFollower>();
        walker.Path = road;
        var originalEnds = new List<SplineEndReached>();
        // Subscribed before cloning, so the test would notice if the copy took this handler along.
        walker.EndReached += originalEnds.Add;
        // The original stays inactive during the run, so any end that is reported comes from the
        // copy.
        level.SetActive(false);

        SceneObject copy = level.Clone();
        // The shift tells the two levels apart: the copied branch ends at x = 50 - 3 = 47, the
        // original one at -3, and the check for more than 45 separates them.
        copy.Transform.Position = new Vector3(50f, 0f, 0f);
        copy.SetActive(true);
        SplineFollower copiedWalker = copy.GetComponentInChildren<SplineFollower>()!;
        SplinePath copiedHeaven = copy.FindChild("Heaven path")!.GetComponent<SplinePath>()!;
        var copyEnds = new List<SplineEndReached>();
        copiedWalker.EndReached += copyEnds.Add;
        copiedWalker.Speed = 10f;

        // Road and branch are about 10 + 6.7 long, so at speed 10 the copy arrives in under 2
        // seconds, well inside the run.
        _scene.Run(3f);

        Assert.Same(copiedHeaven, copiedWalker.Path);
        SplineEndReached end = Assert.Single(copyEnds);
        Assert.Same(copiedHeaven.ControlPoints[^1], end.ControlPoint);
        Assert.True(end.ControlPoint.CompareTag("HeavenEnd"));
        Assert.Empty(originalEnds);
        Assert.Same(copy.FindChild("Heaven start"), copiedHeaven.ControlPoints[0].SceneObject);
        Assert.True(copiedWalker.Transform.Position.X > 45f, $"the copy walked at {copiedWalker.Transform.Position}");

        // The original is untouched: its junction still leads to its own branch.
        Assert.Same(heaven.ControlPoints[0], Assert.Single(road.ControlPoints[^1].Connection!.ConnectedControlPoints));
        Assert.Same(selector, road.ControlPoints[^1].Connection!.Selector);
    }

    private SplinePath Path(SceneObject level, string name, params Vector3[] points)
    {
        var path = new SceneObject(_scene.Host, name, level).AddComponent<SplinePath>();
        foreach (var point in points)
        {
            path.AddControlPoint(point);
        }

        return path;
    }
}
