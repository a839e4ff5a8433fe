using System.Collections;
using System.Globalization;
using System.Text;
using Halvora.Engine.Json;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Gm;

/// <summary>
/// The backend client's static facade: registers the install with the game-management server (retrying
/// every 10 s of real time until it succeeds), holds the player id, the settings the server sent and the
/// server's clock, builds the envelope every request starts with, and runs work once it is registered.
/// All state is static; constructing an instance fills it.
/// </summary>
public class KivGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";

    private const double ClientApiVersion = 1.2;
    private const int Environment = 3;
    private const string NotIntegrated = "NotIntegrated";

    private static InitializationStatus _status = InitializationStatus.NotStarted;
    private static bool _failedOnce;
    private static Dictionary<string, object?>? _parameters;
    // 2001-09-09 to 2286-11-20: every Unix time in milliseconds with 13 digits.
    private const long MinServerTimeMs = 1_000_000_000_000;
    private const long MaxServerTimeMs = 9_999_999_999_999;

    private static DateTime _serverTime;
    private static TimeSpan _serverClientTimeDiff;
    private static KivRemoteSettingsProvider? _remoteSettings;

    /// <summary>Fills the static state: keeps <paramref name="gameSettings"/>, then creates the reporters, which register their own start-up work.</summary>
    public KivGm(KivGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;
        Reporting = new KivGmReporting();
        LiveTune = new KivGmLiveTune();
        PlayerProgress = new KivGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Raised once, after a successful answer has been applied, with the answer and the merged settings.</summary>
    public static event Action<Dictionary<string, object?>, KivGmGameSettings>? Initialized;

    /// <summary>Raised with the new value each time <see cref="Status"/> changes.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    /// <summary>The player id the server assigned; 0 until the first successful registration.</summary>
    public static long PlayerId { get; private set; }

    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value)
            {
                return;
            }

            _status = value;
            RaiseStatusChanged(value);
        }
    }

    public static KivGmGameSettings GameSettings { get; private set; } = new();

    /// <summary>The install's identity; set by <see cref="Initialize"/>.</summary>
    public static KivGmConfig? Config { get; private set; }

    public static KivGmReporting? Reporting { get; private set; }

    public static KivGmLiveTune? LiveTune { get; private set; }

    public static KivGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The remote settings, created on first read.</summary>
    public static KivRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new KivGmRemoteSettings();

    /// <summary>The backend base URL (a setting); every endpoint path is appended to it.</summary>
    public static string KivGmTrackerUrl => KivGmSettings.Current.BackendUrl;

    /// <summary>The platform id reported when running neither on iOS nor on Android.</summary>
    public static int SimulatePlatform { get; set; }

    public static KivLog Log { get; } = new("KivGm", DebugLevels.Debug);

    /// <summary>The last server time received (UTC).</summary>
    public static DateTime ServerTime
    {
        get => _serverTime;
        internal set
        {
            _serverTime = value;
            _serverClientTimeDiff = GmClock.UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture)
                + " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The server's clock now once registered; the local UTC clock before.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? GmClock.UtcNow - _serverClientTimeDiff : GmClock.UtcNow;

    /// <summary>Starts registering the install; must not be called while an attempt runs.</summary>
    public static void Initialize(KivGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        InternetConnectionController.DoAfterConnectionAvailable(StartAttempt);
    }

    /// <summary>Runs <paramref name="action"/> with the answer and the settings now when registered, else once on <see cref="Initialized"/>.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, KivGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(_parameters ?? [], GameSettings);
            return;
        }

        Action<Dictionary<string, object?>, KivGmGameSettings>? handler = null;
        handler = (parameters, gameSettings) =>
        {
            Initialized -= handler;
            action(_parameters ?? parameters, GameSettings);
        };
        Initialized += handler;
    }

    /// <summary>Runs <paramref name="action"/> now when registered, else once on <see cref="Initialized"/>.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>A new form holding the envelope every request starts with: API version, secret key, game id.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        form.AddField("clientApiVersion", ClientApiVersion.ToString(CultureInfo.InvariantCulture));
        form.AddField("secretKey", Config?.SecretKey ?? string.Empty);
        form.AddField("gameId", Config?.GameId ?? 0);
        return form;
    }

    /// <summary>
    /// A POST of <paramref name="form"/> to <paramref name="path"/> under the backend base URL, without the
    /// "100-continue" handshake; a time-out of 0 means none. The caller sends it and owns it.
    /// </summary>
    internal static WebRequest Post(string path, WebForm form, int timeoutSeconds, bool chunkedTransfer = true)
    {
        WebRequest request = WebRequest.Post(KivGmTrackerUrl + path, form);
        request.UseChunkedTransfer = chunkedTransfer;
        request.Expect100Continue = false;
        request.Timeout = timeoutSeconds;
        return request;
    }

    /// <summary>Opens the app's store page: the App Store's on iOS, the Play Store's elsewhere.</summary>
    public static void OpenStorePage() => AppPlatform.OpenUrl(StorePageUrl());

    /// <summary>The store page's address. The desktop build takes the Android branch, as its store id is the package identifier.</summary>
    internal static string StorePageUrl()
    {
        KivGmSettings settings = KivGmSettings.Current;
        string storeId = Uri.EscapeDataString(GameSettings.AppStoreId ?? string.Empty);
        return AppPlatform.IsIos
            ? settings.AppStoreUrl + "/app/id" + storeId
            : settings.PlayStoreUrl + "/store/apps/details?id=" + storeId;
    }

    /// <summary>Forgets every piece of static state, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = null;
        _serverTime = default;
        _serverClientTimeDiff = TimeSpan.Zero;
        _remoteSettings = null;
        Initialized = null;
        StatusChanged = null;
        PlayerId = 0;
        GameSettings = new KivGmGameSettings();
        Config = null;
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        SimulatePlatform = 0;
        FirstAttemptTimeout = 5;
        RetryAttemptTimeout = 10;
        IsAttemptInFlight = false;
    }

    /// <summary>Whether a registration request is out and unanswered (tests hold the clock still meanwhile).</summary>
    internal static bool IsAttemptInFlight { get; private set; }

    /// <summary>Seconds the first attempt may take; tests shorten it so a stalled server costs them little.</summary>
    internal static int FirstAttemptTimeout { get; set; } = 5;

    /// <summary>Seconds every attempt after a failure may take.</summary>
    internal static int RetryAttemptTimeout { get; set; } = 10;

    private static void StartAttempt()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        KivGmConfig config = Config!;
        if (AppPlatform.IsIos)
        {
            yield return new WaitUntilWithTimeout(5f, () => config.IsAdvertisingIdReceived);
        }

        string advertisingId = config.AdvertisingId;

        // Built only when it is written: it reads the store, and every retry comes this way.
        if (Log.Writes(DebugLevels.Debug))
        {
            var details = new StringBuilder("Initialize: ");
            details.Append("\nGameId:").Append(config.GameId.ToString(CultureInfo.InvariantCulture))
                .Append("\nPlatform:").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture))
                .Append("\nDeviceId:").Append(config.DeviceId)
                .Append("\nAdvertisingId:").Append(advertisingId)
                .Append("\nUserAge:").Append(config.UserAge.ToString(CultureInfo.InvariantCulture))
                .Append("\nLang:").Append(config.Language)
                .Append("\nDeviceModel:").Append(config.DeviceModel)
                .Append("\nDeviceOs:").Append(config.DeviceOs);
            Log.Debug(details.ToString());
        }

        WebForm form = CreateRequest();
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        bool advertisingIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdSent)
        {
            form.AddField("advertiserId", advertisingId);
        }

        form.AddField("refSource", NotIntegrated);
        form.AddField("adjustId", NotIntegrated);

        using WebRequest request = Post("/initialize", form, _failedOnce ? RetryAttemptTimeout : FirstAttemptTimeout, chunkedTransfer: false);
        Log.Debug("Sending INITIALIZATION request to server: " + KivGmTrackerUrl);
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
        }

        IsAttemptInFlight = true;
        yield return request.Send();
        IsAttemptInFlight = false;
        Log.Debug("Received initialization response.");

        bool answered = request.ResponseCode == 200 && KivGmHelper.GetServerResult(request.Text, out _parameters);
        if (answered && TryApply(_parameters!, config, advertisingIdSent))
        {
            yield break;
        }

        Log.Error(KivGmHelper.FailedLine("Initialization", request));
        _failedOnce = true;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(Config!));
        Status = InitializationStatus.Failed;
    }

    // Applies a success answer; false (nothing changed) when it lacks a usable player id.
    private static bool TryApply(Dictionary<string, object?> parameters, KivGmConfig config, bool advertisingIdSent)
    {
        if (!parameters.TryGetValue("playerId", out object? playerIdValue) || playerIdValue is not long playerId)
        {
            // The server always sends the id as an integer; anything else is an answer we cannot register with.
            Log.Error("The initialization answer has no integer \"playerId\"; the attempt counts as failed.", "InitializeRoutine");
            return false;
        }

        PlayerId = playerId;
        if (parameters.TryGetValue("abTestId", out object? abTestId))
        {
            config.AbTestId = ToInt(abTestId);

            // The server sends the two together; a missing group reads as 0, no group.
            config.AbTestGroup = parameters.TryGetValue("abTestGroup", out object? abTestGroup) ? ToInt(abTestGroup) : 0;
        }

        if (advertisingIdSent)
        {
            config.IsAdvertisingIdUpdated = true;
        }

        MergeGameSettings(parameters);
        if (parameters.TryGetValue(ServerTimeKey, out object? serverTime) && ToLong(serverTime) is long milliseconds)
        {
            // Seconds or microseconds by mistake would put the clock decades off (or past the last date) and
            // break every session key made from it; the local clock is the better guess then.
            if (milliseconds is >= MinServerTimeMs and <= MaxServerTimeMs)
            {
                ServerTime = milliseconds.FromUnixTimestamp();
            }
            else
            {
                Log.Warning("The server time " + milliseconds.ToString(CultureInfo.InvariantCulture)
                    + " is not a plausible Unix time in milliseconds; the local clock is kept.", "InitializeRoutine");
            }
        }

        RaiseInitialized(parameters);
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
        return true;
    }

    // A failing listener is logged; the others still hear, and the registration goes on.
    private static void RaiseStatusChanged(InitializationStatus status)
    {
        if (StatusChanged is not { } handlers)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<InitializationStatus>)handler)(status);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "A listener of the backend client's status failed");
            }
        }
    }

    // One failing listener must not keep the others, or the status change, from happening.
    private static void RaiseInitialized(Dictionary<string, object?> parameters)
    {
        if (Initialized is not { } handlers)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Dictionary<string, object?>, KivGmGameSettings>)handler)(parameters, GameSettings);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "A listener of the backend client's initialization failed");
            }
        }
    }

    private static void MergeGameSettings(Dictionary<string, object?> parameters)
    {
        // A missing or malformed record keeps the developer's settings: the player id alone is enough to go on.
        if (!parameters.TryGetValue(GameSettingsKey, out object? value) || value is not string text)
        {
            Log.Error("The initialization answer has no \"gameSettings\" text; the local game settings stay.", "InitializeRoutine");
            return;
        }

        var received = new KivGmGameSettings();
        if (!JsonObjects.TryFromJsonOverwrite(text, received, out string? error))
        {
            Log.Error("The server's \"gameSettings\" cannot be read (" + error + "); the local game settings stay.", "InitializeRoutine");
            return;
        }

        GameSettings.CopyFrom(received);
    }

    // Numbers or numeric texts; anything else reads as 0.
    private static int ToInt(object? value) => value switch
    {
        long number when number is >= int.MinValue and <= int.MaxValue => (int)number,
        double number when double.IsFinite(number) && number is >= int.MinValue and <= int.MaxValue => (int)number,
        string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) => parsed,
        _ => 0,
    };

    private static long? ToLong(object? value) => value switch
    {
        long number => number,
        double number when double.IsFinite(number) && Math.Abs(number) < 9e18 => (long)number,
        string text when long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) => parsed,
        _ => null,
    };
}
