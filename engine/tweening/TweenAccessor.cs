namespace Halvora.Engine.Tweening;

/// <summary>
/// How a tween reads and writes its value: plain delegates, or delegates that take the tween's target
/// (so callers can pass static lambdas and starting a tween allocates nothing).
/// </summary>
internal readonly struct TweenAccessor<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private readonly Func<object, T>? _targetGetter;
    private readonly Action<object, T>? _targetSetter;

    private TweenAccessor(Func<T>? getter, Action<T>? setter, Func<object, T>? targetGetter, Action<object, T>? targetSetter)
    {
        _getter = getter;
        _setter = setter;
        _targetGetter = targetGetter;
        _targetSetter = targetSetter;
    }

    public static TweenAccessor<T> Plain(Func<T> getter, Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new TweenAccessor<T>(getter, setter, null, null);
    }

    public static TweenAccessor<T> OfTarget(object target, Func<object, T> getter, Action<object, T> setter)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new TweenAccessor<T>(null, null, getter, setter);
    }

    public T Get(object? target) => _getter is not null ? _getter() : _targetGetter!(target!);

    public void Set(object? target, T value)
    {
        if (_setter is not null)
        {
            _setter(value);
        }
        else
        {
            _targetSetter!(target!, value);
        }
    }
}
