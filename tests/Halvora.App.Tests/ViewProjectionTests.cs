/*
 * Checks the view and perspective matrices of ViewProjection by sending known points through them.
 * Vectors are rows, as in System.Numerics, so the view matrix stands on the left of the product
 * and is applied first.
 */
using System.Numerics;
using Halvora.App.Rendering;

namespace Halvora.App.Tests;

public sealed class ViewProjectionTests
{
    /// <summary>
    /// The last column is the expected depth after the divide: -1 on the near plane and 1 on the
    /// far plane. NaN marks the rows where depth is not checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -0.5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, -100f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, -2f, 1f, 0f, float.NaN)]
    [InlineData(0f, 1f, -2f, 0f, 1f, float.NaN)]
    public void CameraAtOriginLookingDownMinusZ_MapsPointsToClipSpace(float x, float y, float z, float signX, float signY, float depth)
    {
        // Near plane 0.5, far plane 100, square aspect, 90 degrees: the right and top edges are at 45 degrees.
        Matrix4x4 viewProjection = ViewProjection.View(Vector3.Zero, Quaternion.Identity) * ViewProjection.Perspective(90f, 1f, 0.5f, 100f);

        Vector4 clip = Vector4.Transform(new Vector4(x, y, z, 1f), viewProjection);
        // Dividing by w gives the perspective. At 90 degrees the view is 2 units wide to each side
        // at distance 2, so x = 1 lands at 1 / 2 = 0.5.
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

        Assert.True(clip.W > 0f, "a point in front of the camera has a positive w");
        Assert.Equal(signX * 0.5f, ndc.X, 4);
        Assert.Equal(signY * 0.5f, ndc.Y, 4);
        if (!float.IsNaN(depth))
        {
            Assert.Equal(depth, ndc.Z, 4);
        }
    }

    [Fact]
    public void View_MovedAndTurnedCamera_PutsWhatItFacesStraightAhead()
    {
        // Turned 90 degrees left about Y, a camera's forward (-Z) points along -X.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Matrix4x4 view = ViewProjection.View(new Vector3(10f, 2f, 0f), turn);

        // The point is 5 units along -X from the camera at x = 10, so in view space it must sit on
        // the axis at z = -5. A view matrix that did not invert the camera's placement would miss
        // this.
        Vector3 ahead = Vector3.Transform(new Vector3(5f, 2f, 0f), view);

        Assert.Equal(0f, ahead.X, 4);
        Assert.Equal(0f, ahead.Y, 4);
        Assert.Equal(-5f, ahead.Z, 4);
    }
}
