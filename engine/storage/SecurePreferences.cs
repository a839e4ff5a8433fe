using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Halvora.Engine.Platform;

namespace Halvora.Engine.Storage;

/// <summary>
/// The tamper-resistant preferences store: typed values (int, float, string, bool, long, double) by key,
/// each saved with an HMAC-SHA256 over its key, type and value under a random per-install secret kept in a
/// separate file. A value edited outside the game fails its check when the file is loaded: it is reported
/// (by key, never with the secret) and reads as missing. Saving and damaged files work as in
/// <see cref="Preferences"/>.
/// </summary>
/// <remarks>
/// Reading a key with another type's getter returns the default; <see cref="GetValueType"/> says which
/// type a key holds. The check stops hand edits of the saved file, not a player who can read the key file.
/// </remarks>
public sealed class SecurePreferences : ISavedStore
{
    private const string Format = "halvora-secure-preferences";
    private const string StoreName = "Secure preferences";

    // Versions the code, so a later change of what is covered cannot match an old one by accident.
    private static readonly byte[] MacContext = Encoding.UTF8.GetBytes("halvora-secure-preferences-v1");

    private static readonly DefaultStore<SecurePreferences> Defaults = new();

    private readonly PreferenceStore _store;
    private readonly byte[] _key;
    private readonly Action<Utf8JsonWriter, string, StoredValue> _writeEntry;
    private readonly Func<bool> _ensureKeyPersisted;

    // The code last computed (or checked at load) for each key's value: a save recomputes only changed ones.
    // Used under the store's lock (saves) or before the store is shared (the load).
    private readonly Dictionary<string, (StoredValue Value, string Mac)> _macs = new(StringComparer.Ordinal);
    private bool _keyPersisted;
    private byte[] _macScratch = [];

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>, whose values are checked with the secret in
    /// <paramref name="keyFilePath"/> (made there on first use).
    /// </summary>
    public SecurePreferences(string filePath, string keyFilePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        FilePath = Path.GetFullPath(filePath);
        KeyFilePath = Path.GetFullPath(keyFilePath);
        _key = InstallKey.LoadOrCreate(KeyFilePath, StoreName, out _keyPersisted);
        _writeEntry = (writer, key, value) => value.Write(writer, MacOf(key, value));
        _ensureKeyPersisted = EnsureKeyPersisted;
        _store = new PreferenceStore(FilePath, Format, StoreName);
        _store.Load(allowAllKinds: true, (entry, value) => HasValidMac(entry.Name, value, entry.Value)
            ? null
            : $"{StoreName}: the value of '{entry.Name}' in '{FilePath}' fails its integrity check (changed outside the game?); it reads as missing.");
    }

    /// <summary>
    /// The process-wide store, opened on first use at "secure-preferences.json" in the data folder, with its
    /// secret in "secure-preferences.key" beside it.
    /// </summary>
    public static SecurePreferences Default => Defaults.GetOrOpen(static () => new SecurePreferences(
        Path.Combine(DataFolder.Path, "secure-preferences.json"),
        Path.Combine(DataFolder.Path, "secure-preferences.key")));

    public string FilePath { get; }

    public string KeyFilePath { get; }

    /// <summary>Whether a value changed since the last load or save.</summary>
    public bool HasUnsavedChanges => _store.IsDirty;

    /// <summary>
    /// Makes <see cref="Default"/> the store at these paths (the app's data-folder option). Unsaved changes
    /// of the store it replaces are saved to that store's file first.
    /// </summary>
    public static SecurePreferences OpenDefault(string filePath, string keyFilePath) =>
        Defaults.Replace(new SecurePreferences(filePath, keyFilePath));

