using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// A top-most layer (loading, consent and the like), one at a time. Animated, it grows from 0.3 to full size
/// (0.3 s, out-back) and shrinks back to 0.3 (0.2 s, in-back) before it reports; without animation it
/// reports its opening and closing inside the open and close calls.
/// </summary>
public class OverlayView : ContentBase
{
    private readonly List<SceneObject> _closeButtonElements = [];
    private TweenHandle _animation;

    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    /// <summary>The parameters of the current opening.</summary>
    protected OverlayParams? OverlayParams { get; set; }

    public virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    public void OpenOverlay(OverlayParams overlayParams)
    {
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        ViewAnimation.Stop(ref _animation);
        Transform.LocalScale = System.Numerics.Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }

        Transform.LocalScale = new System.Numerics.Vector3(ViewAnimation.ClosedScale);
        ViewAnimation.Grow(Transform, ref _animation, () =>
        {
            _animation = default;
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    public override void Close()
    {
        SetCloseButtonVisibility(false);

        // An overlay closed before it was ever opened has nothing to animate.
        if (OverlayParams is not { AnimationEnabled: true })
        {
            CloseNow();
            return;
        }

        ViewAnimation.Shrink(Transform, ref _animation, () =>
        {
            _animation = default;
            DeactivateContent();
            OnClosed();
        });
    }

    public void CloseOverlay() => Close();

    /// <summary>Closes without the animation and reports the close inside this call.</summary>
    internal void CloseNow()
    {
        SetCloseButtonVisibility(false);
        ViewAnimation.Stop(ref _animation);
        DeactivateContent();
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButtonSwitch.IsShown(CloseButton))
        {
            Nav.Overlay?.Close();
        }
    }

    public virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonSwitch.Apply(CloseButton, _closeButtonElements, willBeOpened, CloseButtonClicked);
}
