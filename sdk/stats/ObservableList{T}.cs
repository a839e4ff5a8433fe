/*
 * Wraps a private list so that each successful public edit changes the data first and then calls
 * OnChanged, which runs the subscribers synchronously on the new contents. An edit that throws,
 * such as one with an index out of range, raises nothing. Reads and enumeration go straight to the
 * inner list.
 */
using System.Collections;
using Halvora.Engine.Json;

namespace Kiv.Sdk.Stats;

/// <summary>A list that raises <see cref="Changed"/> on every modification; its JSON is an object with the one member "_list".</summary>
public class ObservableList<T> : IList<T>, IReadOnlyList<T>
{
    [SerializeField]
    private List<T> _list = [];

    public ObservableList()
    {
    }

    public ObservableList(IEnumerable<T> items) => _list = [.. items];

    public event Action? Changed;

    public int Count => _list.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            _list[index] = value;
            OnChanged();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        OnChanged();
    }

    public void AddRange(IEnumerable<T> items)
    {
        // The whole batch raises one event, even when it is empty.
        _list.AddRange(items);
        OnChanged();
    }

    public void Insert(int index, T item)
    {
        _list.Insert(index, item);
        OnChanged();
    }

    public bool Remove(T item)
    {
        // Only the first equal item is removed; when none is found, no event is raised.
        if (!_list.Remove(item))
        {
            return false;
        }

        OnChanged();
        return true;
    }

    public void RemoveAt(int index)
    {
        _list.RemoveAt(index);
        OnChanged();
    }

    public void Clear()
    {
        _list.Clear();
        OnChanged();
    }

    /// <summary>Replaces every item at once, with one <see cref="Changed"/>.</summary>
    public void ReplaceAll(IEnumerable<T> items)
    {
        // The copy is taken before clearing because items may be this list or a lazy query over
        // it, which Clear would empty.
        var copy = new List<T>(items);
        _list.Clear();
        _list.AddRange(copy);
        OnChanged();
    }

    public bool Contains(T item) => _list.Contains(item);

    public int IndexOf(T item) => _list.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    private void OnChanged() => Changed?.Invoke();
}
