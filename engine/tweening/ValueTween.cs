/*
 * Captures a start and an end through the accessor, then writes an interpolated value back on each
 * render. Access and Requested must be set before Capture, which resolves the end against the
 * target's current value. _start and _end stay as captured, while _loopStart and _loopEnd hold the
 * segment of loop _loopShift, which ShiftTo moves.
 */
namespace Halvora.Engine.Tweening;

/// <summary>A tween of one value read and written through delegates, either plain or taking the target.</summary>
internal sealed class ValueTween<T, TOps> : TweenBase
    where T : struct
    where TOps : struct, ITweenValueOps<T>
{
    internal TweenAccessor<T> Access;
    internal T Requested;

    private T _start;
    private T _end;
    private T _loopStart;
    private T _loopEnd;
    private int _loopShift;

    protected override void Capture()
    {
        T current = Access.Get(Target);
        T end = TOps.ResolveEnd(current, Requested, Relative);
        // Swapped after resolving, so a relative 4 on a current 10 runs from 14 to 10.
        if (IsFrom)
        {
            (current, end) = (end, current);
        }

        _start = _loopStart = current;
        _end = _loopEnd = end;
        _loopShift = 0;
    }

    protected override void Render(int loop, float eased)
    {
        if (LoopType == LoopType.Incremental && loop != _loopShift)
        {
            ShiftTo(loop);
        }

        T value = TOps.Lerp(_loopStart, _loopEnd, eased);
        if (Snapping)
        {
            value = TOps.Snap(value);
        }

        Access.Set(Target, value);
    }

    // Incremental loops move the whole segment by one delta per loop; usually one step per frame.
    private void ShiftTo(int loop)
    {
        // The steps below only go forward, so an earlier loop starts again from the captured
        // segment.
        if (loop < _loopShift)
        {
            _loopStart = _start;
            _loopEnd = _end;
            _loopShift = 0;
        }

        // A capture of 0 to 10 has delta 10, so loop 2 runs 20 to 30.
        T delta = TOps.Subtract(_end, _start);
        while (_loopShift < loop)
        {
            _loopStart = _loopEnd;
            _loopEnd = TOps.Add(_loopEnd, delta);
            _loopShift++;
        }
    }

    protected override void ResetValues()
    {
        Access = default;
        Requested = default;
        _start = _end = _loopStart = _loopEnd = default;
        _loopShift = 0;
    }

}
