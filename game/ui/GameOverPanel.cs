using System.Globalization;
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI.Numbers;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The panel that closes every level. Each opening drops the top strip in, then grows the end message, the
/// coin counter, the earned amount and the claim button (and the emoji, or reorders the leaderboard). A
/// claim counts the amount down while coins fly into the counter; the player is paid once, when the first
/// coin lands, and <see cref="GameOverPanelParams.OnCompleted"/> runs one second of game time after the last.
/// The layout (plain, or the rewarded-ad one with the moving multiplier gauge) is fixed by
/// <see cref="AdsAvailable"/> for the panel's life.
/// </summary>
public class GameOverPanel : GamePanelView, ILeagueTableSource
{
    public const float TopPanelDropTime = 0.35f;
    public const float ShrinkElementsExpansionTime = 0.2f;

    /// <summary>Where the top strip waits above the screen between openings.</summary>
    public static readonly Vector2 TopAreaHiddenPosition = new(0f, 225f);

    public const float GaugeSweepTime = 0.6f;
    public const float ScoreCountTime = 1f;
    public const float RejectButtonDelay = 2f;
    public const float RejectButtonGrowTime = 0.25f;
    public const float RaysTurnTime = 5.75f;

    /// <summary>Seconds of game time between the last coin's landing and <see cref="GameOverPanelParams.OnCompleted"/>.</summary>
    public const float CompletionDelay = 1f;

    private readonly KivLog _log = new("GameOverPanel", DebugLevels.Debug);
    private readonly List<Transform> _shrinkedElements = [];
    private readonly Dictionary<int, string> _multipliedTexts = [];
    private readonly Action _onTopDropped;
    private readonly Action _onElementExpanded;
    private readonly Action _onGaugeMoved;
    private readonly Action _onScoreCounted;
    private readonly Action _onClaim;
    private readonly Action _onReject;
    private readonly Action _onRequestRewardedVideo;

    private GameOverPanelParams? _params;
    private Text? _earnedAmountText;
    private Button? _claimButton;
    private bool _isFirstOpen = true;
    private int _resultEarnedAmount;
    private int _shownMultipliedAmount = int.MinValue;

    private int _scoreValue;
    private int _shownScore = int.MinValue;
    private Text? _scoreText;
    private string _scorePrefix = string.Empty;
    private Action? _onScoreAnimationCompleted;

    public GameOverPanel()
    {
        _onTopDropped = OnTopPanelDropped;
        _onElementExpanded = () => TogglePlayerInteraction(true);
        _onGaugeMoved = UpdateGaugeChoice;
        _onScoreCounted = ShowScore;
        _onClaim = OnClaimButtonClicked;
        _onReject = OnRejectButtonClicked;
        _onRequestRewardedVideo = RequestRewardedVideo;
    }

    public Sprite? VictoryEmoji { get; set; }

    public Sprite? DefeatEmoji { get; set; }

    /// <summary>The multiplier bar's segments, left to right; the ad layout needs at least one.</summary>
    public IReadOnlyList<MultiplierField> MultiplierFields { get; set; } = [];

    public RectTransform? TopArea { get; set; }

    /// <summary>The rectangle of the panel's coin counter, grown with the other elements.</summary>
    public RectTransform? CurrencyElement { get; set; }

    public RectTransform? EmojiArea { get; set; }

    public Text? LevelCompleteMessage { get; set; }

    /// <summary>The rays behind the emoji, shown and turned on a won level.</summary>
    public SceneObject? EmojiBackground { get; set; }

    public Image? EmojiImage { get; set; }

    public MovingCoinAnimator? MovingCoin { get; set; }

    /// <summary>The ad layout's decline: take the plain amount.</summary>
    public Button? RejectButton { get; set; }

    /// <summary>The amount a claim would pay.</summary>
    public Text? MultipliedAmountText { get; set; }

    public AdGroup? UiGroupWithAd { get; set; }

    public NonAdGroup? UiGroupWithNoAd { get; set; }

    /// <summary>The hosted leaderboard block; shown instead of the emoji when <see cref="IsLeaderboardActive"/>.</summary>
    public IGameOverLeaderboard? LeaderboardTableElement { get; private set; }

