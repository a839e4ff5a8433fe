using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// A panel of the game that reports its close once per opening: the panel manager reports a close after
/// closing the view, and the panel's own <see cref="Close"/> reports too. A panel calls
/// <see cref="ReportOpened"/> at the end of its opening and puts what its close undoes in <see cref="OnClosedOnce"/>.
/// </summary>
public abstract class GamePanelView : PanelView
{
    private bool _closeReported = true;

    /// <summary>Hides the panel and reports its close.</summary>
    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public sealed override void OnClosed()
    {
        if (_closeReported)
        {
            return;
        }

        _closeReported = true;
        base.OnClosed();
        OnClosedOnce();
    }

    /// <summary>Reports the opening; the next close is reported again.</summary>
    protected void ReportOpened()
    {
        _closeReported = false;
        OnOpened();
    }

    /// <summary>Runs once per opening, after the close is reported.</summary>
    protected virtual void OnClosedOnce()
    {
    }
}
