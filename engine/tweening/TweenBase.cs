using System.Runtime.CompilerServices;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Tweening;

/// <summary>
/// One pooled tween: timing, loops, ease and callbacks; subclasses say what a point in time looks like.
/// A tween is either a root (in its manager's active list) or nested in exactly one sequence.
/// </summary>
internal abstract class TweenBase
{
    internal TweenManager Manager = null!;

    // Set once by the pool that made it; survives Clear.
    internal ITweenPool Pool = null!;

    // Bumped whenever the tween ends, so handles taken before that no longer reach it.
    internal int Version;
    internal int Slot = -1;

    // Where a root sits among the roots of its own target (see TweenTargetIndex).
    internal int TargetSlot = -1;
    internal SequenceTween? Parent;
    internal bool Dead;
    internal int Executing;
    internal bool Completing;

    internal object? Target;
    internal Ease Ease;
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal bool IgnoreTimeScale;
    internal bool Snapping;
    internal bool Relative;
    internal bool IsFrom;
    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal bool Started;
    internal bool Completed;
    internal bool DelayDone;
    internal float DelayElapsed;
    internal int LoopIndex;
    internal float LoopTime;
    internal float InverseDuration;

    // Time last given by the parent sequence; negative means "not reached in this pass".
    internal double SequenceTime = -1;

    /// <summary>The length of all loops together; infinite for endless loops, 0 for a zero-length tween.</summary>
    internal double TotalDuration => Duration <= 0f ? 0 : Loops < 0 ? double.PositiveInfinity : (double)Loops * Duration;

    /// <summary>Captures start values; called once, when the tween first reaches its start.</summary>
    protected abstract void Capture();

    /// <summary>Shows the state at <paramref name="loop"/> with the eased progress <paramref name="eased"/> of that loop.</summary>
    protected abstract void Render(int loop, float eased);

    /// <summary>Clears type-specific state before the tween goes back to its pool.</summary>
    protected abstract void ResetValues();

    internal void ReturnToPool() => Pool.Return(this);

    /// <summary>Advances a root tween by one frame's time.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void Advance(float deltaTime)
    {
        if (!DelayDone)
        {
            DelayElapsed += deltaTime;
            if (DelayElapsed < Delay)
            {
                return;
            }

            deltaTime = DelayElapsed - Delay;
            DelayDone = true;
        }

        if (Duration <= 0f)
        {
            Show(0, 1f, true);
            return;
        }

        // Roots keep their place as loop and time within it, so a frame needs no division.
        LoopTime += deltaTime;
        if (LoopTime >= Duration)
        {
            int wraps = (int)MathF.Min(LoopTime / Duration, int.MaxValue - LoopIndex);
            LoopIndex += wraps;
            LoopTime = MathF.Max(0f, LoopTime - (wraps * Duration));
            if (Loops > 0 && LoopIndex >= Loops)
            {
                Show(Loops - 1, 1f, true);
                return;
            }
        }

        float progress = MathF.Min(LoopTime * InverseDuration, 1f);
        if (!Started)
        {
            Show(LoopIndex, progress, false);
            return;
        }

        // The frame path of a running tween: no start, no completion.
        int version = Version;
        RenderAt(LoopIndex, progress);
        if (UpdateCallback is not null && Version == version)
        {
            Invoke(UpdateCallback, version);
        }
    }

    /// <summary>
    /// Shows the tween at <paramref name="time"/> (from its start, delay excluded) and runs the callbacks that
    /// this crosses. Returns false when a callback ended the tween, so callers stop touching it.
    /// </summary>
    internal bool GoTo(double time, bool forceComplete)
    {
        bool done = forceComplete || time >= TotalDuration;
        int loop;
        float progress;
        if (Duration <= 0f)
        {
            loop = 0;
            progress = 1f;
        }
        else if (done)
        {
            loop = Loops > 0 ? Loops - 1 : Math.Max(0, (int)Math.Min(Math.Ceiling(time / Duration) - 1, int.MaxValue));
            progress = 1f;
        }
        else
        {
            loop = (int)Math.Min(time / Duration, int.MaxValue);
            progress = (float)Math.Min((time - ((double)loop * Duration)) / Duration, 1.0);
        }

        return Show(loop, progress, done);
    }

    private bool Show(int loop, float progress, bool done)
    {
        int version = Version;
        if (!Started)
        {
            Started = true;
            Capture();
            if (StartCallback is not null && !Invoke(StartCallback, version))
            {
                return false;
            }
        }

        RenderAt(loop, progress);
        if (Version != version || (UpdateCallback is not null && !Invoke(UpdateCallback, version)))
        {
            return false;
        }

        if (!done)
        {
            Completed = false;
            return true;
        }

        if (!Completed)
        {
            Completed = true;
            if (!Invoke(CompleteCallback, version))
            {
                return false;
            }

            if (Parent is null)
            {
                Manager.Finish(this);
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts a started nested tween back to its start without callbacks, for a restarting sequence.</summary>
    internal virtual void Rewind()
    {
        if (Started)
        {
            RenderAt(0, 0f);
        }

        Completed = false;
        SequenceTime = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RenderAt(int loop, float progress)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            progress = 1f - progress;
        }

        Render(loop, Easing.Evaluate(Ease, progress));
    }

    /// <summary>Runs a user callback; a throwing callback is logged, not fatal. False when the tween ended meanwhile.</summary>
    internal bool Invoke(Action? callback, int version)
    {
        if (callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "A tween callback failed");
            }
        }

        return Version == version;
    }

    internal void Initialise(TweenManager manager, float duration, Ease ease)
    {
        Manager = manager;
        SetDuration(duration);
        Ease = ease;
    }

    internal void SetDuration(float duration)
    {
        Duration = MathF.Max(0f, duration);
        InverseDuration = Duration > 0f ? 1f / Duration : 0f;
    }

    /// <summary>Forgets everything but the version, ready for the next user.</summary>
    internal void Clear()
    {
        ResetValues();
        Slot = -1;
        TargetSlot = -1;
        Parent = null;
        Dead = false;
        Executing = 0;
        Completing = false;
        Target = null;
        Ease = Ease.Linear;
        Duration = 0f;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        Snapping = false;
        Relative = false;
        IsFrom = false;
        StartCallback = null;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
        Started = false;
        Completed = false;
        DelayDone = false;
        DelayElapsed = 0f;
        LoopIndex = 0;
        LoopTime = 0f;
        InverseDuration = 0f;
        SequenceTime = -1;
    }
}
