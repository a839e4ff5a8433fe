/*
 * Starts each tween with the transform as its target and static delegates that cast the target
 * back and read or write one property. Manager finds the TweenManager through the transform's
 * scene object and host, and KillTweens and IsTweening ask that same manager. The transform as
 * target also lets HostTweens.IsDestroyed tell when its scene object is gone. The two rotation
 * methods choose the value type by mode: Shortest tweens quaternions, Euler the angles themselves.
 * A tween from zero to (0, 0, 360) therefore makes a full turn with Euler but stays put with
 * Shortest, where both ends are the same orientation.
 */
using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tweening;

/// <summary>
/// Tween shortcuts for transforms, run by the transform's own host; the transform is each tween's target,
/// so <see cref="KillTweens"/> and <see cref="TweenManager.IsTweening"/> find them. Starting one allocates nothing.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// The lambdas capture nothing, so their delegates are created once and reused; the transform
    /// reaches them as the argument t, which is the object passed as target.
    /// </summary>
    public static TweenHandle TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Manager(transform).To(transform, static t => ((Transform)t).Position, static (t, v) => ((Transform)t).Position = v, endValue, duration);

    public static TweenHandle TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Manager(transform).To(transform, static t => ((Transform)t).LocalPosition, static (t, v) => ((Transform)t).LocalPosition = v, endValue, duration);

    /// <summary>
    /// Tweens a single float, and SetLocalX keeps Y and Z as they are at that moment, so other code
    /// can move those axes meanwhile.
    /// </summary>
    public static TweenHandle TweenLocalPositionX(this Transform transform, float endValue, float duration) =>
        Manager(transform).To(transform, static t => ((Transform)t).LocalPosition.X, static (t, x) => SetLocalX((Transform)t, x), endValue, duration);

    public static TweenHandle TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Manager(transform).To(transform, static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v, endValue, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static TweenHandle TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    /// <summary>Tweens the world rotation to <paramref name="endEulerDegrees"/>.</summary>
    public static TweenHandle TweenRotation(this Transform transform, Vector3 endEulerDegrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Shortest
            ? Manager(transform).To(transform, static t => ((Transform)t).Rotation, static (t, q) => ((Transform)t).Rotation = q, EulerMath.FromEulerDegrees(endEulerDegrees), duration)
            : Manager(transform).To(transform, static t => ((Transform)t).EulerAngles, static (t, v) => ((Transform)t).EulerAngles = v, endEulerDegrees, duration);

    /// <summary>Tweens the local rotation to <paramref name="endEulerDegrees"/>.</summary>
    public static TweenHandle TweenLocalRotation(this Transform transform, Vector3 endEulerDegrees, float duration, RotationMode mode = RotationMode.Shortest) =>
        mode == RotationMode.Shortest
            ? Manager(transform).To(transform, static t => ((Transform)t).LocalRotation, static (t, q) => ((Transform)t).LocalRotation = q, EulerMath.FromEulerDegrees(endEulerDegrees), duration)
            : Manager(transform).To(transform, static t => ((Transform)t).LocalEulerAngles, static (t, v) => ((Transform)t).LocalEulerAngles = v, endEulerDegrees, duration);

    /// <summary>Punches the local scale and lets it swing back (see <see cref="TweenManager.Punch(Func{Vector3}, Action{Vector3}, Vector3, float, int, float)"/>).</summary>
    public static TweenHandle PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager(transform).Punch(transform, static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Moves the world position through <paramref name="waypoints"/> along straight segments.</summary>
    public static TweenHandle TweenPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration) =>
        Manager(transform).Path(transform, static t => ((Transform)t).Position, static (t, v) => ((Transform)t).Position = v, waypoints, duration);

    /// <summary>
    /// The delegates receive the target as a plain object; the cast to RectTransform holds because
    /// the parameter type already demands one.
    /// </summary>
    public static TweenHandle TweenAnchoredPosition(this RectTransform transform, Vector2 endValue, float duration) =>
        Manager(transform).To(transform, static t => ((RectTransform)t).AnchoredPosition, static (t, v) => ((RectTransform)t).AnchoredPosition = v, endValue, duration);

    public static TweenHandle TweenAnchoredPositionY(this RectTransform transform, float endValue, float duration) =>
        Manager(transform).To(transform, static t => ((RectTransform)t).AnchoredPosition.Y, static (t, y) => SetAnchoredY((RectTransform)t, y), endValue, duration);

    /// <summary>Ends every tween whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Manager(transform).KillAll(transform, complete);

    public static bool IsTweening(this Transform transform) => Manager(transform).IsTweening(transform);

    /// <summary>
    /// Uses the host that owns the transform, which need not be Host.Current; the first call for a
    /// host creates its manager and hooks it into TweenStage.
    /// </summary>
    private static TweenManager Manager(Transform transform) => transform.SceneObject.Host.Tweens;

    private static void SetLocalX(Transform transform, float x)
    {
        // Read afresh on each write, so changes made to Y and Z since the last frame survive: (1,
        // 2, 3) with x 5 becomes (5, 2, 3).
        Vector3 position = transform.LocalPosition;
        position.X = x;
        transform.LocalPosition = position;
    }

    private static void SetAnchoredY(RectTransform transform, float y)
    {
        Vector2 position = transform.AnchoredPosition;
        position.Y = y;
        // The local is a copy of a struct, so the new Y reaches the transform only through this
        // assignment.
        transform.AnchoredPosition = position;
    }
}
