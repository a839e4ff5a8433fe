using Halvora.Engine.Platform;
using Halvora.Game.UI;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Flow;

/// <summary>
/// The entry of the game's own logic. When created it loads the player's stats, turns multi-touch off,
/// opens the loading panel and waits for the backend client; then it runs the endless level cycle: a fade
/// hides the swap, <see cref="InGameController"/> builds the level, the backend hears of its start and end,
/// a won level raises the player level, and the next fade begins. Changed stats are saved on pause and quit.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private bool _isInitialized;

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the coin counter shakes on it.</summary>
    public static event Action? InsufficientFundOccured;

    /// <summary>Raised with the new value when <see cref="IsInitialized"/> changes.</summary>
    public static event Action<bool>? Initialized;

    /// <summary>Whether the game has started (once the backend client was ready); setting an equal value raises nothing.</summary>
    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    /// <summary>Runs <paramref name="action"/> now when the game has started, else once when it starts.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_isInitialized)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = _ =>
        {
            if (!_isInitialized)
            {
                return;
            }

            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    /// <summary>Forgets the listeners, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        InsufficientFundOccured = null;
        Initialized = null;
        Instance = null;
    }

    protected override void OnAwake()
    {
        // A second start in one process (a scene loaded again) keeps the live stats and their changes.
        if (!PlayerStats.IsInitialized)
        {
            PlayerStats.Initialize(PlayerData.Stats);
        }

        Host.Pointer.MultiTouchEnabled = false;
        if (Nav.Panel is { } panels)
        {
            panels.Open(GameContentTypes.LoadingPanel);
        }
        else
        {
            PlatformLog.Error("GameController: the scene has no panel manager, so the loading panel cannot be shown.");
        }

        KivGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    protected override void OnDestroyed()
    {
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();

    private void InitializeGame()
    {
        IsInitialized = true;
        LoadMiniGame();
    }

    private void LoadMiniGame()
    {
        if (CrossfadeBehaviour.Instance is { } cover)
        {
            cover.BeginTransition(() => InitializeLevel(() => CrossfadeBehaviour.Instance?.EndTransition(null)));
        }
        else
        {
            PlatformLog.Error("GameController: the scene has no cover to fade; the level is swapped in view.");
            InitializeLevel(null);
        }

        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        InGameController.GameEnded += OnGameEnded;
    }

    private static void InitializeLevel(Action? callback)
    {
        if (InGameController.Instance is { } inGame)
        {
            inGame.Initialize(callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= OnGameStarted;
        if (KivGm.PlayerProgress is { } progress)
        {
            progress.StartProgress();
        }
        else
        {
            PlatformLog.Error("GameController: the backend client has no progress tracking; the level's start is not reported.");
        }
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= OnGameEnded;
        if (!PlayerData.FirstLevelCompleted)
        {
            KivAnalyticsController.ReportFirstLevelCompleted();
            PlayerData.FirstLevelCompleted = true;
        }

        if (KivGm.PlayerProgress is { } progress)
        {
            progress.StopProgress(success ? 1 : 0);
        }
        else
        {
            PlatformLog.Error("GameController: the backend client has no progress tracking; the level's end is not reported.");
        }

        if (success)
        {
            PlayerData.PlayerLevel++;
        }

        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame();
    }
}
