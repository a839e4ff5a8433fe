/*
 * Serves typed lookups from one static dictionary, filled from the registration answer or, failing
 * that, from the JSON text cached in preferences. The constructor subscribes to two events: a
 * waiting or failed status loads the cache, and a later initialization puts the server's set in
 * its place and rewrites the cache. Both routes end in Receive, which passes on whether a set was
 * obtained. The getters consult the dictionary only while IsRemoteSettingsReceived is true; before
 * that they log an error and fall back to the default.
 */
using System.Globalization;
using Halvora.Engine.Storage;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Gm;

/// <summary>
/// The server's remote settings: the set that comes with the registration answer, cached in the preferences
/// store so that a run without an answer (offline mode, entered the first time registration waits for a
/// connection or fails) still sees the last known set.
/// </summary>
public class KivGmRemoteSettings : KivRemoteSettingsProvider
{
    /// <summary>The key of the set in the registration answer and in the preferences store.</summary>
    public const string SettingsKey = "settings";

    /// <summary>
    /// Shared by all instances and replaced whole, so a map handed out earlier still belongs to the
    /// old set.
    /// </summary>
    private static Dictionary<string, object?> _settings = [];

    /// <summary>
    /// True once an outcome was passed on, even a failed one; it stops an answer without a usable
    /// set from loading the cache a second time.
    /// </summary>
    private bool _isReceivedOnce;

    public KivGmRemoteSettings()
    {
        KivGm.Initialized += VeyGmOnInitialized;
        KivGm.StatusChanged += VeyGmOnStatusChanged;
    }

    public override bool HasKey(string key) => IsReceived() && _settings.ContainsKey(key);

    public override int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGetText(key, out string? text))
        {
            return defaultValue;
        }

        // The default covers only a missing key or set. Text that does not parse gives 0: for
        // "12.5", GetInt(key, 7) returns 0, not 7.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }

    public override float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGetText(key, out string? text))
        {
            return defaultValue;
        }

        // The comma is a group separator here, so "1,234.5" reads as 1234.5 and "1,5" as 15.
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value) ? value : 0f;
    }

    public override bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGetText(key, out string? text))
        {
            return defaultValue;
        }

        // Only "true" and "false" parse, in any letter case; "1" gives false even when
        // defaultValue is true.
        return bool.TryParse(text, out bool value) && value;
    }

    public override string GetString(string key, string defaultValue = "") =>
        TryGetText(key, out string? text) ? text : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue)
    {
        if (IsReceived() && _settings.TryGetValue(key, out object? value) && value is Dictionary<string, object?> map)
        {
            // This is the stored map itself, so a caller's change to it shows in later reads; the
            // default below is copied instead.
            return map;
        }

        return defaultValue is null ? [] : new Dictionary<string, object?>(defaultValue);
    }

    public override List<T> GetArray<T>(string key, List<T>? defaultValue)
    {
        List<T> copy = defaultValue is null ? [] : [.. defaultValue];
        if (!IsReceived() || !_settings.TryGetValue(key, out object? value))
        {
            return copy;
        }

        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return copy;
        }

        var converted = new List<T>(list.Count);
        foreach (object? element in list)
        {
            // Elements that do not convert are dropped singly: "1", "x", "3" read as int gives 1
            // and 3.
            if (TryConvert(element, out T item))
            {
                converted.Add(item);
            }
        }

        // An empty list, or one where nothing converted, counts as no value and yields the
        // default.
        return converted.Count > 0 ? converted : copy;
    }

    /// <summary>Forgets the current set, for a test's fresh start.</summary>
    internal static void ResetForTests() => _settings = [];

    private static bool TryConvert<T>(object? element, out T item)
    {
        item = default!;
        if (element is T same)
        {
            item = same;
            return true;
        }

        // Null never matches the type test above, so null elements are dropped even when T is
        // nullable.
        if (element is null)
        {
            return false;
        }

        try
        {
            // Convert.ChangeType cannot target a nullable type, so int? is converted as int and
            // the cast wraps it again.
            Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            item = (T)Convert.ChangeType(element, target, CultureInfo.CurrentCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    // Decodes a set; null when the text is not a JSON object.
    private static Dictionary<string, object?>? Decode(string? text) => KivJson.DeserializeObject(text);

    private bool IsReceived()
    {
        if (!IsRemoteSettingsReceived)
        {
            Log.Error("VeyRemoteSettings did NOT received!");
            return false;
        }

        return true;
    }

    private bool TryGetText(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        if (IsReceived() && _settings.TryGetValue(key, out object? value))
        {
            text = KivGmHelper.TextOf(value);
            return true;
        }

        text = null;
        return false;
    }

    private void VeyGmOnInitialized(Dictionary<string, object?> parameters, KivGmGameSettings gameSettings)
    {
        // Only the first initialization counts, and dropping the status handler too keeps a later
        // failure from putting the cached set over the server's.
        KivGm.Initialized -= VeyGmOnInitialized;
        KivGm.StatusChanged -= VeyGmOnStatusChanged;
        if (!parameters.TryGetValue(SettingsKey, out object? value))
        {
            Log.Debug("Server did NOT return any RemoteSettings");

            // Without this the game would wait for ever; the cached set is the best there is.
            if (!_isReceivedOnce)
            {
                InitializeInOfflineMode();
            }

            return;
        }

        string? text = value as string;
        Dictionary<string, object?>? received = Decode(text);
        if (received is null)
        {
            // A garbled set must not replace the good one in the cache.
            Log.Error("The server's RemoteSettings are not a JSON object; the cached set is kept.");
            if (!_isReceivedOnce)
            {
                InitializeInOfflineMode();
            }

            return;
        }

        // Memory and cache are updated before Receive, so anything it sets off already reads the
        // new set.
        _settings = received;
        Preferences.Default.SetString(SettingsKey, text);
        Preferences.Default.Save();
        Receive(true);
    }

    private void VeyGmOnStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed))
        {
            return;
        }

        // The Initialized handler stays subscribed, so a registration that succeeds later still
        // replaces the cached set.
        KivGm.StatusChanged -= VeyGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    private void InitializeInOfflineMode()
    {
        // Ends false when nothing is cached or the text does not decode; _settings is then left as
        // it was.
        bool found = Preferences.Default.HasKey(SettingsKey);
        if (found)
        {
            Dictionary<string, object?>? cached = Decode(Preferences.Default.GetString(SettingsKey));
            if (cached is null)
            {
                Log.Error("The cached RemoteSettings are not a JSON object; they are not used.");
                found = false;
            }
            else
            {
                _settings = cached;
            }
        }

        Receive(found);
    }

    private void Receive(bool isSuccess)
    {
        _isReceivedOnce = true;
        SetRemoteSettingsReceived(isSuccess);
    }
}
