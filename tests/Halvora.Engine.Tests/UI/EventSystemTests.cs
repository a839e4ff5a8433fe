/*
 * Checks pointer event dispatch and the raycast that picks its target. Images A and B carry
 * recorders that append lines such as "down:A" to one shared log, and the tests move a simulated
 * pointer frame by frame and compare the whole sequence. Order matters in those comparisons, and
 * so does the absence of extra events. The raycast tests skip the event system and ask the UI
 * directly which graphic lies on top at a point.
 */
using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class EventSystemTests
{
    private readonly UiScene _scene = new();
    private readonly List<string> _log = [];
    private readonly Image _a;
    private readonly Image _b;

    /// <summary>
    /// A covers x from 0 to 100 and B from 200 to 300, both from 0 to 100 in y, so x = 50 hits A, x
    /// = 250 hits B and 500, 500 hits neither.
    /// </summary>
    public EventSystemTests()
    {
        _a = _scene.Add<Image>("A", 0f, 0f, 100f, 100f);
        _b = _scene.Add<Image>("B", 200f, 0f, 100f, 100f);
        PointerRecorder.On(_log, _a.SceneObject, _b.SceneObject);
    }

    /// <summary>
    /// Returns a copy and empties the log, so each assertion sees just the events since the
    /// previous call. Without the copy, clearing would empty the returned list as well.
    /// </summary>
    private List<string> Events()
    {
        var events = _log.ToList();
        _log.Clear();
        return events;
    }

    [Fact]
    public void Click_PressAndReleaseOverTheSameObject_Clicks()
    {
        _scene.Pointer(50f, 50f, down: false);
        _scene.Pointer(50f, 50f, down: true);
        _scene.Pointer(55f, 50f, down: false);

        Assert.Equal(["enter:A", "down:A", "up:A", "click:A"], Events());
    }

    /// <summary>
    /// A click needs press and release over the same object, while the up event follows the press
    /// and goes to A even when released over B.
    /// </summary>
    [Fact]
    public void Click_DownOnAReleasedOnB_UpGoesToAAndNobodyClicks()
    {
        _scene.Pointer(50f, 50f, down: true);
        _scene.Pointer(250f, 50f, down: true);
        _scene.Pointer(250f, 50f, down: false);

        Assert.DoesNotContain(Events(), e => e.StartsWith("click", StringComparison.Ordinal));
        // The pointer was left over B, which is why this sequence opens with exit:B. The next call
        // moves and releases in a single frame: hover changes first, then the drag begins and
        // reports its 200 pixels, and up comes before end.
        _scene.Pointer(50f, 50f, down: true);
        _scene.Pointer(250f, 50f, down: false);
        Assert.Equal(["exit:B", "enter:A", "down:A", "exit:A", "enter:B", "begin:A", "drag:A:200,0", "up:A", "end:A"], Events());
    }

    [Fact]
    public void Click_PressAndReleaseBetweenTwoFrames_IsAWholeTap()
    {
        // Both changes arrive before a single Step. If only the latest pointer state were kept,
        // the press would be lost and nothing would be logged after the enter.
        _scene.Host.Pointer.SetPointer(new Vector2(50f, 50f), true);
        _scene.Host.Pointer.SetPointer(new Vector2(50f, 50f), false);
        _scene.Host.Step(1f / 60f);

        Assert.Equal(["enter:A", "down:A", "up:A", "click:A"], Events());
    }

    [Fact]
    public void Click_QuickSecondClick_CountsTwo()
    {
        var counts = new List<int>();
        _a.SceneObject.AddComponent<ClickCounter>().Counts = counts;

        _scene.Tap(50f, 50f);
        _scene.Tap(50f, 50f);
        // Half a second without a click breaks the series, so the third tap counts from 1 again.
        _scene.Host.Step(0.5f);
        _scene.Tap(50f, 50f);

        Assert.Equal([1, 2, 1], counts);
    }

    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        /// <summary>
        /// The setter lets a test pass in its own list, which it then reads after the taps.
        /// </summary>
        public List<int> Counts { get; set; } = [];

        public void OnPointerClick(PointerEventData eventData) => Counts.Add(eventData.ClickCount);
    }

    /// <summary>
    /// Starting over empty space logs nothing, and moving from 50 to 60 inside A does not enter it
    /// again. The old object's exit precedes the new one's enter.
    /// </summary>
    [Fact]
    public void Hover_MovingBetweenObjects_ExitsTheOldThenEntersTheNew()
    {
        _scene.Pointer(500f, 500f, down: false);
        _scene.Pointer(50f, 50f, down: false);
        _scene.Pointer(60f, 50f, down: false);
        _scene.Pointer(250f, 50f, down: false);
        _scene.Pointer(500f, 500f, down: false);

        Assert.Equal(["enter:A", "exit:A", "enter:B", "exit:B"], Events());
        Assert.False(_scene.EventSystem.IsPointerOverUi);
    }

    /// <summary>
    /// Hover covers the hit object and its ancestors, so moving onto the child adds an enter
    /// without an exit for A. A is exited only when the pointer leaves for B.
    /// </summary>
    [Fact]
    public void Hover_IntoAChild_KeepsTheParentEntered()
    {
        var child = _scene.Add<Image>("child", 10f, 10f, 20f, 20f, _a.SceneObject);
        PointerRecorder.On(_log, child.SceneObject);

        _scene.Pointer(50f, 50f, down: false);
        _scene.Pointer(15f, 15f, down: false);
        _scene.Pointer(50f, 50f, down: false);
        _scene.Pointer(250f, 50f, down: false);

        Assert.Equal(["enter:A", "enter:child", "exit:child", "exit:A", "enter:B"], Events());
    }

    /// <summary>
    /// A move of 8 pixels from the press is too short and 11 is enough. The first drag reports 3,
    /// the distance since the previous frame (61 - 58), not since the press. The frame without
    /// movement reports nothing, and a release over A still clicks, between up and end.
    /// </summary>
    [Fact]
    public void Drag_BeginsPastTheThreshold_ThenReportsEachMoveAndEndsOnRelease()
    {
        _scene.Pointer(50f, 50f, down: true);
        _scene.Pointer(58f, 50f, down: true);
        _scene.Pointer(61f, 50f, down: true);
        _scene.Pointer(61f, 50f, down: true);
        _scene.Pointer(61f, 45f, down: true);
        _scene.Pointer(61f, 45f, down: false);

        Assert.Equal(
            ["enter:A", "down:A", "begin:A", "drag:A:3,0", "drag:A:0,-5", "up:A", "click:A", "end:A"],
            Events());
        Assert.False(_scene.EventSystem.PointerData.Dragging);
    }

    /// <summary>
    /// The frame that passes the threshold also delivers the first drag, so one entry is expected:
    /// pressed at 20, now at 40, delta 20.
    /// </summary>
    [Fact]
    public void Drag_PointerEventData_CarriesPressPositionAndTarget()
    {
        var seen = new List<(Vector2 Position, Vector2 Press, Vector2 Delta, SceneObject? Target, bool Dragging)>();
        _a.SceneObject.AddComponent<DragWatcher>().Seen = seen;

        _scene.Pointer(20f, 30f, down: true);
        _scene.Pointer(40f, 30f, down: true);

        var (position, press, delta, target, dragging) = Assert.Single(seen);
        Assert.Equal(new Vector2(40f, 30f), position);
        Assert.Equal(new Vector2(20f, 30f), press);
        Assert.Equal(new Vector2(20f, 0f), delta);
        Assert.Same(_a.SceneObject, target);
        Assert.True(dragging);
    }

    private sealed class DragWatcher : Component, IDragHandler
    {
        public List<(Vector2, Vector2, Vector2, SceneObject?, bool)> Seen { get; set; } = [];

        /// <summary>
        /// Stores the values at the moment of the call, so later changes to the event object cannot
        /// alter what the test compares.
        /// </summary>
        public void OnDrag(PointerEventData e) => Seen.Add((e.Position, e.PressPosition, e.Delta, e.PointerPressRaycast.SceneObject, e.Dragging));
    }

    [Theory]
    [InlineData(400f, 2f, false)] // 400 dpi × 0.005 inch = 2 pixels: not beyond
    [InlineData(400f, 3f, true)]
    [InlineData(96f, 1f, true)]
    [InlineData(0f, 0.5f, true)] // no dpi reported: any movement drags
    public void Drag_DefaultThreshold_IsFiveThousandthsOfAnInch(float dpi, float move, bool begins)
    {
        // Null selects the threshold derived from the screen's dpi. At 96 dpi it is 0.48 pixels,
        // so a move of 1 drags; at 400 dpi a move of exactly 2 does not, as the distance must
        // exceed the limit.
        _scene.EventSystem.DragThreshold = null;
        _scene.Host.Screen.Dpi = dpi;

        _scene.Pointer(50f, 50f, down: true);
        _scene.Pointer(50f + move, 50f, down: true);

        Assert.Equal(begins, Events().Contains("begin:A"));
    }

    /// <summary>
    /// A short move during a press is a plain click: no begin, drag or end may appear.
    /// </summary>
    [Fact]
    public void Drag_ReleasedBeforeTheThreshold_NeverBegins()
    {
        _scene.Pointer(50f, 50f, down: true);
        _scene.Pointer(55f, 50f, down: true);
        _scene.Pointer(55f, 50f, down: false);

        Assert.Equal(["enter:A", "down:A", "up:A", "click:A"], Events());
    }

    /// <summary>
    /// The label is hit but has no recorder, so the events climb to its parent A, and that includes
    /// enter.
    /// </summary>
    [Fact]
    public void Events_WithoutAHandlerOnTheHit_GoToTheFirstAncestorWithOne()
    {
        _scene.Add<Image>("label", 10f, 10f, 20f, 20f, _a.SceneObject);

        _scene.Tap(15f, 15f);

        Assert.Equal(["enter:A", "down:A", "up:A", "click:A"], Events());
    }

    /// <summary>
    /// Siblings stack in order, and a subtree moves as one: "child" is beneath "over" until its
    /// parent becomes the last sibling. The point 100, 100 lies outside the 50-unit child, so the
    /// parent itself is hit there.
    /// </summary>
    [Fact]
    public void Raycast_LaterSiblingAndChildren_AreOnTop()
    {
        var under = _scene.Add<Image>("under", 0f, 0f, 500f, 500f);
        var over = _scene.Add<Image>("over", 0f, 0f, 500f, 500f);
        var child = _scene.Add<Image>("child", 0f, 0f, 50f, 50f, under.SceneObject);

        Assert.Same(over, _scene.Ui.Raycast(new Vector2(10f, 10f)).Graphic);
        under.SceneObject.SetAsLastSibling();
        Assert.Same(child, _scene.Ui.Raycast(new Vector2(10f, 10f)).Graphic);
        Assert.Same(under, _scene.Ui.Raycast(new Vector2(100f, 100f)).Graphic);
    }

    /// <summary>
    /// The second canvas is created later but loses while the first has order 10, and wins once
    /// raised to 11. Layers lists the lowest first, so the topmost canvas comes last.
    /// </summary>
    [Fact]
    public void Raycast_HigherSortingOrder_WinsOverHierarchyOrder()
    {
        var high = _scene.Canvas;
        high.SortingOrder = 10;
        var lowObject = SceneObject.CreateUi(_scene.Host, "Low");
        var low = lowObject.AddComponent<Canvas>();
        low.ReferenceResolution = new Vector2(540f, 960f);
        var lowImage = _scene.Add<Image>("lowImage", 0f, 0f, 100f, 100f, lowObject);

        Assert.Same(_a, _scene.Ui.Raycast(new Vector2(50f, 50f)).Graphic);
        low.SortingOrder = 11;
        Assert.Same(lowImage, _scene.Ui.Raycast(new Vector2(50f, 50f)).Graphic);
        Assert.Equal([high, low], _scene.Ui.Layers);
    }

    [Fact]
    public void Raycast_NestedCanvasOverridingSorting_IsALayerOfItsOwn()
    {
        var popupRoot = UiScene.Element(_scene.CanvasObject, "popups", 0f, 0f, 540f, 960f);
        var popupCanvas = popupRoot.AddComponent<Canvas>();
        var popupImage = _scene.Add<Image>("popup", 0f, 0f, 100f, 100f, popupRoot);
        // As first sibling the popup lies below A in the hierarchy, so its later win can only come
        // from the sorting override.
        popupRoot.SetAsFirstSibling();

        Assert.Same(_a, _scene.Ui.Raycast(new Vector2(50f, 50f)).Graphic);
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 5;
        Assert.Same(popupImage, _scene.Ui.Raycast(new Vector2(50f, 50f)).Graphic);
    }

    /// <summary>
    /// A nested canvas without the override adds no layer, while one with it does at any depth,
    /// even below a plain canvas. The world canvas and the overriding canvas inside it stay out.
    /// The order of 3 places "deep" last.
    /// </summary>
    [Fact]
    public void Raycast_Layers_AreTheScreenRootsAndTheirOverridingCanvases_NeverAWorldCanvasOrWhatIsInIt()
    {
        Canvas plain = UiScene.Element(_scene.CanvasObject, "plain", 0f, 0f, 10f, 10f).AddComponent<Canvas>();
        Canvas overriding = UiScene.Element(_scene.CanvasObject, "overriding", 0f, 0f, 10f, 10f).AddComponent<Canvas>();
        overriding.OverrideSorting = true;
        Canvas deep = UiScene.Element(UiScene.Element(plain.SceneObject, "middle", 0f, 0f, 10f, 10f), "deep", 0f, 0f, 10f, 10f).AddComponent<Canvas>();
        deep.OverrideSorting = true;
        deep.SortingOrder = 3;
        Canvas world = SceneObject.CreateUi(_scene.Host, "world").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        Canvas inWorld = UiScene.Element(world.SceneObject, "label", 0f, 0f, 10f, 10f).AddComponent<Canvas>();
        inWorld.OverrideSorting = true;
        inWorld.RenderMode = CanvasRenderMode.WorldSpace;

        // The hit is not used; Layers is read straight after the raycast.
        _scene.Ui.Raycast(new Vector2(5f, 5f));
        Assert.Equal([_scene.Canvas, overriding, deep], _scene.Ui.Layers);

        // A nested canvas set to world space is still drawn by its screen root.
        plain.RenderMode = CanvasRenderMode.WorldSpace;
        deep.RenderMode = CanvasRenderMode.WorldSpace;
        _scene.Ui.Raycast(new Vector2(5f, 5f));
        Assert.Equal([_scene.Canvas, overriding, deep], _scene.Ui.Layers);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter; a less accessible type there
    /// would not compile.
    /// </summary>
    public enum HiddenBy
    {
        RaycastTargetOff,
        ComponentDisabled,
        ObjectInactive,
        GroupNotBlocking,
        CanvasDisabled,
    }

    [Theory]
    [InlineData(HiddenBy.RaycastTargetOff)]
    [InlineData(HiddenBy.ComponentDisabled)]
    [InlineData(HiddenBy.ObjectInactive)]
    [InlineData(HiddenBy.GroupNotBlocking)]
    [InlineData(HiddenBy.CanvasDisabled)]
    public void Raycast_TargetsThatCannotBeHit_LetThePointerThrough(HiddenBy how)
    {
        var topCanvasObject = SceneObject.CreateUi(_scene.Host, "Top");
        var topCanvas = topCanvasObject.AddComponent<Canvas>();
        topCanvas.SortingOrder = 1;
        var cover = _scene.Add<Image>("cover", 0f, 0f, 540f, 960f, topCanvasObject);
        // Confirms that the cover catches the pointer first, so the final hit on A is due to the
        // one switch turned off below.
        Assert.Same(cover, _scene.Ui.Raycast(new Vector2(50f, 50f)).Graphic);

        switch (how)
        {
            case HiddenBy.RaycastTargetOff:
                cover.RaycastTarget = false;
                break;
            case HiddenBy.ComponentDisabled:
                cover.Enabled = false;
                break;
            case HiddenBy.ObjectInactive:
                cover.SceneObject.SetActive(false);
                break;
            case HiddenBy.GroupNotBlocking:
                // Set on the canvas object, an ancestor of the cover, so the setting has to reach
                // down to its descendants.
                topCanvasObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case HiddenBy.CanvasDisabled:
                topCanvas.Enabled = false;
                break;
        }

        Assert.Same(_a, _scene.Ui.Raycast(new Vector2(50f, 50f)).Graphic);
    }

    /// <summary>
    /// Hit testing looks at the rectangle and the raycast flags, not at the colour, so a fully
    /// clear image can serve as an input blocker.
    /// </summary>
    [Fact]
    public void Raycast_InvisibleImage_StillCatchesThePointer()
    {
        var catcher = _scene.Add<Image>("catcher", 0f, 0f, 540f, 960f);
        catcher.Color = Color.Clear;

        _scene.Pointer(50f, 50f, down: false);

        Assert.True(_scene.EventSystem.IsPointerOverUi);
        Assert.Same(catcher, _scene.EventSystem.PointerData.PointerCurrentRaycast.Graphic);
    }

    /// <summary>
    /// Hiding the pressed object cancels the press: up, click and even exit are left out.
    /// </summary>
    [Fact]
    public void Release_AfterThePressedObjectWasHidden_SendsItNothing()
    {
        _scene.Pointer(50f, 50f, down: true);
        _a.SceneObject.SetActive(false);
        _scene.Pointer(50f, 50f, down: false);

        Assert.Equal(["enter:A", "down:A"], Events());
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }

    [Fact]
    public void Handler_ThatThrows_IsLoggedAndTheOthersStillRun()
    {
        using var log = PlatformLog.Capture();
        var c = _scene.Add<Image>("C", 400f, 0f, 100f, 100f);
        // Added before the recorder, so the recorder's down:C shows that the exception did not
        // stop the remaining handlers on the same object.
        c.SceneObject.AddComponent<Thrower>();
        PointerRecorder.On(_log, c.SceneObject);

        _scene.Tap(450f, 50f);

        Assert.True(log.Contains(LogSeverity.Error, "handler failed"));
        Assert.Equal(["enter:C", "down:C", "up:C", "click:C"], Events());
    }
}
