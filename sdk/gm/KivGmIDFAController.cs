using Halvora.Engine.Storage;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Gatekeeper of the app-tracking permission. This build's platform never needs one: the status stays
/// <see cref="IDFAAuthorizationStatus.NotNecessary"/>, no request is needed and a pending callback runs at once.
/// </summary>
public static class KivGmIDFAController
{
    public const string RequestedKey = "idfaAuthorizationRequested";
    public const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private static readonly KivLog Log = new("KivGmIDFAController", DebugLevels.Debug);

    private static Action? _callback;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;

    // The platform has no permission dialog, so these two are never raised here; listeners still subscribe.
    private static Action<IDFAAuthorizationStatus>? _authorizationStatusChanged;
    private static Action<bool, bool, int>? _nativeUiAuthorizationInitiated;

    /// <summary>Raised when the status changes (never on this platform).</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged
    {
        add => _authorizationStatusChanged += value;
        remove => _authorizationStatusChanged -= value;
    }

    /// <summary>Asks the game to show its explanation overlay (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>Announces the system dialog (atStart, isInitial, try count).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated
    {
        add => _nativeUiAuthorizationInitiated += value;
        remove => _nativeUiAuthorizationInitiated -= value;
    }

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; private set; } = IDFAAuthorizationStatus.NotNecessary;

    public static bool IDFAAuthorizationRequested
    {
        get => PreferenceFlag.Read(RequestedKey);
        set => PreferenceFlag.Write(RequestedKey, value);
    }

    public static int IDFAAuthorizationTotalTryCount
    {
        get => Preferences.Default.GetInt(TotalTryCountKey);
        set => Save(TotalTryCountKey, value);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => PreferenceFlag.Read(InGameInitialShownKey);
        set => PreferenceFlag.Write(InGameInitialShownKey, value);
    }

    /// <summary>Minimum sessions between two requests (remote "idfaAuthorizationInterval", default 3); null before <see cref="Initialize"/>.</summary>
    public static RemoteInt? AuthorizationInterval => _idfaAuthorizationInterval;

    public static RemoteInt? AuthorizationInitialThreshold => _idfaAuthorizationInitialThreshold;

    public static RemoteBool? AuthorizationEnabled => _idfaAuthorizationEnabled;

    public static RemoteBool? AuthorizationWithCustomUi => _idfaAuthorizationWithCustomUi;

    /// <summary>Creates the remote variables; run once at start-up, after the first scene's components exist.</summary>
    public static void Initialize()
    {
        _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    public static bool IsAuthorizationNeeded()
    {
        Log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    /// <summary>Keeps <paramref name="callback"/> and, as no request is needed here, runs it at once.</summary>
    public static void TryToInitiateAuthorization(bool overrideInterval = false, bool atStart = false, Action? callback = null)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
        }
    }

    /// <summary>Runs the pending callback, if any, and forgets it.</summary>
    public static void ExecuteCallback()
    {
        Action? callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    public static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!RequireInitialized())
        {
            return;
        }

        if (!_idfaAuthorizationWithCustomUi!)
        {
            RequestAuthorization(false, false);
        }
        else
        {
            IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
        }
    }

    /// <summary>Records the first request when requests are enabled; the platform has no dialog to show.</summary>
    public static void RequestAuthorization(bool atStart = false, bool isInitial = false)
    {
        if (!RequireInitialized())
        {
            return;
        }

        if (_idfaAuthorizationEnabled! && !IDFAAuthorizationRequested)
        {
            IDFAAuthorizationRequested = true;
            IsAuthorizationNeeded();
        }
    }

    internal static void ResetForTests()
    {
        _callback = null;
        _idfaAuthorizationInterval?.Dispose();
        _idfaAuthorizationInitialThreshold?.Dispose();
        _idfaAuthorizationEnabled?.Dispose();
        _idfaAuthorizationWithCustomUi?.Dispose();
        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
        _authorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        _nativeUiAuthorizationInitiated = null;
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
    }

    // Called before Initialize the variables do not exist; that is a start-up order mistake, logged, not a crash.
    private static bool RequireInitialized()
    {
        if (_idfaAuthorizationEnabled is null || _idfaAuthorizationWithCustomUi is null)
        {
            Log.Error("KivGmIDFAController.Initialize has not run yet; the request is skipped.");
            return false;
        }

        return true;
    }

    private static void Save(string key, int value)
    {
        Preferences.Default.SetInt(key, value);
        Preferences.Default.Save();
    }
}
