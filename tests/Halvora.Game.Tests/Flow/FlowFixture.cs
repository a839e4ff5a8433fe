using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.Game.Tests.Flow;

/// <summary>
/// The game's scene for the flow: the panel manager with the three panels, the cover, the in-game
/// controller with real level files in a temporary assets folder, the backend client offline, and the game
/// controller, made last as the scene's loading would. The preferences live in the same temporary folder, so
/// <see cref="Relaunch"/> is the next launch of the same install. Frames are 1/60 s of real time.
/// </summary>
public abstract class FlowFixture : IDisposable
{
    protected const float Frame = HostStepping.Frame;
    protected const float CoverIn = 0.5f;
    protected const float CoverOut = 0.4f;

    private readonly string _folder;
    private readonly string _previousAssets;

    protected FlowFixture()
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvora-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "assets", "Levels"));
        _previousAssets = AssetLibrary.Root;
        AssetLibrary.Root = Path.Combine(_folder, "assets");
        foreach (var (name, sky) in new[] { ("Park", "#88CCEE"), ("Market", "#EECC88"), ("Harbour", "#6699CC"), ("Downtown", "#AAAAAA"), ("Suburb", "#CCEEAA") })
        {
            WriteAsset($"Levels/Level_{name}.json", $"{{\"sky\": \"{sky}\"}}");
        }

        Log = PlatformLog.Capture();
        Host = StartRun();
    }

    protected Host Host { get; private set; } = null!;

    protected LogCapture Log { get; }

    protected FileLevelSource Levels { get; private set; } = null!;

    protected PanelManager Panels { get; private set; } = null!;

    protected TestLoadingPanel LoadingPanel { get; private set; } = null!;

    protected TestPanel InGamePanel { get; private set; } = null!;

    protected TestGameOverPanel GameOverPanel { get; private set; } = null!;

    protected CrossfadeBehaviour Cover { get; private set; } = null!;

    protected InGameController InGame { get; private set; } = null!;

    protected GameController Game { get; private set; } = null!;

    /// <summary>What happened, in order, each with the real time it happened at.</summary>
    protected List<(string What, double At)> Events { get; } = [];

    protected double Now => Host.Time.UnscaledTime;

    public void Dispose()
    {
        ResetStatics();
        Log.Dispose();
        AssetLibrary.Root = _previousAssets;
        string idle = Path.Combine(Path.GetTempPath(), "halvora-flow-idle-" + Environment.ProcessId);
        Preferences.OpenDefault(Path.Combine(idle, "preferences.json"));
        SecurePreferences.OpenDefault(Path.Combine(idle, "secure-preferences.json"), Path.Combine(idle, "secure-preferences.key"));
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>The game's level list for the scene; the fixture's scene has none until a test sets one.</summary>
    protected virtual IEnumerable<string>? LevelList => ["Park", "Market", "Harbour", "Downtown", "Suburb"];

    protected void WriteAsset(string path, string text) => File.WriteAllText(Path.Combine(_folder, "assets", path), text);

    /// <summary>Quits (saving as the app does) and starts the next launch of the same install.</summary>
    protected void Relaunch()
    {
        Host.NotifyQuit();
        Preferences.SaveDefault();
        SecurePreferences.SaveDefault();
        Events.Clear();
        Host = StartRun();
    }

    /// <summary>The backend client reports ready, which releases the game.</summary>
    protected void BackendReady() => KivGmControllerBase.IsInitialized = true;

    protected void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    protected void StepSeconds(double seconds) => Host.StepRealSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    protected void StepUntil(Func<bool> condition, double maxSeconds = 10) => Host.StepUntil(condition, maxSeconds);

    protected double At(string what) => Events.Last(e => e.What == what).At;

    protected List<string> Names() => [.. Events.Select(e => e.What)];

    protected void Note(string what) => Events.Add((what, Now));

    private static void ResetStatics()
    {
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        KivGm.ResetForTests();
        KivGmControllerBase.ResetForTests();
        KivAnalyticsController.ResetForTests();
        GameController.ResetForTests();
        InGameController.ResetForTests();
        LevelBehaviour.ResetForTests();
        CrossfadeBehaviour.ResetForTests();
    }

    private Host StartRun()
    {
        ResetStatics();
        Preferences.OpenDefault(Path.Combine(_folder, "preferences.json"));
        SecurePreferences.OpenDefault(Path.Combine(_folder, "secure-preferences.json"), Path.Combine(_folder, "secure-preferences.key"));
        var host = new Host(seed: 11);
        Host = host;
        _ = new KivGm(new KivGmGameSettings());

        var ui = SceneObject.CreateUi(host, "Ui");
        ui.AddComponent<Canvas>();
        Panels = SceneObject.CreateUi(host, "PanelManager", ui).AddComponent<PanelManager>();
        LoadingPanel = AddPanel<TestLoadingPanel>(ui, GameContentTypes.LoadingPanel);
        InGamePanel = AddPanel<TestPanel>(ui, GameContentTypes.InGamePanel);
        GameOverPanel = AddPanel<TestGameOverPanel>(ui, GameContentTypes.GameOverPanel);
        var cover = SceneObject.CreateUi(host, "Cover", ui);
        cover.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f, 1f);
        Cover = cover.AddComponent<CrossfadeBehaviour>();
        Cover.CrossfadeIn = CoverIn;
        Cover.CrossfadeOut = CoverOut;

        Levels = new FileLevelSource();
        InGame = new SceneObject(host, "InGameController").AddComponent<InGameController>();
        InGame.LevelSource = Levels;
        if (LevelList is { } list)
        {
            InGame.SetLevels(list);
        }

        Panels.Opened += key => Note("opened " + key);
        Panels.Closed += key => Note("closed " + key);
        LevelBehaviour.Started += () => Note("level started " + ((TestLevel)InGame.CurrentLevel!).LevelName);
        LevelBehaviour.Completed += success => Note("level completed " + success);
        InGameController.GameStarted += () => Note("GameStarted");
        InGameController.GameEnded += success => Note("GameEnded " + success);
        KivAnalyticsController.ReportSent += (name, _, _) => Note("analytics " + name);

        Game = new SceneObject(host, "GameController").AddComponent<GameController>();
        return host;
    }

    private T AddPanel<T>(SceneObject ui, string key) where T : PanelView, new()
    {
        var sceneObject = SceneObject.CreateUi(ui.Host, key, ui);
        sceneObject.SetActive(false);
        var view = sceneObject.AddComponent<T>();
        Panels.AddDefinition(key, view);
        return view;
    }
}
