/*
 * Maps one eased local time onto a list of timed entries, each a child tween or a callback. The
 * building methods place entries through Add and grow Duration; Capture sorts them when playing
 * starts, and from then on Render plays the stretch between _lastLocal and the new local time.
 * PlayEntry drives children with GoTo, and a pass stops as soon as Version shows that the sequence
 * has ended. Children belong to the sequence from Add until ResetValues hands them back to their
 * pools.
 */
namespace Halvora.Engine.Tweening;

/// <summary>
/// A timeline of nested tweens and callbacks. Playing forward, each nested tween is brought to its local
/// time in start order and callbacks run as their time is crossed; playing backward (yoyo), tweens are
/// brought back in reverse order and callbacks stay silent. A restarting loop first puts every nested
/// tween back to its start.
/// </summary>
internal sealed class SequenceTween : TweenBase
{
    private readonly List<Entry> _entries = [];
    private float _lastInsertAt;
    private bool _sorted;
    private int _lastLoop = -1;
    /// <summary>
    /// -1 lies before any entry, as start times are held at 0 or above, so a callback at 0 still
    /// counts as crossed on a fresh pass.
    /// </summary>
    private float _lastLocal = -1f;

    internal bool IsLocked => Started;

    /// <summary>Targets of nested tweens this sequence is listed under as a root, besides its own.</summary>
    internal List<object>? ExtraTargets;

    internal void Add(float at, TweenBase? child, Action? callback)
    {
        at = Seconds(at);
        if (child is not null)
        {
            // A nested child runs no delay countdown, so its delay moves into the entry's start.
            // In a sequence 2 s long, appending a child with delay 0.5, duration 1 and 2 loops
            // gives a start of 2.5 and a new Duration of 4.5.
            at += child.Delay;
            child.Delay = 0f;
            child.DelayDone = true;
            child.Parent = this;
            Manager.Nested(this, child);
            SetDuration(MathF.Max(Duration, at + (float)child.TotalDuration));
        }
        else
        {
            SetDuration(MathF.Max(Duration, at));
        }

        _entries.Add(new Entry(at, child, callback));
        _sorted = false;
    }

    internal void Append(TweenBase child)
    {
        // Taken before Add, which grows Duration; read afterwards it would be the new child's end,
        // and Join would play after the child instead of beside it.
        _lastInsertAt = Duration;
        Add(Duration, child, null);
    }

    internal void Join(TweenBase child) => Add(_lastInsertAt, child, null);

    internal void Insert(float at, TweenBase child)
    {
        _lastInsertAt = Seconds(at);
        Add(at, child, null);
    }

    internal void AppendCallback(Action callback)
    {
        _lastInsertAt = Duration;
        Add(Duration, null, callback);
    }

    internal void InsertCallback(float at, Action callback)
    {
        _lastInsertAt = Seconds(at);
        Add(at, null, callback);
    }

    internal void AppendInterval(float seconds) => SetDuration(Duration + Seconds(seconds));

    internal void PrependInterval(float seconds)
    {
        seconds = Seconds(seconds);
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry entry = _entries[i];
            _entries[i] = entry with { At = entry.At + seconds };
        }

        // Join's anchor has to shift with the entries. Their equal shift keeps the order, so
        // _sorted stays valid.
        _lastInsertAt += seconds;
        SetDuration(Duration + seconds);
    }

    internal void VisitNested(TweenTargetIndex index, SequenceTween root)
    {
        foreach (Entry entry in _entries)
        {
            if (entry.Child is { } child)
            {
                index.AddNested(root, child);
            }
        }
    }

    protected override void Capture()
    {
        if (!_sorted)
        {
            // Stable insertion sort by start time: entries are few and mostly in order already.
            for (int i = 1; i < _entries.Count; i++)
            {
                Entry entry = _entries[i];
                int j = i - 1;
                while (j >= 0 && _entries[j].At > entry.At)
                {
                    _entries[j + 1] = _entries[j];
                    j--;
                }

                _entries[j + 1] = entry;
            }

            _sorted = true;
        }
    }

    protected override void Render(int loop, float eased)
    {
        // When a callback ends the sequence, Version changes and the fields below must not be
        // written, as the tween may already be cleared for its next use.
        int version = Version;
        float local = Math.Clamp(eased * Duration, 0f, Duration);
        if (loop != _lastLoop)
        {
            if (_lastLoop >= 0)
            {
                // Close the loop that just ended at the edge it was heading for.
                bool wasBackward = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
                float edge = wasBackward ? 0f : Duration;
                if (!Play(_lastLocal, edge, version))
                {
                    return;
                }

                if (LoopType == LoopType.Yoyo)
                {
                    _lastLocal = edge;
                }
                else
                {
                    // Children must forget the time they reached, and the clock must go back
                    // before 0, or callbacks at 0 would not run again.
                    RewindChildren();
                    _lastLocal = -1f;
                }
            }

            _lastLoop = loop;
        }

        if (Play(_lastLocal, local, version))
        {
            _lastLocal = local;
        }
    }

    private bool Play(float from, float to, int version)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                if (!PlayEntry(_entries[i], from, to, version))
                {
                    return false;
                }
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                if (!PlayEntry(_entries[i], from, to, version))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool PlayEntry(Entry entry, float from, float to, int version)
    {
        TweenBase? child = entry.Child;
        if (child is null)
        {
            // The window excludes from and includes to: a callback at 1.0 runs in the step from
            // 0.9 to 1.0 and not again from 1.0 to 1.1. When to is below from nothing matches,
            // which keeps backward play silent.
            bool crossed = entry.At > from && entry.At <= to;
            return !crossed || Invoke(entry.Callback, version);
        }

        double target = Math.Clamp(to - entry.At, 0.0, child.TotalDuration);
        // A child not yet reached waits for its start time, so it captures the values earlier
        // children left. One already reached is skipped while its clamped time is unchanged:
        // starting at 1 with length 2, times 3 and 5 both give 2.
        bool fresh = child.SequenceTime < 0;
        if (fresh ? to < entry.At : child.SequenceTime == target)
        {
            return true;
        }

        // Stored before GoTo, because a callback in there may end the sequence and clear this
        // child.
        child.SequenceTime = target;
        child.GoTo(target, false);
        return Version == version;
    }

    private void RewindChildren()
    {
        // Goes last to first so that, where children share a value, the earliest start is written
        // last: moves from 0 to 5 and 5 to 9 are put back as 5, then 0.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i].Child?.Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindChildren();
        _lastLoop = -1;
        _lastLocal = -1f;
        Completed = false;
        SequenceTime = -1;
    }

    protected override void ResetValues()
    {
        foreach (Entry entry in _entries)
        {
            if (entry.Child is { } child)
            {
                // Raising Version cuts off handles still held by callers; Clear then empties a
                // nested sequence the same way, through its own ResetValues.
                child.Version++;
                child.Clear();
                child.ReturnToPool();
            }
        }

        _entries.Clear();
        ExtraTargets?.Clear();
        _lastInsertAt = 0f;
        _sorted = false;
        _lastLoop = -1;
        _lastLocal = -1f;
    }

    // MathF.Max lets NaN through, and a NaN or endless time would keep the sequence from ever ending.
    private static float Seconds(float value) => float.IsFinite(value) ? MathF.Max(0f, value) : 0f;

    private readonly record struct Entry(float At, TweenBase? Child, Action? Callback);
}
