using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Debugging;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.App;

/// <summary>
/// The common popups and overlays and the debug panel, composed over a showcase in the order the
/// game starts them: the common UI wiring before the scene loads, the views with the scene, the debug
/// options once it has loaded. <see cref="Open"/> shows one view by name for window tests and screenshots.
/// </summary>
internal sealed class CommonUiScene : IComposedScene
{
    public const string DebugPanelName = "DebugPanel";

    private CommonUiScene(Host host)
    {
        Views = CommonUiViews.Build(host);
        DebugPanel = KivDebugPanel.Build(host, ViewBuilder.ButtonSprite);
    }

    public CommonUiViews Views { get; }

    public KivDebugPanel DebugPanel { get; }

    /// <summary>Runs before the scene is loaded.</summary>
    public static void BeforeSceneLoad()
    {
        CommonUiController.Initialize();
        AdUiController.Initialize();
    }

    /// <summary>Builds the views into the scene being loaded.</summary>
    public static CommonUiScene Build(Host host) => new(host);

    /// <summary>Runs once the scene has loaded.</summary>
    public void AfterSceneLoad(bool showCornerButton)
    {
        // A showcase has no game controller to load the player's stats; the debug options read them.
        if (!PlayerStats.IsInitialized)
        {
            PlayerStats.Initialize(PlayerData.Stats);
        }

        DebugOptions.RegisterOptions();
        DebugPanel.ShowCornerButton = showCornerButton;
    }

    /// <summary>Opens a popup or overlay by content key, or the debug panel; false (logged) for a name that is none of them.</summary>
    public bool Open(string name)
    {
        if (name == DebugPanelName)
        {
            DebugPanel.Open();
            return true;
        }

        if (Views.Popups.Definitions.ContainsKey(name))
        {
            Views.Popups.Register(name);
            return true;
        }

        if (Views.Overlays.Definitions.ContainsKey(name))
        {
            return Views.Overlays.Open(name) is not null;
        }

        PlatformLog.Error($"--open-view: no view is named '{name}' (popups: {string.Join(", ", Views.Popups.Definitions.Keys)}; overlays: {string.Join(", ", Views.Overlays.Definitions.Keys)}; or {DebugPanelName})");
        return false;
    }
}
