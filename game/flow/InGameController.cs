using System.Collections;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Halvora.Game.UI;
using Halvora.Game.UI.Tutorials;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Flow;

/// <summary>
/// Owns the level list and the level being played: builds the level for the player's level (the list
/// repeats forever), switches to the in-game panel, and at the level's end opens the game-over panel one
/// second of game time later. A listed level that cannot be built is reported and the next listed one is
/// tried; when none can be, the loading panel stays up with the reason (<see cref="LoadError"/>).
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    /// <summary>Seconds of game time between a level's completion and the game-over panel.</summary>
    public const float GameOverDelaySeconds = 1f;

    private List<string>? _levelList;
    private string _levelListPath = LevelListFile.DefaultPath;

    /// <summary>A level has been set up and play begins.</summary>
    public static event Action? GameStarted;

    /// <summary>The game-over panel has finished for the level just played, with whether it was won.</summary>
    public static event Action<bool>? GameEnded;

    /// <summary>No listed level could be built; the reason, as the loading panel shows it.</summary>
    public static event Action<string>? LevelLoadFailed;

    /// <summary>Why no level could be built at the last attempt; none once a level has loaded.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>The level names in play order: as set, or else read from <see cref="LevelListPath"/> on first use.</summary>
    public IReadOnlyList<string> Levels => _levelList ??= ReadLevelList();

    /// <summary>The asset the level list is read from when none was set.</summary>
    public string LevelListPath
    {
        get => _levelListPath;
        set
        {
            _levelListPath = value ?? LevelListFile.DefaultPath;
            _levelList = null;
        }
    }

    /// <summary>What builds a level from its file.</summary>
    public ILevelSource? LevelSource { get; set; }

    /// <summary>The level in the scene, or none.</summary>
    public LevelBehaviour? CurrentLevel { get; set; }

    /// <summary>Sets the play order (scene data or tests); names that cannot name a file are reported when played.</summary>
    public void SetLevels(IEnumerable<string> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        _levelList = [.. levels];
    }

    /// <summary>
    /// The index into a list of <paramref name="count"/> levels for <paramref name="playerLevel"/>: level 1
    /// plays the first, level count the last, count + 1 the first again. A level below 1 (a stored value is
    /// loaded unclamped) counts on backwards instead of failing.
    /// </summary>
    public static int LevelIndex(int playerLevel, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        int index = (int)((playerLevel - 1L) % count);
        return index < 0 ? index + count : index;
    }

    /// <summary>The asset path of a level name.</summary>
    public static string LevelAssetPath(string name) => "Levels/Level_" + name;

    /// <summary>Builds the level for the player's level and starts it; <paramref name="callback"/> runs once it has started, or once no level could be built.</summary>
    public void Initialize(Action? callback)
    {
        CurrentLevel = GetLevelToLoad(PlayerData.PlayerLevel);
        if (CurrentLevel is null)
        {
            ShowLoadError();
            callback?.Invoke();
            return;
        }

        CurrentLevel.Initialize(() =>
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
    }

    /// <summary>
    /// Builds the level listed for <paramref name="playerLevel"/>, or the next listed one that can be built;
    /// none (with <see cref="LoadError"/> set) when no listed level can be.
    /// </summary>
    public LevelBehaviour? GetLevelToLoad(int playerLevel)
    {
        IReadOnlyList<string> levels = Levels;
        if (levels.Count == 0)
        {
            LoadError ??= $"The level list '{LevelListPath}' names no level.";
            PlatformLog.Error(LoadError);
            return null;
        }

        if (LevelSource is not { } source)
        {
            LoadError = "No level source is set, so no level can be built.";
            PlatformLog.Error(LoadError);
            return null;
        }

        int first = LevelIndex(playerLevel, levels.Count);
        var problems = new List<string>();
        for (int tried = 0; tried < levels.Count; tried++)
        {
            string name = levels[(first + tried) % levels.Count];
            string path = LevelAssetPath(name);
            string error;
            if (!LevelListFile.IsValidName(name))
            {
                error = $"The level name '{name}' cannot name a level file (letters, digits, '_' and '-' only).";
            }
            else if (TryInstantiate(source, path, out LevelBehaviour? level, out error))
            {
                LoadError = null;
                return level;
            }

            problems.Add(error);
            bool more = tried + 1 < levels.Count;
            PlatformLog.Error(more ? $"{error} Skipping to the next listed level." : error);
        }

        LoadError = "No listed level could be loaded. " + string.Join(" ", problems);
        PlatformLog.Error(LoadError);
        return null;
    }

    /// <summary>Listens for the level's completion and announces the start.</summary>
    public void StartGame()
    {
        RegisterEvents();
        GameStarted?.Invoke();
    }

    public void EndGame(bool success)
    {
        UnRegisterEvents();
        CoroutineController.StartCoroutine(EndGameRoutine(success));
    }

    /// <summary>Removes the current level's scene object (at the end of the frame).</summary>
    public void Dispose()
    {
        if (CurrentLevel is { } level)
        {
            level.Dispose();
            if (!level.SceneObject.IsDestroyed)
            {
                level.SceneObject.Destroy();
            }
        }

        CurrentLevel = null;
    }

    public void RegisterEvents()
    {
        // Removing first keeps one subscription whatever happened before.
        LevelBehaviour.Completed -= OnLevelCompleted;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    public void UnRegisterEvents() => LevelBehaviour.Completed -= OnLevelCompleted;

    /// <summary>Forgets the listeners and the last load error, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        GameStarted = null;
        GameEnded = null;
        LevelLoadFailed = null;
        LoadError = null;
        Instance = null;
    }

    protected override void OnAwake()
    {
    }

    protected override void OnDestroyed() => UnRegisterEvents();

    private IEnumerator EndGameRoutine(bool success)
    {
        yield return new WaitForSeconds(GameOverDelaySeconds);
        PlatformLog.Info("GameoverPanel");
        int earnedCoin = Host.Random.Range(100, 200);
        Nav.Panel?.ChangePanel(new GameOverPanelParams(success, earnedCoin, success ? RaiseWon : RaiseLost));
    }

    private static void RaiseWon() => GameEnded?.Invoke(true);

    private static void RaiseLost() => GameEnded?.Invoke(false);

    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);

        // A hint still on screen (the player never dragged) goes with the level.
        TutorialController.Instance?.StopActiveTutorial();
    }

    // A builder that throws on an odd file must not stop the cycle: it counts as a level that cannot be loaded.
    private bool TryInstantiate(ILevelSource source, string path, out LevelBehaviour? level, out string error)
    {
        try
        {
            if (source.TryInstantiate(Host, path, out level, out error))
            {
                return true;
            }
        }
        catch (Exception e)
        {
            error = $"Level '{path}' could not be built: {e.GetType().Name}: {e.Message}";
            level = null;
        }

        if (string.IsNullOrEmpty(error))
        {
            error = $"Level '{path}' could not be built.";
        }

        return false;
    }

    private List<string> ReadLevelList()
    {
        if (!LevelListFile.TryLoad(LevelListPath, out List<string>? levels, out List<string> problems))
        {
            LoadError = string.Join(" ", problems);
            PlatformLog.Error(LoadError);
            return [];
        }

        foreach (string problem in problems)
        {
            PlatformLog.Error(problem);
        }

        if (levels.Count == 0)
        {
            LoadError = $"The level list '{LevelListPath}' names no level.";
        }

        return levels;
    }

    // The loading panel stays (or comes back) with the reason on it; the views read LoadError when they open.
    private void ShowLoadError()
    {
        string error = LoadError ?? "No level could be loaded.";
        LevelLoadFailed?.Invoke(error);
        if (Nav.Panel is not { } panels)
        {
            return;
        }

        if (panels.ActivePanelView is null)
        {
            panels.Open(GameContentTypes.LoadingPanel);
        }
        else
        {
            panels.ChangePanel(GameContentTypes.LoadingPanel);
        }
    }
}
