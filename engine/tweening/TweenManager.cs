using System.Numerics;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Tweening;

/// <summary>
/// Runs every tween of one host: the host calls <see cref="Update"/> once a frame. Tweens are pooled, so
/// starting, running and ending them allocates nothing once the pools are warm; callers hold
/// <see cref="TweenHandle"/>s, which go harmlessly stale when their tween ends. Main thread only.
/// </summary>
public sealed class TweenManager
{
    private readonly TweenPool<ValueTween<float, FloatOps>> _floats = new();
    private readonly TweenPool<ValueTween<int, IntOps>> _ints = new();
    private readonly TweenPool<ValueTween<Vector2, Vector2Ops>> _vector2s = new();
    private readonly TweenPool<ValueTween<Vector3, Vector3Ops>> _vector3s = new();
    private readonly TweenPool<ValueTween<Quaternion, QuaternionOps>> _quaternions = new();
    private readonly TweenPool<ValueTween<Color, ColorOps>> _colors = new();
    private readonly TweenPool<ValueTween<Color, AlphaOps>> _alphas = new();
    private readonly TweenPool<PunchTween> _punches = new();
    private readonly TweenPool<PathTween> _paths = new();
    private readonly TweenPool<CallTween> _calls = new();
    private readonly TweenPool<SequenceTween> _sequences = new();

    private readonly TweenTargetIndex _targets = new();

    // One list per nested kill-by-target: a completion callback may kill the tweens of another target.
    private readonly Stack<List<(TweenBase Tween, int Version)>> _targetLists = new();

    private TweenBase?[] _active = new TweenBase?[64];
    private int _count;
    private int _holes;
    private bool _updating;

    // While a loop walks the list, slots must keep their indices: no compaction, no trimming.
    private int _walking;
    private int _cursor;
    private TweenBase? _advancing;
    private int _framesSinceSweep;

    /// <summary>The ease a new value tween or path gets until <see cref="TweenHandle.SetEase"/> says otherwise.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Running root tweens and sequences (nested tweens count with their sequence).</summary>
    public int ActiveCount => _count - _holes;

    /// <summary>
    /// Says whether a target no longer exists (a destroyed scene object); the host sets it. Tweens of such
    /// targets are killed, without completing, by a sweep every <see cref="SweepInterval"/> frames.
    /// </summary>
    internal Func<object, bool>? IsTargetGone { get; set; }

    internal const int SweepInterval = 30;

    // A full list is compacted rather than grown once at least 1 slot in this many is a hole.
    private const int CompactShare = 4;

    internal int PooledCount =>
        _floats.FreeCount + _ints.FreeCount + _vector2s.FreeCount + _vector3s.FreeCount + _quaternions.FreeCount +
        _colors.FreeCount + _alphas.FreeCount + _punches.FreeCount + _paths.FreeCount + _calls.FreeCount + _sequences.FreeCount;

    public TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        StartValue(_floats, TweenAccessor<float>.Plain(getter, setter), null, endValue, duration);

    public TweenHandle To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        StartValue(_ints, TweenAccessor<int>.Plain(getter, setter), null, endValue, duration);

    public TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        StartValue(_vector2s, TweenAccessor<Vector2>.Plain(getter, setter), null, endValue, duration);

    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        StartValue(_vector3s, TweenAccessor<Vector3>.Plain(getter, setter), null, endValue, duration);

    /// <summary>Rotates along the shortest arc to <paramref name="endValue"/>.</summary>
    public TweenHandle To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        StartValue(_quaternions, TweenAccessor<Quaternion>.Plain(getter, setter), null, endValue, duration);

    public TweenHandle To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        StartValue(_colors, TweenAccessor<Color>.Plain(getter, setter), null, endValue, duration);

    /// <summary>Tweens only the alpha of a colour; the other channels stay as they were at the start.</summary>
    public TweenHandle ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        StartValue(_alphas, TweenAccessor<Color>.Plain(getter, setter), null, new Color(0f, 0f, 0f, endAlpha), duration);

    // The target-taking forms let callers pass static lambdas, so starting a tween allocates nothing.
    public TweenHandle To(object target, Func<object, float> getter, Action<object, float> setter, float endValue, float duration) =>
        StartValue(_floats, TweenAccessor<float>.OfTarget(target, getter, setter), target, endValue, duration);

