using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Analytics;

/// <summary>
/// The single entry for analytics events: <see cref="Report"/> fans an event out to one connector per service.
/// The controller also sends "FirstOpen" in an install's first session, once the backend client is registered,
/// and "FirstLevelCompleted" once per install. Its scene object survives scene loads.
/// </summary>
public class KivAnalyticsController : SingletonBehaviour<KivAnalyticsController>
{
    public const string FirstOpenEvent = "FirstOpen";
    public const string FirstLevelCompletedEvent = "FirstLevelCompleted";

    private const string _firstLevelCompletedKey = "gmFirstLevelCompleted";
    private const string LegacyFirstLevelCompletedKey = "facebookFirstLevelCompleted";

    private static readonly KivLog _log = new("KivAnalyticsController", DebugLevels.Debug);

    private readonly Dictionary<SupportedAnalyticsTools, KivAnalyticsConnectorBase> _kivraAnalyticsConnectors = [];

    /// <summary>The fan-out channel; connectors subscribe their <see cref="KivAnalyticsConnectorBase.Report"/>.</summary>
    internal static event Action<string, float?, Dictionary<string, object?>?>? ReportSent;

    /// <summary>Raised once by <see cref="Initialize"/>; connectors subscribe when they are constructed.</summary>
    internal static event Action? AnalyticsControllerInitialized;

    public IReadOnlyDictionary<SupportedAnalyticsTools, KivAnalyticsConnectorBase> Connectors => _kivraAnalyticsConnectors;

    private static bool _firstLevelCompleted
    {
        get => Gm.PreferenceFlag.Read(_firstLevelCompletedKey);
        set => Gm.PreferenceFlag.Write(_firstLevelCompletedKey, value);
    }

    public static void Initialize()
    {
        _log.Debug("Initializing the controller.");
        TransferFacebookPref();
        KivGm.DoAfterInitialized(() =>
        {
            if (KivGm.Config?.IsFirstSession == true)
            {
                Report(FirstOpenEvent);
            }
        });
        AnalyticsControllerInitialized?.Invoke();
    }

    /// <summary>An install whose earlier version recorded its first level under the old key does not report it again.</summary>
    public static void TransferFacebookPref()
    {
        if (Preferences.Default.HasKey(LegacyFirstLevelCompletedKey))
        {
            _log.Debug("Replacing facebook level completed key.");
            _firstLevelCompleted = true;
        }
    }

    /// <summary>Reports "FirstLevelCompleted" the first time it is called in an install; later calls do nothing.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (_firstLevelCompleted)
        {
            return;
        }

        _firstLevelCompleted = true;
        Report(FirstLevelCompletedEvent);
    }

    /// <summary>Passes the event to every connector listening; before <see cref="Initialize"/> it reaches none.</summary>
    public static void Report(string eventName, float? valueToSum = null, Dictionary<string, object?>? parameters = null)
    {
        if (ReportSent is not { } listeners)
        {
            return;
        }

        // One failing service must not keep the event from the others.
        foreach (Delegate listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<string, float?, Dictionary<string, object?>?>)listener)(eventName, valueToSum, parameters);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, "An analytics connector failed to report \"" + eventName + "\"");
            }
        }
    }

    public void AddConnectors()
    {
        _kivraAnalyticsConnectors[SupportedAnalyticsTools.EngineAnalytics] = new KivEngineAnalyticsConnector();
        _kivraAnalyticsConnectors[SupportedAnalyticsTools.GameAnalytics] = new KivGameAnalyticsConnector();
    }

    internal static void ResetForTests()
    {
        ReportSent = null;
        AnalyticsControllerInitialized = null;
        Instance = null;
    }

    // A second controller (a scene that holds one loaded again) destroys itself in the base, so this runs once per process.
    protected override void OnAwake()
    {
        Host.KeepAcrossLoads(SceneObject);
        AddConnectors();
        Initialize();
    }
}
