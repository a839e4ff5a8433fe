/*
 * Checks that turning and scaling a UI element carries its corners, hit area and draw rectangle
 * along together. The tests set an angle or scale on the same 200×40 bar and compare what UiLayout
 * and the scene's UiSystem report with positions worked out by hand. One canvas unit is one window
 * pixel and y runs upwards, so an offset from the pivot adds straight onto (270, 480).
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class UiRotationTests
{
    private readonly UiScene _scene = new();

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private SceneObject Bar(Vector2 pivot)
    {
        // 200×40 with its pivot on (270, 480).
        var bar = SceneObject.CreateUi(_scene.Host, "bar", _scene.CanvasObject);
        var rt = bar.RectTransform!;
        rt.SizeDelta = new Vector2(200f, 40f);
        rt.Pivot = pivot;
        return bar;
    }

    /// <summary>
    /// First row: the bottom-left corner lies (-100, -20) from the pivot, and a quarter turn
    /// anticlockwise makes that (20, -100), hence (290, 380). Last row: (-200, -20) doubles to
    /// (-400, -40) and turns clockwise to (-40, 400), hence (230, 880).
    /// </summary>
    [Theory]
    // pivot, degrees, scale -> bottom-left and top-right corners (in the element's terms) on the window
    [InlineData(0.5f, 0.5f, 90f, 1f, 290f, 380f, 250f, 580f)]
    [InlineData(0f, 0f, 90f, 1f, 270f, 480f, 230f, 680f)]
    [InlineData(0.5f, 0.5f, 180f, 0.5f, 320f, 490f, 220f, 470f)]
    [InlineData(1f, 0.5f, -90f, 2f, 230f, 880f, 310f, 480f)]
    public void Corners_TurnAndScaleAboutThePivot(float pivotX, float pivotY, float degrees, float scale, float blX, float blY, float trX, float trY)
    {
        SceneObject bar = Bar(new Vector2(pivotX, pivotY));
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        bar.Transform.LocalScale = new Vector3(scale, scale, 1f);

        Span<Vector2> corners = stackalloc Vector2[4];
        UiLayout.GetScreenCorners(bar, corners);

        AssertNear(new Vector2(blX, blY), corners[0]);
        AssertNear(new Vector2(trX, trY), corners[2]);
        AssertNear(UiLayout.GetPivotScreenPosition(bar), new Vector2(270f, 480f));
    }

    [Fact]
    public void HitTest_OnATurnedBar_FollowsItsOutlineNotItsBox()
    {
        SceneObject bar = Bar(new Vector2(0.5f, 0.5f));
        Image image = bar.AddComponent<Image>();
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);

        // Along the turned bar, 80 units from its centre: inside. The box's corner region: outside.
        Vector2 along = new Vector2(270f, 480f) + (Vector2.Normalize(new Vector2(1f, 1f)) * 80f);
        Assert.Same(image, _scene.Ui.Raycast(along).Graphic);
        // At 45 degrees the enclosing box reaches (100 + 20) × 0.707, about 85 units, each way, so
        // this point is inside the box. Measured across the bar it is 85 units from the centre
        // line, well past the half height of 20.
        Assert.Null(_scene.Ui.Raycast(new Vector2(270f + 60f, 480f - 60f)).Graphic);

        Assert.True(UiLayout.ScreenPointToLocal(bar, along, out Vector2 local));
        AssertNear(new Vector2(80f, 0f), local);
    }

    [Fact]
    public void ChildOfATurnedParent_TurnsWithItAndItsBoxBoundsTheCorners()
    {
        SceneObject bar = Bar(new Vector2(0.5f, 0.5f));
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var tip = UiScene.Element(bar, "tip", 180f, 0f, 20f, 40f);
        Image image = tip.AddComponent<Image>();

        // The bar itself has no graphic, so the tip's image is the first item.
        UiDrawItem item = _scene.Ui.BuildDrawList().Items[0];

        // The tip sat at the bar's right end (x 350..370 when upright); turned a quarter it sits on top.
        Assert.Same(image, item.Graphic);
        Assert.False(item.Space.IsAxisAligned);
        Assert.Equal(90f, item.Space.RotationDegrees, 3);
        // From the pivot the upright tip spans x 80..100 and y -20..20. The turn makes that x
        // -20..20 and y 80..100, so width and height swap.
        Assert.Equal(250f, item.ScreenRect.X, 3);
        Assert.Equal(560f, item.ScreenRect.Y, 3);
        Assert.Equal(40f, item.ScreenRect.Width, 3);
        Assert.Equal(20f, item.ScreenRect.Height, 3);
    }

    [Fact]
    public void UnturnedElements_KeepAnAxisAlignedSpace()
    {
        SceneObject bar = Bar(new Vector2(0.5f, 0.5f));
        bar.AddComponent<Image>();
        // Mirroring about a centred pivot lays the bar on itself, and the rectangle must still
        // report a positive width. Doubling the height moves the bottom edge from 460 to 440.
        bar.Transform.LocalScale = new Vector3(-1f, 2f, 1f);

        UiDrawItem item = _scene.Ui.BuildDrawList().Items[0];

        Assert.True(item.Space.IsAxisAligned);
        Assert.Equal(new UiRect(170f, 440f, 200f, 80f), item.ScreenRect);
    }
}
