using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Leaderboard;

/// <summary>
/// One row of the leaderboard: place, flag and name. A competitor's row scrolls down by a set distance in a
/// set time and, past the bottom of the conveyor, wraps to the top (<see cref="SentToTop"/>) to stand for a
/// better place; the player's row stays and counts its place down instead. A row that stands for no place
/// of the league (above the first, below the last) shows nothing.
/// </summary>
public sealed class LeaderboardCompetitorElement : Component
{
    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _moveSpeed;
    private float _targetedMoveTime;
    private float _totalMoveTime;
    private float _lowerBoundYAxisPosition;
    private float _upperBoundYAxisPosition;
    private int _shownPosition = int.MinValue;
    private int _countedPosition;
    private TweenHandle _countTween;

    /// <summary>Raised when the row wraps from the bottom of the conveyor to its top.</summary>
    public event Action<LeaderboardCompetitorElement>? SentToTop;

    public Text? PlayerNameText { get; set; }

    public Text? PlayerPositionText { get; set; }

    public Image? Background { get; set; }

    public Image? OuterFrame { get; set; }

    public Image? CountryFlag { get; set; }

    /// <summary>Hides the row's content while it stands for no place; optional.</summary>
    public CanvasGroup? Content { get; set; }

    /// <summary>The player's row frame when the player ends in first place.</summary>
    public Sprite? OuterFrameForFirstPosition { get; set; }

    /// <summary>The player's row frame otherwise.</summary>
    public Sprite? OuterFrameForNonFirstPosition { get; set; }

    /// <summary>The row's rectangle; its own.</summary>
    public RectTransform SelfRect => SceneObject.RectTransform!;

    /// <summary>The anchored position the row had when it was created, where <see cref="Reset"/> puts it back.</summary>
    public Vector2 InitialAnchorPosition => _initialAnchorPosition;

    /// <summary>The place the row stands for.</summary>
    public int Position { get; set; }

    /// <summary>The row shows the player.</summary>
    public bool IsPlayer { get; private set; }

    public bool IsMoving => _isMoving;

    /// <summary>The look of a competitor's row; none keeps the row as built.</summary>
    public LeaderboardRowStyle? CompetitorStyle { get; set; }

    /// <summary>The look of the player's row (highlighted, larger type); none keeps the row as built.</summary>
    public LeaderboardRowStyle? PlayerStyle { get; set; }

    /// <summary>The last place of the league; rows below it show nothing. Unlimited by default.</summary>
    public int LastPlace { get; set; } = int.MaxValue;

    public void SetData(string competitorName, int competitorPosition, Sprite? competitorFlag)
    {
        Position = competitorPosition;
        if (PlayerNameText is { } name)
        {
            name.Value = competitorName;
        }

        if (CountryFlag is { } flag)
        {
            flag.Sprite = competitorFlag;
        }

        ShowPosition(competitorPosition);
    }

    /// <summary>The player's row draws over the mask's edge (it grows); competitors' rows are clipped.</summary>
    public void SetIsPlayer(bool isPlayer)
    {
        IsPlayer = isPlayer;
        SetElementMask(!isPlayer);
        if ((isPlayer ? PlayerStyle : CompetitorStyle) is { } style)
        {
            ApplyStyle(style);
        }
    }

    /// <summary>Competitors show no frame; the player's row shows the first-place frame or the other one.</summary>
    public void SetOuterFrame(bool isFirstPosition)
    {
        if (OuterFrame is not { } frame)
        {
            return;
        }

        frame.Enabled = IsPlayer;
        if (IsPlayer)
        {
            frame.Sprite = isFirstPosition ? OuterFrameForFirstPosition : OuterFrameForNonFirstPosition;
        }
    }

    /// <summary>Whether the row's background and frame are clipped by the conveyor's mask.</summary>
    public void SetElementMask(bool isOpen)
    {
        if (Background is { } background)
        {
            background.Maskable = isOpen;
        }

        if (OuterFrame is { } frame)
        {
            frame.Maskable = isOpen;
        }
    }

    /// <summary>
    /// Lays out ahead every name of <paramref name="names"/> and the places from <paramref name="firstPlace"/>
    /// to <paramref name="lastPlace"/> in the row's present style, so the scroll that follows changes its
    /// texts without making anything new. What was prepared for an earlier climb is forgotten.
    /// </summary>
    public void PrepareTexts(IReadOnlyList<string> names, int firstPlace, int lastPlace)
    {
        if (PlayerNameText is { } name)
        {
            name.ClearPrepared();
            for (int i = 0; i < names.Count; i++)
            {
                name.Prepare(names[i]);
            }
        }

        if (PlayerPositionText is { } place)
        {
            place.ClearPrepared();
            for (int p = firstPlace; p <= lastPlace; p++)
            {
                place.Prepare(PlaceText.Of(p));
            }
        }
    }

