using System.Numerics;
using Halvora.Engine.Tweening;
using Halvora.Game.Level;

namespace Halvora.Game.UI.Tutorials;

/// <summary>The hand pulses as if tapping, until the first pointer-down anywhere.</summary>
public sealed class TapTutorial : TutorialBase
{
    /// <summary>Seconds of one pulse (each way) at speed 1.</summary>
    public const float PulseSeconds = 0.6f;

    private readonly Vector3 _initialScale = Vector3.One;
    private Action<Vector2>? _onPointerDown;
    private bool _listening;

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

        hand.TweenScale(hand.LocalScale * 0.8f, PulseSeconds / speedMultiplier).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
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
