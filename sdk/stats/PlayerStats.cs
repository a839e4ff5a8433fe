using System.Collections;
using System.Globalization;
using Halvora.Engine.Json;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Stats;

/// <summary>
/// The player's persisted stats: a dictionary of default stats that <see cref="Initialize(Dictionary{string, BaseStat})"/>
/// fills from the tamper-resistant store (or writes there on first launch). Reads never touch the store
/// afterwards; changed stats are written every 15 s of real time (whatever the time scale), on pause and
/// on quit, and the store's file is saved with them. A stored value of another kind, or one that fails
/// the store's check, counts as missing: the default is used and a warning says so.
/// </summary>
public static class PlayerStats
{
    /// <summary>Seconds of real time between two saves of the changed stats.</summary>
    public const int SaveIntervalSeconds = 15;

    private static readonly KivLog Log = new("PlayerStats", DebugLevels.Info);

    private static Dictionary<string, BaseStat> _stats = [];
    private static SecurePreferences? _store;

    /// <summary>Whether <see cref="Initialize(Dictionary{string, BaseStat})"/> has run.</summary>
    public static bool IsInitialized => _store is not null;

    /// <summary>Adopts <paramref name="stats"/> as the live stats, loads or writes each through <see cref="SecurePreferences.Default"/>, and starts the periodic save.</summary>
    public static void Initialize(Dictionary<string, BaseStat> stats) => Initialize(stats, SecurePreferences.Default);

