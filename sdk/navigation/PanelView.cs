using Kiv.Sdk.Log;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// A full-screen page, one at a time. It opens and closes at once; the base never reports
/// <see cref="ContentBase.OnOpened"/> by itself — a panel class that wants its opening known calls it.
/// </summary>
public class PanelView : ContentBase
{
    private PanelParams? _panelParams;

    protected KivLog Log { get; } = new("PanelView", DebugLevels.Info);

    /// <summary>The parameters of the current opening.</summary>
    protected PanelParams? Parameters => _panelParams;

    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    public void OpenPanel(PanelParams panelParams)
    {
        _panelParams = panelParams;
        Open(panelParams);
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A new copy of the current parameters each call; changing it leaves the panel's own untouched.</summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
