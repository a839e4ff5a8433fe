namespace Kiv.Sdk.Analytics.Services;

/// <summary>
/// Our layer for the outside design-event analytics service: a custom user id, the start-up, and design events
/// named by a colon-separated hierarchy. Each call is recorded in the analytics events file.
/// </summary>
// Our layer needs no game keys or other configuration: it only records what it is asked to do.
public static class DesignEventService
{
    public const string ServiceName = "DesignEvents";

    private static readonly List<string> _sentEvents = [];

    /// <summary>The custom user id set before start-up; null until set.</summary>
    public static string? CustomUserId { get; private set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>The ids of the design events sent in this process, oldest first.</summary>
    public static IReadOnlyList<string> SentEvents => _sentEvents;

    public static void SetCustomId(string customUserId)
    {
        CustomUserId = customUserId;
        AnalyticsEventLog.Record(ServiceName, "SetCustomId", [new("customUserId", customUserId)]);
    }

    public static void Initialize()
    {
        IsInitialized = true;
        AnalyticsEventLog.Record(ServiceName, "Initialize", [new("customUserId", CustomUserId)]);
    }

    public static void NewDesignEvent(string eventId)
    {
        _sentEvents.Add(eventId);
        AnalyticsEventLog.Record(ServiceName, "NewDesignEvent", [new("eventId", eventId), new("initialized", IsInitialized)]);
    }

    internal static void ResetForTests()
    {
        CustomUserId = null;
        IsInitialized = false;
        _sentEvents.Clear();
    }
}
