using Halvora.Engine.Json;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Analytics.Services;
using Kiv.Sdk.Facebook.Services;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.Analytics;

/// <summary>A backend-client run plus the analytics controller, with the events file in the test's own data folder.</summary>
internal sealed class AnalyticsGame : IDisposable
{
    private readonly string _previousDataFolder = DataFolder.Path;
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "kiv-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsGame(string backendUrl)
    {
        DataFolder.Path = _dataFolder;
        ResetServices();
        Context = new GmTestContext(backendUrl);
    }

    public GmTestContext Context { get; }

    public static string EventsFile => AnalyticsEventLog.FilePath;

    /// <summary>The scene of one run: the backend controller and the analytics controller.</summary>
    public KivAnalyticsController Boot()
    {
        Context.CreateController();
        return new SceneObject("Analytics").AddComponent<KivAnalyticsController>();
    }

    /// <summary>The next run of the same install; the outside services start afresh as a new process would.</summary>
    public void Restart()
    {
        Context.Restart();
        ResetServices();
    }

    /// <summary>(service, operation, event) of every line of the events file, in order.</summary>
    public static List<(string Service, string Operation, string? Event)> ReadEvents()
    {
        var events = new List<(string, string, string?)>();
        if (!File.Exists(EventsFile))
        {
            return events;
        }

        foreach (string line in File.ReadAllLines(EventsFile))
        {
            var entry = (Dictionary<string, object?>)Json.Parse(line)!;
            string? name = entry.TryGetValue("eventName", out object? eventName) ? (string?)eventName
                : entry.TryGetValue("eventId", out object? eventId) ? (string?)eventId : null;
            events.Add(((string)entry["service"]!, (string)entry["operation"]!, name));
        }

        return events;
    }

    public void Dispose()
    {
        ResetServices();
        Context.Dispose();
        DataFolder.Path = _previousDataFolder;
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetServices()
    {
        KivAnalyticsController.ResetForTests();
        DesignEventService.ResetForTests();
        EngineAnalyticsService.ResetForTests();
        SocialSdkService.ResetForTests();
    }
}
