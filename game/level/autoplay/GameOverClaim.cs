using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI;

namespace Halvora.Game.Level.Autoplay;

/// <summary>
/// The bot's finger on the game-over panel: once per opening, when the button that takes the coins can be
/// pressed (the claim button; in the rewarded-ad layout, whose claim asks for an ad, the plain take-it
/// button) and is on top at its centre, it moves the pointer there, rests a second as a player reads the
/// panel, presses and lets go, so the event system clicks it as it would a mouse's. Between a level's
/// finish and the panel it looks for the panel a few times a second only, since each look walks the scene.
/// </summary>
internal sealed class GameOverClaim
{
    /// <summary>Seconds the pointer rests over the button before pressing it, as a player takes in the panel first.</summary>
    public const double ReadSeconds = 1.0;

    /// <summary>Seconds between pressing and letting go.</summary>
    public const double PressSeconds = 0.1;

    private const double SearchInterval = 0.25;

    // Panels live on the screen's canvases, so most searches look only under the UI roots; a whole-scene
    // search, far dearer with a level loaded, runs now and then in case a panel is parented elsewhere.
    private const double FullSearchInterval = 2.0;

    private GameOverPanel? _panel;
    private GameOverPanelParams? _claimed;
    private Stage _stage;
    private double _stageTime;
    private double _nextSearch;
    private double _nextFullSearch;
    private Vector2 _at;

    private enum Stage
    {
        None,
        Hovering,
        Pressed,
    }

    /// <summary>Claims clicked so far.</summary>
    public int Claims { get; private set; }

    /// <summary>Whether the finger is down on a button.</summary>
    public bool IsPressed => _stage == Stage.Pressed;

    /// <summary>
    /// Sets the pointer for the coming frame while a game-over panel is open; false (the pointer left alone)
    /// when none is. <paramref name="mayLook"/> false skips looking for a panel that is not yet known open.
    /// </summary>
    public bool BeforeStep(Host host, double now, bool mayLook)
    {
        if (!IsShown(_panel))
        {
            _panel = null;
            _stage = Stage.None;
            if (!mayLook || now < _nextSearch)
            {
                return false;
            }

            if (now >= _nextFullSearch)
            {
                _nextFullSearch = now + FullSearchInterval;
                _panel = host.Scene.FindFirst<GameOverPanel>();
            }
            else
            {
                _panel = FindOnUiRoots(host);
            }

            if (!IsShown(_panel))
            {
                _panel = null;
                _nextSearch = now + SearchInterval;
                return false;
            }
        }

        GameOverPanel panel = _panel!;
        Button? button = panel.AdsAvailable ? panel.RejectButton : panel.ClaimButton;
        if (panel.CurrentParams is null || ReferenceEquals(panel.CurrentParams, _claimed) || !IsShown(button))
        {
            Release(host);
            return true;
        }

        switch (_stage)
        {
            case Stage.None when button!.IsInteractable && IsUnderItsCentre(host, button):
                Next(Stage.Hovering, now);
                host.Pointer.SetPointer(_at, false);
                break;
            case Stage.None:
                Release(host);
                break;
            case Stage.Hovering when !button!.IsInteractable || !IsUnderItsCentre(host, button):
                Next(Stage.None, now);
                break;
            case Stage.Hovering when now - _stageTime >= ReadSeconds - 1e-9:
                Next(Stage.Pressed, now);
                host.Pointer.SetPointer(_at, true);
                break;
            case Stage.Pressed when now - _stageTime >= PressSeconds - 1e-9:
                Next(Stage.None, now);
                _claimed = panel.CurrentParams;
                Claims++;
                host.Pointer.SetPointer(_at, false);
                break;
        }

        return true;
    }

    private static GameOverPanel? FindOnUiRoots(Host host)
    {
        IReadOnlyList<SceneObject> roots = host.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] is { IsDestroyed: false, Transform: RectTransform } root && root.GetComponentInChildren<GameOverPanel>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static bool IsShown(Component? component) => component is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true };

    /// <summary>Whether a press at the button's centre would reach it: grown in and on top (a button still at scale 0 or under a cover is not).</summary>
    private bool IsUnderItsCentre(Host host, Button button)
    {
        _at = UiLayout.GetScreenRect(button.SceneObject).Center;
        for (SceneObject? hit = UiSystem.Of(host).Raycast(_at).SceneObject; hit is not null; hit = hit.Parent)
        {
            if (ReferenceEquals(hit, button.SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    private void Next(Stage stage, double now)
    {
        _stage = stage;
        _stageTime = now;
    }

    private void Release(Host host)
    {
        if (_stage == Stage.Pressed)
        {
            host.Pointer.SetPointer(_at, false);
        }

        _stage = Stage.None;
    }
}