    public TweenHandle To(object target, Func<object, int> getter, Action<object, int> setter, int endValue, float duration) =>
        StartValue(_ints, TweenAccessor<int>.OfTarget(target, getter, setter), target, endValue, duration);

    public TweenHandle To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 endValue, float duration) =>
        StartValue(_vector2s, TweenAccessor<Vector2>.OfTarget(target, getter, setter), target, endValue, duration);

    public TweenHandle To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration) =>
        StartValue(_vector3s, TweenAccessor<Vector3>.OfTarget(target, getter, setter), target, endValue, duration);

    public TweenHandle To(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion endValue, float duration) =>
        StartValue(_quaternions, TweenAccessor<Quaternion>.OfTarget(target, getter, setter), target, endValue, duration);

    public TweenHandle To(object target, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration) =>
        StartValue(_colors, TweenAccessor<Color>.OfTarget(target, getter, setter), target, endValue, duration);

    public TweenHandle ToAlpha(object target, Func<object, Color> getter, Action<object, Color> setter, float endAlpha, float duration) =>
        StartValue(_alphas, TweenAccessor<Color>.OfTarget(target, getter, setter), target, new Color(0f, 0f, 0f, endAlpha), duration);

    /// <summary>
    /// Punches a vector by <paramref name="punch"/> and lets it swing back to where it started.
    /// <paramref name="vibrato"/> is the number of swings back past the start; <paramref name="elasticity"/>
    /// (0 to 1) how far those swings go. Linear unless another ease is set.
    /// </summary>
    public TweenHandle Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        StartPunch(TweenAccessor<Vector3>.Plain(getter, setter), null, punch, duration, vibrato, elasticity);

    public TweenHandle Punch(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        StartPunch(TweenAccessor<Vector3>.OfTarget(target, getter, setter), target, punch, duration, vibrato, elasticity);

    /// <summary>Moves from the current value through <paramref name="waypoints"/> (copied) along straight segments at constant speed.</summary>
    public TweenHandle Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration) =>
        StartPath(TweenAccessor<Vector3>.Plain(getter, setter), null, waypoints, duration);

    public TweenHandle Path(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration) =>
        StartPath(TweenAccessor<Vector3>.OfTarget(target, getter, setter), target, waypoints, duration);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> of scaled (or, if asked, real) time.</summary>
    public TweenHandle DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CallTween tween = Rent(_calls, seconds);
        tween.Ease = Ease.Linear;
        tween.CompleteCallback = callback;
        tween.IgnoreTimeScale = ignoreTimeScale;
        return new TweenHandle(tween);
    }

    /// <summary>An empty sequence; fill it in the frame it is created, before its first update.</summary>
    public SequenceHandle Sequence()
    {
        SequenceTween tween = Rent(_sequences, 0f);
        tween.Ease = Ease.Linear;
        return new SequenceHandle(tween);
    }

    /// <summary>
    /// Ends every running tween whose target is <paramref name="target"/> (a sequence counts when any tween
    /// in it has that target), completing them first when asked. Returns how many ended; tweens started by
    /// their callbacks meanwhile keep running.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_targets.CountOf(target) == 0)
        {
            return 0;
        }

        List<(TweenBase Tween, int Version)> roots = _targetLists.TryPop(out var free) ? free : [];
        int killed = 0;
        try
        {
            _targets.CopyTo(target, roots);
            foreach ((TweenBase tween, int version) in roots)
            {
                // An earlier one's callbacks may have ended this one (and its pool handed it to a new tween).
                if (tween.Version != version || tween.Dead)
                {
                    continue;
                }

                Kill(tween, complete);
                killed++;
            }
        }
        finally
        {
            roots.Clear();
            _targetLists.Push(roots);
        }

        return killed;
    }

    /// <summary>Ends every running tween.</summary>
    public int KillAll(bool complete = false) => KillEvery(complete);

    /// <summary>Whether a running tween (or a sequence containing one) has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _targets.CountOf(target) > 0;
    }

    /// <summary>Targets with a running tween, for tests of the index.</summary>
    internal int TargetCount => _targets.TargetCount;

    /// <summary>
    /// Advances every tween by one frame: scaled tweens by <paramref name="deltaTime"/>, tweens that ignore
    /// the time scale by <paramref name="unscaledDeltaTime"/>. Tweens started during the update begin next frame.
    /// </summary>
    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating)
        {
            return;
        }

        deltaTime = deltaTime > 0f ? deltaTime : 0f;
        unscaledDeltaTime = unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        _updating = true;
        _walking++;
        try
        {
            int count = _count;
            int next = 0;
            while (next < count)
            {
                next = UpdateRange(next, count, deltaTime, unscaledDeltaTime);
            }
        }
        finally
        {
            _walking--;
            _updating = false;
        }

        if (IsTargetGone is not null && ++_framesSinceSweep >= SweepInterval)
        {
            _framesSinceSweep = 0;
            KillGoneTargets(IsTargetGone);
        }

        if (_holes > 0 && _walking == 0)
        {
            Compact();
        }
    }

    // A tween left on a destroyed object would otherwise run on (forever, if it loops) writing to nothing.
    private void KillGoneTargets(Func<object, bool> isGone)
    {
        int count = _count;
        _walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                TweenBase? tween = _active[i];
                if (tween is { Dead: false, Target: { } target } && isGone(target))
                {
                    Finish(tween);
                }
            }
        }
        finally
        {
            _walking--;
        }
    }

    // The handler sits outside the loop so that the loop keeps its locals in registers; a failing tween is
    // ended and the loop resumes after it. Returns the index to resume from.
    private int UpdateRange(int index, int count, float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            RunRange(index, count, deltaTime, unscaledDeltaTime);
            return count;
        }
        catch (Exception e)
        {
            TweenBase tween = _advancing!;
            Fail(tween, e);
            _advancing = null;
            Recycle(tween);
            return _cursor + 1;
        }
    }

    private void RunRange(int index, int count, float deltaTime, float unscaledDeltaTime)
    {
        for (; index < count; index++)
        {
            // Read the field each time: a callback that starts tweens may grow the array.
            TweenBase? tween = _active[index];
            if (tween is null)
            {
                continue;
            }

            // While it advances, the tween is guarded from pooling by being the one advancing.
            _cursor = index;
            _advancing = tween;
            tween.Advance(tween.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            _advancing = null;
            if (tween.Dead)
            {
                Recycle(tween);
            }
        }
    }

    internal void Kill(TweenBase tween, bool complete)
    {
        if (tween.Dead)
        {
            return;
        }

        if (tween.Parent is not null)
        {
            PlatformLog.Warning("A tween inside a sequence cannot be killed or completed on its own; end its sequence instead.");
            return;
        }

        if (complete)
        {
            Complete(tween);
        }
        else
        {
            Finish(tween);
        }
    }

    /// <summary>Jumps to the end (for endless loops: the end of the current loop), runs the callbacks, ends the tween.</summary>
    private void Complete(TweenBase tween)
    {
        // Its own callbacks may ask again (a kill-all from its update callback): once is enough.
        if (tween.Completing)
        {
            return;
        }

        tween.Completing = true;
        tween.Executing++;
        try
        {
            tween.DelayDone = true;
            double end = tween.Loops < 0 && tween.Duration > 0f
                ? (tween.LoopIndex + 1.0) * tween.Duration
                : tween.TotalDuration;
            tween.GoTo(end, true);
            if (!tween.Dead)
            {
                Finish(tween);
            }
        }
        catch (Exception e)
        {
            Fail(tween, e);
        }

        EndExecution(tween);
    }

    /// <summary>Ends a root tween: handles go stale at once, the kill callback runs, the tween is pooled when no frame code is inside it.</summary>
    internal void Finish(TweenBase tween)
    {
        if (tween.Dead)
        {
            return;
        }

        tween.Dead = true;
        tween.Version++;
        RemoveRoot(tween);
        tween.Invoke(tween.KillCallback, tween.Version);
        if (CanRecycle(tween))
        {
            Recycle(tween);
        }
    }

    internal void MoveIntoSequence(TweenBase child) => RemoveRoot(child);

    /// <summary>A tween just went into <paramref name="sequence"/>: the sequence now runs on its targets too.</summary>
    internal void Nested(SequenceTween sequence, TweenBase child)
    {
        if (sequence.Slot >= 0)
        {
            _targets.AddNested(sequence, child);
        }
    }

    /// <summary>Gives a tween (a root or nested) a new target and lists its root under it.</summary>
    internal void Retarget(TweenBase tween, object? target)
    {
        TweenBase root = tween;
        while (root.Parent is { } parent)
        {
            root = parent;
        }

        if (root.Slot < 0)
        {
            tween.Target = target;
            return;
        }

        _targets.RemoveRoot(root);
        tween.Target = target;
        _targets.AddRoot(root);
    }

    private void Fail(TweenBase tween, Exception e)
    {
        PlatformLog.Exception(e, "A tween failed and was killed");
        Finish(tween);
    }

    private void EndExecution(TweenBase tween)
    {
        tween.Executing--;
        if (tween.Dead && CanRecycle(tween))
        {
            Recycle(tween);
        }
    }

    // Frame code still inside a tween (its own update, or a completion in progress) pools it on the way out.
    private bool CanRecycle(TweenBase tween) => tween.Executing == 0 && !ReferenceEquals(tween, _advancing);

    private static void Recycle(TweenBase tween)
    {
        tween.Clear();
        tween.ReturnToPool();
    }

    private int KillEvery(bool complete)
    {
        int killed = 0;
        int count = _count;
        _walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                TweenBase? tween = _active[i];
                if (tween is null || tween.Dead)
                {
                    continue;
                }

                Kill(tween, complete);
                killed++;
            }
        }
        finally
        {
            _walking--;
        }

        return killed;
    }

    private TweenHandle StartValue<T, TOps>(TweenPool<ValueTween<T, TOps>> pool, TweenAccessor<T> access, object? target, T endValue, float duration)
        where T : struct
        where TOps : struct, ITweenValueOps<T>
    {
        ValueTween<T, TOps> tween = Rent(pool, duration);
        tween.Access = access;
        Retarget(tween, target);
        tween.Requested = endValue;
        return new TweenHandle(tween);
    }

    private TweenHandle StartPunch(TweenAccessor<Vector3> access, object? target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        PunchTween tween = Rent(_punches, duration);
        tween.Access = access;
        Retarget(tween, target);
        tween.Ease = Ease.Linear;
        tween.Punch = punch;
        tween.Vibrato = Math.Max(0, vibrato);
        // Math.Clamp lets NaN through, and a NaN elasticity would write NaN on every swing back.
        tween.Elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
        return new TweenHandle(tween);
    }

    private TweenHandle StartPath(TweenAccessor<Vector3> access, object? target, ReadOnlySpan<Vector3> waypoints, float duration)
    {
        PathTween tween = Rent(_paths, duration);
        tween.Access = access;
        Retarget(tween, target);
        tween.SetWaypoints(waypoints);
        return new TweenHandle(tween);
    }

    private TTween Rent<TTween>(TweenPool<TTween> pool, float duration)
        where TTween : TweenBase, new()
    {
        if (!float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds.");
        }

        TTween tween = pool.Rent();
        tween.Initialise(this, duration, DefaultEase);
        AddRoot(tween);
        return tween;
    }

    private void AddRoot(TweenBase tween)
    {
        if (_count == _active.Length)
        {
            // Compacting for a few holes would walk every live tween on each start that follows a kill.
            if (_walking == 0 && _holes >= _count / CompactShare)
            {
                Compact();
            }

            if (_count == _active.Length)
            {
                Array.Resize(ref _active, _active.Length * 2);
            }
        }

        tween.Slot = _count;
        _active[_count++] = tween;
    }

    private void RemoveRoot(TweenBase tween)
    {
        int slot = tween.Slot;
        if (slot < 0)
        {
            return;
        }

        _targets.RemoveRoot(tween);
        _active[slot] = null;
        tween.Slot = -1;
        if (_walking > 0 || slot != _count - 1)
        {
            _holes++;
            return;
        }

        // The newest tween ending outside a frame (start then kill) just shortens the list.
        _count--;
        while (_count > 0 && _active[_count - 1] is null)
        {
            _count--;
            _holes--;
        }
    }

    // Keeps the update order stable: later tweens write after earlier ones, so the newest wins a shared property.
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            TweenBase? tween = _active[read];
            if (tween is null)
            {
                continue;
            }

            tween.Slot = write;
            _active[write++] = tween;
        }

        Array.Clear(_active, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
