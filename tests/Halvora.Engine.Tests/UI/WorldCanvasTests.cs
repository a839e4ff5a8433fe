/*
 * Checks canvases that stand in the 3D world: where their points land, and how their graphics are
 * listed for drawing. Placement is tested through CanvasToWorld, which takes a point in canvas
 * units and the camera's rotation and uses the canvas's own transform, its follow target or the
 * camera's turn. Drawing is tested by building the world list from a viewer position and comparing
 * it with the screen list and the pointer's raycast, all taken from one UiScene whose screen
 * canvas is also present.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class WorldCanvasTests
{
    private readonly UiScene _scene = new();

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Created without a parent, so the canvas is a root of its own and not a child of the screen
    /// canvas. The size is in canvas units, while the position is in world units.
    /// </summary>
    private Canvas WorldCanvas(string name, Vector3 position, Vector2 size)
    {
        var root = SceneObject.CreateUi(_scene.Host, name);
        root.Transform.Position = position;
        root.RectTransform!.SizeDelta = size;
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        return canvas;
    }

    [Fact]
    public void FollowingCanvas_KeepsAboveItsTargetAsTheTargetMoves()
    {
        var mortal = new SceneObject(_scene.Host, "mortal");
        Canvas meter = WorldCanvas("meter", Vector3.Zero, new Vector2(160f, 40f));
        meter.FollowTarget = mortal.Transform;
        meter.FollowOffset = new Vector3(0f, 2f, 0f);

        mortal.Transform.Position = new Vector3(3f, 0f, -10f);
        AssertNear(new Vector3(3f, 2f, -10f), meter.CanvasToWorld(Vector2.Zero, Quaternion.Identity));

        // No frame runs between the move and the query, so the target's position has to be read
        // when CanvasToWorld is called.
        mortal.Transform.Position = new Vector3(-1f, 0.5f, -20f);
        AssertNear(new Vector3(-1f, 2.5f, -20f), meter.CanvasToWorld(Vector2.Zero, Quaternion.Identity));

        // 100 canvas units to the right at the default 0.01 m per unit.
        AssertNear(new Vector3(0f, 2.5f, -20f), meter.CanvasToWorld(new Vector2(100f, 0f), Quaternion.Identity));

        // With the target gone the canvas falls back to its own position, and the follow offset
        // goes too: the expected height is 0, not 2.
        mortal.Destroy();
        _scene.Host.Step(1f / 60f);
        meter.Transform.Position = new Vector3(7f, 0f, 0f);
        AssertNear(new Vector3(7f, 0f, 0f), meter.CanvasToWorld(Vector2.Zero, Quaternion.Identity));
    }

    [Fact]
    public void FacingCanvas_TakesTheCameraTurn_OtherwiseItsOwn()
    {
        Canvas label = WorldCanvas("label", new Vector3(0f, 5f, 0f), new Vector2(200f, 100f));
        // At 0.02 m per unit, the 50 units used below come to exactly 1 m.
        label.WorldUnitSize = 0.02f;
        label.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Quaternion camera = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

        // Not facing: its own quarter turn about y sends its right (x) to -z.
        AssertNear(new Vector3(0f, 5f, -1f), label.CanvasToWorld(new Vector2(50f, 0f), camera));

        label.FaceCamera = true;
        // The canvas still has its own 90 degree turn here, so the result shows that the camera's
        // turn replaces it and is not added to it. The camera only turns about y, so canvas up
        // stays world up and the second point rises from 5 to 6.
        Vector3 cameraRight = Vector3.Transform(Vector3.UnitX, camera);
        AssertNear(new Vector3(0f, 5f, 0f) + cameraRight, label.CanvasToWorld(new Vector2(50f, 0f), camera));
        AssertNear(new Vector3(0f, 6f, 0f), label.CanvasToWorld(new Vector2(0f, 50f), camera));
    }

    [Fact]
    public void WorldDrawList_HoldsWorldCanvasesFarthestFirst_AndTheScreenListAndPointerIgnoreThem()
    {
        // The nearer canvas is created first, so creation order alone would give the wrong list.
        Canvas near = WorldCanvas("near", new Vector3(0f, 0f, -5f), new Vector2(100f, 100f));
        Canvas far = WorldCanvas("far", new Vector3(0f, 0f, -30f), new Vector2(100f, 100f));
        Image nearImage = UiScene.Element(near.SceneObject, "nearImage", 0f, 0f, 100f, 100f).AddComponent<Image>();
        Image farImage = UiScene.Element(far.SceneObject, "farImage", 0f, 0f, 100f, 100f).AddComponent<Image>();
        Image screen = _scene.Add<Image>("screen", 0f, 0f, 540f, 960f);

        var world = _scene.Ui.BuildWorldDrawList(Vector3.Zero).Items;
        Assert.Equal(2, world.Length);
        Assert.Same(farImage, world[0].Graphic);
        Assert.Same(nearImage, world[1].Graphic);

        // In the canvas plane: units from the canvas's pivot (its centre).
        Assert.Equal(new UiRect(-50f, -50f, 100f, 100f), world[1].ScreenRect);

        var onScreen = _scene.Ui.BuildDrawList().Items;
        Assert.Equal(1, onScreen.Length);
        Assert.Same(screen, onScreen[0].Graphic);
        // The world canvases exist in the same scene, yet the pointer must find only the image
        // that fills the window.
        Assert.Same(screen, _scene.Ui.Raycast(new Vector2(270f, 480f)).Graphic);

        // Seen from behind the far one, the order turns round.
        var reversed = _scene.Ui.BuildWorldDrawList(new Vector3(0f, 0f, -60f)).Items;
        Assert.Same(nearImage, reversed[0].Graphic);
    }

    [Fact]
    public void NestedCanvasOfAWorldCanvas_IsDrawnWithIt_EvenWhenItOverridesSorting_AndMasksDoNotClipThere()
    {
        Canvas label = WorldCanvas("label", new Vector3(0f, 0f, -5f), new Vector2(100f, 100f));
        label.SceneObject.AddComponent<RectMask>();
        var inner = UiScene.Element(label.SceneObject, "inner", 0f, 0f, 100f, 100f);
        Canvas nested = inner.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        // The icon starts at y = 200 in a canvas only 100 high, so it lies wholly outside the
        // mask; it must be listed all the same, and unclipped.
        Image icon = UiScene.Element(inner, "icon", 0f, 200f, 10f, 10f).AddComponent<Image>();

        var world = _scene.Ui.BuildWorldDrawList(Vector3.Zero).Items;

        Assert.Equal(1, world.Length);
        Assert.Same(icon, world[0].Graphic);
        Assert.False(world[0].IsClipped);
        // An overriding nested canvas must not slip into the screen list on the strength of its
        // own sorting order.
        Assert.Equal(0, _scene.Ui.BuildDrawList().Count);
    }
}
