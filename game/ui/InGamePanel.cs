using System.Globalization;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>The panel over a level being played: the level's number centred in the top bar, the coin counter at the top right.</summary>
public class InGamePanel : PanelView
{
    private bool _closeReported = true;

    public Text? LevelText { get; set; }

    /// <summary>The praise words shown over play.</summary>
    public SuccessWordsElement? SuccessWords { get; set; }

    public override void Open(PanelParams panelParams)
    {
        if (LevelText is { } text)
        {
            text.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.PlayerLevel);
        }

        base.Open(panelParams);
        _closeReported = false;
        OnOpened();
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public override void OnClosed()
    {
        // The panel manager reports a close after closing the view, and this panel's close reports too: once is enough.
        if (_closeReported)
        {
            return;
        }

        _closeReported = true;
        base.OnClosed();
    }

    public void RegisterEvents()
    {
    }

    public void UnregisterEvents()
    {
    }

    public void DisposeElements()
    {
    }
}
