/*
 * Wraps a private dictionary so that each successful public edit changes the data first and then
 * calls OnChanged, which runs the subscribers synchronously. They therefore see the new contents,
 * and an exception from one reaches the caller with the edit already made. Lookups and enumeration
 * go straight to the inner dictionary. For JSON, OnBeforeSerialize copies the entries into two
 * arrays and OnAfterDeserialize rebuilds the dictionary from them without raising Changed.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Halvora.Engine.Json;

namespace Kiv.Sdk.Stats;

/// <summary>
/// A dictionary that raises <see cref="Changed"/> on every modification. Its JSON holds the parallel arrays
/// "_keys" and "_values" (same order), filled just before writing and dropped after reading.
/// </summary>
public class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, ISerializationCallbacks
    where TKey : notnull
{
    private Dictionary<TKey, TValue> _dict = [];

    [SerializeField]
    private TKey[]? _keys;

    [SerializeField]
    private TValue[]? _values;

    public event Action? Changed;

    public int Count => _dict.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _dict.Values;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            // Assigning raises the event even when the new value equals the old one.
            _dict[key] = value;
            OnChanged();
        }
    }

    public void Add(TKey key, TValue value)
    {
        _dict.Add(key, value);
        OnChanged();
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        if (!_dict.Remove(key))
        {
            return false;
        }

        OnChanged();
        return true;
    }

    public bool Remove(KeyValuePair<TKey, TValue> item)
    {
        // The entry goes only when both key and value match; a matching key with another value
        // returns false and raises nothing.
        if (!((ICollection<KeyValuePair<TKey, TValue>>)_dict).Remove(item))
        {
            return false;
        }

        OnChanged();
        return true;
    }

    public void Clear()
    {
        _dict.Clear();
        OnChanged();
    }

    /// <summary>Replaces every entry at once, with one <see cref="Changed"/>.</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<TKey, TValue>> entries)
    {
        // Copying first means a duplicate or null key throws here, with the old entries still in
        // place and no event raised.
        var copy = new Dictionary<TKey, TValue>(entries);
        // Keys and Values views taken earlier keep showing the replaced dictionary.
        _dict = copy;
        OnChanged();
    }

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dict.TryGetValue(key, out value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    public void OnBeforeSerialize()
    {
        // With no edit between the two copies, keys and values enumerate in matching order, so
        // index i pairs them.
        _keys = [.. _dict.Keys];
        _values = [.. _dict.Values];
    }

    public void OnAfterDeserialize()
    {
        var rebuilt = new Dictionary<TKey, TValue>();
        if (_keys is not null)
        {
            // Keys [a, b, a] with values [1, 2] give b = 2 and a = default, as the third key has
            // no value; surplus values are ignored.
            for (int i = 0; i < _keys.Length; i++)
            {
                // A key without a value gets the default; a repeated key keeps its last value.
                if (_keys[i] is { } key)
                {
                    rebuilt[key] = _values is not null && i < _values.Length ? _values[i] : default!;
                }
            }
        }

        _dict = rebuilt;
        _keys = null;
        _values = null;
    }

    private void OnChanged() => Changed?.Invoke();
}
