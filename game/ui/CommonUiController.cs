using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// Wires the backend client's requests to the common views, once at application load: an update-required
/// answer registers the store popup ahead of the waiting popups, and a tracking request opens the
/// pre-prompt — at once, or right after the overlay on screen closes, with the flags of the latest request.
/// </summary>
public static class CommonUiController
{
    private static readonly KivLog Log = new("CommonUiController", DebugLevels.Info);

    private static bool _openedAtStart;
    private static bool _isInitial;
    private static OverlayManager? _waitingOn;

    public static void Initialize()
    {
        // Removing first keeps one subscription if the app runs this again.
        KivGmControllerBase.UpdateRequired -= OnUpdateRequired;
        KivGmControllerBase.UpdateRequired += OnUpdateRequired;
        KivGmIDFAController.IDFACustomUiAuthorizationInitiated -= OnIDFACustomUiAuthorizationInitiated;
        KivGmIDFAController.IDFACustomUiAuthorizationInitiated += OnIDFACustomUiAuthorizationInitiated;
    }

    public static void OnUpdateRequired()
    {
        if (Nav.Popup is not { } popups)
        {
            Log.Error("No popup manager in the scene: the update-required popup cannot be shown.");
            return;
        }

        popups.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);
    }

    public static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        if (Nav.Overlay is not { } overlays)
        {
            Log.Error("No overlay manager in the scene: the tracking pre-prompt cannot be shown.");
            return;
        }

        if (overlays.ActiveView is null)
        {
            OpenPrePrompt(overlays);
            return;
        }

        // One wait however many requests arrive meanwhile; the latest flags are the ones shown.
        StopWaiting();
        _waitingOn = overlays;
        overlays.Closed += OverlayOnClosed;
    }

    public static void OverlayOnClosed(string contentType)
    {
        OverlayManager? overlays = _waitingOn ?? Nav.Overlay;
        StopWaiting();
        if (overlays is not null)
        {
            OpenPrePrompt(overlays);
        }
    }

    /// <summary>Drops the subscriptions and the waiting request (tests start each from scratch).</summary>
    internal static void ResetForTests()
    {
        StopWaiting();
        KivGmControllerBase.UpdateRequired -= OnUpdateRequired;
        KivGmIDFAController.IDFACustomUiAuthorizationInitiated -= OnIDFACustomUiAuthorizationInitiated;
        _openedAtStart = false;
        _isInitial = false;
    }

    private static void OpenPrePrompt(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(
            _openedAtStart,
            _isInitial,
            CommonContentTypes.IDFAAuthorizationOverlay,
            ignoreCloseButton: false,
            showBackgroundImage: true,
            animationEnabled: true));

    private static void StopWaiting()
    {
        if (_waitingOn is { } overlays)
        {
            overlays.Closed -= OverlayOnClosed;
            _waitingOn = null;
        }
    }
}
