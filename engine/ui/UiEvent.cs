using Halvora.Engine.Platform;

namespace Halvora.Engine.UI;

/// <summary>
/// A list of listeners a UI element calls (a button's click). A listener is removed by an equal delegate
/// (the same method on the same target), so a method group can be added and removed. Listeners run in the
/// order added; one that throws is logged and the rest still run; changes during a call apply to the next.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    internal UiEvent(object? owner) => Owner = owner;

    public UiEvent()
    {
    }

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => _listeners.Length;

    internal object? Owner { get; }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the most recently added listener equal to <paramref name="listener"/>; false when none is.</summary>
    public bool RemoveListener(Action? listener)
    {
        if (listener is null)
        {
            return false;
        }

        for (int i = _listeners.Length - 1; i >= 0; i--)
        {
            if (_listeners[i].Equals(listener))
            {
                var shrunk = new Action[_listeners.Length - 1];
                Array.Copy(_listeners, 0, shrunk, 0, i);
                Array.Copy(_listeners, i + 1, shrunk, i, _listeners.Length - i - 1);
                _listeners = shrunk;
                return true;
            }
        }

        return false;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // The array is replaced, never changed, so this loop sees the listeners as they were.
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "UI event listener");
            }
        }
    }

    /// <summary>A copy for another owner (a cloned button starts with the template's listeners).</summary>
    internal UiEvent CopyFor(object owner) => new(owner) { _listeners = _listeners };
}