    public bool IsLeaderboardActive { get; set; }

    /// <summary>The league table of the hosted leaderboard; none when the panel hosts none or it keeps no table.</summary>
    public IEnumerable<LeagueSummary> LeagueSummaries => (LeaderboardTableElement as ILeagueTableSource)?.LeagueSummaries ?? [];

    /// <summary>The rewarded-ad layout instead of the plain one; read for the panel's whole life from its first opening.</summary>
    public bool AdsAvailable { get; set; }

    /// <summary>The amount the next claim credits; setting it also shows its short form.</summary>
    public int ResultEarnedAmount
    {
        get => _resultEarnedAmount;
        set => UpdateEarnedAmount(value);
    }

    /// <summary>The parameters of the current opening.</summary>
    public GameOverPanelParams? CurrentParams => _params;

    /// <summary>The claim button of the layout in use, once the panel has opened.</summary>
    public Button? ClaimButton => _claimButton;

    /// <summary>The area the builder keeps the leaderboard block in (it pops in as the emoji does); none when the block is placed by hand.</summary>
    public RectTransform? LeaderboardArea { get; private set; }

    /// <summary>
    /// Puts the leaderboard block into the panel (scene data: set before the first opening). With an
    /// <paramref name="area"/> that holds it, the area places and scales it; without one the panel puts it
    /// at its centre.
    /// </summary>
    public void SetLeaderboard(IGameOverLeaderboard? leaderboard, RectTransform? area = null)
    {
        LeaderboardTableElement = leaderboard;
        LeaderboardArea = leaderboard is null ? null : area;
    }

    public override void Open(PanelParams panelParams)
    {
        _params = panelParams as GameOverPanelParams;
        if (_params is null)
        {
            _log.Debug("Panel params required for opening the GameOverPanel.");
            return;
        }

        if (_params.EarnedCoin == GameOverPanelParams.PanelChoosesCoins)
        {
            _params.EarnedCoin = Host.Random.Range(100, 200) * 10;
        }

        if (_isFirstOpen)
        {
            _isFirstOpen = false;
            InitializePanel();
        }

        UpdatePanel();
        base.Open(_params);
        ReportOpened();
    }

    protected override void OnClosedOnce()
    {
        if (IsLeaderboardActive && LeaderboardTableElement is { } leaderboard)
        {
            leaderboard.Reset();
        }

        TopArea?.KillTweens();
        foreach (Transform element in _shrinkedElements)
        {
            element.KillTweens();
            element.LocalScale = Vector3.Zero;
        }

        if (AdsAvailable)
        {
            ToggleGaugeMovement(false);
        }

        if (TopArea is { } top)
        {
            top.AnchoredPosition = TopAreaHiddenPosition;
        }
    }

    public void UpdateEarnedAmount(int earnedAmount)
    {
        _resultEarnedAmount = earnedAmount;
        if (earnedAmount != _shownMultipliedAmount && MultipliedAmountText is { } text)
        {
            _shownMultipliedAmount = earnedAmount;
            text.Value = KiloFormatter.KiloFormat(earnedAmount);
        }
    }

    public void OnClaimButtonClicked()
    {
        TogglePlayerInteraction(false);
        PlayScoreAnimation(_resultEarnedAmount, 0, _earnedAmountText, string.Empty, null);
        OnPopupExit(null);
    }

    public void OnRejectButtonClicked()
    {
        TogglePlayerInteraction(false);
        UpdateEarnedAmount(_params?.EarnedCoin ?? 0);
        PlayScoreAnimation(_resultEarnedAmount, 0, _earnedAmountText, string.Empty, null);
        OnPopupExit(null);
    }

    /// <summary>The ad layout's claim: there is no rewarded-ad service, so it does nothing (the layout is left by the reject button).</summary>
    public void RequestRewardedVideo()
    {
    }

    /// <summary>The result hook of a rewarded ad; nothing calls it.</summary>
    public void OnAdResulted(bool isRewardedWatched)
    {
    }

