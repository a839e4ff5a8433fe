namespace Kiv.Sdk.Analytics.Services;

/// <summary>Our layer for the engine's analytics service: custom events by name with an optional parameter dictionary, each recorded in the analytics events file.</summary>
public static class EngineAnalyticsService
{
    public const string ServiceName = "EngineAnalytics";

    private static readonly List<string> _sentEvents = [];

    /// <summary>The names of the custom events sent in this process, oldest first.</summary>
    public static IReadOnlyList<string> SentEvents => _sentEvents;

    public static void CustomEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        _sentEvents.Add(eventName);
        AnalyticsEventLog.Record(ServiceName, "CustomEvent", [new("eventName", eventName), new("parameters", parameters)]);
    }

    internal static void ResetForTests() => _sentEvents.Clear();
}
