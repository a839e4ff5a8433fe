/*
 * Checks the draw list that the UI builds from the scene: which graphics are in it, in what order,
 * and with which colours and rectangles. Tests put elements on the scene's canvas or on extra
 * canvases, then read the items from BuildDrawList. The order is back to front, so later items lie
 * over earlier ones. The last test runs whole frames with pointer input and requires that they
 * allocate no memory.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class UiDrawListTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// Keeps the order of the items, so one array comparison covers both which graphics are drawn
    /// and how they are stacked.
    /// </summary>
    private string[] DrawnNames()
    {
        var items = _scene.Ui.BuildDrawList().Items;
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            names[i] = items[i].Graphic.Name;
        }

        return names;
    }

    [Fact]
    public void Build_OrdersBySortingOrderThenHierarchy()
    {
        // Created before the other extra canvases but given order 5, so creation order alone would
        // put it in the wrong place.
        var popupCanvasObject = SceneObject.CreateUi(_scene.Host, "PopupCanvas");
        popupCanvasObject.AddComponent<Canvas>().SortingOrder = 5;
        _scene.Add<Image>("popup", 0f, 0f, 10f, 10f, popupCanvasObject);
        var backCanvasObject = SceneObject.CreateUi(_scene.Host, "BackCanvas");
        backCanvasObject.AddComponent<Canvas>().SortingOrder = -1;
        _scene.Add<Image>("back", 0f, 0f, 10f, 10f, backCanvasObject);
        var panel = _scene.Add<Image>("panel", 0f, 0f, 10f, 10f);
        _scene.Add<Image>("panelChild", 0f, 0f, 10f, 10f, panel.SceneObject);
        _scene.Add<Image>("second", 0f, 0f, 10f, 10f);
        var sameOrderObject = SceneObject.CreateUi(_scene.Host, "LaterCanvas");
        // Has the same sorting order as the scene's own canvas, so the tie is settled by the
        // hierarchy, where it comes later.
        sameOrderObject.AddComponent<Canvas>();
        _scene.Add<Image>("later", 0f, 0f, 10f, 10f, sameOrderObject);

        Assert.Equal(["back", "panel", "panelChild", "second", "later", "popup"], DrawnNames());

        // Moving the panel carries its child along: both now follow "second" but stay within their
        // canvas.
        panel.SceneObject.SetAsLastSibling();
        Assert.Equal(["back", "second", "panel", "panelChild", "later", "popup"], DrawnNames());
    }

    [Fact]
    public void Build_SkipsInactiveDisabledAndInvisible_ButKeepsThemRaycastable()
    {
        _scene.Add<Image>("shown", 0f, 0f, 10f, 10f);
        _scene.Add<Image>("inactive", 0f, 0f, 10f, 10f).SceneObject.SetActive(false);
        _scene.Add<Image>("disabled", 0f, 0f, 10f, 10f).Enabled = false;
        _scene.Add<Image>("transparent", 0f, 0f, 10f, 10f).Color = Color.Clear;
        _scene.Add<Image>("zeroSize", 0f, 0f, 0f, 10f);
        var empty = _scene.Add<Image>("emptyFill", 0f, 0f, 10f, 10f);
        empty.Type = ImageType.Filled;
        empty.FillAmount = 0f;
        // Added last, so it lies over the other elements at the same spot. With no text it draws
        // nothing, yet the raycast below must still find it.
        _scene.Add<Text>("noText", 0f, 0f, 10f, 10f);

        Assert.Equal(["shown"], DrawnNames());
        Assert.Equal("noText", _scene.Ui.Raycast(new Vector2(5f, 5f)).Graphic!.Name);
    }

    [Fact]
    public void Build_ColourIsTimesTheGroupsAlpha()
    {
        var panel = UiScene.Element(_scene.CanvasObject, "panel", 0f, 0f, 100f, 100f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiScene.Element(panel, "inner", 0f, 0f, 100f, 100f);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 0.8f);

        var item = _scene.Ui.BuildDrawList().Items[0];

        // Alphas multiply down the tree: 0.8 × 0.5 × 0.5 = 0.2, while red, green and blue are
        // unchanged.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.2f), item.Color);
        Assert.Equal(new UiRect(0f, 0f, 100f, 100f), item.ScreenRect);
    }

    [Fact]
    public void Build_TextItem_PlacesSegmentsOnTheWindowWithRunColours()
    {
        _scene.Canvas.ReferenceResolution = new Vector2(270f, 480f); // 2 pixels a unit
        var text = _scene.Add<Text>("label", 10f, 20f, 100f, 20f);
        text.FontSize = 10;
        text.Color = new Color(1f, 1f, 1f, 0.5f);
        text.Value = "ab <color=#FF0000>cd</color>";

        var item = _scene.Ui.BuildDrawList().Items[0];
        var segments = item.TextLayout!.Segments;

        Assert.Equal(20f, item.FontPixelSize);
        // "ab " is 15 × 10 units, so 30 × 20 pixels. It starts at x 10 units, and its line is the
        // upper half of the box, from y 30 units, which gives (20, 60).
        Assert.Equal(new UiRect(20f, 60f, 30f, 20f), item.SegmentScreenRect(segments[0]));
        Assert.Equal(new UiRect(50f, 60f, 20f, 20f), item.SegmentScreenRect(segments[1]));
        // Without a colour of its own a segment takes the text's; the red run keeps its hue but is
        // faded by the text's alpha of 0.5.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), item.ColorOf(segments[0]));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), item.ColorOf(segments[1]));
    }

    [Fact]
    public void Build_EveryFrame_AllocatesNothingOnceWarm()
    {
        for (int i = 0; i < 20; i++)
        {
            var image = _scene.Add<Image>($"image{i}", i * 10f, 0f, 10f, 10f);
            image.SceneObject.AddComponent<Button>();
        }

        var label = _scene.Add<Text>("label", 0f, 100f, 200f, 50f);
        label.Value = "tap <link=\"x\">here</link> to go on";
        var catcher = _scene.Add<Image>("catcher", 0f, 0f, 540f, 960f);
        catcher.Color = Color.Clear;
        // Sent behind everything, the transparent full-window image catches the pointer without
        // covering the buttons.
        catcher.SceneObject.SetAsFirstSibling();
        // Warm-up frames let buffers grow and first-use work finish. The pointer moves from x 15
        // to 24, crossing from one button to the next at 20, and is pressed in frames 1, 5 and 9,
        // so hover, press and release paths run too.
        for (int frame = 0; frame < 10; frame++)
        {
            _scene.Pointer(15f + frame, 5f, frame % 4 == 1);
            _scene.Ui.BuildDrawList();
        }

        // The counter covers just the current thread, so allocations by tests running in parallel
        // don't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            // Repeats the warm-up's positions and presses, so the measured frames take paths that
            // have already run.
            _scene.Host.Pointer.SetPointer(new Vector2(15f + frame, 5f), frame % 4 == 1);
            _scene.Host.Step(1f / 60f);
            _scene.Ui.BuildDrawList();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
