using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.UI;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// Shows one popup at a time, fed from one waiting list: <see cref="NavigationType.Stack"/> entries go ahead
/// of the waiting ones, <see cref="NavigationType.Queue"/> entries behind them. A popup blacklisted for the
/// active panel waits (at the front) until a panel opens that allows it; a no-duplicate popup is never
/// shown or waiting twice. One opening routine on the scheduler, restarted whenever the situation may have
/// changed, opens the front entry at the end of a frame once nothing is on screen.
/// </summary>
public class PopupManager : ContentManagerBase
{
    private const int SortingOrderAbovePanels = 5;

    private readonly List<string> _popupsWithTransparentBackground = [];
    private readonly StackQueue<ViewInfo> _waitStackQueue = new();
    // Both lists start empty and the SDK adds nothing: which popups they name is each game's authored data.
    private PanelBlackListDictionary _panelBlackListDictionary = new();
    private ListContainer _noDuplicateList = new();
    private IEnumerator? _openFromQueueCoroutine;
    private int _parentOrder;
    private PanelManager? _panelsWaitedOn;
    private IPanelAnimationsHandler? _animationsWaitedOn;

    /// <summary>A popup was accepted for waiting (registered or to be restored).</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>The opening routine found nothing left to open.</summary>
    public event Action? AllPopupsClosed;

    /// <summary>While false nothing opens from the waiting list; it is tested once a frame.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    /// <summary>Popups for which the dim layer is made fully transparent.</summary>
    public List<string> PopupsWithTransparentBackground => _popupsWithTransparentBackground;

    /// <summary>Authored: panel content key → the popups that must not open over that panel.</summary>
    public PanelBlackListDictionary PanelBlackList
    {
        get => _panelBlackListDictionary;
        set => _panelBlackListDictionary = value ?? new PanelBlackListDictionary();
    }

