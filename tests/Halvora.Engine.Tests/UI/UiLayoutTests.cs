/*
 * Checks the arithmetic that turns anchors, pivot, position, size and scale into window
 * rectangles, and the way back from window points. Elements sit on a canvas with 2 pixels per
 * unit, so results in pixels are twice the unit values unless a scale or resize changes that. Y
 * goes up from the bottom edge of the window. Most cases set a RectTransform directly and then ask
 * UiLayout for the result.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class UiLayoutTests
{
    // A 1080×1920 window over a 540×960 reference: 2 pixels per canvas unit.
    private readonly UiScene _scene = new(1080, 1920);

    /// <summary>
    /// Each test gets this scale from a new scene, so a test that resizes the window does not
    /// affect the others.
    /// </summary>
    public UiLayoutTests() => _scene.Canvas.ReferenceResolution = new Vector2(540f, 960f);

    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta, scale -> window rect (pixels)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 1f, 440f, 910f, 200f, 100f)] // centred point
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 20f, 40f, 200f, 100f)] // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1f, 860f, 1780f, 200f, 100f)] // top-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 1f, 40f, 60f, 1000f, 1800f)] // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 100f, 1f, 0f, 1720f, 1080f, 200f)] // top strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 2f, 540f, 960f, 400f, 200f)] // scaled around a corner pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 0.5f, 490f, 935f, 100f, 50f)] // scaled around the centre
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0.5f, 0.5f, 5f, 0f, 0f, 0f, 1f, 280f, 0f, 540f, 960f)] // anchors span part of the parent
    public void GetScreenRect_AnchorsPivotAndScale_PlaceTheRectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float scale,
        float x, float y, float width, float height)
    {
        var element = SceneObject.CreateUi("element", _scene.CanvasObject);
        var rt = element.RectTransform!;
        rt.AnchorMin = new(minX, minY);
        rt.AnchorMax = new(maxX, maxY);
        rt.Pivot = new(pivotX, pivotY);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sizeX, sizeY);
        rt.LocalScale = new Vector3(scale, scale, 1f);

        // Size is the span between the anchors plus SizeDelta. In the stretched row 540 - 40 = 500
        // units gives 1000 pixels, and the centred pivot leaves 20 units, 40 pixels, at the left.
        // Scale then works around the pivot: with pivot (0, 0) at the canvas centre the corner
        // stays at (540, 960) while 100×50 grows to 400×200 pixels.
        Assert.Equal(new UiRect(x, y, width, height), UiLayout.GetScreenRect(element));
        // The property on the transform must agree with the layout function.
        Assert.Equal(new UiRect(x, y, width, height), rt.ScreenRect);
    }

    [Fact]
    public void GetScreenRect_ChildOfScaledParent_ShrinksWithTheParentAroundItsPivot()
    {
        var panel = SceneObject.CreateUi("panel", _scene.CanvasObject);
        panel.RectTransform!.SizeDelta = new(200f, 100f);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = SceneObject.CreateUi("child", panel);
        child.RectTransform!.StretchToParent();
        var corner = UiScene.Element(panel, "corner", 0f, 0f, 20f, 10f);

        // Panel: 200×100 units centred on (270, 480), halved: 100×50 units, 200×100 pixels.
        Assert.Equal(new UiRect(440f, 910f, 200f, 100f), UiLayout.GetScreenRect(child));
        // The corner element is 20×10 units, halved by the panel and doubled by the canvas, so its
        // pixel size equals its unit size.
        Assert.Equal(new UiRect(440f, 910f, 20f, 10f), UiLayout.GetScreenRect(corner));
    }

    [Fact]
    public void Rect_IsLocalToThePivotAndUnscaled()
    {
        var element = SceneObject.CreateUi("element", _scene.CanvasObject);
        var rt = element.RectTransform!;
        rt.SizeDelta = new(100f, 40f);
        rt.Pivot = new(0.25f, 1f);
        rt.LocalScale = new Vector3(3f, 3f, 1f);

        // The origin is the pivot, so the lower-left corner is at -0.25 × 100 = -25 and -1 × 40 =
        // -40. The scale of 3 must not show.
        Assert.Equal(new UiRect(-25f, -40f, 100f, 40f), rt.Rect);
    }

    [Fact]
    public void SetPivotScreenPosition_MovesThePivotOntoTheWindowPoint()
    {
        var panel = SceneObject.CreateUi("panel", _scene.CanvasObject);
        panel.RectTransform!.StretchToParent();
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var coin = SceneObject.CreateUi("coin", panel);
        coin.RectTransform!.AnchorMin = new(1f, 0f);
        coin.RectTransform.AnchorMax = new(1f, 0f);
        // An off-centre pivot, a corner anchor and a scaled parent make a conversion that skips
        // any of them miss the target.
        coin.RectTransform.Pivot = new(0.2f, 0.7f);

        UiLayout.SetPivotScreenPosition(coin, new Vector2(300f, 1200f));

        Assert.Equal(new Vector2(300f, 1200f), UiLayout.GetPivotScreenPosition(coin));
    }

    [Fact]
    public void ScreenPointToLocal_InsideAndOutside()
    {
        var button = UiScene.Element(_scene.CanvasObject, "button", 100f, 100f, 50f, 20f);
        // Changing the pivot keeps the anchored position, so the button now centres on (100, 100)
        // units, which is pixel (200, 200).
        button.RectTransform!.Pivot = new(0.5f, 0.5f);

        Assert.True(UiLayout.ScreenPointToLocal(button, new Vector2(210f, 210f), out var inside));
        // 10 pixels from the pivot are 5 units; the result is relative to the pivot, not to the
        // lower-left corner.
        Assert.Equal(new Vector2(5f, 5f), inside);
        Assert.False(UiLayout.ScreenPointToLocal(button, new Vector2(10f, 10f), out _));
    }

    [Fact]
    public void GetScreenRect_FollowsTheWindowSizeWithoutCaching()
    {
        var full = SceneObject.CreateUi("full", _scene.CanvasObject);
        full.RectTransform!.StretchToParent();

        // Halving the window after the element was set up brings the canvas to 1 pixel per unit.
        // The stretched element must fill the new window with no call to refresh it.
        _scene.Host.Screen.Width = 540;
        _scene.Host.Screen.Height = 960;

        Assert.Equal(new UiRect(0f, 0f, 540f, 960f), UiLayout.GetScreenRect(full));
    }
}
