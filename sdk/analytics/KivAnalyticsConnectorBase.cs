using Kiv.Sdk.Log;

namespace Kiv.Sdk.Analytics;

/// <summary>
/// One analytics service's side of the fan-out: constructed by <see cref="KivAnalyticsController"/>, it starts
/// listening for reports when the controller announces its initialisation, and passes each report on.
/// </summary>
public abstract class KivAnalyticsConnectorBase
{
    protected static readonly KivLog kivLog = new("KivAnalyticsConnectorBase", DebugLevels.Debug);

    protected KivAnalyticsConnectorBase()
    {
        KivAnalyticsController.AnalyticsControllerInitialized += InitializeConnector;
    }

    public abstract string ConnectorName { get; }

    public virtual void InitializeConnector()
    {
        kivLog.Debug(string.Format("Connector for {0} initializing.", ConnectorName));
        SubscribeToAnalyticsController();
        kivLog.Debug(string.Format("{0} Connector listening...", ConnectorName));
    }

    public virtual void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        kivLog.Debug("Trying to send custom event report with " + ConnectorName);
    }

    public void SubscribeToAnalyticsController() => KivAnalyticsController.ReportSent += Report;
}
