using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// The conveyor of rows behind a mask. A climb grows the player's row, scrolls every other row down past it
/// (wrapping at the bottom to stand for better places) while the player's number counts down, then shrinks
/// the player's row back and raises <see cref="OrderingCompleted"/>. All of it runs on game time.
/// </summary>
public sealed class LeaderboardCompetitorsFrame : Component
{
    public const float CompetitorElementScaleAmount = 1.1f;
    public const float CompetitorElementScaleTime = 0.5f;
    public const float CompetitorElementHeight = 47f;
    public const float GapBetweenCompetitorElements = 8.5f;
    public const float OneUnitMovementAmount = 55.5f;
    public const float BottomToTopTransferringGap = 138.75f;
    public const int CompetitorElementCountAboveTheFirstPosition = 1;

    /// <summary>The height of the five rows the conveyor turns through.</summary>
    public const float ConveyorLength = 277.5f;

    private static readonly string[] PlayerNames = [LeaderboardDatabase.PlayerName];

    private LeaderboardCompetitorElement[] _competitorElements = [];
    private LeaderboardCompetitorElement? _playerElement;
    private float _reorderingTime;
    private int _progressAmount;
    private int _playerNewPosition;
    private int _playerArrayPosition;
    private TweenHandle _reorder;
    private Action? _startScroll;
    private Action? _finishOrdering;
    private Action<LeaderboardCompetitorElement>? _onSentToTop;

    /// <summary>Raised at the end of a reorder.</summary>
    public event Action? OrderingCompleted;

    /// <summary>Names and flags of the competitors.</summary>
    public LeaderboardDatabase? Database { get; set; }

    /// <summary>The rows, top to bottom (five in the shipped layout); each row's wrap is listened to.</summary>
    public IReadOnlyList<LeaderboardCompetitorElement> CompetitorElements
    {
        get => _competitorElements;
        set
        {
            foreach (LeaderboardCompetitorElement row in _competitorElements)
            {
                row.SentToTop -= _onSentToTop;
            }

            _onSentToTop ??= OnCompetitorElementSentToTop;
            _competitorElements = [.. value];
            foreach (LeaderboardCompetitorElement row in _competitorElements)
            {
                row.SentToTop += _onSentToTop;
            }
        }
    }

    /// <summary>The row showing the player, once <see cref="SetCompetitors"/> has run.</summary>
    public LeaderboardCompetitorElement? PlayerElement => _playerElement;

    public float ReorderingTime => _reorderingTime;

    public int ProgressAmount => _progressAmount;

    public int PlayerNewPosition => _playerNewPosition;

    /// <summary>The index of the player's row.</summary>
    public int PlayerArrayPosition => _playerArrayPosition;

    /// <summary>The last place of the league shown; rows beyond it show nothing.</summary>
    public int LastPlace { get; set; } = int.MaxValue;

    /// <summary>How far the conveyor scrolls for the places gained.</summary>
    public float MovementAmount => _progressAmount * ConveyorLength / Math.Max(1, _competitorElements.Length);

    /// <summary>Whether a reorder is running.</summary>
    public bool IsReordering => _reorder.IsActive;

    /// <summary>Takes the climb's time and places, and lays out the rows for it.</summary>
    public void UpdateProgress(int playerCurrentPosition, float movementTime, int progressAmount)
    {
        _reorderingTime = movementTime;
        _progressAmount = progressAmount;
        SetCompetitors(playerCurrentPosition, progressAmount);
    }

