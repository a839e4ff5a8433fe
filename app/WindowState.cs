using Halvora.Engine.Scene;

namespace Halvora.App;

/// <summary>
/// Turns the window's focus and minimised state into the host's focus and pause notifications, once per
/// change. The state seen at start is taken as given (a window under a bare X server never gets focus).
/// </summary>
internal sealed class WindowState(bool focused, bool minimized)
{
    public bool Focused { get; private set; } = focused;

    public bool Minimized { get; private set; } = minimized;

    /// <summary>Notifies what changed; true when the window has just been minimised (the game paused).</summary>
    public bool Report(Host host, bool focused, bool minimized)
    {
        bool paused = false;
        if (focused != Focused)
        {
            Focused = focused;
            host.NotifyFocus(focused);
        }

        if (minimized != Minimized)
        {
            Minimized = minimized;
            host.NotifyPause(minimized);
            paused = minimized;
        }

        return paused;
    }
}
