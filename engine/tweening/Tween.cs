/*
 * Forwards each call to the manager of whichever host is current when the call is made. The class
 * holds no state: Manager reads Host.Current each time, and the first use for a host creates its
 * manager. A tween made under one host is refused by a sequence made under another, so start both
 * while the same host is current.
 */
using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tweening;

/// <summary>The common tween calls on the current host's manager (<see cref="Host.Current"/>).</summary>
public static class Tween
{
    public static TweenManager Manager => Host.Current.Tweens;

    public static TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static TweenHandle To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static TweenHandle To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Manager.To(getter, setter, endValue, duration);

    public static TweenHandle ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Manager.ToAlpha(getter, setter, endAlpha, duration);

    public static TweenHandle DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false) =>
        Manager.DelayedCall(seconds, callback, ignoreTimeScale);

    public static SequenceHandle Sequence() => Manager.Sequence();

    /// <summary>
    /// Covers only the current host's manager. Tweens from TransformTweens run on the transform's
    /// own host, so they are out of reach here when that is a different one.
    /// </summary>
    public static int KillAll(object target, bool complete = false) => Manager.KillAll(target, complete);

    public static bool IsTweening(object target) => Manager.IsTweening(target);
}
