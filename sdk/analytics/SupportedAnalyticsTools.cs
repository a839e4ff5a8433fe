namespace Kiv.Sdk.Analytics;

/// <summary>The analytics services events are fanned out to.</summary>
public enum SupportedAnalyticsTools
{
    GameAnalytics = 0,
    EngineAnalytics = 1,
}
