/*
 * Checks the pace FrameRate.Apply sets: a positive vSync divides the refresh rate and overrides
 * the target (120 / 2 = 60), while a target of 0 or -1, or a refresh of 0, counts as 60.
 */
namespace Halvora.App.Tests;

public sealed class FrameRateTests
{
    [Theory]
    [InlineData(-1, 0, 60, 60.0)]
    [InlineData(0, 0, 144, 60.0)]
    [InlineData(30, 0, 144, 30.0)]
    [InlineData(45, 0, 0, 45.0)]
    [InlineData(30, 1, 144, 144.0)]
    [InlineData(30, 2, 120, 60.0)]
    [InlineData(-1, 2, 0, 30.0)]
    public void Apply_TargetAndVSync_SetThePaceOfTheLoop(int target, int vSync, int refresh, double expectedPerSecond)
    {
        var rate = new FrameRate();

        rate.Apply(target, vSync, refresh);

        Assert.Equal(1.0 / expectedPerSecond, rate.FrameSeconds, 9);
        Assert.Equal(Math.Max(0, vSync), rate.VSyncCount);
    }
}
