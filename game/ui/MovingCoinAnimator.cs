using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// The reward effect: a fixed set of coin images bursts out around this element and then flies, one after
/// another, into the target (the coin counter), reporting the first and the last landing. Coins sit under
/// this element, centred on it; flights aim at the target's place on the window, read as each flight starts.
/// </summary>
public class MovingCoinAnimator : Component
{
    public const float CoinInterval = 0.05f;
    public const float BurstTime = 0.5f;
    public const float FlightPause = 0.2f;
    public const float FlightTime = 1f;

    /// <summary>Burst offsets are drawn from −150 to 149 canvas units on each axis.</summary>
    public const int BurstRange = 150;

    private readonly List<SceneObject> _coins = [];
    private Transform? _targetPosition;
    private float _duration;
    private int _flight;

    private event Action? _firstCoinCollected;

    private event Action? _lastCoinCollected;

    /// <summary>Raised when the first coin of a flight lands; every <see cref="Move"/> replaces the listeners.</summary>
    public event Action? FirstCoinCollected
    {
        add => _firstCoinCollected += value;
        remove => _firstCoinCollected -= value;
    }

    /// <summary>Raised when the last coin of a flight lands (after the first with a single coin).</summary>
    public event Action? LastCoinCollected
    {
        add => _lastCoinCollected += value;
        remove => _lastCoinCollected -= value;
    }

    /// <summary>The coin images; their number is the number of coins that fly.</summary>
    public List<SceneObject> Coins => _coins;

    /// <summary>Where the coins land.</summary>
    public Transform? TargetPosition
    {
        get => _targetPosition;
        set => _targetPosition = value;
    }

    public bool HasTarget => _targetPosition is not null;

    /// <summary>Always zero: coins land on the target's own point.</summary>
    public Vector3 TargetPositionOffset => Vector3.Zero;

    /// <summary>Flight time of the last started flight: 0 until one starts.</summary>
    public float GetDuration() => _duration;

    /// <summary>Moves the landing point itself onto <paramref name="target"/>'s place on the window.</summary>
    public void SetTargetPosition(Transform target)
    {
        if (_targetPosition is { } landing)
        {
            UiLayout.SetPivotScreenPosition(landing.SceneObject, UiLayout.GetPivotScreenPosition(target.SceneObject));
        }
    }

    /// <summary>Plays one flight; a flight already under way is restarted and only the newest callbacks are told of landings.</summary>
    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        int flight = ++_flight;
        foreach (SceneObject coin in _coins)
        {
            coin.Transform.KillTweens();
            Host.Tweens.KillAll(coin);
            if (coin.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
            }

            coin.Transform.LocalPosition = Vector3.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }

        _firstCoinCollected = onFirstCoinCollected is null ? null : () => onFirstCoinCollected();
        _lastCoinCollected = onLastCoinCollected is null ? null : () => onLastCoinCollected();

        float delay = 0f;
        for (int i = 0; i < _coins.Count; i++)
        {
            delay += CoinInterval;
            SceneObject coin = _coins[i];
            int index = i;
            var burst = new Vector2(Host.Random.Range(-BurstRange, BurstRange), Host.Random.Range(-BurstRange, BurstRange));
            coin.SetActive(true);
            if (coin.Transform is not RectTransform rect)
            {
                continue;
            }

            rect.TweenAnchoredPosition(burst, BurstTime).SetDelay(delay).OnComplete(() => Fly(coin, index, flight));
        }
    }

    protected override void OnStarted()
    {
        foreach (SceneObject coin in _coins)
        {
            coin.SetActive(false);
        }
    }

    private void Fly(SceneObject coin, int index, int flight)
    {
        if (flight != _flight)
        {
            return;
        }

        _duration = FlightTime;
        Vector2 end = _targetPosition is { } target ? UiLayout.GetPivotScreenPosition(target.SceneObject) : UiLayout.GetPivotScreenPosition(coin);
        Host.Tweens.To(coin, static c => UiLayout.GetPivotScreenPosition((SceneObject)c), static (c, p) => UiLayout.SetPivotScreenPosition((SceneObject)c, p), end, FlightTime)
            .SetEase(Ease.InSine)
            .SetDelay(FlightPause)
            .OnComplete(() => Land(coin, index, flight));
    }

    private void Land(SceneObject coin, int index, int flight)
    {
        coin.SetActive(false);
        coin.Transform.KillTweens();
        Host.Tweens.KillAll(coin);
        if (flight != _flight)
        {
            return;
        }

        if (index == 0)
        {
            _firstCoinCollected?.Invoke();
        }

        if (index == _coins.Count - 1)
        {
            _lastCoinCollected?.Invoke();
        }
    }
}
