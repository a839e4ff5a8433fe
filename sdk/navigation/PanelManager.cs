using Kiv.Sdk.Log;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// Shows one panel at a time. <see cref="Open(PanelParams)"/> refuses while a panel is active;
/// <see cref="ChangePanel(PanelParams)"/> closes the active panel at once and opens the new one a physics
/// step after the close was reported (at once when none was active).
/// </summary>
public class PanelManager : ContentManagerBase
{
    /// <summary>The last panel that closed.</summary>
    public PanelView? PreviousPanelView { get; set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    protected new KivLog Log { get; } = new("PanelManager", DebugLevels.Info);

    public ContentBase? Open(string contentType) => Open(new PanelParams(contentType));

    public virtual ContentBase? Open(PanelParams panelParams)
    {
        if (ActiveView is { } active)
        {
            Log.Error(active.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }

        Log.Debug("Opening Panel: " + panelParams?.ContentType);
        if (!IsDefinedAs<PanelView>(panelParams, "a panel", Log))
        {
            return null;
        }

        if (Initialize(panelParams) is not PanelView panel)
        {
            return null;
        }

        panel.OpenPanel(panelParams!);
        return panel;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>Replaces the active panel; the same key as the active one does nothing.</summary>
    public void ChangePanel(PanelParams panelParams)
    {
        if (ActivePanelView is { } active && string.Equals(active.ContentType, panelParams?.ContentType, StringComparison.Ordinal))
        {
            return;
        }

        Log.Debug("Changing Panel To: " + panelParams?.ContentType);
        CloseAndDo(() => Open(panelParams!));
    }

    /// <summary>Panels close at once, without animation, and report it inside this call.</summary>
    public override void Close()
    {
        base.Close();
        if (ActivePanelView is { } panel)
        {
            Log.Debug("Closing Panel: " + panel.ContentType);
            panel.Close();
            panel.OnClosed();
        }
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActivePanelView is { } panel)
        {
            PreviousPanelView = panel;
            Log.Debug("Panel Closed: " + panel.ContentType);
        }

        base.ContentClosed(isSuccess);
    }

    /// <summary>The panel under the key; none when the view there is not a panel.</summary>
    /// <exception cref="ArgumentException">The key is not defined.</exception>
    public PanelView? GetPanelView(string contentType)
    {
        if (FindDefinition(contentType) is not { } view)
        {
            throw new ArgumentException("Content type " + contentType + " is not defined as a panel!");
        }

        return view as PanelView;
    }
}
