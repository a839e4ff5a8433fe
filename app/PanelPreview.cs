using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Halvora.Game.UI.Leaderboard;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.App;

/// <summary>
/// Opens one of the game's panels over the facility scene's street (its own cards hidden), so a panel can be
/// looked at and screenshot in the real window before the whole game is composed. The panels read the
/// player's stats from a store of their own with sample values (level 3, 1,250 coins); the game-over panel
/// hosts the real leaderboard: the player's real
/// progress is never touched.
/// </summary>
internal static class PanelPreview
{
    public static readonly string[] Names = [GameContentTypes.LoadingPanel, GameContentTypes.InGamePanel, GameContentTypes.GameOverPanel];

    public static void Build(Host host, string name)
    {
        HideFacilityCards(host);
        string folder = DataFolder.Combine("panel-preview");
        Directory.CreateDirectory(folder);
        var store = new SecurePreferences(Path.Combine(folder, "stats.json"), Path.Combine(folder, "stats.key"));
        PlayerStats.Initialize(PlayerData.Stats, store);
        PlayerData.PlayerLevel = 3;
        PlayerData.CurrencyAmount = 1250;

        SceneObject root = ViewBuilder.Canvas(host, "Game Ui", 10);
        // One panel manager in a scene: a composition that already made one keeps it.
        PanelManager panels = host.Scene.FindFirst<PanelManager>() ?? SceneObject.CreateUi(host, "Panel Manager", root).AddComponent<PanelManager>();
        // The game-over panel hosts the real leaderboard, as the scene's does.
        LeaderboardTableElement leaderboard = LeaderboardBuilder.Build(root);
        GamePanels built = GamePanels.Register(root, panels, leaderboard);

        // So the panel can be tried with the mouse: a claim flies the coins into the counter.
        new SceneObject(host, "Panel Preview Events").AddComponent<EventSystem>();

        switch (name)
        {
            case GameContentTypes.GameOverPanel:
                panels.Open(new GameOverPanelParams(true, 150, null));
                break;
            case GameContentTypes.InGamePanel:
                panels.Open(GameContentTypes.InGamePanel);
                // After the word's first frame, which hides it until a shot.
                host.Tweens.DelayedCall(0.1f, () => built.InGame.SuccessWords?.ShootRandomWord(null, null));
                break;
            default:
                panels.Open(GameContentTypes.LoadingPanel);
                break;
        }

        PlatformLog.Info($"panel preview: {name} opened");
    }

    // The street's screen cards would sit on top of the panel; its world labels belong to the street and stay.
    private static void HideFacilityCards(Host host)
    {
        var canvases = new List<Canvas>();
        host.Scene.FindAll(canvases);
        foreach (Canvas canvas in canvases)
        {
            if (canvas.IsRootCanvas && !canvas.IsWorldSpace)
            {
                canvas.SceneObject.SetActive(false);
            }
        }
    }
}
