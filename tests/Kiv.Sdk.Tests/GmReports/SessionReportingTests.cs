/*
 * Checks how the client counts ad views and impressions, and how it reports a session once the
 * server's settings switch on the legacy mode. The first two tests run offline and look only at
 * the store and the log. The legacy test runs a whole game behind the proxy, which answers the
 * registration itself, and then reads the recorded requests and the values left in the store.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>Ad views and impressions, and the legacy mode chosen by the server's settings.</summary>
public sealed class SessionReportingTests
{
    /// <summary>
    /// Entries merge on network and format together: 1 + 2 views give a count of 3 and 0.25 + 0.5
    /// gives 0.75, while the other network keeps its own entry with a null format.
    /// </summary>
    [Fact]
    public void SaveAdWatched_SameNetworkAndFormatTwice_SummedAndStored()
    {
        using var game = new GmTestContext("http://127.0.0.1:9") { Network = NetworkReachability.NotReachable };
        game.CreateController();

        KivGm.Reporting!.SaveAdWatched(new ImpressionData("net", "banner", 1, 0.25f));
        KivGm.Reporting.SaveAdWatched(new ImpressionData("net", "banner", 2, 0.5f));
        KivGm.Reporting.SaveAdWatched(new ImpressionData("other", null, 1, 1f));

        Assert.Equal(
            "{\"impressionDataList\":[{\"n\":\"net\",\"f\":\"banner\",\"c\":3,\"r\":0.75},{\"n\":\"other\",\"f\":null,\"c\":1,\"r\":1}]}",
            GmTestContext.Store.GetString(KivGmSessionReporting.RawImpressionDataKey));
    }

    /// <summary>
    /// An unsupported format must leave no trace in the store, so even the key stays absent.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Native)]
    [InlineData(AdFormat.None)]
    public void SaveAdWatched_FormatWithoutCounter_LoggedAndNothingChanges(AdFormat format)
    {
        using var game = new GmTestContext("http://127.0.0.1:9") { Network = NetworkReachability.NotReachable };
        game.CreateController();

        KivGm.Reporting!.SaveAdWatched(format);

        Assert.True(game.Log.Contains(LogSeverity.Error, "Enter a valid AdFormat! Current AdFormat: " + format));
        Assert.False(GmTestContext.Store.HasKey(KivGmSessionReporting.RawImpressionDataKey));
    }

    [Fact]
    public void LegacyMode_FocusLossAfterViews_OneSessionReportWithCountsAndNothingAtStart()
    {
        using var server = new GmServerFixture();
        using var game = new ReportsGame(server);
        // The canned answer fixes the player id at 77, which the report must repeat, and turns the
        // legacy mode on through the settings.
        game.Proxy.AnswerWith("/initialize", MisbehavingServer.SuccessBody(playerId: 77, gameSettings: "{\"legacyMarketingEnabled\":true}"));
        game.BootAndRegister();
        game.Host.NotifyFocus(false);
        game.Host.NotifyFocus(true);

        // With the focus loss and return just before, the play time starts near zero, so 40 s here
        // and 2 s after the views make the expected duration of 42.
        game.Run(40f);
        KivGm.Reporting!.SaveAdWatched(AdFormat.RewardedVideo);
        KivGm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        KivGm.Reporting.SaveAdWatched(AdFormat.Banner);
        game.Run(2f);
        game.Host.NotifyFocus(false);
        Assert.True(SpinUntil(() => game.Proxy.To("/updateSession").Count > 0));

        // The 30 s interval never ran and nothing went out at start: only the focus loss reported.
        ProxyExchange report = Assert.Single(game.Proxy.To("/updateSession"));
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched"],
            report.Fields.Select(f => f.Key));
        Assert.Equal(("77", "42", "2", "0", "1"), (report["playerId"], report["duration"], report["rewardedWatched"], report["interstitialWatched"], report["bannerWatched"]));
        Assert.Empty(game.Proxy.To("/updateSessionData"));
        // A sent report must also clear the stored time and counters, or the next one would count
        // them again.
        Assert.Equal(0, GmTestContext.Store.GetInt(KivGmSessionReporting.SessionDurationKey));
        Assert.Equal("{}", GmTestContext.Store.GetString(KivGmSessionReporting.RawImpressionDataKey));
    }

    // The legacy report is never awaited; its request reaches the server on its own time.
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
