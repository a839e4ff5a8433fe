/*
 * Checks how the game's canvas size, in design units, follows the window's shape, both at creation
 * and after a resize. Each test sets the size on its own Host and reads the Canvas that
 * ViewBuilder makes.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI;

namespace Halvora.Game.Tests.UI;

public sealed class DesignCanvasScalerTests
{
    // The canvas the game's views are laid out in, in design units, for windows of every shape.
    [Theory]
    [InlineData(540, 960, 1080f, 1920f)]
    [InlineData(1080, 1920, 1080f, 1920f)]
    [InlineData(400, 900, 1080f, 2430f)]
    [InlineData(360, 960, 1080f, 2880f)]
    [InlineData(720, 960, 1440f, 1920f)]
    [InlineData(720, 720, 1920f, 1920f)]
    [InlineData(960, 540, 2560f, 1440f)]
    [InlineData(1920, 1080, 2560f, 1440f)]
    [InlineData(2560, 1080, 3413.3f, 1440f)]
    public void Canvas_KeepsTheDesignWidthAndAtLeastItsShortestHeight(int width, int height, float canvasWidth, float canvasHeight)
    {
        var host = new Host();
        host.Screen.Width = width;
        host.Screen.Height = height;
        SceneObject root = ViewBuilder.Canvas(host, "Ui", 0);
        Canvas canvas = root.GetComponent<Canvas>()!;

        // Window size divided by scale gives the canvas. For 400 x 900 the width decides: 400 /
        // 1080 is about 0.37, so the height is 2430. For 960 x 540 the height stops shrinking at
        // 1440: the scale is 0.375 and the width 2560.
        Vector2 size = canvas.Size;
        Assert.Equal(canvasWidth, size.X, 1f);
        Assert.Equal(canvasHeight, size.Y, 1f);
        Assert.Equal(DesignCanvasScaler.ScaleFor(width, height, 1080f, 1920f), canvas.ScaleFactor, 4);
        Assert.True(size.X >= 1080f - 0.5f && size.Y >= DesignCanvasScaler.MinWideHeight - 0.5f);
    }

    [Fact]
    public void Resize_TheNextFrameFollowsTheNewShape()
    {
        var host = new Host();
        Canvas canvas = ViewBuilder.Canvas(host, "Ui", 0).GetComponent<Canvas>()!;
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);

        host.Screen.Width = 960;
        host.Screen.Height = 540;
        // The canvas picks up a new window size when a frame runs, so each change is stepped
        // before it is read.
        host.StepFrames(1);
        Assert.Equal(1440f, canvas.Size.Y, 1f);

        host.Screen.Width = 400;
        host.Screen.Height = 900;
        host.StepFrames(1);
        Assert.Equal(1080f, canvas.Size.X, 1f);
    }
}
