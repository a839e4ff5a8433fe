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

    public void Report(Host host, bool focused, bool minimized)
    {
        if (focused != Focused)
        {
            Focused = focused;
            host.NotifyFocus(focused);
        }

        if (minimized != Minimized)
        {
            Minimized = minimized;
            host.NotifyPause(minimized);
        }
    }
}
