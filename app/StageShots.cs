using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.App;

/// <summary>
/// Decides when each stage of the first level played is photographed for <c>--shots</c>: the loading
/// panel, the tutorial, the first door choice and its deed, the finish, the game-over panel and its
/// leaderboard. The game's own events schedule each stage a moment after it begins (when it reads best);
/// <see cref="Due"/> is asked once a frame and names the stage to write, if any. Each stage is taken once.
/// </summary>
internal sealed class StageShots : IDisposable
{
    public static readonly string[] Stages = ["loading", "tutorial", "door-choice", "deed", "finish", "game-over", "leaderboard"];

    // Seconds of real time after the event, so the view has popped in or the camera has settled.
    private const double LoadingDelay = 0.25;
    private const double TutorialDelay = 0.9;
    // After the mortal reaches the first deed: the tree has grown out of the ground, the bag is in the air,
    // and the action camera still holds.
    private const double DeedDelay = 0.55;

    // If the deed is not seen (a level whose first pair the pair misses), after the door choice instead.
    private const double DeedFallbackDelay = 1.45;
    // After the finish camera has settled on the mortal walking into heaven or hell, before the game-over panel (3.35 s).
    private const double FinishDelay = 2.9;

    // Metres before the first door pair at which the pair is photographed on its way in: nearer, the follow
    // camera's narrow portrait view holds only the door being flown through.
    private const float DoorChoiceLead = 5f;
    private const double GameOverDelay = 1.4;
    private const double LeaderboardDelay = 3.2;

    private readonly Host _host;
    private readonly PanelManager? _panels;
    private readonly Dictionary<string, double> _due = new(StringComparer.Ordinal);
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rescheduled = new(StringComparer.Ordinal);
    private bool _firstLevelOver;
    private HalvoraLevelBehaviour? _level;

    public StageShots(Host host, PanelManager? panels)
    {
        _host = host;
        _panels = panels;
        if (panels is not null)
        {
            panels.Opened += OnPanelOpened;

            // The game controller opens the loading panel as the scene is built, before anyone could listen.
            if (panels.CompareActiveContentType(GameContentTypes.LoadingPanel))
            {
                Schedule("loading", LoadingDelay);
            }
        }

        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded += OnGameEnded;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    /// <summary>
    /// A bot's finger waits while the drag hint or the game-over panel is still to be photographed, as a
    /// player looking at them would; a drag would end the hint and a claim would close the panel.
    /// </summary>
    public bool HoldsPlay => _due.ContainsKey("tutorial") || _due.ContainsKey("game-over") || _due.ContainsKey("leaderboard");

    /// <summary>Every stage has been written.</summary>
    public bool AllTaken => _taken.Count == Stages.Length;

    public IReadOnlyCollection<string> Taken => _taken;

    /// <summary>Schedules <paramref name="stage"/> <paramref name="delaySeconds"/> of real time from now, unless taken or scheduled already.</summary>
    public void Schedule(string stage, double delaySeconds)
    {
        if (_firstLevelOver || _taken.Contains(stage) || _due.ContainsKey(stage))
        {
            return;
        }

        _due[stage] = _host.Time.UnscaledTime + delaySeconds;
    }

    /// <summary>Moves a stage still to come (or not yet scheduled) to <paramref name="delaySeconds"/> from now, once.</summary>
    private void Reschedule(string stage, double delaySeconds)
    {
        if (_firstLevelOver || _taken.Contains(stage) || !_rescheduled.Add(stage))
        {
            return;
        }

        _due[stage] = _host.Time.UnscaledTime + delaySeconds;
    }

    /// <summary>The stage whose time has come, marked as taken; none most frames.</summary>
    public string? Due()
    {
        WatchLevel();
        if (_due.Count == 0)
        {
            return null;
        }

        double now = _host.Time.UnscaledTime;
        foreach ((string stage, double at) in _due)
        {
            if (now >= at)
            {
                _due.Remove(stage);
                _taken.Add(stage);
                return stage;
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (_level is not null)
        {
            _level.DoorActivated -= OnDoorActivated;
        }

        if (_panels is not null)
        {
            _panels.Opened -= OnPanelOpened;
        }

        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        LevelBehaviour.Completed -= OnLevelCompleted;
    }

    // The level in play raises the door choices; its finish line says when the pair and the mortal are through.
    private void WatchLevel()
    {
        HalvoraLevelBehaviour? level = HalvoraLevelBehaviour.Instance;
        if (!ReferenceEquals(level, _level))
        {
            if (_level is not null)
            {
                _level.DoorActivated -= OnDoorActivated;
            }

            _level = level;
            if (level is not null)
            {
                level.DoorActivated += OnDoorActivated;
            }
        }

        if (level is null || _firstLevelOver || level.SceneObject.GetComponent<LevelLayout>() is not { } layout)
        {
            return;
        }

        if (!_taken.Contains("finish") && layout.FinishLine.Finished)
        {
            OnFinish();
        }

        // The choice reads while both doors and their labels are still in view, just before the pair flies in.
        if (layout.Doors.Count > 0 && layout.GuardianFollower.Distance >= layout.Doors[0].Definition.At - DoorChoiceLead)
        {
            Schedule("door-choice", 0);
        }

        if (layout.Doors.Count > 0 && layout.Doors[0].Controller.Activated && layout.MortalFollower.Distance >= layout.Doors[0].Definition.DeedAt)
        {
            Reschedule("deed", DeedDelay);
        }
    }

    private void OnDoorActivated(bool isGood) => OnDoorChosen();

    private void OnPanelOpened(string key)
    {
        if (key == GameContentTypes.LoadingPanel)
        {
            Schedule("loading", LoadingDelay);
        }
        else if (key == GameContentTypes.GameOverPanel)
        {
            Schedule("game-over", GameOverDelay);
            Schedule("leaderboard", LeaderboardDelay);
        }
    }

    private void OnGameStarted() => Schedule("tutorial", TutorialDelay);

    /// <summary>A door pair has been chosen: the choice now (unless the approach was photographed), the deed (unless the mortal is seen reaching it) once the action camera frames it.</summary>
    public void OnDoorChosen()
    {
        Schedule("door-choice", 0);
        Schedule("deed", DeedFallbackDelay);
    }

    /// <summary>The pair and the mortal crossed the finish line.</summary>
    public void OnFinish() => Schedule("finish", FinishDelay);

    // A level without a finish line seen (or its stage missed) still gets its finish photographed.
    private void OnLevelCompleted(bool success) => Schedule("finish", 0);

    private void OnGameEnded(bool success) => _firstLevelOver = true;
}
