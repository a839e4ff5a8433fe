/*
 * Checks the button's click listeners, its interactable rules, its state tint and what subclasses
 * and clones inherit. Each test starts with a fresh UI scene holding one button over the square
 * from 0 to 100 on both axes. Clicks arrive either through simulated pointer input, which passes
 * hit testing and event dispatch, or through PerformClick, which needs no pointer. Most listeners
 * call Count, so _clicks totals the runs across all buttons in a test.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

public class ButtonTests
{
    private readonly UiScene _scene = new();
    private readonly Image _image;
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        _image = _scene.Add<Image>("button", 0f, 0f, 100f, 100f);
        _button = _image.SceneObject.AddComponent<Button>();
    }

    private void Count() => _clicks++;

    /// <summary>
    /// Each use of Count as an argument makes a new delegate object, so removal has to compare
    /// method and target, not references. The second removal returns false because the only
    /// registration is already gone.
    /// </summary>
    [Fact]
    public void OnClick_RemoveListener_MatchesByMethodAndTarget()
    {
        var other = new List<string>();
        _button.OnClick.AddListener(Count);
        _button.OnClick.AddListener(() => other.Add("other"));

        Assert.True(_button.OnClick.RemoveListener(Count));
        _scene.Tap(50f, 50f);

        Assert.Equal(0, _clicks);
        Assert.Equal(["other"], other);
        Assert.False(_button.OnClick.RemoveListener(Count));
    }

    /// <summary>
    /// Two registrations give 2 clicks on the first tap, removing one gives 1 more on the second,
    /// and none remain for the third: 3 in total.
    /// </summary>
    [Fact]
    public void OnClick_AddedTwice_RunsTwiceAndRemovesOneAtATime()
    {
        _button.OnClick.AddListener(Count);
        _button.OnClick.AddListener(Count);
        _scene.Tap(50f, 50f);
        _button.OnClick.RemoveListener(Count);
        _scene.Tap(50f, 50f);
        _button.OnClick.RemoveAllListeners();
        _scene.Tap(50f, 50f);

        Assert.Equal(3, _clicks);
    }

    [Fact]
    public void OnClick_ListenerRemovingItself_LetsTheOthersRunThisTime()
    {
        var order = new List<string>();
        // Declared as null first because the lambda refers to its own variable to remove itself.
        Action? first = null;
        first = () =>
        {
            order.Add("first");
            _button.OnClick.RemoveListener(first);
        };
        _button.OnClick.AddListener(first);
        _button.OnClick.AddListener(() => order.Add("second"));

        // The first click must run both listeners even though the list shrinks while it is being
        // run; the second click finds only the remaining one. That gives first, second, second.
        _button.PerformClick();
        _button.PerformClick();

        Assert.Equal(["first", "second", "second"], order);
    }

    /// <summary>
    /// Both the button's own flag and that of a CanvasGroup on an ancestor must be true; either one
    /// alone blocks the click and makes IsInteractable false.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Click_NotInteractable_RunsNoListener(bool interactable, bool groupInteractable, int expected)
    {
        _button.OnClick.AddListener(Count);
        _button.Interactable = interactable;
        _scene.CanvasObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;

        _scene.Tap(50f, 50f);

        Assert.Equal(expected, _clicks);
        Assert.Equal(expected == 1, _button.IsInteractable);
    }

    /// <summary>
    /// Walks the button through its states and checks state and tint together. The tint is kept
    /// apart from Image.Color, so the authored colour is still intact at the end.
    /// </summary>
    [Fact]
    public void Tint_FollowsTheState_AndKeepsTheAuthoredColour()
    {
        _image.Color = new Color(1f, 0.5f, 0f);
        var colors = _button.Colors;

        _scene.Pointer(300f, 300f, down: false);
        Assert.Equal((ButtonState.Normal, colors.Normal), (_button.State, _image.Tint));
        _scene.Pointer(50f, 50f, down: false);
        Assert.Equal((ButtonState.Highlighted, colors.Highlighted), (_button.State, _image.Tint));
        _scene.Pointer(50f, 50f, down: true);
        Assert.Equal((ButtonState.Pressed, colors.Pressed), (_button.State, _image.Tint));
        _scene.Pointer(50f, 50f, down: false);
        // Disabling wins over the pointer still resting on the button, and it shows at once, with
        // no further frame.
        _button.Interactable = false;
        Assert.Equal((ButtonState.Disabled, colors.Disabled), (_button.State, _image.Tint));
        Assert.Equal(new Color(1f, 0.5f, 0f), _image.Color);

        var drawn = _scene.Ui.BuildDrawList().Items[0].Color;
        // The two colours are multiplied only for drawing: 1 × 0.78 and 0.5 × 0.78 = 0.39, with
        // alpha reduced to 0.5.
        Assert.Equal(new Color(0.78f, 0.39f, 0f, 0.5f), drawn);
    }

    /// <summary>
    /// The change is made on the group, not on the button, so the test steps one frame before it
    /// expects the disabled tint.
    /// </summary>
    [Fact]
    public void Tint_GroupTurnedNonInteractable_ShowsDisabledNextFrame()
    {
        var group = _scene.CanvasObject.AddComponent<CanvasGroup>();
        _scene.Host.Step(0.1f);

        group.Interactable = false;
        _scene.Host.Step(0.1f);

        Assert.Equal(_button.Colors.Disabled, _image.Tint);
    }

    /// <summary>Clicks on release over itself, as a press-feedback button does, and ignores the engine's click.</summary>
    private sealed class ReleaseButton : Button
    {
        /// <summary>
        /// True between enter and exit, so a release counts only while the pointer is over the
        /// button.
        /// </summary>
        private bool _targeted;
        /// <summary>
        /// Set by a press on an interactable button and cleared by release or by leaving. Sliding
        /// out and back in while holding therefore does not arm the click again.
        /// </summary>
        private bool _pressed;

        public override void OnPointerDown(PointerEventData eventData)
        {
            base.OnPointerDown(eventData);
            _pressed = IsInteractable;
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            if (_pressed && _targeted)
            {
                PerformClick();
            }

            _pressed = false;
        }

        /// <summary>
        /// Left empty on purpose: the release has already called PerformClick, and running the base
        /// handler too would count a tap twice.
        /// </summary>
        public override void OnPointerClick(PointerEventData eventData)
        {
        }

        public override void OnPointerEnter(PointerEventData eventData)
        {
            base.OnPointerEnter(eventData);
            _targeted = true;
        }

        public override void OnPointerExit(PointerEventData eventData)
        {
            base.OnPointerExit(eventData);
            _targeted = false;
            _pressed = false;
        }
    }

    [Fact]
    public void Subclass_OverridingPointerHandling_ReplacesTheClick()
    {
        var custom = _scene.Add<Image>("custom", 200f, 0f, 100f, 100f).SceneObject.AddComponent<ReleaseButton>();
        custom.OnClick.AddListener(Count);

        _scene.Tap(250f, 50f);
        Assert.Equal(1, _clicks);

        // Press inside, slide out to 400 (the element ends at 300), return and release. The exit
        // cleared the press, so the count stays at 1.
        _scene.Pointer(250f, 50f, down: true);
        _scene.Pointer(400f, 50f, down: true);
        _scene.Pointer(250f, 50f, down: true);
        _scene.Pointer(250f, 50f, down: false);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// The clone copies the listener list at that moment and does not share it. The clone then has
    /// two listeners and the original one, so one click on each makes 3. Its TargetGraphic must
    /// point to its own image, or it would tint the original.
    /// </summary>
    [Fact]
    public void Clone_StartsWithTheListenersThenKeepsItsOwn()
    {
        _button.OnClick.AddListener(Count);
        var copy = _button.SceneObject.Clone(_scene.CanvasObject).GetComponent<Button>()!;

        copy.OnClick.AddListener(Count);
        copy.PerformClick();
        _button.PerformClick();

        Assert.Equal(3, _clicks);
        Assert.Equal(1, _button.OnClick.ListenerCount);
        Assert.Same(copy.SceneObject.GetComponent<Image>(), copy.TargetGraphic);
    }
}
