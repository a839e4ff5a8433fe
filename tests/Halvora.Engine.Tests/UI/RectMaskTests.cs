/*
 * Checks how a RectMask limits both what its children draw and where they can be hit. The
 * constructor builds one masked window on a fresh scene, and each test adds images under it or
 * beside it. Results are read by finding an item in a newly built draw list through Drawn, or by a
 * raycast at a window point.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class RectMaskTests
{
    private readonly UiScene _scene = new();
    private readonly SceneObject _window;

    // A 200×100 window at (100, 100); rows in it are 200×60, stacked so some stick out of it.
    public RectMaskTests()
    {
        _window = UiScene.Element(_scene.CanvasObject, "window", 100f, 100f, 200f, 100f);
        _window.AddComponent<RectMask>();
    }

    /// <summary>
    /// Builds a new draw list on each call, so changes made since the last one are seen. Null means
    /// the graphic was left out, which differs from being present but clipped.
    /// </summary>
    private UiDrawItem? Drawn(string name)
    {
        foreach (UiDrawItem item in _scene.Ui.BuildDrawList().Items)
        {
            if (item.Graphic.Name == name)
            {
                return item;
            }
        }

        return null;
    }

    [Fact]
    public void Child_StraddlingTheMask_IsDrawnClippedToTheMaskAndAWholeOutsideOneIsLeftOut()
    {
        var background = _window.AddComponent<Image>();
        _scene.Add<Image>("straddling", 0f, 70f, 200f, 60f, _window);
        _scene.Add<Image>("outside", 0f, 130f, 200f, 60f, _window);

        // The row spans y 170..230 and the mask ends at 200. ScreenRect stays whole; the cut is
        // carried by ClipRect alone.
        UiDrawItem straddling = Drawn("straddling")!.Value;
        Assert.True(straddling.IsClipped);
        Assert.Equal(new UiRect(100f, 100f, 200f, 100f), straddling.ClipRect);
        Assert.Equal(new UiRect(100f, 170f, 200f, 60f), straddling.ScreenRect);
        Assert.Null(Drawn("outside"));

        // The mask's own graphic is not clipped by it.
        Assert.False(Drawn(background.Name)!.Value.IsClipped);
    }

    [Fact]
    public void Raycast_OnTheClippedPartOfAChild_MissesItAndFindsWhatIsBehind()
    {
        var behind = _scene.Add<Image>("behind", 0f, 0f, 540f, 960f);
        // Added after the window, this full-size image would otherwise lie over the row and win
        // both raycasts.
        behind.SceneObject.SetAsFirstSibling();
        var row = _scene.Add<Image>("row", 0f, 70f, 200f, 60f, _window);

        Assert.Same(row, _scene.Ui.Raycast(new Vector2(150f, 185f)).Graphic);
        // y 215 is inside the row (170..230) but above the mask's top edge at 200, so the hit
        // falls through.
        Assert.Same(behind, _scene.Ui.Raycast(new Vector2(150f, 215f)).Graphic);
    }

    [Fact]
    public void NestedMasks_ClipToTheirOverlap_AndAnUnmaskableGraphicIgnoresThem()
    {
        var inner = UiScene.Element(_window, "inner", 150f, -50f, 200f, 100f);
        inner.AddComponent<RectMask>();
        _scene.Add<Image>("deep", 0f, 0f, 400f, 400f, inner);
        Image free = _scene.Add<Image>("free", 0f, 0f, 400f, 400f, inner);
        free.Maskable = false;

        // window (100..300, 100..200) ∩ inner (250..450, 50..150) = (250..300, 100..150).
        Assert.Equal(new UiRect(250f, 100f, 50f, 50f), Drawn("deep")!.Value.ClipRect);
        Assert.False(Drawn("free")!.Value.IsClipped);
        // The point lies outside both masks but inside the free image, which spans x 250..650 and
        // y 50..450.
        Assert.Same(free, _scene.Ui.Raycast(new Vector2(400f, 300f)).Graphic);
    }

    [Fact]
    public void DisabledMask_ClipsNothing()
    {
        _window.GetComponent<RectMask>()!.Enabled = false;
        _scene.Add<Image>("outside", 0f, 130f, 200f, 60f, _window);

        // The same row is left out of the list when the mask is enabled; here it must be present
        // as well as unclipped.
        Assert.False(Drawn("outside")!.Value.IsClipped);
    }
}
