using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// The grow-in and shrink-out of popups and overlays on the view's local scale, in scaled time. A view
/// keeps one handle: starting a new animation kills the running one without completing it, so a close
/// during the opening never reports the opening afterwards.
/// </summary>
internal static class ViewAnimation
{
    // The engine tweening library supplies the clock (scaled, its default) and the easing curves.
    public const float OpenDuration = 0.3f;
    public const float CloseDuration = 0.2f;

    /// <summary>The scale a closed view shrinks to, and an animated overlay starts from.</summary>
    public const float ClosedScale = 0.3f;

    public static void Grow(Transform transform, ref TweenHandle running, Action onComplete) =>
        Start(transform, ref running, Vector3.One, OpenDuration, Ease.OutBack, onComplete);

    public static void Shrink(Transform transform, ref TweenHandle running, Action onComplete) =>
        Start(transform, ref running, new Vector3(ClosedScale), CloseDuration, Ease.InBack, onComplete);

    public static void Stop(ref TweenHandle running)
    {
        running.Kill();
        running = default;
    }

    private static void Start(Transform transform, ref TweenHandle running, Vector3 endScale, float duration, Ease ease, Action onComplete)
    {
        Stop(ref running);
        running = transform.TweenScale(endScale, duration).SetEase(ease).OnComplete(onComplete);
    }
}
