/*
 * Exercises a single button with a simulated pointer and checks its scale, its pressed state and
 * the clicks it reports. The constructor builds the button in the middle of a canvas, counts its
 * clicks and steps once; each test then moves the pointer and steps time past the scale animation
 * before judging the size.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.Tests.UI;

public sealed class KivButtonTests : ViewsFixture
{
    private readonly KivButton _button;
    /// <summary>
    /// Begins at zero for every test, as xUnit creates a new instance of the class for each one.
    /// </summary>
    private int _clicks;

    public KivButtonTests()
    {
        SceneObject canvas = ViewBuilder.Canvas(Host, "Buttons", 5);
        _button = ViewBuilder.BigButton(canvas, "Button", "Press", UiPalette.Primary, ViewBuilder.Center, Vector2.Zero);
        _button.OnClick.AddListener(() => _clicks++);
        Step();
    }

    [Fact]
    public void Press_ShrinksToNineTenthsWhileHeld_AndAReleaseOverItClicksOnceAndGrowsBack()
    {
        Vector2 centre = CentreOf(_button);
        Host.Pointer.SetPointer(centre, false);
        Step();
        Host.Pointer.SetPointer(centre, true);
        // The extra 0.05 s carries the clock past the end of the shrink, so the final scale is
        // compared and not one on the way.
        StepSeconds(KivButton.ScaleDuration + 0.05);

        Assert.True(_button.IsPressed);
        Assert.Equal(KivButton.PressedScale, _button.Transform.LocalScale.X, 3);
        Assert.Equal(0, _clicks);

        Host.Pointer.SetPointer(centre, false);
        Step();
        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
        StepSeconds(KivButton.ScaleDuration + 0.05);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void PressThenDragOffAndRelease_DoesNotClickAndComesBackToFullSize()
    {
        // The release point is near the window's corner, away from the centred button.
        Tap(CentreOf(_button), releaseAt: new Vector2(10f, 10f));
        StepSeconds(KivButton.ScaleDuration + 0.05);

        Assert.Equal(0, _clicks);
        Assert.False(_button.IsPressed);
        Assert.False(_button.IsTargeted);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void NotInteractable_PressNeitherShrinksNorClicks()
    {
        _button.Interactable = false;

        Tap(_button);
        StepSeconds(KivButton.ScaleDuration);

        Assert.Equal(0, _clicks);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void HiddenMidPress_ComesBackAtFullSizeAndUnpressed()
    {
        Host.Pointer.SetPointer(CentreOf(_button), true);
        Step();
        Host.Pointer.SetPointer(CentreOf(_button), true);
        StepSeconds(0.1);

        // No frame passes between hiding and showing, so the reset must come from the switch
        // itself and not from a grow-back animation.
        _button.SceneObject.SetActive(false);
        _button.SceneObject.SetActive(true);

        Assert.False(_button.IsPressed);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }
}
