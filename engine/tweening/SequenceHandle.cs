using Halvora.Engine.Platform;

namespace Halvora.Engine.Tweening;

/// <summary>
/// A caller's reference to a sequence: a timeline of tweens, intervals and callbacks that plays as one
/// tween. Build it in the frame it is created; once it has started, additions are refused with a warning.
/// Converts to a <see cref="TweenHandle"/> to be killed, stored or nested in another sequence.
/// </summary>
public readonly struct SequenceHandle
{
    private readonly TweenHandle _handle;

    internal SequenceHandle(SequenceTween sequence) => _handle = new TweenHandle(sequence);

    public bool IsActive => _handle.IsActive;

    public static implicit operator TweenHandle(SequenceHandle sequence) => sequence._handle;

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public SequenceHandle Append(TweenHandle tween)
    {
        if (Open(tween) is var (sequence, child))
        {
            sequence.Append(child);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween or callback added.</summary>
    public SequenceHandle Join(TweenHandle tween)
    {
        if (Open(tween) is var (sequence, child))
        {
            sequence.Join(child);
        }

        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting <paramref name="atSeconds"/> into the sequence.</summary>
    public SequenceHandle Insert(float atSeconds, TweenHandle tween)
    {
        if (Open(tween) is var (sequence, child))
        {
            sequence.Insert(atSeconds, child);
        }

        return this;
    }

    public SequenceHandle AppendInterval(float seconds)
    {
        Editable()?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Moves everything already added later by <paramref name="seconds"/>.</summary>
    public SequenceHandle PrependInterval(float seconds)
    {
        Editable()?.PrependInterval(seconds);
        return this;
    }

    public SequenceHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Editable()?.AppendCallback(callback);
        return this;
    }

    public SequenceHandle InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Editable()?.InsertCallback(atSeconds, callback);
        return this;
    }

    public SequenceHandle SetEase(Ease ease) => Wrap(_handle.SetEase(ease));

    public SequenceHandle SetLoops(int loops, LoopType loopType = LoopType.Restart) => Wrap(_handle.SetLoops(loops, loopType));

    public SequenceHandle SetDelay(float seconds) => Wrap(_handle.SetDelay(seconds));

    public SequenceHandle SetUpdate(bool ignoreTimeScale) => Wrap(_handle.SetUpdate(ignoreTimeScale));

    public SequenceHandle SetTarget(object? target) => Wrap(_handle.SetTarget(target));

    public SequenceHandle OnStart(Action? callback) => Wrap(_handle.OnStart(callback));

    public SequenceHandle OnUpdate(Action? callback) => Wrap(_handle.OnUpdate(callback));

    public SequenceHandle OnComplete(Action? callback) => Wrap(_handle.OnComplete(callback));

    public SequenceHandle OnKill(Action? callback) => Wrap(_handle.OnKill(callback));

    public void Kill(bool complete = false) => _handle.Kill(complete);

    public void Complete() => _handle.Complete();

    private SequenceHandle Wrap(TweenHandle _) => this;

    private SequenceTween? Editable()
    {
        if (_handle.Live is not SequenceTween sequence)
        {
            return null;
        }

        if (sequence.IsLocked || sequence.Parent is not null)
        {
            PlatformLog.Warning("A sequence cannot change once it has started or been nested in another sequence.");
            return null;
        }

        return sequence;
    }

    private (SequenceTween Sequence, TweenBase Child)? Open(TweenHandle tween)
    {
        SequenceTween? sequence = Editable();
        if (sequence is null)
        {
            return null;
        }

        TweenBase? child = tween.Live;
        string? problem = child is null ? "it has already ended"
            : ReferenceEquals(child, sequence) ? "a sequence cannot contain itself"
            : child.Manager != sequence.Manager ? "it belongs to another tween manager"
            : child.Parent is not null ? "it is already in a sequence"
            : child.Started ? "it has already started"
            : null;
        if (problem is not null)
        {
            PlatformLog.Warning($"A tween was not added to the sequence: {problem}.");
            return null;
        }

        if (child!.Loops < 0)
        {
            PlatformLog.Warning("A tween that loops forever was added to a sequence; it plays its loop once there.");
            child.Loops = 1;
        }

        child.Manager.MoveIntoSequence(child);
        return (sequence, child);
    }
}
