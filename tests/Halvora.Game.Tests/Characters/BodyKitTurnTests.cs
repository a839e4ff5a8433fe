using System.Numerics;
using Halvora.Game.Level.Characters;

namespace Halvora.Game.Tests.Characters;

public sealed class BodyKitTurnTests
{
    [Theory]
    [InlineData(35f, 0f, 0f)]
    [InlineData(-140f, 0f, 0f)]
    [InlineData(0f, 25f, 0f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(0f, 0f, 85f)]
    [InlineData(0f, 0f, -12f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, -10f, 0f)]
    [InlineData(5f, 0f, -40f)]
    [InlineData(-30f, 12f, 6f)]
    public void Turn_IsTheSameRotationAsEuler(float x, float y, float z)
    {
        // The samplers' quick form must turn the way the three-angle form does, about each axis and its sign.
        Quaternion quick = BodyKit.Turn(x, y, z);
        Quaternion full = BodyKit.Euler(x, y, z);

        Assert.Equal(full.X, quick.X, 1e-6f);
        Assert.Equal(full.Y, quick.Y, 1e-6f);
        Assert.Equal(full.Z, quick.Z, 1e-6f);
        Assert.Equal(full.W, quick.W, 1e-6f);
    }
}
