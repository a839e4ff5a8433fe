using System.Collections;
using Halvora.Engine.Routines;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// A popup that prepares its content before it is shown. While <see cref="InitializeContent"/> runs, a
/// loading overlay covers the screen and the popup stays hidden; when it ends the overlay closes and the
/// popup grows in as usual. Past its wait time it gives up and closes unseen. To the popup manager it is
/// active from the opening call on. Only one asynchronous popup prepares at a time: the scheduler refuses
/// a second give-up timer under the same key.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private static readonly WaitForSecondsRealtime TimerStep = new(0.1f);

    private IEnumerator? _contentInitializationCoroutine;
    private IEnumerator? _waitTimerCoroutine;
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _toBeClosedAt;
    private readonly KivLog _log = new("AsyncPopupView", DebugLevels.Info);

    /// <summary>The parameters of the current opening.</summary>
    protected AsyncPopupParams? PopupParams { get; set; }

    public override bool OpenPopup(PopupParams popupParams)
    {
        _contentInitialized = false;
        _popupOpened = false;
        var asyncParams = popupParams as AsyncPopupParams;
        PopupParams = asyncParams ?? new AsyncPopupParams(popupParams, -1);
        Initialize(PopupParams);

        if (!CheckRequiredConditions(asyncParams))
        {
            Close();
            return false;
        }

        if (PopupParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(PopupParams.LoadingOverlayContentType, ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }

        _toBeClosedAt = PopupParams.WaitTimeInSeconds == -1
            ? DateTime.MaxValue
            : Host.Time.UtcNow.AddSeconds(PopupParams.WaitTimeInSeconds);

        _waitTimerCoroutine = WaitTimer();
        CoroutineController.StartCoroutine(_waitTimerCoroutine);
        _contentInitializationCoroutine = InitializeContent();
        CoroutineController.StartCoroutine(_contentInitializationCoroutine, onFinished: OnContentInitialized);
        return true;
    }

    /// <summary>Stops a preparation still running (with its timer and loading overlay), then closes as every popup does.</summary>
    public override void ClosePopup()
    {
        StopPreparing();
        Close();
        _contentInitialized = false;
    }

    /// <summary>Like <see cref="ClosePopup"/>, without the animation: a popup closed while preparing stays closed.</summary>
    public override void ClosePopupNow()
    {
        StopPreparing();
        base.ClosePopupNow();
        _contentInitialized = false;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    /// <summary>Acts only once the opening animation has finished.</summary>
    public override void CloseButtonClicked()
    {
        if (_popupOpened)
        {
            base.CloseButtonClicked();
        }
    }

    // The SDK defines no precondition or preparation of its own: each concrete popup supplies its own, these defaults let it open.
    /// <summary>Whether the popup may open; <paramref name="asyncPopupParams"/> is none when plain popup parameters were given.</summary>
    protected virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>The preparation; its normal end means the content is ready.</summary>
    protected virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    // Left running, the preparation's end would bring the popup back on screen with no manager knowing of it.
    private void StopPreparing()
    {
        if (Nav.Overlay is { } overlays)
        {
            overlays.Closed -= OnOverlayGone;
        }

        if (_contentInitialized)
        {
            return;
        }

        CoroutineController.StopCoroutine(_contentInitializationCoroutine);
        CoroutineController.StopCoroutine(_waitTimerCoroutine);

        // Only our own loading overlay: a popup without one must not close somebody else's overlay.
        if (PopupParams is { ShowLoadingOverlay: true } && Nav.Overlay is { } shown && shown.CompareActiveContentType(PopupParams.LoadingOverlayContentType))
        {
            shown.Close();
        }
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            if (Host.Time.UtcNow > _toBeClosedAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }

            yield return TimerStep;
        }
    }

    private void OnContentInitialized(bool isStopped)
    {
        if (isStopped)
        {
            return;
        }

        CoroutineController.StopCoroutine(_waitTimerCoroutine);
        _contentInitialized = true;
        if (PopupParams is not { ShowLoadingOverlay: true } || Nav.Overlay is not { ActiveView: not null } overlays)
        {
            OnOverlayGone(PopupParams?.LoadingOverlayContentType ?? CommonContentTypes.LoadingOverlay);
            return;
        }

        overlays.Closed -= OnOverlayGone;
        overlays.Closed += OnOverlayGone;
        overlays.Close();
    }

    private void OnOverlayGone(string contentType)
    {
        string loadingOverlay = PopupParams?.LoadingOverlayContentType ?? CommonContentTypes.LoadingOverlay;
        if (!string.Equals(contentType, loadingOverlay, StringComparison.Ordinal))
        {
            return;
        }

        if (Nav.Overlay is { } overlays)
        {
            overlays.Closed -= OnOverlayGone;
        }

        if (_contentInitialized && PopupParams is not null)
        {
            Open(PopupParams);
            SetCloseButtonVisibility(false);
            OpeningAnimation();
        }
    }
}