    /// <summary>As <see cref="Initialize(Dictionary{string, BaseStat})"/>, with the store to use.</summary>
    public static void Initialize(Dictionary<string, BaseStat> stats, SecurePreferences store)
    {
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(store);
        _stats = stats;
        _store = store;
        bool wrote = false;
        string[] keys = [.. _stats.Keys];
        for (int i = 0; i < keys.Length; i++)
        {
            string key = keys[i];
            if (store.HasKey(key) && PopulateFromPrefs(key))
            {
                continue;
            }

            SaveToPrefs(key, _stats[key].GetStatType());
            wrote = true;
        }

        if (wrote)
        {
            store.Save();
        }

        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(SaveIntervalSeconds));
    }

    /// <exception cref="KeyNotFoundException">No stat under <paramref name="statKey"/> (logged).</exception>
    /// <exception cref="InvalidCastException"><typeparamref name="T"/> is not the stat's type (logged).</exception>
    public static T Get<T>(string statKey) => StatAccess.Get<T>(_stats, statKey, Log);

    /// <exception cref="KeyNotFoundException">No stat under <paramref name="statKey"/> (logged).</exception>
    /// <exception cref="InvalidCastException"><typeparamref name="T"/> is not the stat's type (logged).</exception>
    public static void Set<T>(string statKey, T value) => StatAccess.Set(_stats, statKey, value, Log);

    /// <exception cref="CustomStatException"><typeparamref name="T"/> is not int, float or long.</exception>
    public static T GetMin<T>(string statKey) => StatBounds.Of<T>(_stats[statKey], statKey, max: false, static t => new CustomStatException(t));

    /// <exception cref="CustomStatException"><typeparamref name="T"/> is not int, float or long.</exception>
    public static T GetMax<T>(string statKey) => StatBounds.Of<T>(_stats[statKey], statKey, max: true, static t => new CustomStatException(t));

    public static bool HasStat(string statKey) => _stats.ContainsKey(statKey);

    /// <summary>The live stat under <paramref name="statKey"/> (to listen to its <see cref="BaseStat.Changed"/>), or none.</summary>
    public static BaseStat? GetStat(string statKey) => _stats.TryGetValue(statKey, out BaseStat? stat) ? stat : null;

    /// <summary>Writes every dirty stat to the store and saves its file; with nothing dirty it touches nothing.</summary>
    public static void SaveDirtyStats()
    {
        if (_store is null)
        {
            return;
        }

        bool wrote = false;
        foreach (KeyValuePair<string, BaseStat> pair in _stats)
        {
            BaseStat stat = pair.Value;
            if (!stat.IsDirty)
            {
                continue;
            }

            Type type = stat.GetStatType();
            SaveToPrefs(pair.Key, type);
            stat.MarkSaved();
            wrote = true;
            if (Log.Writes(DebugLevels.Debug))
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", pair.Key, type), "SaveTimerCoroutine");
            }
        }

        if (wrote)
        {
            _store.Save();
        }
    }

    public static void OnAppQuit() => SaveDirtyStats();

    public static void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused)
        {
            SaveDirtyStats();
        }
    }

    /// <summary>Forgets the live stats and the store, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        _stats = [];
        _store = null;
    }

    private static IEnumerator SavePlayerStatsCoroutine(int waitTime)
    {
        var wait = new WaitForSecondsRealtime(waitTime);
        while (true)
        {
            SaveDirtyStats();
            yield return wait;
        }
    }

    private static void SaveToPrefs(string key, Type type)
    {
        SecurePreferences store = _store!;
        if (type == typeof(int))
        {
            int value = Get<int>(key);
            store.SetInt(key, value);
            LogSaved(value, key, nameof(store.SetInt));
        }
        else if (type == typeof(float))
        {
            float value = Get<float>(key);
            store.SetFloat(key, value);
            LogSaved(value, key, nameof(store.SetFloat));
        }
        else if (type == typeof(string))
        {
            string value = Get<string>(key);
            store.SetString(key, value);
            LogSaved(value, key, nameof(store.SetString));
        }
        else if (type == typeof(bool))
        {
            bool value = Get<bool>(key);
            store.SetBool(key, value);
            LogSaved(value, key, nameof(store.SetBool));
        }
        else if (type == typeof(long))
        {
            long value = Get<long>(key);
            store.SetLong(key, value);
            LogSaved(value, key, nameof(store.SetLong));
        }
        else if (IsContainerType(type))
        {
            if (_stats[key] is StringStat text)
            {
                store.SetString(key, text.Current);
            }
        }
        else if (type == typeof(DateTime))
        {
            DateTime value = Get<DateTime>(key);
            store.SetLong(key, value.Ticks);
            if (Log.Writes(DebugLevels.Debug))
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", FormatDate(key, value), key), nameof(store.SetLong));
            }
        }
        else
        {
            throw new InvalidCastException();
        }
    }

    // False when the stored value cannot be used: the default stays and is written over it.
    private static bool PopulateFromPrefs(string key)
    {
        SecurePreferences store = _store!;
        BaseStat stat = _stats[key];
        Type type = stat.GetStatType();
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Populating " + key);
        }

        SecureValueType expected = StoredTypeOf(type, key);
        SecureValueType found = store.GetValueType(key);
        if (found != expected)
        {
            PlatformLog.Warning(string.Format(
                CultureInfo.InvariantCulture,
                "PlayerStats: the stored value of '{0}' is {1} ({2}), but the stat holds {3}; its default is used and stored in its place.",
                key,
                Describe(found),
                StoredText(store, key, found),
                Describe(expected)));
            return false;
        }

        object loaded;
        switch (stat)
        {
            case IntStat s:
                loaded = store.GetInt(key);
                _stats[key] = new IntStat(s.Min, s.Max, (int)loaded);
                break;
            case FloatStat s:
                loaded = store.GetFloat(key);
                _stats[key] = new FloatStat(s.Min, s.Max, (float)loaded);
                break;
            case LongStat s:
                loaded = store.GetLong(key);
                _stats[key] = new LongStat(s.Min, s.Max, (long)loaded);
                break;
            case BoolStat:
                loaded = store.GetBool(key);
                _stats[key] = new BoolStat((bool)loaded);
                break;
            case DateStat:
                long ticks = store.GetLong(key);
                if (!DateStat.IsValidTicks(ticks))
                {
                    Log.Warning(key + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
                    PlatformLog.Warning(string.Format(CultureInfo.InvariantCulture, "PlayerStats: the stored value of '{0}' ({1}) is not a date; its default is used and stored in its place.", key, ticks));
                    return false;
                }

                loaded = new DateTime(ticks);
                _stats[key] = new DateStat(ticks);
                break;
            case StringStat s when IsContainerType(type):
                string json = store.GetString(key);
                try
                {
                    s.Reconstruct(json);
                }
                catch (JsonFormatException e)
                {
                    PlatformLog.Warning(string.Format(CultureInfo.InvariantCulture, "PlayerStats: the stored value of '{0}' cannot be read ({1}): \"{2}\"; its default is used and stored in its place.", key, e.Message, json));
                    return false;
                }

                loaded = json;
                break;
            case StringStat:
                loaded = store.GetString(key);
                _stats[key] = new StringStat((string)loaded);
                break;
            default:
                throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Wrong Type {0} in default player data dictionary ", type.Name));
        }

        if (Log.Writes(DebugLevels.Debug))
        {
            string text = loaded is DateTime date ? FormatDate(key, date) : Convert.ToString(loaded, CultureInfo.InvariantCulture) ?? string.Empty;
            string format = type == typeof(long) || type == typeof(DateTime) ? "Value {0} with key {1} Loaded" : "Value {0} with Key {1} Loaded";
            Log.Debug(string.Format(CultureInfo.InvariantCulture, format, text, key), "Get" + Describe(expected));
        }

        return true;
    }

    private static SecureValueType StoredTypeOf(Type type, string key)
    {
        if (type == typeof(int))
        {
            return SecureValueType.Int;
        }

        if (type == typeof(float))
        {
            return SecureValueType.Float;
        }

        if (type == typeof(bool))
        {
            return SecureValueType.Bool;
        }

        if (type == typeof(long) || type == typeof(DateTime))
        {
            return SecureValueType.Long;
        }

        if (type == typeof(string) || IsContainerType(type))
        {
            return SecureValueType.String;
        }

        throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Wrong Type {0} in default player data dictionary ", type.Name) + "(" + key + ")");
    }

    private static bool IsContainerType(Type type) =>
        type == typeof(IObservableModel)
        || type.Name.Contains("ObservableList", StringComparison.Ordinal)
        || type.Name.Contains("ObservableDict", StringComparison.Ordinal);

    private static string Describe(SecureValueType type) => type switch
    {
        SecureValueType.None => "missing",
        _ => type.ToString(),
    };

    private static string StoredText(SecurePreferences store, string key, SecureValueType type) => type switch
    {
        SecureValueType.Int => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
        SecureValueType.Float => store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
        SecureValueType.String => "\"" + store.GetString(key) + "\"",
        SecureValueType.Bool => store.GetBool(key) ? "true" : "false",
        SecureValueType.Long => store.GetLong(key).ToString(CultureInfo.InvariantCulture),
        SecureValueType.Double => store.GetDouble(key).ToString("R", CultureInfo.InvariantCulture),
        _ => "none",
    };

    private static void LogSaved<T>(T value, string key, string operation)
    {
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", value, key), operation);
        }
    }

    // Formatting a date for a log line must never stop a save or a load.
    private static string FormatDate(string key, DateTime value)
    {
        try
        {
            return value.ToString("G", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            Log.Warning(key + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            return value.Ticks.ToString(CultureInfo.InvariantCulture);
        }
    }
}
