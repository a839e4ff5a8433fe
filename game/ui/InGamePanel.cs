using System.Globalization;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>The panel over a level being played: the level's number centred in the top bar, the coin counter at the top right.</summary>
public class InGamePanel : GamePanelView
{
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
        ReportOpened();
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
