using System.Globalization;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Gm;

/// <summary>
/// The identity of the install and the device that every server request carries. Part of it lives in
/// memory; the rest is read from and written to the preferences store on every access, under keys that
/// begin with "gm".
/// </summary>
public class KivGmConfig
{
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstTimeKey = "gmIsFirstTime";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string AdvertisingIdKey = "gmAdvertisingId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";

    /// <summary>The advertising id of a device that does not share it.</summary>
    internal const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";
    private const string RefSource = "NotIntegrated";

    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-GB");

    public KivGmConfig(int gameId, string secretKey)
    {
        Log = new KivLog("KivGmConfig", DebugLevels.Debug);
        SecretKey = secretKey ?? string.Empty;
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = AppPlatform.SystemLanguageName;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (Store.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Store.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = GmClock.UtcNow;
        }

        GetAdvertisingId();
    }

    /// <summary>Raised when a usable advertising id arrives and has been stored.</summary>
    public static event Action? AdvertisingIdReceived;

    public int GameId { get; }

    /// <summary>The game's secret key; sent in every request, never logged.</summary>
    public string SecretKey { get; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    /// <summary>Set when the platform's advertising-id answer has arrived, whatever it held.</summary>
    public bool IsAdvertisingIdReceived { get; set; }

    /// <summary>1 on iOS, 2 on Android, otherwise <see cref="KivGm.SimulatePlatform"/>.</summary>
    public int PlatformId => AppPlatform.IsIos ? 1 : AppPlatform.IsAndroid ? 2 : KivGm.SimulatePlatform;

    public byte Environment => 3;

    /// <summary>The application's version text read as a decimal number; 0 when it is not one.</summary>
    public float ClientVersion =>
        float.TryParse(AppPlatform.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out float version) ? version : 0f;

    /// <summary>Whole days from the first launch's date to now (UTC).</summary>
    public int UserAge => (int)(GmClock.UtcNow - InitialLaunchTime).TotalDays;

    public string AdvertisingId
    {
        get => Store.GetString(AdvertisingIdKey);
        set => SaveText(AdvertisingIdKey, value);
    }

    public string PushToken
    {
        get => Store.GetString(PushTokenKey);
        set => SaveText(PushTokenKey, value);
    }

    public string SavedDeviceId
    {
        get => Store.GetString(DeviceIdKey);
        set => SaveText(DeviceIdKey, value);
    }

    /// <summary>When the application was last paused or quit; the current UTC time when never stored or unreadable.</summary>
    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => WriteDate(LastActiveAtKey, value);
    }

    public bool IsAttributionUpdated
    {
        get => ReadFlag(IsAttributionUpdatedKey);
        set => WriteFlag(IsAttributionUpdatedKey, value);
    }

    public bool IsPushTokenSent
    {
        get => ReadFlag(IsPushTokenSentKey);
        set => WriteFlag(IsPushTokenSentKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => ReadFlag(AdvertisingIdUpdatedKey);
        set => WriteFlag(AdvertisingIdUpdatedKey, value);
    }

    public KivLog Log { get; }

    private static Preferences Store => Preferences.Default;

    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => WriteDate(InitialLaunchTimeKey, value.ToUniversalTime());
    }

    public string GetNonEmptyRefSource() => RefSource;

    /// <summary>Asks the platform for the advertising identifier; the answer comes to <see cref="OnAdvertisingIdReceived"/>.</summary>
    public void GetAdvertisingId() => AppPlatform.RequestAdvertisingIdentifierAsync(OnAdvertisingIdReceived);

    public void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;

        // An answer without an id (no service, or an error) says nothing new: the stored id stays, nothing is announced.
        if (string.IsNullOrEmpty(advertisingId))
        {
            return;
        }

        if (advertisingId == ZeroAdvertisingId)
        {
            AdvertisingId = string.Empty;
            return;
        }

        AdvertisingId = advertisingId;
        AdvertisingIdReceived?.Invoke();
    }

    internal static void ResetForTests() => AdvertisingIdReceived = null;

    private static bool ReadFlag(string key) => PreferenceFlag.Read(key);

    private static void WriteFlag(string key, bool value) => PreferenceFlag.Write(key, value);

    // The stored date is midnight of its day, in no time zone; anything unreadable counts as now.
    private static DateTime ReadDate(string key)
    {
        if (Store.HasKey(key)
            && DateTime.TryParse(Store.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime date))
        {
            return date;
        }

        return GmClock.UtcNow;
    }

    private static void WriteDate(string key, DateTime date)
    {
        // "10 March 2026": the culture's long date without the weekday that some runtimes add to it. Formatting
        // with an explicit culture leaves the thread's own culture untouched.
        SaveText(key, date.ToString("dd MMMM yyyy", DateCulture));
    }

    // The client's state must survive a killed process: every change is saved at once.
    private static void SaveText(string key, string? value)
    {
        Store.SetString(key, value);
        Store.Save();
    }
}
