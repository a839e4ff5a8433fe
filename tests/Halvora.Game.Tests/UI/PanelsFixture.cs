using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Tests.UI;

/// <summary>
/// The game's panels as the scene builds them, on a 540 × 960 window: a canvas of the 1080 × 1920 design
/// scaled as the game's are, the panel manager with the three panels defined, and the player's stats in a
/// temporary store. The test
/// moves the clock by hand, 1/60 s of real time a frame.
/// </summary>
public abstract class PanelsFixture : IDisposable
{
    protected const float Frame = HostStepping.Frame;

    private readonly string _folder;

    protected PanelsFixture()
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvora-panels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        ResetStatics();
        Log = PlatformLog.Capture();
        SecurePreferences.OpenDefault(Path.Combine(_folder, "secure-preferences.json"), Path.Combine(_folder, "secure-preferences.key"));
        Preferences.OpenDefault(Path.Combine(_folder, "preferences.json"));
        Host = new Host(seed: 5);
        PlayerStats.Initialize(PlayerData.Stats);
        Host.Screen.Width = 540;
        Host.Screen.Height = 960;
        Canvas = SceneObject.CreateUi(Host, "Ui");
        Canvas canvas = Canvas.AddComponent<Canvas>();
        canvas.ReferenceResolution = ViewBuilder.ReferenceResolution;
        Canvas.AddComponent<DesignCanvasScaler>();
        Panels = SceneObject.CreateUi(Host, "PanelManager", Canvas).AddComponent<PanelManager>();
    }

    protected Host Host { get; }

    protected SceneObject Canvas { get; }

    protected PanelManager Panels { get; }

    protected LogCapture Log { get; }

    protected double Now => Host.Time.UnscaledTime;

    public virtual void Dispose()
    {
        ResetStatics();
        Log.Dispose();
        string idle = Path.Combine(Path.GetTempPath(), "halvora-panels-idle-" + Environment.ProcessId);
        SecurePreferences.OpenDefault(Path.Combine(idle, "secure-preferences.json"), Path.Combine(idle, "secure-preferences.key"));
        Preferences.OpenDefault(Path.Combine(idle, "preferences.json"));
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

    protected GamePanels RegisterPanels(IGameOverLeaderboard? leaderboard = null, bool adsAvailable = false) =>
        GamePanels.Register(Canvas, Panels, leaderboard, adsAvailable);

    protected void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    protected void StepSeconds(double seconds) => Host.StepRealSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    protected void StepUntil(Func<bool> condition, double maxSeconds = 10) => Host.StepUntil(condition, maxSeconds);

    protected static Vector2 ScreenPoint(SceneObject element) => UiLayout.GetPivotScreenPosition(element);

    private static void ResetStatics()
    {
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        KivGm.ResetForTests();
        KivGmConfig.ResetForTests();
        KivGmRemoteSettings.ResetForTests();
        KivGmControllerBase.ResetForTests();
        KivGmSettings.ResetForTests();
        InternetConnectionController.ResetForTests();
        GameController.ResetForTests();
        InGameController.ResetForTests();
        LevelBehaviour.ResetForTests();
        ConfettiBehaviour.ResetForTests();
    }
}
