using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// The static way in to the three UI managers of the loaded scene, each found on first use and cached,
/// and the back-button behaviour. A manager missing from the scene gives none.
/// </summary>
public class Nav : VeyNavigation
{
    private const double QuitWindowMilliseconds = 1000;

    private static DateTime _lastQuitRequested = DateTime.MinValue;
    private static PopupManager? _popup;
    private static PanelManager? _panel;
    private static OverlayManager? _overlay;

    public static PanelManager? Panel => Find(ref _panel);

    public static PopupManager? Popup => Find(ref _popup);

    public static OverlayManager? Overlay => Find(ref _overlay);

    /// <summary>
    /// The back key: closes a popup that has a close button, then leads any panel but the main menu back to
    /// it; on the main menu a second press within one second quits. The app calls this when the platform's
    /// back or escape key goes down (once per press, not while it is held).
    /// </summary>
    // Delivery of the key is the app's job: its input loop calls this on the key's press; nothing in the SDK does.
    public static void HandleEscapeButton()
    {
        if (Popup is { ActivePopupView.CloseButton: not null } popups)
        {
            popups.Close();
        }

        if (Panel is not { ActivePanelView: { } panel } panels)
        {
            return;
        }

        if (!string.Equals(panel.ContentType, CommonContentTypes.MainMenuPanel, StringComparison.Ordinal))
        {
            panels.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }

        DateTime now = panels.Host.Time.UtcNow;
        TimeSpan sinceArmed = now - _lastQuitRequested;

        // A wall clock set back must not turn a single press into a quit.
        if (sinceArmed >= TimeSpan.Zero && sinceArmed.TotalMilliseconds < QuitWindowMilliseconds)
        {
            AppPlatform.Quit();
        }
        else
        {
            _lastQuitRequested = now;
        }
    }

    /// <summary>Forgets the cached managers and the back-key timer (tests start each from scratch).</summary>
    internal static void ResetForTests()
    {
        _lastQuitRequested = DateTime.MinValue;
        _popup = null;
        _panel = null;
        _overlay = null;
    }

    private static T? Find<T>(ref T? cache) where T : ContentManagerBase
    {
        if (HostScope.IsCurrent(cache))
        {
            return cache;
        }

        cache = Host.HasCurrent ? Host.Current.Scene.FindFirst<T>() : null;
        return cache;
    }
}
