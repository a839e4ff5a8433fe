/*
 * Checks which analytics events reach the engine service and the design event service, in what
 * order, and how often over several runs of one install. A test boots an AnalyticsGame against a
 * local server, steps it until registration succeeds, and then reads the services' SentEvents
 * lists, the events file or the stored flags. Restart empties the lists but leaves the events
 * file, so the lists show the current run and the file shows the whole history.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Analytics.Services;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.Analytics;

public sealed class KivAnalyticsControllerTests : IDisposable
{
    /// <summary>
    /// The player id given here must come back as the design service's custom user id, 4242 as
    /// text.
    /// </summary>
    private readonly MisbehavingServer _server = new(ServerFault.None) { HealthyBody = MisbehavingServer.SuccessBody(playerId: 4242) };

    public void Dispose() => _server.Dispose();

    [Fact]
    public void FirstOpen_FirstSessionThenNextRun_ReportedOnceToBothServicesAndWrittenToTheEventsFile()
    {
        using var game = new AnalyticsGame(_server.BaseUrl);
        game.Boot();
        Assert.True(game.Context.RunUntil(() => KivGm.IsInitialized, 5f));

        Assert.Equal(["FirstOpen"], EngineAnalyticsService.SentEvents);
        Assert.Equal(["FirstOpen"], DesignEventService.SentEvents);
        Assert.Equal("4242", DesignEventService.CustomUserId);
        // The custom id has to be set before Initialize, and the design event follows both. The
        // two set-up lines carry neither eventName nor eventId, so ReadEvents returns null for
        // them.
        Assert.Equal(
            [("EngineAnalytics", "CustomEvent", "FirstOpen"), ("DesignEvents", "SetCustomId", null), ("DesignEvents", "Initialize", null), ("DesignEvents", "NewDesignEvent", "FirstOpen")],
            AnalyticsGame.ReadEvents());

        game.Restart();
        game.Boot();
        Assert.True(game.Context.RunUntil(() => KivGm.IsInitialized, 5f));

        Assert.Empty(EngineAnalyticsService.SentEvents);
        Assert.Empty(DesignEventService.SentEvents);
        // The line found here is from the first run, because the second run adds none.
        Assert.Single(AnalyticsGame.ReadEvents(), e => e.Event == "FirstOpen" && e.Service == "EngineAnalytics");
    }

    [Fact]
    public void ReportFirstLevelCompleted_CalledInTwoRuns_SentOnlyTheFirstTime()
    {
        using var game = new AnalyticsGame(_server.BaseUrl);
        game.Boot();
        Assert.True(game.Context.RunUntil(() => KivGm.IsInitialized, 5f));

        KivAnalyticsController.ReportFirstLevelCompleted();
        KivAnalyticsController.ReportFirstLevelCompleted();
        game.Restart();
        game.Boot();
        Assert.True(game.Context.RunUntil(() => KivGm.IsInitialized, 5f));
        KivAnalyticsController.ReportFirstLevelCompleted();

        // Three calls over two runs leave two lines, one for each service, not six.
        Assert.Equal(2, AnalyticsGame.ReadEvents().Count(e => e.Event == "FirstLevelCompleted"));
        Assert.Equal(1, GmTestContext.Store.GetInt("gmFirstLevelCompleted"));
    }

    /// <summary>
    /// The older key counts as already reported, and the call still sets the newer key. No frame is
    /// run after Boot, so registration has not happened and FirstOpen cannot fill the list.
    /// </summary>
    [Fact]
    public void ReportFirstLevelCompleted_OlderVersionsKeyPresent_SendsNothing()
    {
        using var game = new AnalyticsGame(_server.BaseUrl);
        GmTestContext.Store.SetInt("facebookFirstLevelCompleted", 1);
        game.Boot();

        KivAnalyticsController.ReportFirstLevelCompleted();

        Assert.Empty(EngineAnalyticsService.SentEvents);
        Assert.Equal(1, GmTestContext.Store.GetInt("gmFirstLevelCompleted"));
    }

    [Fact]
    public void Report_BeforeRegistration_EngineServiceAtOnceDesignEventsInOrderAfterTheirStartUp()
    {
        // A failing server holds registration back, which keeps the design service from starting
        // while events are being reported.
        _server.Fault = ServerFault.Status500;
        using var game = new AnalyticsGame(_server.BaseUrl);
        game.Boot();
        game.Context.Run(1f);

        KivAnalyticsController.Report("Level Started");
        KivAnalyticsController.Report("Choice", 1.5f, new Dictionary<string, object?> { ["door"] = "left", ["good"] = true });
        Assert.Equal(["Level Started", "Choice"], EngineAnalyticsService.SentEvents);
        Assert.Empty(DesignEventService.SentEvents);

        // Once the server recovers, a later attempt registers the player, hence the longer limit
        // of 15 seconds.
        _server.Fault = ServerFault.None;
        Assert.True(game.Context.RunUntil(() => KivGm.IsInitialized, 15f));

        Assert.Equal(["Level Started", "Choice", "FirstOpen"], EngineAnalyticsService.SentEvents);
        // Held events go out in the order they were reported, ahead of the FirstOpen that
        // registration triggers. Parameters become parts of the design event name, while the value
        // 1.5 does not appear in it.
        Assert.Equal(["Level Started", "Choice:door_left:good_True", "FirstOpen"], DesignEventService.SentEvents);
        // A null event adds nothing after the space, so the set-up operations are expected with a
        // trailing space.
        List<string> design = [.. AnalyticsGame.ReadEvents().Where(e => e.Service == "DesignEvents").Select(e => e.Operation + " " + e.Event)];
        Assert.Equal(["SetCustomId ", "Initialize ", "NewDesignEvent Level Started", "NewDesignEvent Choice:door_left:good_True", "NewDesignEvent FirstOpen"], design);
        Assert.True(game.Context.Log.Contains(LogSeverity.Warning, "Game Analytics sending New Design Event"));
    }

    /// <summary>
    /// Boot is not called, so there is no controller: the event is dropped and the events file is
    /// not even created.
    /// </summary>
    [Fact]
    public void Report_WithoutController_ReachesNoService()
    {
        using var game = new AnalyticsGame(_server.BaseUrl);

        KivAnalyticsController.Report("Lost");

        Assert.Empty(EngineAnalyticsService.SentEvents);
        Assert.False(File.Exists(AnalyticsGame.EventsFile));
    }

    [Fact]
    public void SecondController_SceneHoldsAnotherOne_DestroysItselfAndEventsStaySingle()
    {
        using var game = new AnalyticsGame(_server.BaseUrl);
        KivAnalyticsController first = game.Boot();
        var second = new Halvora.Engine.Scene.SceneObject("Analytics 2").AddComponent<KivAnalyticsController>();
        // One frame lets the second controller's destruction take effect before the event is
        // reported.
        game.Context.Host.Step(0.1f);

        KivAnalyticsController.Report("Once");

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(["Once"], EngineAnalyticsService.SentEvents);
    }

    [Theory]
    [MemberData(nameof(HierarchyCases))]
    public void MapDictionaryToHierarchyString_Parameters_AtMostFourKeyValueParts(Dictionary<string, object?>? parameters, string expected)
        => Assert.Equal(expected, KivGameAnalyticsConnector.MapDictionaryToHierarchyString("E", parameters));

    /// <summary>
    /// Null and empty parameters leave the bare event name, and a null value leaves its key with a
    /// trailing underscore. With six parameters the first four are kept in the order they were
    /// added, so IsInitial and Count are cut off.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string> HierarchyCases() => new()
    {
        { null, "E" },
        { new Dictionary<string, object?>(), "E" },
        { new Dictionary<string, object?> { ["a"] = 1, ["b"] = null }, "E:a_1:b_" },
        { new Dictionary<string, object?> { ["AbTestId"] = 1, ["AbTestGroup"] = 2, ["Result"] = "Allow", ["AtStart"] = true, ["IsInitial"] = false, ["Count"] = 3 }, "E:AbTestId_1:AbTestGroup_2:Result_Allow:AtStart_True" },
        { new Dictionary<string, object?> { ["price"] = 1.5 }, "E:price_1.5" },
    };
}
