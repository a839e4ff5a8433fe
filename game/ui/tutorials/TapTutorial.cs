using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Game.UI.Tutorials;

/// <summary>The hand pulses as if tapping, until the first pointer-down anywhere.</summary>
public sealed class TapTutorial : PressTutorial
{
    /// <summary>Seconds of one pulse (each way) at speed 1.</summary>
    public const float PulseSeconds = 0.6f;

    protected override void Play(RectTransform hand, float speedMultiplier) =>
        hand.TweenScale(hand.LocalScale * 0.8f, PulseSeconds / speedMultiplier).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
}
