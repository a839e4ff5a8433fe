using System.Buffers;
using System.Text.Json;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Storage;

/// <summary>
/// What both preferences stores share: the typed values by key in memory, safe to use from any thread,
/// whether they changed since the last load or save, and reading and writing them as one store file.
/// </summary>
internal sealed class PreferenceStore(string filePath, string format, string storeName)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    // Kept from save to save, so a periodic save of a few changed values rebuilds nothing else.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;
    private string[] _sortedKeys = [];
    private bool _keysChanged = true;

    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public bool TryGet(string key, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value);
        }
    }

    /// <summary>Finds a value of <paramref name="kind"/> only: a key holding another kind reads as not set.</summary>
    public bool TryGet(string key, StoredKind kind, out StoredValue value) => TryGet(key, out value) && value.Kind == kind;

    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool known = _values.TryGetValue(key, out StoredValue old);
            if (!known || !old.Equals(value))
            {
                _values[key] = value;
                _dirty = true;
                _keysChanged |= !known;
            }
        }
    }

    public bool HasKey(string key) => TryGet(key, out _);

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool removed = _values.Remove(key);
            _dirty |= removed;
            _keysChanged |= removed;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _keysChanged |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>
    /// Reads the file's values. An entry that cannot be read, or that <paramref name="reject"/> turns down
    /// (it returns the warning), is reported by key and reads as missing; the file as found is copied aside.
    /// </summary>
    public void Load(bool allowAllKinds, Func<JsonProperty, StoredValue, string?>? reject = null)
    {
        using JsonDocument? document = StoreFile.Load(filePath, format, storeName);
        if (document is null)
        {
            return;
        }

        int rejected = 0;
        lock (_gate)
        {
            foreach (JsonProperty entry in document.RootElement.GetProperty("entries").EnumerateObject())
            {
                string? warning = StoredValue.TryRead(entry.Value, allowAllKinds, out StoredValue value, out string? problem)
                    ? reject?.Invoke(entry, value)
                    : $"{storeName}: the entry '{entry.Name}' in '{filePath}' is unusable ({problem}); it reads as missing.";
                if (warning is not null)
                {
                    rejected++;
                    PlatformLog.Warning(warning);
                    continue;
                }

                _values[entry.Name] = value;
            }

            _keysChanged = true;
        }

        if (rejected > 0)
        {
            StoreFile.ReportDroppedEntries(filePath, storeName, "rejected", rejected);
        }
    }

    /// <summary>
    /// Writes every value through <paramref name="writeEntry"/> when something changed since the last load
    /// or save, or the file is missing; <paramref name="ready"/> may refuse the save first. False when it
    /// was refused or the file could not be written (reported); the values stay in memory either way.
    /// </summary>
    public bool Save(Action<Utf8JsonWriter, string, StoredValue> writeEntry, Func<bool>? ready = null)
    {
        lock (_gate)
        {
            if (!_dirty && File.Exists(filePath))
            {
                return true;
            }

            if (ready is not null && !ready())
            {
                return false;
            }

            if (_keysChanged)
            {
                // Sorted, so the file reads the same from save to save.
                _sortedKeys = [.. _values.Keys];
                Array.Sort(_sortedKeys, StringComparer.Ordinal);
                _keysChanged = false;
            }

            _buffer.ResetWrittenCount();
            if (_writer is null)
            {
                _writer = StoreFile.CreateWriter(_buffer);
            }
            else
            {
                _writer.Reset(_buffer);
            }

            StoreFile.BeginEntries(_writer, format);
            foreach (string key in _sortedKeys)
            {
                _writer.WritePropertyName(key);
                writeEntry(_writer, key, _values[key]);
            }

            StoreFile.EndEntries(_writer);
            bool saved = StoreFile.Write(filePath, storeName, _buffer.WrittenSpan);

            _dirty &= !saved;
            return saved;
        }
    }
}
