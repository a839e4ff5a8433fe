using System.Numerics;
using Halvora.App.Rendering;

namespace Halvora.App.Tests;

public sealed class FrustumTests
{
    // A camera at (0, 2, 10) looking along -Z, 60° high, portrait, 0.3 to 100 units.
    private static readonly Frustum View = Frustum.From(
        ViewProjection.View(new Vector3(0f, 2f, 10f), Quaternion.Identity) * ViewProjection.Perspective(60f, 540f / 960f, 0.3f, 100f));

    [Theory]
    [InlineData(0f, 2f, 0f, true)] // straight ahead
    [InlineData(0f, 2f, 20f, false)] // behind the camera
    [InlineData(30f, 2f, 0f, false)] // far off to the right at 10 units
    [InlineData(-30f, 2f, 0f, false)] // and to the left
    [InlineData(0f, 40f, 0f, false)] // above
    [InlineData(0f, 2f, -150f, false)] // beyond the far plane
    [InlineData(0f, 2f, -85f, true)] // just before it
    [InlineData(3.5f, 2f, 0f, true)] // a box across the right edge
    public void MayShow_UnitBox_FollowsTheViewVolume(float x, float y, float z, bool shows)
    {
        var centre = new Vector3(x, y, z);
        Assert.Equal(shows, View.MayShow(centre - Vector3.One, centre + Vector3.One));
    }

    [Fact]
    public void MayShow_BoxAroundTheCamera_Shows()
    {
        Assert.True(View.MayShow(new Vector3(-50f, -1f, -50f), new Vector3(50f, 5f, 50f)));
    }
}
