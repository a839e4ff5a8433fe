using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// A dialog above the panel, opened by the popup manager. It grows to full size (0.3 s, out-back) and then
/// reports its opening; it shrinks to 0.3 (0.2 s, in-back), deactivates and then reports its closing. The
/// close button is hidden for the whole of both animations and shown only once the popup has opened.
/// </summary>
public abstract class PopupView : ContentBase
{
    private readonly List<SceneObject> _closeButtonElements = [];
    private TweenHandle _animation;

    /// <summary>The button that closes the popup; none means no close button behaviour.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the popup again with the parameters of its last opening; a popup class may use <paramref name="info"/>.</summary>
    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual void Restore(object? info) => InternalActivateContent();

    public virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    /// <summary>Hides the close button and plays the closing animation, which reports the close at its end.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    public virtual void ClosePopup() => Close();

    /// <summary>Closes without the animation and reports the close inside this call.</summary>
    public virtual void ClosePopupNow()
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
            Nav.Popup?.Close();
        }
    }

    /// <summary>Grows from whatever scale the popup has to full size, then reports the opening and shows the close button.</summary>
    public virtual void OpeningAnimation() => ViewAnimation.Grow(Transform, ref _animation, () =>
    {
        _animation = default;
        OnOpened();
        SetCloseButtonVisibility(true);
    });

    public virtual void ClosingAnimation() => ViewAnimation.Shrink(Transform, ref _animation, () =>
    {
        _animation = default;
        DeactivateContent();
        OnClosed();
    });

    public void CleanCloseCallback() => CloseCallback = null;

    protected void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonSwitch.Apply(CloseButton, _closeButtonElements, willBeOpened, CloseButtonClicked);
}
