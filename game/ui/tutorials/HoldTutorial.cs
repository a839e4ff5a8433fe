using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Game.Level;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// The hand presses in and a touch mark swells under it, held a moment, then both relax; over and over
/// until the first pointer-down anywhere.
/// </summary>
public sealed class HoldTutorial : TutorialBase
{
    public const float PressSeconds = 0.9f;
    public const float HoldSeconds = 0.5f;
    public const float ReleaseSeconds = 0.6f;

    private readonly Vector3 _initialScale = Vector3.One;
    private Action<Vector2>? _onPointerDown;
    private bool _listening;

    /// <summary>The pulsing touch mark under the hand.</summary>
    public RectTransform? HoldPoint { get; set; }

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is not { } hand)
        {
            return;
        }

        hand.LocalScale = _initialScale;
        if (HasInput())
        {
            _onPointerDown ??= OnPointerDown;
            InputController.PointerDown += _onPointerDown;
            _listening = true;
        }

        float s = speedMultiplier;
        SequenceHandle sequence = Host.Tweens.Sequence();
        sequence.Append(hand.TweenScale(_initialScale * 0.9f, PressSeconds / s).SetEase(Ease.Linear));
        if (HoldPoint is { } point)
        {
            point.LocalScale = _initialScale;
            sequence.Append(point.TweenScale(_initialScale * 1.5f, PressSeconds / s).SetEase(Ease.Linear));
        }

        // The sequence's interval is in game time; both relax together after it.
        sequence.AppendInterval(HoldSeconds);
        sequence.Append(hand.TweenScale(_initialScale, ReleaseSeconds / s).SetEase(Ease.Linear));
        if (HoldPoint is { } relaxing)
        {
            sequence.Join(relaxing.TweenScale(_initialScale, ReleaseSeconds / s).SetEase(Ease.Linear));
        }

        sequence.SetTarget(hand).SetLoops(-1);
    }

    /// <summary>Stops listening for the gesture, however the tutorial ends.</summary>
    public override void OnFinish()
    {
        StopListening();

        // The pulse stops where it rests, not at its far end: the hand is back to its size when it next shows.
        if (HandImage is { } hand)
        {
            hand.KillTweens();
            hand.LocalScale = _initialScale;
        }

        if (HoldPoint is { } point)
        {
            point.KillTweens();
            point.LocalScale = _initialScale;
        }
        base.OnFinish();
    }

    protected override void OnDestroyed() => StopListening();

    private void OnPointerDown(Vector2 position) => OnFinish();

    private void StopListening()
    {
        if (_listening)
        {
            InputController.PointerDown -= _onPointerDown;
            _listening = false;
        }
    }
}
