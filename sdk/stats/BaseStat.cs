namespace Kiv.Sdk.Stats;

/// <summary>
/// One typed value of a stats store: it knows its type and whether it changed since it was last written.
/// <see cref="Get{T}"/> and <see cref="Set{T}"/> take exactly the stat's type (<see cref="GetStatType"/>);
/// any other type is an <see cref="InvalidCastException"/>, a programming error. Every effective change
/// marks the stat dirty, which raises <see cref="Changed"/>.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;

    /// <summary>Raised when the stat becomes dirty: every effective change.</summary>
    public event Action? Changed;

    /// <summary>Changed since the last write; setting true raises <see cref="Changed"/>.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                Changed?.Invoke();
            }
        }
    }

    public virtual T Get<T>() => throw new InvalidCastException();

    /// <summary>Stores <paramref name="value"/>; true when the stat changed.</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    public abstract Type GetStatType();

    /// <exception cref="InvalidCastException"><paramref name="type"/> is not the stat's type.</exception>
    public virtual void ValidateType(Type type)
    {
        if (type != GetStatType())
        {
            throw new InvalidCastException();
        }
    }

    /// <summary>Clean again after a write, without raising anything.</summary>
    internal void MarkSaved() => _isDirty = false;
}
