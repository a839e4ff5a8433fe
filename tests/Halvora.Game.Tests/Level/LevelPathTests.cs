/*
 * Checks the geometry under a level: distance along a path, the sideways direction, curves through
 * control points, the spacing of prop rows, and how a branch joins the main path. The tests build
 * small paths with known answers, except the last, which takes its path from the loaded fixture.
 * Results are compared within small tolerances, as they come from float arithmetic.
 */
using System.Numerics;
using Halvora.Game.Level.Data;

namespace Halvora.Game.Tests.Level;

public class LevelPathTests
{
    [Fact]
    public void StraightPath_MeasuresItsLengthAndPlacesByDistance()
    {
        var path = new LevelPath([new Vector3(0, 0, 0), new Vector3(0, 0, -10), new Vector3(0, 0, -30)]);

        Assert.Equal(30f, path.Length, 3);
        AssertNear(new Vector3(0, 0, -12.5f), path.PointAt(12.5f));
        // Distances outside the path are held to its ends: -4 gives the start and 99 the end of a
        // 30 m path.
        AssertNear(new Vector3(0, 0, 0), path.PointAt(-4f));
        AssertNear(new Vector3(0, 0, -30), path.PointAt(99f));
        Assert.Equal(0f, path.TotalTurnDegrees(), 3);
    }

    [Fact]
    public void WalkingAlongMinusZ_RightIsPlusX()
    {
        var path = new LevelPath([new Vector3(0, 0, 0), new Vector3(0, 0, -20)]);

        AssertNear(Vector3.UnitX, path.RightAt(10f));
        // Negative offsets go to the left, here towards minus X.
        AssertNear(new Vector3(-2.5f, 0, -10), path.PointBeside(10f, -2.5f));
    }

    [Fact]
    public void CurvedPath_PassesThroughEveryControlPointAndCountsItsTurns()
    {
        Vector3[] points = [new(0, 0, 0), new(0, 0, -20), new(10, 0, -40), new(10, 0, -60)];
        var path = new LevelPath(points);

        foreach (Vector3 point in points)
        {
            Assert.Contains(path.Samples, s => Vector3.Distance(s, point) < 1e-4f);
        }

        // The middle chord spans 10 by 20 m, about 22.4 m, so the chords total about 62.4 m. A
        // curve through the same points cannot be shorter, and may be at most a tenth longer.
        float chords = 20f + MathF.Sqrt(500f) + 20f;
        Assert.InRange(path.Length, chords, chords * 1.1f);
        // The chords turn about 26.6° one way and then back, so opposite turns must add up to
        // roughly 53° instead of cancelling out.
        Assert.InRange(path.TotalTurnDegrees(), 40f, 120f);
    }

    /// <summary>
    /// The end counts when a step lands on it: 10 to 30 by 5 gives 5 places, but an end of 29.99
    /// gives 4. From 0 to 100 by 9 stops at 99, the 12th. A step of 0 gives one place.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 5f, 5)]
    [InlineData(10f, 29.99f, 5f, 4)]
    [InlineData(0f, 100f, 9f, 12)]
    [InlineData(40f, 40f, 0f, 1)]
    public void PropRow_PlacesFromItsStartEveryStepUpToItsEnd(float from, float to, float every, int count)
    {
        var prop = new PropDefinition { Kind = PropKind.Lamp, From = from, To = to, Every = every, Offset = 4f };

        List<float> placements = [.. prop.Placements()];

        Assert.Equal(count, placements.Count);
        Assert.Equal(from, placements[0]);
        Assert.True(placements[^1] <= to + 1e-3f);
    }

    [Fact]
    public void BranchPath_StartsAtTheJunctionAndEndsAtTheTaggedEnd()
    {
        PathDefinition path = LevelLoader.Parse(LevelFixture.FileName, LevelFixture.Text).Value!.Path;

        LevelPath heaven = path.CreateBranchPath(path.Heaven);

        // The branch starts at the main path's last point, which is not among the branch's own
        // points.
        AssertNear(path.Points[^1], heaven.PointAt(0f));
        AssertNear(path.Heaven.Points[^1], heaven.PointAt(heaven.Length));
        AssertNear(path.Points[^1], path.CreateMainPath().PointAt(float.MaxValue));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
