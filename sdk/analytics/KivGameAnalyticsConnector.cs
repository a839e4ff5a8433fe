using System.Globalization;
using System.Text;
using Kiv.Sdk.Analytics.Services;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Analytics;

/// <summary>
/// Passes reports to the design-event service once the backend client is registered: first the player id as
/// the custom user id and the service's start-up, then each report, in report order, as a design event whose
/// id is the event name followed by up to four "key_value" parts.
/// </summary>
public class KivGameAnalyticsConnector : KivAnalyticsConnectorBase
{
    private const int MaxParameters = 4;

    // Design events wait here until the service has its custom id and has started, whatever runs first at registration.
    private readonly List<string> _waitingEvents = [];
    private bool _isSdkInitialized;

    public override string ConnectorName => "Game Analytics";

    /// <summary>"name:key_value:…" from the first four entries of <paramref name="inputDictionary"/> in its order; the bare name without entries.</summary>
    public static string MapDictionaryToHierarchyString(string eventName, Dictionary<string, object?>? inputDictionary)
    {
        if (inputDictionary is null)
        {
            return eventName;
        }

        if (inputDictionary.Count == 0)
        {
            kivLog.Debug(string.Format(
                "You have tried to send an event with empty parameters dictionary in {0} event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.",
                eventName));
            return eventName;
        }

        var id = new StringBuilder(eventName);
        int count = 0;
        foreach (KeyValuePair<string, object?> pair in inputDictionary)
        {
            if (count++ == MaxParameters)
            {
                break;
            }

            id.Append(':').Append(pair.Key).Append('_').Append(Gm.KivGmHelper.TextOf(pair.Value));
        }

        return id.ToString();
    }

    public override void InitializeConnector()
    {
        base.InitializeConnector();
        kivLog.Debug("Waiting for Game Master to initialize.");
        KivGm.DoAfterInitialized(() =>
        {
            kivLog.Debug("Game Master initialized. Initializing the SDK.");
            DesignEventService.SetCustomId(KivGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            InitializeAnalyticsSdk();
            _isSdkInitialized = true;
            foreach (string id in _waitingEvents)
            {
                SendDesignEvent(id);
            }

            _waitingEvents.Clear();
        });
    }

    public void InitializeAnalyticsSdk()
    {
        kivLog.Debug("Starting  to initialize the SDK");
        kivLog.Debug("Initializing the GameAnalytics SDK");
        DesignEventService.Initialize();
    }

    public override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);

        // The id is taken now: the caller may change its dictionary while the event waits.
        string id = MapDictionaryToHierarchyString(eventName, parameters);
        if (_isSdkInitialized)
        {
            SendDesignEvent(id);
        }
        else
        {
            _waitingEvents.Add(id);
        }
    }

    private static void SendDesignEvent(string id)
    {
        kivLog.Debug("Game Analytics sending New Design Event");
        DesignEventService.NewDesignEvent(id);
    }

}
