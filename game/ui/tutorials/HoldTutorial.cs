using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// The hand presses in and a touch mark swells under it, held a moment, then both relax; over and over
/// until the first pointer-down anywhere.
/// </summary>
public sealed class HoldTutorial : PressTutorial
{
    public const float PressSeconds = 0.9f;
    public const float HoldSeconds = 0.5f;
    public const float ReleaseSeconds = 0.6f;

    /// <summary>The pulsing touch mark under the hand.</summary>
    public RectTransform? HoldPoint { get; set; }

    protected override void Play(RectTransform hand, float speedMultiplier)
    {
        float s = speedMultiplier;
        SequenceHandle sequence = Host.Tweens.Sequence();
        sequence.Append(hand.TweenScale(Vector3.One * 0.9f, PressSeconds / s).SetEase(Ease.Linear));
        if (HoldPoint is { } point)
        {
            point.LocalScale = Vector3.One;
            sequence.Append(point.TweenScale(Vector3.One * 1.5f, PressSeconds / s).SetEase(Ease.Linear));
        }

        // The sequence's interval is in game time; both relax together after it.
        sequence.AppendInterval(HoldSeconds);
        sequence.Append(hand.TweenScale(Vector3.One, ReleaseSeconds / s).SetEase(Ease.Linear));
        if (HoldPoint is { } relaxing)
        {
            sequence.Join(relaxing.TweenScale(Vector3.One, ReleaseSeconds / s).SetEase(Ease.Linear));
        }

        sequence.SetTarget(hand).SetLoops(-1);
    }

    protected override void OnStopped()
    {
        if (HoldPoint is { } point)
        {
            point.KillTweens();
            point.LocalScale = Vector3.One;
        }
    }
}
