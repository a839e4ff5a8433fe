using Kiv.Sdk.Analytics.Services;

namespace Kiv.Sdk.Analytics;

/// <summary>Passes every report at once to the engine's analytics service as a custom event.</summary>
public class KivEngineAnalyticsConnector : KivAnalyticsConnectorBase
{
    public override string ConnectorName => "Engine Analytics";

    public override void Report(string eventName, float? valueToSum, Dictionary<string, object?>? parameters)
    {
        base.Report(eventName, valueToSum, parameters);
        kivLog.Debug("Engine Analytics sending new Custom Event");
        EngineAnalyticsService.CustomEvent(eventName, parameters);
    }
}
