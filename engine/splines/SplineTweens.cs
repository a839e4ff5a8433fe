using Halvora.Engine.Tweening;

namespace Halvora.Engine.Splines;

/// <summary>
/// Tween shortcuts for a follower, run by its host with the follower as target (so killing the
/// follower's tweens finds them). Starting one allocates nothing.
/// </summary>
public static class SplineTweens
{
    public static TweenHandle TweenSpeed(this SplineFollower follower, float endValue, float duration) =>
        follower.Host.Tweens.To(follower, static f => ((SplineFollower)f).Speed, static (f, v) => ((SplineFollower)f).Speed = v, endValue, duration);

    public static TweenHandle TweenOffsetRadius(this SplineFollower follower, float endValue, float duration) =>
        follower.Host.Tweens.To(follower, static f => ((SplineFollower)f).OffsetRadius, static (f, v) => ((SplineFollower)f).OffsetRadius = v, endValue, duration);
}