    /// <summary>Counts <paramref name="textToUpdate"/> from one amount to another over a second of real time, ease out-cubic.</summary>
    public void PlayScoreAnimation(int startValue, int endValue, Text? textToUpdate, string prefix, Action? onScoreAnimationCompleted)
    {
        Host.Tweens.KillAll(this);
        _scoreValue = startValue;
        _shownScore = int.MinValue;
        _scoreText = textToUpdate;
        _scorePrefix = prefix ?? string.Empty;
        _onScoreAnimationCompleted = onScoreAnimationCompleted;
        Host.Tweens.To(this, static p => ((GameOverPanel)p)._scoreValue, static (p, v) => ((GameOverPanel)p)._scoreValue = v, endValue, ScoreCountTime)
            .SetEase(Ease.OutCubic)
            .SetUpdate(true)
            .OnUpdate(_onScoreCounted)
            .OnComplete(onScoreAnimationCompleted is null ? null : () => _onScoreAnimationCompleted?.Invoke());
    }

    /// <summary>Plays the coin flight and pays for it: the credit on the first landing, the completion a second after the last.</summary>
    public void PlayMovingCoinAnimation(int coin, Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        GameOverPanelParams? opening = _params;
        void Pay()
        {
            PlayerData.CurrencyAmount += coin;
            onFirstCoinCollected?.Invoke();
        }

        void Finish() => CoroutineController.DoAfterGivenTime(CompletionDelay, () =>
        {
            onLastCoinCollected?.Invoke();
            opening?.OnCompleted?.Invoke();
        }, ignoreTimeScale: false);

        if (MovingCoin is { } coins)
        {
            coins.Move(Pay, Finish);
            return;
        }

        // Without a flight the payment and the completion still come, as if every coin had landed at once.
        Pay();
        Finish();
    }

    /// <summary>Hides the buttons and the multiplier bar, then flies the coins; <paramref name="eventToTrigger"/> after the last landing.</summary>
    public void OnPopupExit(Action? eventToTrigger)
    {
        UiGroupWithAd?.MultiplierArea.SceneObject.SetActive(false);
        _claimButton?.SceneObject.SetActive(false);
        RejectButton?.SceneObject.SetActive(false);
        PlayMovingCoinAnimation(_resultEarnedAmount, null, eventToTrigger);
    }

    /// <summary>The ad layout restarts the gauge; the plain layout has none.</summary>
    public void UpdateMultiplierElement()
    {
        if (AdsAvailable)
        {
            ToggleGaugeMovement(true);
        }
    }

    /// <summary>Starts the gauge from its start marker (or stops it where it is) and enables or disables the buttons.</summary>
    public void TogglePlayerInteraction(bool canPlayerInteract)
    {
        if (AdsAvailable)
        {
            ToggleGaugeMovement(canPlayerInteract);
        }

        if (_claimButton is { } claim)
        {
            claim.Interactable = canPlayerInteract;
        }

        if (RejectButton is { } reject)
        {
            reject.Interactable = canPlayerInteract;
        }
    }

    /// <summary>Sweeps the gauge back and forth between its markers, on real time, choosing the multiplier under it as it moves.</summary>
    public void ToggleGaugeMovement(bool isEnabled)
    {
        if (UiGroupWithAd is not { } group)
        {
            return;
        }

        RectTransform gauge = group.MultiplierGauge;
        gauge.KillTweens();
        if (!isEnabled)
        {
            return;
        }

        gauge.AnchoredPosition = group.MultiplierGaugeStartPos.AnchoredPosition;
        gauge.TweenAnchoredPosition(group.MultiplierGaugeEndPos.AnchoredPosition, GaugeSweepTime)
            .SetEase(Ease.Linear)
            .SetSnapping()
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(true)
            .OnUpdate(_onGaugeMoved);
    }

    /// <summary>The factor under the gauge: the first segment whose centre lies right of it, else the last.</summary>
    public int ChooseMultiplier()
    {
        IReadOnlyList<MultiplierField> fields = MultiplierFields;
        if (fields.Count == 0 || UiGroupWithAd is not { } group)
        {
            return 1;
        }

        float gaugeX = UiLayout.GetPivotScreenPosition(group.MultiplierGauge.SceneObject).X;
        for (int i = 0; i < fields.Count; i++)
        {
            if (UiLayout.GetPivotScreenPosition(fields[i].Field.SceneObject).X > gaugeX)
            {
                return fields[i].MultiplierValue;
            }
        }

        return fields[^1].MultiplierValue;
    }

