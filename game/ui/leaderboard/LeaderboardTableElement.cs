using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Kiv.Sdk.Stats;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// The leaderboard block of the game-over panel: the league badges, the league's title and the conveyor of
/// rows. Each opening (<see cref="UpdateLeaderboard"/>) promotes a player who reached first place to the
/// bottom of the next league and draws the places this level gains; <see cref="PlayUpdateAnimation"/> then
/// stores the new place and plays the climb, ending with <see cref="ProgressUpdateCompleted"/>. First
/// place in the last league is the end: the block still shows, gains nothing and plays nothing. Only the
/// league index and the place persist (<see cref="PlayerData"/>).
/// </summary>
public sealed class LeaderboardTableElement : Component, IGameOverLeaderboard, ILeagueTableSource
{
    public const float PlayerElementMoveMinTime = 0.5f;
    public const float PlayerElementMoveMaxTime = 2.0f;

    /// <summary>Gains at or above this many places take the longest climb.</summary>
    public const int PlacesForLongestMove = 20;

    private LeagueData[] _leagueData = LeagueTable.Default;
    private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = [];
    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData _currentLeagueData;
    private Action? _onOrderingCompleted;
    private bool _reportedStoredLeague;

    /// <summary>Raised when a climb has finished.</summary>
    public event Action? ProgressUpdateCompleted;

    /// <summary>The rows.</summary>
    public LeaderboardCompetitorsFrame? CompetitorsFrame { get; set; }

    /// <summary>One badge per league, in league order.</summary>
    public IReadOnlyList<LeaderboardLeagueIndicatorElement> LeagueIndicatorElements
    {
        get => _leagueIndicatorElements;
        set => _leagueIndicatorElements = [.. value];
    }

    /// <summary>The current league's title ("SILVER LEAGUE").</summary>
    public Text? LeagueIndicatorText { get; set; }

    /// <summary>The leagues in order; see <see cref="SetLeagueData"/>.</summary>
    public IReadOnlyList<LeagueData> LeagueData => _leagueData;

    /// <summary>The place being shown.</summary>
    public int PlayerCurrentPosition => _playerCurrentPosition;

    /// <summary>Places gained at this opening.</summary>
    public int ProgressAmount => _progressAmount;

    /// <summary>The league shown.</summary>
    public int CurrentLeagueDataIndex => _currentLeagueDataIndex;

    public LeagueData CurrentLeagueData => _currentLeagueData;

    /// <summary>The league table in use (the default one when the table given was refused), as the debug options list it.</summary>
    public IEnumerable<LeagueSummary> LeagueSummaries =>
        _leagueData.Select(league => new LeagueSummary(league.LeagueName, league.PlayerCount, league.MINProgressAmount, league.MAXProgressAmount));

    /// <summary>
    /// Sets the league table. A table with a problem (no league, a league without a name or players, a gain
    /// range that is empty or negative) is reported, every problem named, and the default table is used.
    /// </summary>
    public void SetLeagueData(IReadOnlyList<LeagueData>? leagues, string source = "the leaderboard's league table")
    {
        _leagueData = LeagueTable.OrDefault(leagues, source);
    }

    /// <summary>First use: the player starts at the bottom of the first league.</summary>
    public void Initialize()
    {
        if (!PlayerStats.HasStat(Flow.StatKeys.LeaderboardLeagueTypeIndex))
        {
            PlayerData.LeaderboardLeagueIndex = 0;
            PlayerData.LeaderboardPosition = _leagueData[0].PlayerCount;
        }
    }

    /// <summary>Prepares an opening: promotion, badges, title, the places gained and the rows.</summary>
    public void UpdateLeaderboard()
    {
        _playerCurrentPosition = PlayerData.LeaderboardPosition;
        _currentLeagueDataIndex = StoredLeagueIndex();
        if (_playerCurrentPosition == 1 && !IsLeaderboardCompleted())
        {
            SetNextLeague();
        }

        _currentLeagueDataIndex = Math.Max(0, _currentLeagueDataIndex);
        _currentLeagueData = _leagueData[_currentLeagueDataIndex];

        // A stored place beyond the league (the table was changed since) starts at the league's bottom.
        if (_playerCurrentPosition > _currentLeagueData.PlayerCount || _playerCurrentPosition < 1)
        {
            PlatformLog.Warning($"Leaderboard: the stored place {_playerCurrentPosition} is not in the {_currentLeagueData.LeagueName} league of {_currentLeagueData.PlayerCount}; showing its last place.");
            _playerCurrentPosition = _currentLeagueData.PlayerCount;
        }

        SetLeague();
        int gain = IsLeaderboardCompleted()
            ? 0
            : Host.Random.Range(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount + 1);
        if (_playerCurrentPosition - gain < 2)
        {
            gain = _playerCurrentPosition - 1;
        }

        _progressAmount = gain;
        if (CompetitorsFrame is { } frame)
        {
            frame.LastPlace = _currentLeagueData.PlayerCount;
            frame.UpdateProgress(_playerCurrentPosition, GetMovementTime(), gain);
        }
    }

