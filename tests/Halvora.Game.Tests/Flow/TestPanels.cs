using Halvora.Game.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.Tests.Flow;

/// <summary>A plain panel that reports its opening, as the game's panels do.</summary>
public class TestPanel : PanelView
{
    public int Opens { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        Opens++;
        base.Open(panelParams);
        OnOpened();
    }
}

/// <summary>The loading panel: it shows the flow's load error when it opens, as the real one does.</summary>
public sealed class TestLoadingPanel : TestPanel
{
    public string? ShownError { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        ShownError = Halvora.Game.Flow.InGameController.LoadError;
        base.Open(panelParams);
    }
}

/// <summary>The game-over panel, finished by the test the way the real one finishes after its last coin.</summary>
public sealed class TestGameOverPanel : TestPanel
{
    public GameOverPanelParams? Shown { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        Shown = panelParams as GameOverPanelParams;
        base.Open(panelParams);
    }

    public void Finish() => Shown!.OnCompleted?.Invoke();
}