    // The gauge picks among a few amounts: their texts are made once per opening, so the sweep allocates nothing.
    private void UpdateGaugeChoice()
    {
        int amount = ChooseMultiplier() * (_params?.EarnedCoin ?? 0);
        if (amount == _shownMultipliedAmount)
        {
            _resultEarnedAmount = amount;
            return;
        }

        if (_multipliedTexts.TryGetValue(amount, out string? text) && MultipliedAmountText is { } shown)
        {
            _resultEarnedAmount = amount;
            _shownMultipliedAmount = amount;
            shown.Value = text;
            return;
        }

        UpdateEarnedAmount(amount);
    }

    private void ShowScore()
    {
        if (_scoreValue == _shownScore || _scoreText is not { } text)
        {
            return;
        }

        _shownScore = _scoreValue;
        text.Value = _scorePrefix.Length == 0 ? KiloFormatter.KiloFormat(_scoreValue) : _scorePrefix + KiloFormatter.KiloFormat(_scoreValue);
    }

    private void InitializePanel()
    {
        InitializeClaimButton();
        InitializeRejectButton();
        InitializeGroup();
        InitializeCurrencyElement();
        InitializeMultiplier();
        InitializeEndMessage();
        InitializeReplaceableGroups();
    }

    private void InitializeClaimButton()
    {
        _claimButton = AdsAvailable ? UiGroupWithAd?.ClaimButton : UiGroupWithNoAd?.ClaimButton;
        if (_claimButton is not { } claim)
        {
            _log.Error("The game-over panel has no claim button for its layout.");
            return;
        }

        claim.OnClick.AddListener(AdsAvailable ? _onRequestRewardedVideo : _onClaim);
        AddElementToShrinkList(claim.Transform);
    }

    private void InitializeRejectButton()
    {
        if (RejectButton is not { } reject)
        {
            return;
        }

        reject.SceneObject.SetActive(AdsAvailable);
        if (!AdsAvailable)
        {
            return;
        }

        reject.OnClick.AddListener(_onReject);
        reject.Transform.LocalScale = Vector3.Zero;
        reject.Transform.TweenScale(1f, RejectButtonGrowTime).SetDelay(RejectButtonDelay);
    }

    private void InitializeGroup()
    {
        if (AdsAvailable && UiGroupWithAd is { } ad)
        {
            AddElementToShrinkList(ad.MultiplierArea);
            AddElementToShrinkList(ad.EarnedAmountArea);
            ad.GroupMainObject.SetActive(true);
            UiGroupWithNoAd?.GroupMainObject.SetActive(false);
        }
        else if (!AdsAvailable && UiGroupWithNoAd is { } plain)
        {
            AddElementToShrinkList(plain.EarnedAmountArea);
            plain.GroupMainObject.SetActive(true);
            UiGroupWithAd?.GroupMainObject.SetActive(false);
        }
    }

    private void InitializeCurrencyElement()
    {
        if (CurrencyElement is { } currency)
        {
            AddElementToShrinkList(currency);
        }

        _earnedAmountText = AdsAvailable ? UiGroupWithAd?.EarnedAmountText : UiGroupWithNoAd?.EarnedAmountText;
    }

