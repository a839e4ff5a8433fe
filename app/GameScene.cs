using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Cameras;
using Halvora.Engine.Platform;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Creative;
using Halvora.Game.UI;
using Halvora.Game.UI.Leaderboard;
using Halvora.Game.UI.Tutorials;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Debugging;
using Kiv.Sdk.Facebook;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;

namespace Halvora.App;

/// <summary>
/// The game's one scene, composed in code in the order the game starts: the common UI wiring before the
/// scene loads (<see cref="BeforeSceneLoad"/>); then the scene's objects (<see cref="Build"/>: the camera
/// with its brain, the canvases with the navigation managers and every view, the drag catcher, the fade
/// cover, the debug panel, and the controllers, the game controller last since its creation opens the
/// loading panel); then the tracking controller, the social client's start-up and the debug options
/// (<see cref="AfterSceneLoad"/>); the first frame follows.
/// </summary>
internal sealed class GameScene : IComposedScene
{
    public const string DebugPanelName = "DebugPanel";

    // Drawing order of the canvases: the drag catcher under everything, the panels, the fade over the
    // panels (a level swaps behind it), then popups, overlays and the debug panel.
    public const int InputSortingOrder = -10;
    public const int PanelSortingOrder = 0;
    public const int TutorialSortingOrder = 5;
    public const int CoverSortingOrder = 15;

    public const float CrossfadeInSeconds = 0.2f;
    public const float CrossfadeOutSeconds = 0.3f;

    private static readonly Color CoverColor = Color.FromBytes(0xFF, 0xF8, 0xEC);

    private GameScene(Host host)
    {
        BuildCamera(host);

        new SceneObject(host, "EventSystem").AddComponent<EventSystem>();

        SceneObject panelCanvas = ViewBuilder.Canvas(host, "Panels", PanelSortingOrder);
        Panels = SceneObject.CreateUi(host, "PanelManager", panelCanvas).AddComponent<PanelManager>();
        // The plain game-over layout, with the leaderboard in place of the emoji: no rewarded ads here.
        Leaderboard = LeaderboardBuilder.Build(panelCanvas);
        // The game-over panel takes it into its own area, scales it to fit and shows it; until then it is not on screen.
        Leaderboard.SceneObject.SetActive(false);
        GamePanels = GamePanels.Register(panelCanvas, Panels, Leaderboard);
        Views = CommonUiViews.Build(host);
        Tutorials = TutorialBuilder.Build(host, TutorialSortingOrder);

        SceneObject inputCanvas = ViewBuilder.Canvas(host, "Input", InputSortingOrder);
        Input = InputController.CreateOn(inputCanvas);

        SceneObject coverCanvas = ViewBuilder.Canvas(host, "Crossfade", CoverSortingOrder);
        SceneObject coverObject = ViewBuilder.Stretch(coverCanvas, "Cover");
        coverObject.AddComponent<Image>().Color = CoverColor;
        Cover = coverObject.AddComponent<CrossfadeBehaviour>();
        Cover.CrossfadeIn = CrossfadeInSeconds;
        Cover.CrossfadeOut = CrossfadeOutSeconds;

        DebugPanel = KivDebugPanel.Build(host, ViewBuilder.ButtonSprite);

        // The backend controller first: its creation builds the client that the others wait for.
        new SceneObject(host, "KivGmController").AddComponent<KivGmController>();
        new SceneObject(host, "KivAnalyticsController").AddComponent<KivAnalyticsController>();

        InGame = new SceneObject(host, "InGameController").AddComponent<InGameController>();
        Levels = new LevelFileSource();
        InGame.LevelSource = Levels;

        // The first drag of a level goes through the "Drag to Move" hint, which it ends.
        AngelAndDevilMovementController.ShowDragTutorial = static done =>
        {
            if (TutorialController.Instance is { } tutorials)
            {
                tutorials.Play(TutorialType.Drag, done, TutorialBuilder.DragCaption, 1f);
            }
            else
            {
                done();
            }
        };
        Game = new SceneObject(host, "GameController").AddComponent<GameController>();
    }

    public PanelManager Panels { get; }

    public GamePanels GamePanels { get; }

    public LeaderboardTableElement Leaderboard { get; }

    public TutorialController Tutorials { get; }

    public CommonUiViews Views { get; }

    public InputController Input { get; }

    public CrossfadeBehaviour Cover { get; }

    public KivDebugPanel DebugPanel { get; }

    public InGameController InGame { get; }

    /// <summary>Builds each level from its file; <see cref="LevelFileSource.LastBuilt"/> is the level in play.</summary>
    public LevelFileSource Levels { get; }

    public GameController Game { get; }

    /// <summary>Runs before the scene is loaded: the common views' wiring to the backend client.</summary>
    public static void BeforeSceneLoad()
    {
        CommonUiController.Initialize();
        AdUiController.Initialize();
    }

    /// <summary>Builds the scene's objects on <paramref name="host"/> (inside its scene load).</summary>
    public static GameScene Build(Host host) => new(host);

    /// <summary>Runs once the scene's components exist, before the first frame.</summary>
    public void AfterSceneLoad(AppOptions options)
    {
        // Recording for promotional footage: the creative capture mode (F1 the next look; K, L and Space
        // switch the fake pointer that stands in for the system one).
        if (options.RecordDirectory is not null)
        {
            Host host = Game.Host;
            CreativeController.Create(host);
            FakeCursor.Create(host);
        }

        KivGmIDFAController.Initialize();
        KivFacebookController.Initialize();
        DebugOptions.RegisterOptions();
        DebugPanel.ShowCornerButton = options.Debug;

        // The level list is turned at the player's stored level, which the game controller has just loaded.
        if (options.Level is not null)
        {
            InGame.SetLevels(LevelOrder.StartingAt(InGame.Levels, options.Level, PlayerData.PlayerLevel));
        }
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

    private static void BuildCamera(Host host)
    {
        var camera = new SceneObject(host, "Main Camera");
        camera.Transform.Position = new Vector3(0f, 8f, 12f);
        camera.Transform.LocalEulerAngles = new Vector3(-20f, 0f, 0f);
        Camera lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 58f;
        lens.FarClip = 220f;
        camera.AddComponent<CameraBrain>();
    }
}
