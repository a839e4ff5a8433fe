using System.Globalization;
using System.Net.Security;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Gm;

/// <summary>
/// The scene component that boots the backend client and relays the application's life to it: it creates
/// <see cref="KivGm"/>, starts the registration in its first frame, counts as ready (<see cref="IsInitialized"/>)
/// once the remote settings are ready (online or offline), checks the server's minimum version, relays pause,
/// focus and quit after the first frame, and turns each quality level into the 3-D render resolution.
/// </summary>
public abstract class KivGmControllerBase : SingletonBehaviour<KivGmControllerBase>
{
    public const string IsCustomBuildNumberUsageForcedKey = "IsCustomBuildNumberUsageForced";
    public const string CustomBuildNumberKey = "CustomBuildNumber";

    private static bool _isInitialized;

    private int _gameId;
    private string _secretKey = string.Empty;
    private GameSettings _gameSettings = new();
    private bool _firstFrame;

    protected KivGmControllerBase()
    {
        KivGmSettings settings = KivGmSettings.Current;
        _gameId = settings.GameId;
        _secretKey = settings.SecretKey;
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
    }

    /// <summary>Raised when <see cref="IsInitialized"/> changes.</summary>
    public static event Action? Initialized;

    /// <summary>The application's pause state, relayed after the first frame.</summary>
    public static event Action<bool>? PauseStateChanged;

    /// <summary>The application's focus state, relayed after the first frame.</summary>
    public static event Action<bool>? FocusStateChanged;

    public static event Action? ApplicationQuit;

    /// <summary>Raised once the client is ready when the installed version is below the server's minimum.</summary>
    public static event Action? UpdateRequired;

    /// <summary>Raised with the render size in pixels when a quality level changed it from the native size.</summary>
    public static event Action<int, int>? ResolutionChanged;

    /// <summary>True once the remote settings are ready, whether or not the server answered.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            RaiseInitialized();
        }
    }

    public static bool IsCustomBuildNumberUsageForced
    {
        get => PreferenceFlag.Read(IsCustomBuildNumberUsageForcedKey);
        set => PreferenceFlag.Write(IsCustomBuildNumberUsageForcedKey, value);
    }

    public static float CustomBuildNumber
    {
        get => Preferences.Default.GetFloat(CustomBuildNumberKey);
        set
        {
            Preferences.Default.SetFloat(CustomBuildNumberKey, value);
            Preferences.Default.Save();
        }
    }

    /// <summary>Remote "idfaAuthenticationOnInitialize": ask for tracking permission once ready (default true).</summary>
    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    /// <summary>The game's id on the server; from the settings unless set before the first frame.</summary>
    public int GameId
    {
        get => _gameId;
        set => _gameId = value;
    }

    /// <summary>The game's secret key on the server; from the settings unless set before the first frame.</summary>
    public string SecretKey
    {
        get => _secretKey;
        set => _secretKey = value ?? string.Empty;
    }

    /// <summary>The developer's switches; read at wake-up, so set them in the scene data before.</summary>
    public GameSettings GameSettings
    {
        get => _gameSettings;
        set => _gameSettings = value ?? new GameSettings();
    }

    protected KivLog Log { get; private set; } = new("KivGmControllerBase", DebugLevels.Debug);

    /// <summary>Runs <paramref name="action"/> now when ready, else once when <see cref="IsInitialized"/> becomes true.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action? handler = null;
        handler = () =>
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    // Each listener is isolated: a game's throwing handler must not keep the client's own (the session
    // stopwatch, the version check) from running.
    private static void RaiseInitialized()
    {
        if (Initialized is not { } handlers)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "A listener of the controller's readiness failed");
            }
        }
    }

    /// <summary>Builds the install's configuration and starts the registration.</summary>
    public void Initialize()
    {
        Log.Debug("Initializing");
        var config = new KivGmConfig(_gameId, _secretKey);
        KivGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        KivGm.Initialize(config);
    }

    /// <summary>Whether the installed version is below the server's minimum; no value before registration.</summary>
    public bool? IsUpdateRequired()
    {
        if (!KivGm.IsInitialized)
        {
            Log.Error("Kivra GM is not initialized yet!");
            return null;
        }

        float clientVersion = KivGm.Config!.ClientVersion;
        float minClientVersion = KivGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString("G", CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
    }

    /// <summary>Renders the 3-D scene at (level + 8) / 18 of the native size; the window keeps its size.</summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        KivGmLiveTune? liveTune = KivGm.LiveTune;
        ApplyQualitySetting(qualitySetting, liveTune?.InitialWidth ?? 0, liveTune?.InitialHeight ?? 0);
    }

    /// <summary>Forgets the static state, for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
        Instance = null;
    }

    internal void ApplyQualitySetting(int qualitySetting, int initialWidth, int initialHeight)
    {
        float multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        int width = (int)MathF.Round(multiplier * initialWidth, MidpointRounding.ToEven);
        int height = (int)MathF.Round(multiplier * initialHeight, MidpointRounding.ToEven);

        // The window keeps its size; only the 3-D pass renders smaller. Without a captured size the factor itself is used.
        Host.Screen.RenderScale = initialWidth > 0 ? (float)width / initialWidth : multiplier;
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width != initialWidth || height != initialHeight)
        {
            Log.Debug("Resolution is changed!");
            ResolutionChanged?.Invoke(width, height);
        }
    }

    protected override void OnAwake()
    {
        Host.KeepAcrossLoads(SceneObject);
        _firstFrame = true;
        Log = new KivLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        // A backend on this machine (the embedded server, or one given on loopback) needs no network.
        InternetConnectionController.ServerAddress = KivGmSettings.Current.BackendUrl;
        InternetConnectionController.Initialize();
        WebRequest.CertificateValidator = static (_, _, errors) => errors == SslPolicyErrors.None;

        var gameSettings = new KivGmGameSettings(StoreId(), _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled, _gameSettings.PersistentProgressEnabled);
        _ = new KivGm(gameSettings);
        KivGm.LiveTune!.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void OnDestroyed()
    {
        if (KivGm.LiveTune is not null)
        {
            KivGm.LiveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
        }

        IdfaAuthenticationOnInitialize.Dispose();
    }

    protected override void OnStarted()
    {
        Initialize();
        DoAfterInitialized(AfterInitialized);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Debug(nameof(OnApplicationPause) + ": " + (pauseStatus ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        if (pauseStatus && KivGm.Config is not null)
        {
            KivGm.Config.LastActiveAt = GmClock.UtcNow;
        }

        PauseStateChanged?.Invoke(pauseStatus);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        Log.Debug(nameof(OnApplicationFocus) + ": " + (hasFocus ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        FocusStateChanged?.Invoke(hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        if (KivGm.Config is not null)
        {
            KivGm.Config.LastActiveAt = GmClock.UtcNow;
        }

        ApplicationQuit?.Invoke();
    }

    // The desktop build takes the Android branch: the package identifier is the store id.
    private string StoreId() => AppPlatform.IsIos ? _gameSettings.AppStoreId : AppPlatform.Identifier;

    private void AfterInitialized()
    {
        if (IdfaAuthenticationOnInitialize)
        {
            KivGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, callback: null);
        }

        bool? updateRequired = IsUpdateRequired();
        if (updateRequired == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            UpdateRequired?.Invoke();
        }
    }
}
