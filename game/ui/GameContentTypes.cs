namespace Halvora.Game.UI;

/// <summary>The content keys of the game's own panels; each is defined in the panel manager with the panel of the same name.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";

    /// <summary>The consent overlay with its tappable links.</summary>
    public const string ConsentOverlay = "ConsentOverlay";
}