    /// <summary>Authored: popups that may be shown or waiting only once at a time.</summary>
    public ListContainer NoDuplicateList
    {
        get => _noDuplicateList;
        set => _noDuplicateList = value ?? new ListContainer();
    }

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    /// <summary>The sorting order popups are given: the manager's canvas order + 5.</summary>
    public int CurrentOrder => _parentOrder + SortingOrderAbovePanels;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    protected new KivLog Log { get; } = new("PopupManager", DebugLevels.Info);

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType, forceShow: false));

    /// <summary>Asks for a popup to be shown when possible; it may be turned into a stack entry.</summary>
    public void Register(PopupParams popupToBeOpened)
    {
        if (popupToBeOpened is null)
        {
            Log.Error("Content Params could NOT be found!");
            return;
        }

        Log.Debug("REGISTER POPUP: " + popupToBeOpened);
        ViewInfo info = ViewInfo.CreateOpenInfo(popupToBeOpened);
        string? key = popupToBeOpened.ContentType;
        if (key is not null && _noDuplicateList.List?.Contains(key) == true && (CompareActiveContentType(key) || ExistsInQueue(key)))
        {
            Log.Error("Same content with type " + key + " exists in queue. Discarding...");
            return;
        }

        IncomingPopupScreen?.Invoke();
        if (IsBlacklisted(popupToBeOpened) || !ShouldOpen(false))
        {
            popupToBeOpened.NavigationType = NavigationType.Stack;
        }

        if (popupToBeOpened.NavigationType == NavigationType.Stack)
        {
            _waitStackQueue.Push(info);
        }
        else
        {
            _waitStackQueue.Enqueue(info);
        }

        RestartOpening(skipAnimations: false);
    }

    /// <summary>Opens at once, past the waiting list, its rules and any popup on screen; the navigation type has no effect.</summary>
    public ContentBase? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        OpenEntry(new PopupParams(contentType, navigationType));

    /// <summary>Asks for a popup that was opened before to be shown again, ahead of every waiting one.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        ViewInfo info = ViewInfo.CreateRestoreInfo(this, contentType, restoreArgs);
        if (info.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }

        Log.Debug("REGISTER POPUP FOR RESTORE: " + info.Params);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(info);
        RestartOpening(skipAnimations: false);
        return true;
    }

    /// <summary>Closes the active popup with its closing animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is { } popup)
        {
            Log.Warning("Closing active view...", "Close");
            popup.ClosePopup();
        }
    }

    public void Close(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType))
        {
            Close();
        }
        else
        {
            Log.Warning("Popup is NOT active: " + contentType);
        }
    }

    /// <summary>Closes the active popup without animation; it reports its close inside this call.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is { } popup)
        {
            Log.Warning("Closing active view Now!", "Close");
            popup.ClosePopupNow();
        }
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType))
        {
            CloseNow();
        }
        else
        {
            Log.Warning("Popup is NOT active: " + contentType);
        }
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } popup)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        popup.CloseButtonClicked();
    }

    /// <summary>The popup under the key; none, with the unknown-key error line, when it is not defined.</summary>
    public PopupView? GetPopupView(string contentType) => GetView<PopupView>(contentType);

    /// <summary>Drops every waiting entry without notice.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (var entry in _waitStackQueue)
        {
            if (string.Equals(entry.Params?.ContentType, contentType, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>After the base report handling, the next entry is looked at one physics step later.</summary>
    public override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() => RestartOpening(skipAnimations: false));
    }

    protected override void OnStarted()
    {
        base.OnStarted();

        // Without a canvas of its own the manager counts as order 0.
        _parentOrder = SceneObject.GetComponentInParent<Canvas>()?.SortingOrder ?? 0;
    }

    protected override void OnDestroyed()
    {
        StopWaitingForPanel();
        StopWaitingForAnimations();
    }

    private bool IsBlacklisted(PopupParams? popupParams) => popupParams is not null && IsBlacklisted(popupParams.ContentType);

    private bool IsBlacklisted(string? popupContentType)
    {
        if (popupContentType is null || Nav.Panel?.ActivePanelView is not { ContentType: { } panelKey })
        {
            return false;
        }

        return _panelBlackListDictionary.TryGetValue(panelKey, out var blocked) && blocked?.List is { } list && list.Contains(popupContentType);
    }

    private bool ShouldOpen(bool shouldRegisterForPanelOpen)
    {
        ViewInfo? front = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && front is { Params.ForceShow: true })
        {
            return true;
        }

        if (ActiveView is { } active && IsBlacklisted(active.ContentType))
        {
            if (shouldRegisterForPanelOpen)
            {
                WaitForPanelOpening();
            }

            return false;
        }

        if (front is null)
        {
            return ShouldOpenPopup;
        }

        bool blocked = IsBlacklisted(front.Params);
        if (blocked && shouldRegisterForPanelOpen)
        {
            WaitForPanelOpening();
            return false;
        }

        return ShouldOpenPopup && !blocked;
    }

    /// <summary>Parks the opening routine until a panel opens.</summary>
    private void WaitForPanelOpening()
    {
        StopWaitingForPanel();
        if (Nav.Panel is { } panels)
        {
            _panelsWaitedOn = panels;
            panels.Opening += OnPanelOpening;
        }

        CoroutineController.StopCoroutine(_openFromQueueCoroutine);
    }

    private void OnPanelOpening(string contentType)
    {
        StopWaitingForPanel();
        RestartOpening(skipAnimations: false);
    }

    private void StopWaitingForPanel()
    {
        if (_panelsWaitedOn is { } panels)
        {
            panels.Opening -= OnPanelOpening;
            _panelsWaitedOn = null;
        }
    }

    private void OnPanelAnimationsFinished(bool isSkipped)
    {
        StopWaitingForAnimations();
        RestartOpening(skipAnimations: true);
    }

    private void StopWaitingForAnimations()
    {
        // The panel waited on, not whichever is active now: the panel may have changed meanwhile.
        if (_animationsWaitedOn is { } panel)
        {
            panel.AllAnimationsFinished -= OnPanelAnimationsFinished;
            _animationsWaitedOn = null;
        }
    }

    private void RestartOpening(bool skipAnimations)
    {
        _openFromQueueCoroutine = OpenFromQueue(skipAnimations);
        CoroutineController.StartCoroutine(_openFromQueueCoroutine, overrideIfExists: true);
    }

    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        while (true)
        {
            while (true)
            {
                bool ok = ShouldOpen(true);
                yield return WaitForEndOfFrame.Instance;
                if (ok)
                {
                    break;
                }
            }

            if (ActiveView is not null)
            {
                yield break;
            }

            if (!skipAnimations && Nav.Panel?.ActivePanelView is IPanelAnimationsHandler animations && !animations.IsAnimationsFinished())
            {
                StopWaitingForAnimations();
                _animationsWaitedOn = animations;
                animations.AllAnimationsFinished += OnPanelAnimationsFinished;
                yield break;
            }

            if (_waitStackQueue.Pop() is not { } entry)
            {
                AllPopupsClosed?.Invoke();
                yield break;
            }

            bool opened = entry.Restore ? RestoreEntry(entry) : OpenEntry(entry.Params) is not null;
            if (opened || ActiveView is not null)
            {
                yield break;
            }

            // Nothing took the screen (a key that is not defined, or not as a popup): left alone, the list would
            // stall with the dim layer up. The next entry gets the same readiness test.
            Log.Error("Popup " + (entry.Params?.ContentType ?? "(none)") + " could not be opened; moving on to the next one.");
        }
    }

    private ContentBase? OpenEntry(PopupParams? popupParams)
    {
        if (!IsPopupDefinition(popupParams) || Initialize(popupParams) is not PopupView popup)
        {
            return null;
        }

        popupParams!.SortingOrder = CurrentOrder;
        return popup.OpenPopup(popupParams) ? popup : null;
    }

    private bool RestoreEntry(ViewInfo entry)
    {
        if (!IsPopupDefinition(entry.Params) || Initialize(entry.Params) is not PopupView popup)
        {
            return false;
        }

        entry.Params!.SortingOrder = CurrentOrder;
        popup.RestorePopup(entry.RestoreArgs);
        return true;
    }

    private bool IsPopupDefinition(PopupParams? popupParams) => IsDefinedAs<PopupView>(popupParams, "a popup", Log);
}