    /// <summary>Stores the new place and plays the climb; nothing once the leaderboard is completed.</summary>
    public void PlayUpdateAnimation()
    {
        if (IsLeaderboardCompleted())
        {
            return;
        }

        _playerCurrentPosition -= _progressAmount;
        PlayerData.LeaderboardPosition = _playerCurrentPosition;
        if (CompetitorsFrame is not { } frame)
        {
            ProgressUpdateCompleted?.Invoke();
            return;
        }

        _onOrderingCompleted ??= OnOrderingCompleted;
        frame.OrderingCompleted -= _onOrderingCompleted;
        frame.OrderingCompleted += _onOrderingCompleted;
        frame.ReorderCompetitors();
    }

    /// <summary>Puts the rows back; the panel does the same when it closes.</summary>
    public void Reset() => CompetitorsFrame?.Reset();

    /// <summary>First place in the last league.</summary>
    public bool IsLeaderboardCompleted() =>
        StoredLeagueIndex() >= _leagueData.Length - 1 && _playerCurrentPosition == 1;

    /// <summary>Moves the player to the bottom of the next league; the index is stored at once, the place when the climb starts.</summary>
    public void SetNextLeague()
    {
        int next = Math.Min(StoredLeagueIndex() + 1, _leagueData.Length - 1);
        PlayerData.LeaderboardLeagueIndex = next;
        _currentLeagueDataIndex = next;
        _playerCurrentPosition = _leagueData[next].PlayerCount;
    }

    /// <summary>Badges below the current league show passed, the current one current, those above locked; the title names the league.</summary>
    public void SetLeague()
    {
        if (_leagueIndicatorElements.Length != _leagueData.Length)
        {
            PlatformLog.Error($"Leaderboard: {_leagueIndicatorElements.Length} league badges for {_leagueData.Length} leagues; badges without a league are left locked.");
        }

        for (int i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            LeagueIndicatorState state = i < _currentLeagueDataIndex ? LeagueIndicatorState.Passed
                : i == _currentLeagueDataIndex ? LeagueIndicatorState.Current
                : LeagueIndicatorState.Locked;
            _leagueIndicatorElements[i].SetState(state);
        }

        SetLeagueName(_currentLeagueData.LeagueName);
    }

    /// <summary>The title: the league's name in capitals and " LEAGUE".</summary>
    public void SetLeagueName(string leagueName)
    {
        if (LeagueIndicatorText is { } text)
        {
            text.Value = (leagueName ?? string.Empty).ToUpperInvariant() + " LEAGUE";
        }
    }

    /// <summary>0.5 s for one place gained, up to 2 s for 20 places or more.</summary>
    public float GetMovementTime() => MovementTime(_progressAmount);

    /// <summary>The climb's scroll time for <paramref name="places"/> gained.</summary>
    public static float MovementTime(int places) =>
        PlayerElementMoveMinTime + ((PlayerElementMoveMaxTime - PlayerElementMoveMinTime) * (Math.Clamp(places, 1, PlacesForLongestMove) - 1) / (PlacesForLongestMove - 1));

    public void OnOrderingCompleted()
    {
        if (CompetitorsFrame is { } frame && _onOrderingCompleted is not null)
        {
            frame.OrderingCompleted -= _onOrderingCompleted;
        }

        ProgressUpdateCompleted?.Invoke();
    }

    // A stored index past the table (leagues were removed since) counts as the last league.
    private int StoredLeagueIndex()
    {
        int index = PlayerData.LeaderboardLeagueIndex;
        if (index >= _leagueData.Length)
        {
            if (!_reportedStoredLeague)
            {
                _reportedStoredLeague = true;
                PlatformLog.Warning($"Leaderboard: the stored league {index} is past the table of {_leagueData.Length}; showing the last league.");
            }

            return _leagueData.Length - 1;
        }

        return index;
    }
}
