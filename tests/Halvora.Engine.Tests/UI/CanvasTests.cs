/*
 * Checks how a canvas turns the window size into a scale factor and how that scale reaches its
 * children. The pure calculation is tested alone with a table of cases, then through a live root
 * canvas with a stretched child and a nested canvas. A last test covers the range of the match
 * setting.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The ratios 1080/1080 = 1 and 960/1920 = 0.5 blend at 0.5 to 2^-0.5, about 0.7071, where a
    /// plain average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 1080f, 1920f, 0.5f, 0.5f)]
    [InlineData(1080f, 1920f, 1080f, 1920f, 0f, 1f)]
    [InlineData(1080f, 960f, 1080f, 1920f, 0f, 1f)] // matching width ignores the short window
    [InlineData(1080f, 960f, 1080f, 1920f, 1f, 0.5f)] // matching height
    [InlineData(1080f, 960f, 1080f, 1920f, 0.5f, 0.70710677f)] // the blend is in log space
    [InlineData(540f, 960f, 0f, 1920f, 0.5f, 1f)] // no reference: one unit per pixel
    [InlineData(0f, 0f, 1080f, 1920f, 0.5f, 1f)] // a minimised window
    public void ComputeScaleFactor_BlendsWidthAndHeightRatios(float screenW, float screenH, float refW, float refH, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new(screenW, screenH), new(refW, refH), match), 5);
    }

    [Fact]
    public void RootCanvas_FillsTheWindowInCanvasUnits()
    {
        var host = new Host();
        host.Screen.Width = 540;
        host.Screen.Height = 960;
        var canvasObject = SceneObject.CreateUi(host, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        var stretched = SceneObject.CreateUi("stretched", canvasObject);
        stretched.RectTransform!.StretchToParent();
        var nested = SceneObject.CreateUi("nested", canvasObject).AddComponent<Canvas>();

        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);
        // The same element measured twice: 540 by 960 in screen pixels, and 1080 by 1920 in canvas
        // units once divided by the scale of 0.5.
        Assert.Equal(new UiRect(0f, 0f, 540f, 960f), UiLayout.GetScreenRect(stretched));
        // Only the size is compared; the local origin is set to zero first.
        Assert.Equal(new UiRect(0f, 0f, 1080f, 1920f), stretched.RectTransform.Rect with { X = 0f, Y = 0f });
        Assert.False(nested.IsRootCanvas);
        Assert.Same(canvas, nested.RootCanvas);
        // A nested canvas takes its root's scale and computes none itself.
        Assert.Equal(0.5f, nested.ScaleFactor);
    }

    [Fact]
    public void MatchWidthOrHeight_IsClamped()
    {
        var host = new Host();
        var canvas = SceneObject.CreateUi(host, "Canvas").AddComponent<Canvas>();

        canvas.MatchWidthOrHeight = 3f;
        Assert.Equal(1f, canvas.MatchWidthOrHeight);
        canvas.MatchWidthOrHeight = -1f;
        Assert.Equal(0f, canvas.MatchWidthOrHeight);
    }
}