    private void InitializeMultiplier()
    {
        if (!AdsAvailable)
        {
            return;
        }

        if (MultiplierFields.Count == 0)
        {
            _log.Error("The rewarded-ad layout has no multiplier segments; every claim pays the plain amount.");
        }

        foreach (MultiplierField field in MultiplierFields)
        {
            field.FieldText.Value = "x" + field.MultiplierValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void InitializeEndMessage()
    {
        if (LevelCompleteMessage is { } message)
        {
            AddElementToShrinkList(message.Transform);
        }
    }

    private void InitializeReplaceableGroups()
    {
        if (IsLeaderboardActive && LeaderboardTableElement is null)
        {
            _log.Error("The leaderboard is switched on but the panel hosts none; the emoji is shown instead.");
            IsLeaderboardActive = false;
        }

        if (IsLeaderboardActive && LeaderboardTableElement is { } leaderboard)
        {
            if (LeaderboardArea is { } area)
            {
                area.SceneObject.SetActive(true);
                AddElementToShrinkList(area);
            }
            else if (leaderboard.SceneObject.RectTransform is { } rect)
            {
                rect.AnchoredPosition = AdsAvailable ? new Vector2(0f, 165f) : new Vector2(0f, 50f);
            }

            leaderboard.SceneObject.SetActive(true);
            leaderboard.Initialize();
            EmojiArea?.SceneObject.SetActive(false);
            return;
        }

        LeaderboardTableElement?.SceneObject.SetActive(false);
        if (EmojiArea is { } emoji)
        {
            emoji.AnchoredPosition = AdsAvailable ? new Vector2(0f, 150f) : new Vector2(0f, 50f);
            emoji.SceneObject.SetActive(true);
            AddElementToShrinkList(emoji);
        }
    }

    private void AddElementToShrinkList(Transform element)
    {
        element.LocalScale = Vector3.Zero;
        _shrinkedElements.Add(element);
    }

    private void UpdatePanel()
    {
        TogglePlayerInteraction(false);
        UpdateCurrencyElement();
        UpdateEndMessage();
        if (AdsAvailable)
        {
            ToggleGaugeMovement(true);
        }

        if (IsLeaderboardActive && LeaderboardTableElement is { } leaderboard)
        {
            leaderboard.UpdateLeaderboard();
        }
        else
        {
            UpdateEmoji();
        }

        UiGroupWithAd?.MultiplierArea.SceneObject.SetActive(true);
        _claimButton?.SceneObject.SetActive(true);
        if (AdsAvailable)
        {
            RejectButton?.SceneObject.SetActive(true);
        }

        PlayTopPanelAnimation();
    }

    private void UpdateCurrencyElement()
    {
        int earned = _params!.EarnedCoin;
        if (_earnedAmountText is { } text)
        {
            text.Value = "+" + earned.ToString(CultureInfo.InvariantCulture);
        }

        _shownMultipliedAmount = int.MinValue;
        UpdateEarnedAmount(earned);
        _multipliedTexts.Clear();
        if (AdsAvailable)
        {
            foreach (MultiplierField field in MultiplierFields)
            {
                int amount = field.MultiplierValue * earned;
                _multipliedTexts.TryAdd(amount, KiloFormatter.KiloFormat(amount));
            }
        }
    }

    private void UpdateEndMessage()
    {
        if (LevelCompleteMessage is not { } message)
        {
            return;
        }

        message.Value = _params!.IsSuccess
            ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", PlayerData.PlayerLevel)
            : "TRY\nAGAIN";
    }

    private void UpdateEmoji()
    {
        bool success = _params!.IsSuccess;
        if (EmojiBackground is { } rays)
        {
            rays.Transform.KillTweens();
            rays.Transform.LocalEulerAngles = Vector3.Zero;
            rays.SetActive(success);
            if (success)
            {
                rays.Transform.TweenLocalRotation(new Vector3(0f, 0f, 360f), RaysTurnTime, RotationMode.Euler)
                    .SetEase(Ease.Linear)
                    .SetLoops(-1, LoopType.Restart);
            }
        }

        if (EmojiImage is { } image)
        {
            image.Sprite = success ? VictoryEmoji : DefeatEmoji;
        }
    }

    private void PlayTopPanelAnimation()
    {
        if (TopArea is not { } top)
        {
            OnTopPanelDropped();
            return;
        }

        top.KillTweens();
        top.TweenAnchoredPositionY(0f, TopPanelDropTime).SetEase(Ease.InExpo).OnComplete(_onTopDropped);
    }

    private void OnTopPanelDropped()
    {
        if (IsLeaderboardActive && LeaderboardTableElement is { } leaderboard)
        {
            leaderboard.PlayUpdateAnimation();
        }

        ExpandShrinkElements();
    }

    private void ExpandShrinkElements()
    {
        foreach (Transform element in _shrinkedElements)
        {
            element.TweenScale(1f, ShrinkElementsExpansionTime).SetEase(Ease.OutExpo).OnComplete(_onElementExpanded);
        }
    }
}
