using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// Dims what lies behind the shown popup or overlay with one dim layer that it moves between the popup
/// root and the overlay root (always as the root's first child, so it draws behind that root's views).
/// It makes the layer fully transparent for the popups that ask for it and lifts chosen objects above it
/// while given popups or overlays are shown. It only listens to the popup and overlay managers' events.
/// Set its references while its object is still inactive: they are read when it is created.
/// </summary>
public class BlackenManager : Component
{
    // Roots, dim layer, dim colour and lifted objects are the scene's authored data; nothing here assumes a layout.
    private readonly List<NonBlockedObjectInfo> _nonBlockedObjects = [];
    private float _initialAlphaValue = 1f;
    private PopupManager? _popups;
    private OverlayManager? _overlays;

    /// <summary>The parent of every popup view.</summary>
    public Transform? PopupRoot { get; set; }

    /// <summary>The parent of every overlay view.</summary>
    public Transform? OverlayRoot { get; set; }

    /// <summary>The dim layer.</summary>
    public Transform? BackgroundObject { get; set; }

    /// <summary>The dim layer's picture; its colour's alpha is the dim strength.</summary>
    public RawImage? BackgroundObjectImage { get; set; }

    /// <summary>Objects that may be lifted above the dim layer.</summary>
    public List<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    protected override void OnCreated()
    {
        foreach (var info in _nonBlockedObjects)
        {
            if (info is not null)
            {
                info.OriginalParent = info.Object?.Parent;
            }
        }

        if (BackgroundObjectImage is { } image)
        {
            _initialAlphaValue = image.Color.A;
        }

        Subscribe();
    }

    protected override void OnStarted()
    {
        // Managers created after this component in the same scene are found by the first frame.
        Subscribe();
    }

    protected override void OnDestroyed()
    {
        if (_overlays is { } overlays)
        {
            overlays.Opening -= OnOverlayOpening;
            overlays.Closed -= OnOverlayClosed;
            _overlays = null;
        }

        if (_popups is { } popups)
        {
            popups.Opening -= OnPopupOpening;
            popups.Closed -= OnPopupClosed;
            popups.AllPopupsClosed -= OnAllPopupsClosed;
            _popups = null;
        }
    }

    private void Subscribe()
    {
        if (_overlays is null && Nav.Overlay is { } overlays)
        {
            _overlays = overlays;
            overlays.Opening += OnOverlayOpening;
            overlays.Closed += OnOverlayClosed;
        }

        if (_popups is null && Nav.Popup is { } popups)
        {
            _popups = popups;
            popups.Opening += OnPopupOpening;
            popups.Closed += OnPopupClosed;
            popups.AllPopupsClosed += OnAllPopupsClosed;
        }
    }

    private void OnOverlayOpening(string contentType)
    {
        // The overlay dims with the authored strength, whatever the popup under it asked for.
        SetBackgroundAlpha(_initialAlphaValue);
        ShowBackground();
        HandleElementElevation(new ViewState(null, contentType));
        PlaceBackgroundUnder(OverlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        HandleElementElevation(new ViewState(contentType, null));

        // Behind an overlay the dim layer is the overlay's: a transparent popup must not clear it.
        if (_overlays?.ActiveView is not null)
        {
            return;
        }

        SetBackgroundAlpha(IsTransparent(contentType) ? 0f : _initialAlphaValue);
        ShowBackground();
        PlaceBackgroundUnder(PopupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        HandleElementElevation(default);
        if (_popups?.ActiveView is null)
        {
            HideBackground();
        }
        else
        {
            SetBackgroundAlpha(IsTransparent(_popups.ActiveView.ContentType) ? 0f : _initialAlphaValue);
            PlaceBackgroundUnder(PopupRoot);
        }
    }

    private bool IsTransparent(string? popup) =>
        popup is not null && _popups is { } popups && popups.PopupsWithTransparentBackground.Contains(popup);

    private void OnPopupClosed(string contentType)
    {
        SetBackgroundAlpha(_initialAlphaValue);
        HandleElementElevation(default);
    }

    private void OnAllPopupsClosed()
    {
        if (_overlays?.ActiveView is null)
        {
            HideBackground();
        }
    }

    /// <summary>
    /// Lifts the first listed object whose keys name the overlay (or, with no overlay, the popup) being
    /// shown, and puts back every entry before it. The pass stops at the first object it lifts.
    /// </summary>
    private void HandleElementElevation(ViewState activatingViews)
    {
        string overlay = string.IsNullOrWhiteSpace(activatingViews.Overlay)
            ? _overlays?.ActiveView?.ContentType ?? string.Empty
            : activatingViews.Overlay;
        string popup = string.IsNullOrWhiteSpace(activatingViews.Popup)
            ? _popups?.ActiveView?.ContentType ?? string.Empty
            : activatingViews.Popup;

        foreach (var info in _nonBlockedObjects)
        {
            if (info?.Object is not { } lifted || info.ContentTypes is not { } keys)
            {
                continue;
            }

            if ((string.IsNullOrWhiteSpace(overlay) && keys.Contains(popup)) || keys.Contains(overlay))
            {
                lifted.SetParent(BackgroundObject, keepWorldPosition: true);
                return;
            }

            lifted.SetParent(info.OriginalParent, keepWorldPosition: true);
            lifted.SetAsFirstSibling();
        }
    }

    private void ShowBackground()
    {
        if (BackgroundObject is { SceneObject.ActiveSelf: false } background)
        {
            background.SceneObject.SetActive(true);
        }
    }

    private void HideBackground() => BackgroundObject?.SceneObject.SetActive(false);

    private void PlaceBackgroundUnder(Transform? root)
    {
        if (BackgroundObject is { } background)
        {
            background.SetParent(root, keepWorldPosition: true);
            background.SetAsFirstSibling();
        }
    }

    private void SetBackgroundAlpha(float alpha)
    {
        if (BackgroundObjectImage is { } image)
        {
            image.Color = image.Color with { A = alpha };
        }
    }
}