    /// <summary>Counts the shown place from <see cref="Position"/> to <paramref name="newPosition"/> over <paramref name="duration"/> s, linear.</summary>
    public void UpdatePosition(int newPosition, float duration)
    {
        _countTween.Kill();
        _countedPosition = Position;
        _countTween = Host.Tweens.To(this, static o => ((LeaderboardCompetitorElement)o)._countedPosition, static (o, v) => ((LeaderboardCompetitorElement)o).ShowCount(v), newPosition, duration)
            .SetEase(Ease.Linear);
        Position = newPosition;
    }

    /// <summary>
    /// Scrolls the row down by <paramref name="moveAmount"/> over <paramref name="duration"/> s of game time,
    /// wrapping from <paramref name="lowerBoundYAxisPosition"/> to <paramref name="upperBoundYAxisPosition"/>.
    /// </summary>
    public void StartMoving(float moveAmount, float duration, float lowerBoundYAxisPosition, float upperBoundYAxisPosition)
    {
        _lowerBoundYAxisPosition = lowerBoundYAxisPosition;
        _upperBoundYAxisPosition = upperBoundYAxisPosition;
        _targetedMoveTime = duration;
        _totalMoveTime = 0f;
        _moveSpeed = duration > 0f ? moveAmount / duration : 0f;
        _isMoving = true;
        if (duration <= 0f)
        {
            // Nothing to scroll through: the row jumps by the whole amount at once.
            Move(moveAmount);
            Stop();
        }
    }

    /// <summary>Puts the row back where it was created and stops it.</summary>
    public void Reset()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        _countTween.Kill();
        SelfRect.AnchoredPosition = _initialAnchorPosition;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnCreated() => _initialAnchorPosition = SelfRect.AnchoredPosition;

    protected override void OnUpdate()
    {
        if (!_isMoving)
        {
            return;
        }

        if (_totalMoveTime < _targetedMoveTime)
        {
            float frame = Host.Time.DeltaTime;
            _totalMoveTime += frame;

            // The last step stops exactly at the end time, so every row travels exactly its distance.
            float step = frame - MathF.Max(0f, _totalMoveTime - _targetedMoveTime);
            Move(step * _moveSpeed);
        }

        if (_totalMoveTime >= _targetedMoveTime)
        {
            Stop();
        }
    }

    private void Move(float distance)
    {
        Vector2 at = SelfRect.AnchoredPosition;
        float y = at.Y - distance;
        SelfRect.AnchoredPosition = new Vector2(0f, y);

        // A long frame can carry a fast row past more than one turn of the conveyor.
        float span = _upperBoundYAxisPosition - _lowerBoundYAxisPosition;
        while (span > 0f && y <= _lowerBoundYAxisPosition)
        {
            y = _upperBoundYAxisPosition - (_lowerBoundYAxisPosition - y);
            SelfRect.AnchoredPosition = new Vector2(0f, y);
            SentToTop?.Invoke(this);
        }
    }

    private void Stop()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        SetElementMask(true);

        // A row the player passed stands one place lower now; it shows that once it has come to rest.
        ShowPosition(Position);
    }

    private void ApplyStyle(in LeaderboardRowStyle style)
    {
        if (Background is { } background)
        {
            background.Color = style.Background;
        }

        foreach (Text? text in (ReadOnlySpan<Text?>)[PlayerNameText, PlayerPositionText])
        {
            if (text is null)
            {
                continue;
            }

            text.Color = text == PlayerNameText ? style.Name : style.Place;
            text.FontSize = style.FontSize;
            text.Bold = style.Bold;
            text.OutlineWidth = style.OutlineWidth;
            text.OutlineColor = style.OutlineColor;
        }
    }

    private void ShowCount(int value)
    {
        _countedPosition = value;
        ShowPosition(value);
    }

    private void ShowPosition(int position)
    {
        bool inLeague = position >= 1 && position <= LastPlace;
        if (Content is { } content)
        {
            content.Alpha = inLeague || IsPlayer ? 1f : 0f;
        }

        if (position == _shownPosition)
        {
            return;
        }

        _shownPosition = position;
        if (PlayerPositionText is { } text)
        {
            text.Value = PlaceText.Of(position);
        }
    }
}
