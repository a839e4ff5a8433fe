using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI.Numbers;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Stats;
using StatKeys = Halvora.Game.Flow.StatKeys;

namespace Halvora.Game.UI;

/// <summary>
/// The coin counter: shows the player's coins in short form and counts to every new balance over a second,
/// shakes when the game reports insufficient funds, and can slide to the left or right edge. The shown
/// number trails the stored balance; the text is written only when the shown number changes.
/// </summary>
public class CurrencyElement : Component
{
    public const float CountTime = 1f;
    public const float ShakeDegrees = 5f;
    public const float ShakeStepTime = 0.1f;
    public const int ShakeLoops = 3;
    public const float SlideDistance = 300f;
    public const float SlideTime = 0.75f;
    public const float SlideSnapDelay = 0.1f;

    private readonly Action _onCoinChanged;
    private readonly Action _shake;
    private BaseStat? _stat;
    private int _shownCoin = int.MinValue;

    public CurrencyElement()
    {
        _onCoinChanged = OnCoinChanged;
        _shake = ShakeElement;
    }

    public Text? CurrencyText { get; set; }

    /// <summary>The moving and shaking part of the counter.</summary>
    public RectTransform? CoinContainer { get; set; }

    public Transform? TweenLeftParent { get; set; }

    public Transform? TweenRightParent { get; set; }

    public CoinBarPos CoinBarPos { get; set; }

    /// <summary>The balance the text last settled on.</summary>
    public int CurrentCoin { get; private set; }

    public void OnCoinChanged() => UpdateCoin();

    /// <summary>Counts the text from the settled balance to the stored one over a second of game time.</summary>
    public void UpdateCoin()
    {
        int target = PlayerData.CurrencyAmount;
        var counter = new Counter(this, CurrentCoin);
        Host.Tweens.To(counter, static c => ((Counter)c).Value, static (c, v) => ((Counter)c).Show(v), target, CountTime);
        CoroutineController.DoAfterGivenTime(CountTime, () => CurrentCoin = PlayerData.CurrencyAmount, ignoreTimeScale: true);
    }

    /// <summary>Swings the counter 5° either way three times, then stands it straight.</summary>
    public void ShakeElement()
    {
        if (CoinContainer is not { } container)
        {
            return;
        }

        container.KillTweens(complete: true);
        container.LocalRotation = Quaternion.Identity;
        container.LocalEulerAngles = new Vector3(0f, 0f, ShakeDegrees);
        container.TweenLocalRotation(new Vector3(0f, 0f, -ShakeDegrees), ShakeStepTime)
            .SetLoops(ShakeLoops, LoopType.Restart)
            .OnComplete(() => container.LocalRotation = Quaternion.Identity);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -SlideDistance, Ease.OutBack, TweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, SlideDistance, Ease.InBack, TweenRightParent);

    protected override void OnStarted()
    {
        if (!PlayerStats.IsInitialized)
        {
            // A counter in a scene without the stats store shows nothing rather than stopping the frame.
            Halvora.Engine.Platform.PlatformLog.Warning($"The coin counter '{Name}' started before the player's stats were loaded; it stays empty.");
            return;
        }

        CurrentCoin = PlayerData.CurrencyAmount;
        Show(CurrentCoin);
        _stat = PlayerStats.GetStat(StatKeys.CurrencyAmount);
        if (_stat is not null)
        {
            _stat.Changed += _onCoinChanged;
        }

        GameController.InsufficientFundOccured += _shake;
    }

    protected override void OnDestroyed()
    {
        if (_stat is not null)
        {
            _stat.Changed -= _onCoinChanged;
        }

        GameController.InsufficientFundOccured -= _shake;
    }

    private void Show(int coins)
    {
        if (coins == _shownCoin || CurrencyText is not { } text)
        {
            return;
        }

        _shownCoin = coins;
        text.Value = KiloFormatter.KiloFormat(coins);
    }

    private void Slide(CoinBarPos side, float distance, Ease ease, Transform? anchor)
    {
        if (CoinBarPos == side || CoinContainer is not { } container)
        {
            return;
        }

        CoinBarPos = side;
        float end = container.AnchoredPosition.X + distance;
        Host.Tweens.To(container, static c => ((RectTransform)c).AnchoredPosition.X, static (c, x) => SetX((RectTransform)c, x), end, SlideTime)
            .SetEase(ease)
            .SetSnapping()
            .OnComplete(() => CoroutineController.DoAfterGivenTime(SlideSnapDelay, () =>
            {
                if (anchor is not null && !container.SceneObject.IsDestroyed)
                {
                    UiLayout.SetPivotScreenPosition(container.SceneObject, UiLayout.GetPivotScreenPosition(anchor.SceneObject));
                }
            }, ignoreTimeScale: true));
    }

    private static void SetX(RectTransform rect, float x)
    {
        Vector2 position = rect.AnchoredPosition;
        position.X = x;
        rect.AnchoredPosition = position;
    }

    /// <summary>One count's own number, so overlapping counts each run from where they started.</summary>
    private sealed class Counter(CurrencyElement owner, int start)
    {
        public int Value { get; private set; } = start;

        public void Show(int value)
        {
            Value = value;
            owner.Show(value);
        }
    }
}