    public int GetInt(string key, int defaultValue = 0) =>
        _store.TryGet(key, StoredKind.Int, out StoredValue value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _store.TryGet(key, StoredKind.Float, out StoredValue value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _store.TryGet(key, StoredKind.String, out StoredValue value) ? value.Text! : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        _store.TryGet(key, StoredKind.Bool, out StoredValue value) ? value.Bool : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        _store.TryGet(key, StoredKind.Long, out StoredValue value) ? value.Long : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) =>
        _store.TryGet(key, StoredKind.Double, out StoredValue value) ? value.Double : defaultValue;

    public void SetInt(string key, int value) => _store.Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => _store.Set(key, StoredValue.Of(value));

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => _store.Set(key, StoredValue.Of(value ?? string.Empty));

    public void SetBool(string key, bool value) => _store.Set(key, StoredValue.Of(value));

    public void SetLong(string key, long value) => _store.Set(key, StoredValue.Of(value));

    public void SetDouble(string key, double value) => _store.Set(key, StoredValue.Of(value));

    /// <summary>The type of the value under <paramref name="key"/>, or <see cref="SecureValueType.None"/>.</summary>
    public SecureValueType GetValueType(string key) =>
        _store.TryGet(key, out StoredValue value) ? ToPublic(value.Kind) : SecureValueType.None;

    public bool HasKey(string key) => _store.HasKey(key);

    public void DeleteKey(string key) => _store.Delete(key);

    public void DeleteAll() => _store.DeleteAll();

    /// <summary>
    /// Writes every value with its integrity code when something changed since the last load or save.
    /// Returns false, after logging why, when the file (or a new key file) could not be written; the values
    /// stay in memory and the file keeps its last saved state.
    /// </summary>
    public bool Save() => _store.Save(_writeEntry, _ensureKeyPersisted);

    /// <summary>
    /// Saves <see cref="Default"/> if it was opened in this run (without opening it otherwise); what the app
    /// calls when it pauses or quits. False when the save failed (reported).
    /// </summary>
    public static bool SaveDefault() => Defaults.SaveIfOpen();

    /// <summary>Forgets the default store without saving it, so each test opens its own.</summary>
    internal static void ResetDefault() => Defaults.Forget();

    private static SecureValueType ToPublic(StoredKind kind) => kind switch
    {
        StoredKind.Int => SecureValueType.Int,
        StoredKind.Float => SecureValueType.Float,
        StoredKind.String => SecureValueType.String,
        StoredKind.Bool => SecureValueType.Bool,
        StoredKind.Long => SecureValueType.Long,
        _ => SecureValueType.Double,
    };

    // Values sealed with a key that is not on disk could never be verified again.
    private bool EnsureKeyPersisted()
    {
        if (!_keyPersisted && !(_keyPersisted = InstallKey.TryPersist(KeyFilePath, _key, StoreName)))
        {
            PlatformLog.Error($"{StoreName}: not saving '{FilePath}' while its key file cannot be written.");
            return false;
        }

        return true;
    }

    private bool HasValidMac(string key, StoredValue value, JsonElement entry)
    {
        if (!entry.TryGetProperty("mac", out JsonElement macElement) || macElement.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        byte[] stored;
        try
        {
            stored = Convert.FromBase64String(macElement.GetString()!);
        }
        catch (FormatException)
        {
            return false;
        }

        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        ComputeMac(key, value, mac);
        if (!CryptographicOperations.FixedTimeEquals(stored, mac))
        {
            return false;
        }

        _macs[key] = (value, Convert.ToBase64String(mac));
        return true;
    }

    private string MacOf(string key, StoredValue value)
    {
        if (_macs.TryGetValue(key, out (StoredValue Value, string Mac) known) && known.Value.Equals(value))
        {
            return known.Mac;
        }

        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        ComputeMac(key, value, mac);
        string text = Convert.ToBase64String(mac);
        _macs[key] = (value, text);
        return text;
    }

    private void ComputeMac(string key, StoredValue value, Span<byte> mac)
    {
        // Each part is length-prefixed, so no two different (key, type, value) give the same message.
        string typeName = value.TypeName;
        string text = value.CanonicalText;
        int length = 16 + MacContext.Length + Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(typeName) + Encoding.UTF8.GetByteCount(text);
        // A large value's message goes in the store's own scratch buffer: the shared pool is emptied by full
        // collections, which would make the next save after one allocate again.
        if (length > 512 && _macScratch.Length < length)
        {
            _macScratch = new byte[Math.Max(length, _macScratch.Length * 2)];
        }

        Span<byte> message = length > 512 ? _macScratch : stackalloc byte[512];
        int at = WritePart(message, 0, MacContext);
        at = WritePart(message, at, key);
        at = WritePart(message, at, typeName);
        at = WritePart(message, at, text);
        HMACSHA256.HashData(_key, message[..at], mac);
    }

    private static int WritePart(Span<byte> message, int at, ReadOnlySpan<byte> part)
    {
        BinaryPrimitives.WriteInt32BigEndian(message[at..], part.Length);
        part.CopyTo(message[(at + 4)..]);
        return at + 4 + part.Length;
    }

    private static int WritePart(Span<byte> message, int at, string part)
    {
        int length = Encoding.UTF8.GetBytes(part, message[(at + 4)..]);
        BinaryPrimitives.WriteInt32BigEndian(message[at..], length);
        return at + 4 + length;
    }
}
