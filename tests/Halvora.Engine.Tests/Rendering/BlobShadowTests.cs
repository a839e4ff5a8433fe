/*
 * Checks the footprint of a BlobShadow at several heights of its owner: halfway to FadeHeight the
 * opacity has halved from 0.4 to 0.2 and the radius has grown from 1 to 1.175, while at FadeHeight
 * or below the ground nothing is drawn.
 */
using System.Numerics;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Rendering;

public sealed class BlobShadowTests
{
    [Theory]
    [InlineData(0f, true, 1f, 0.4f)]
    [InlineData(2f, true, 1.175f, 0.2f)]
    [InlineData(4f, false, 0f, 0f)]
    [InlineData(-3f, false, 0f, 0f)]
    public void Footprint_ByHeightAboveTheGround_WidensAndFadesOut(float height, bool shown, float radius, float opacity)
    {
        var owner = new SceneObject(new Host(1), "Pair");
        owner.Transform.Position = new Vector3(3f, 1f + height, -2f);
        BlobShadow shadow = owner.AddComponent<BlobShadow>();
        shadow.GroundHeight = 1f;
        shadow.Radius = 1f;
        shadow.Opacity = 0.4f;
        shadow.FadeHeight = 4f;

        bool drawn = shadow.TryGetFootprint(out Vector3 centre, out float r, out float o);

        Assert.Equal(shown, drawn);
        Assert.Equal(radius, r, 3);
        Assert.Equal(opacity, o, 3);
        if (shown)
        {
            // The centre takes x and z from the owner and y from the ground.
            Assert.Equal(new Vector3(3f, 1f, -2f), centre);
        }
    }
}
