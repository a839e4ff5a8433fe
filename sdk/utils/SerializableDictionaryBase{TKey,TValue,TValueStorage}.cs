using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Halvora.Engine.Json;
using Halvora.Engine.Platform;

namespace Kiv.Sdk.Utils;

/// <summary>
/// A dictionary that is stored as two parallel arrays, <c>m_keys</c> and <c>m_values</c>: the before-save
/// hook fills them from the live contents, the after-load hook rebuilds the live contents from them (a
/// repeated key keeps its last value; missing arrays or arrays of unequal length load nothing). The engine's
/// field serialiser (<see cref="JsonObjects"/>) runs the hooks, so data files carry the two arrays.
/// </summary>
/// <typeparam name="TKey">Key type.</typeparam>
/// <typeparam name="TValue">Value type at run time.</typeparam>
/// <typeparam name="TValueStorage">Form in which a value is stored.</typeparam>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase, IDictionary<TKey, TValue>, IDictionary, ISerializationCallbacks
    where TKey : notnull
{
    [NonSerialized]
    private readonly Dictionary<TKey, TValue> m_dict;

    [SerializeField]
    private TKey[]? m_keys;

    [SerializeField]
    private TValueStorage[]? m_values;

    protected SerializableDictionaryBase()
    {
        m_dict = new Dictionary<TKey, TValue>();
    }

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    public Dictionary<TKey, TValue>.KeyCollection Keys => m_dict.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => m_dict.Values;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => m_dict.Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => m_dict.Values;

    ICollection IDictionary.Keys => m_dict.Keys;

    ICollection IDictionary.Values => m_dict.Values;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)m_dict).SyncRoot;

    /// <summary>The stored keys: set between a save and the next load, null otherwise.</summary>
    internal TKey[]? StoredKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    /// <summary>The stored values, parallel to <see cref="StoredKeys"/>.</summary>
    internal TValueStorage[]? StoredValues
    {
        get => m_values;
        set => m_values = value;
    }

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)m_dict)[key];
        set => ((IDictionary)m_dict)[key] = value;
    }

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Add(item);

    void IDictionary.Add(object key, object? value) => ((IDictionary)m_dict).Add(key, value);

    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Contains(item);

    bool IDictionary.Contains(object key) => ((IDictionary)m_dict).Contains(key);

    public bool Remove(TKey key) => m_dict.Remove(key);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).Remove(item);

    void IDictionary.Remove(object key) => ((IDictionary)m_dict).Remove(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);

    public void Clear() => m_dict.Clear();

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)m_dict).CopyTo(array, arrayIndex);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)m_dict).CopyTo(array, index);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)m_dict).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    /// <summary>Before saving: writes the live contents, in their order, to the two stored arrays.</summary>
    public virtual void OnBeforeSerialize()
    {
        int n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        int i = 0;
        foreach (var pair in m_dict)
        {
            m_keys[i] = pair.Key;
            SetValue(m_values, i, pair.Value);
            i++;
        }
    }

    /// <summary>After loading: rebuilds the live contents from the stored arrays (last repeated key wins), then drops them.</summary>
    public virtual void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length)
        {
            return;
        }

        m_dict.Clear();
        for (int i = 0; i < m_keys.Length; i++)
        {
            TKey key = m_keys[i];

            // A data file may hold a null key; skipping it keeps the rest of the entries.
            if (key is null)
            {
                PlatformLog.Warning($"{GetType().Name}: stored key number {i} is null; that entry is skipped.");
                continue;
            }

            m_dict[key] = GetValue(m_values, i);
        }

        m_keys = null;
        m_values = null;
    }

    /// <summary>Stores <paramref name="value"/> into <c>storage[i]</c> in stored form.</summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>Reads <c>storage[i]</c> back as a run-time value.</summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int i);
}
