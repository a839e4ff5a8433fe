using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The game's three panels, built under a canvas and defined in the panel manager under their content keys.
/// The scene uses the plain game-over layout; with a leaderboard given it is shown in place of the emoji.
/// </summary>
public sealed class GamePanels
{
    private GamePanels(LoadingPanel loading, InGamePanel inGame, GameOverPanel gameOver)
    {
        Loading = loading;
        InGame = inGame;
        GameOver = gameOver;
    }

    public LoadingPanel Loading { get; }

    public InGamePanel InGame { get; }

    public GameOverPanel GameOver { get; }

    /// <summary>Builds the panels under <paramref name="parent"/> and defines them in <paramref name="panels"/>.</summary>
    public static GamePanels Register(SceneObject parent, PanelManager panels, IGameOverLeaderboard? leaderboard = null, bool adsAvailable = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(panels);
        var built = new GamePanels(
            LoadingPanelBuilder.Build(parent),
            InGamePanelBuilder.Build(parent),
            GameOverPanelBuilder.Build(parent, adsAvailable, leaderboard));
        panels.AddDefinition(GameContentTypes.LoadingPanel, built.Loading);
        panels.AddDefinition(GameContentTypes.InGamePanel, built.InGame);
        panels.AddDefinition(GameContentTypes.GameOverPanel, built.GameOver);
        return built;
    }
}