    /// <summary>
    /// Fills the rows around the player's place <paramref name="playerCurrentPosition"/>: the player on the
    /// second row when the climb ends first or second, on the third otherwise; the player's row is drawn
    /// over the others.
    /// </summary>
    public void SetCompetitors(int playerCurrentPosition, int progressAmount)
    {
        int p = playerCurrentPosition;
        int a = progressAmount;
        _playerNewPosition = p - a;
        _playerArrayPosition = Math.Clamp(p - a, 2, 3) - 1;
        int n = _competitorElements.Length;
        if (n == 0)
        {
            return;
        }

        _playerArrayPosition = Math.Min(_playerArrayPosition, n - 1);

        // Every place a row can show during this climb: scrolling then makes no new text.
        int firstPlace = p - a - n - _playerArrayPosition;
        int lastPlace = p + n;
        for (int i = 0; i < n; i++)
        {
            LeaderboardCompetitorElement row = _competitorElements[i];
            bool isPlayer = i == _playerArrayPosition;
            row.LastPlace = LastPlace;
            if (isPlayer)
            {
                _playerElement = row;
                row.SceneObject.SetAsLastSibling();
            }

            row.SetIsPlayer(isPlayer);
            row.PrepareTexts(isPlayer ? PlayerNames : LeaderboardDatabase.Names, isPlayer ? p - a : firstPlace, isPlayer ? p : lastPlace);
            row.SetOuterFrame(p - a == 1);
            row.SetData(Database?.GetName(isPlayer) ?? string.Empty, p + i - _playerArrayPosition, Database?.GetFlag(isPlayer));
        }
    }

    /// <summary>Plays the climb: grow the player's row, scroll, shrink it back, then <see cref="OrderingCompleted"/>.</summary>
    public void ReorderCompetitors()
    {
        if (_playerElement is not { } player)
        {
            OrderingCompleted?.Invoke();
            return;
        }

        _reorder.Kill();
        _startScroll ??= StartScroll;
        _finishOrdering ??= FinishOrdering;
        Transform row = player.Transform;
        SequenceHandle sequence = Host.Tweens.Sequence();
        sequence.Append(row.TweenScale(Vector3.One * CompetitorElementScaleAmount, CompetitorElementScaleTime).SetEase(Ease.Linear).OnComplete(_startScroll));
        sequence.AppendInterval(_reorderingTime);
        sequence.Append(row.TweenScale(Vector3.One, CompetitorElementScaleTime).SetEase(Ease.Linear).OnComplete(_finishOrdering));
        _reorder = sequence;
    }

    /// <summary>Stops a climb and puts every row back where it was created.</summary>
    public void Reset()
    {
        _reorder.Kill();
        foreach (LeaderboardCompetitorElement row in _competitorElements)
        {
            row.Reset();
        }
    }

    /// <summary>1 when the row at <paramref name="givenElementIndex"/> is among those the player passes, else 0.</summary>
    public int GetCompetitorCycleMarginToPlayer(int givenElementIndex)
    {
        int n = _competitorElements.Length;
        if (n == 0)
        {
            return 0;
        }

        int distance = (((_playerArrayPosition - givenElementIndex) % n) + n) % n;
        return distance <= _progressAmount % n ? 1 : 0;
    }

    protected override void OnDestroyed()
    {
        _reorder.Kill();
        CompetitorElements = [];
    }

    private void StartScroll()
    {
        int n = _competitorElements.Length;
        _playerElement?.UpdatePosition(_playerNewPosition, _reorderingTime);
        for (int k = 0; k < n; k++)
        {
            LeaderboardCompetitorElement row = _competitorElements[k];
            if (row == _playerElement)
            {
                continue;
            }

            int margin = GetCompetitorCycleMarginToPlayer(k);
            row.Position += margin;
            float distance = (_progressAmount * ConveyorLength / n) + (margin * OneUnitMovementAmount);
            row.StartMoving(distance, _reorderingTime, -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    private void FinishOrdering()
    {
        OrderingCompleted?.Invoke();
        _playerElement?.SetElementMask(true);
    }

    private void OnCompetitorElementSentToTop(LeaderboardCompetitorElement row)
    {
        if (row.IsPlayer)
        {
            return;
        }

        row.SetData(Database?.GetName(false) ?? string.Empty, row.Position - _competitorElements.Length, Database?.GetFlag(false));
    }
}
