using Halvora.Engine.Platform;

namespace Halvora.Engine.Tweening;

/// <summary>
/// A caller's reference to one tween. Tweens are pooled, so a handle remembers which use of the pooled
/// tween it belongs to: once that tween has ended, every call on the handle is a harmless no-op.
/// Settings take effect from the next update; set timing (delay, loops) before adding a tween to a sequence.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenBase? _tween;
    private readonly int _version;

    internal TweenHandle(TweenBase tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    /// <summary>True while the tween runs (a nested tween: while its sequence runs).</summary>
    public bool IsActive => Live is not null;

    /// <summary>True once the tween has passed its delay and captured its start value.</summary>
    public bool IsStarted => Live?.Started == true;

    /// <summary>The object this tween animates, used by kill-by-target and <see cref="TweenManager.IsTweening"/>.</summary>
    public object? Target => Live?.Target;

    internal TweenBase? Live => _tween is not null && _tween.Version == _version ? _tween : null;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } tween)
        {
            tween.Ease = ease;
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (any negative number: forever).</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } tween && CanRetime(tween))
        {
            tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            tween.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting; the start value is captured after the wait.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } tween && CanRetime(tween))
        {
            tween.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        }

        return this;
    }

    /// <summary>Rounds written values to whole units (floats and vectors).</summary>
    public TweenHandle SetSnapping(bool snapping = true)
    {
        if (Live is { } tween)
        {
            tween.Snapping = snapping;
        }

        return this;
    }

    /// <summary>With true, runs on real time: a time scale of 0 does not stop it.</summary>
    public TweenHandle SetUpdate(bool ignoreTimeScale)
    {
        if (Live is { } tween)
        {
            tween.IgnoreTimeScale = ignoreTimeScale;
        }

        return this;
    }

    /// <summary>Treats the end value (or path waypoints) as an offset from the start value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Live is { } tween)
        {
            tween.Relative = relative;
        }

        return this;
    }

    /// <summary>Runs backward: from the end value to the value captured at the start.</summary>
    public TweenHandle From()
    {
        if (Live is { } tween)
        {
            tween.IsFrom = true;
        }

        return this;
    }

    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } tween)
        {
            tween.Manager.Retarget(tween, target);
        }

        return this;
    }

    /// <summary>Runs once, when the tween first reaches its start (after any delay).</summary>
    public TweenHandle OnStart(Action? callback)
    {
        if (Live is { } tween)
        {
            tween.StartCallback = callback;
        }

        return this;
    }

    /// <summary>Runs after every frame's new value has been written.</summary>
    public TweenHandle OnUpdate(Action? callback)
    {
        if (Live is { } tween)
        {
            tween.UpdateCallback = callback;
        }

        return this;
    }

    /// <summary>Runs once when the tween completes (by reaching its end or by <see cref="Complete"/>), before its kill callback.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } tween)
        {
            tween.CompleteCallback = callback;
        }

        return this;
    }

    /// <summary>Runs once whenever the tween ends, completed or not.</summary>
    public TweenHandle OnKill(Action? callback)
    {
        if (Live is { } tween)
        {
            tween.KillCallback = callback;
        }

        return this;
    }

    /// <summary>Ends the tween where it is, or, with <paramref name="complete"/>, as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } tween)
        {
            tween.Manager.Kill(tween, complete);
        }
    }

    /// <summary>
    /// Jumps to the end value and runs the complete and kill callbacks. A tween that loops forever stops at
    /// the end of its current loop (for yoyo, that may be its start value).
    /// </summary>
    public void Complete()
    {
        if (Live is { } tween)
        {
            tween.Manager.Kill(tween, true);
        }
    }

    private static bool CanRetime(TweenBase tween)
    {
        if (tween.Parent is null)
        {
            return true;
        }

        PlatformLog.Warning("A tween's delay and loops cannot change once it is in a sequence; set them before adding it.");
        return false;
    }
}
