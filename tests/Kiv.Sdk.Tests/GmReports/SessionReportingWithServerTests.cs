/*
 * Follows a session report through its two steps: entries go to the data path, and once the server
 * has accepted them their keys go to the success path to be confirmed. The store holds pending
 * entries and unconfirmed keys in between, so the tests break either step, kill the process or
 * overlap reports, and then check that each entry was stored and confirmed once. ReportsGame moves
 * the clock and waits for requests, and the proxy's recorded exchanges show what was sent and what
 * the real server answered. Most tests begin with Register, which freezes game time; those that
 * need the 30 s interval call BootAndRegister instead.
 */
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>Impression-based session reports against the real server, directly and through a proxy that fails on purpose.</summary>
public sealed class SessionReportingWithServerTests : IClassFixture<GmServerFixture>
{
    /// <summary>
    /// These must stay compile-time constants, because a theory below passes them as attribute
    /// arguments.
    /// </summary>
    private const string DataPath = "/updateSessionData";
    private const string SuccessPath = "/updateSessionDataSuccess";

    /// <summary>
    /// One server is shared by the tests of this class; they stay apart because each ReportsGame
    /// registers under its own device id.
    /// </summary>
    private readonly GmServerFixture _server;

    public SessionReportingWithServerTests(GmServerFixture server) => _server = server;

    [Fact]
    public void FocusLoss_AfterTwentySeconds_EntryAcceptedThenItsKeyConfirmed()
    {
        using var game = new ReportsGame(_server);
        Register(game);

        // Nothing but these 20 s count as play, so the single entry must carry exactly 20 seconds,
        // and empty impressions since no ad was saved.
        game.Run(20f);
        game.Host.NotifyFocus(false);
        game.Run(1f);

        ProxyExchange sent = game.Proxy.To(DataPath)[^1];
        var entry = Assert.Single(SessionEntries.Read(sent["sessionData"]));
        Assert.Equal(20, entry.Seconds);
        Assert.Equal("{}", entry.Impressions);
        Assert.StartsWith(KivGm.PlayerId + "_", entry.Key);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData"], sent.Fields.Select(f => f.Key));
        Assert.Equal(1, SessionEntries.Number(sent.ServerBody, "stored"));

        ProxyExchange confirmed = game.Proxy.To(SuccessPath)[^1];
        Assert.Equal(entry.Key, confirmed["keys"]);
        Assert.Equal(1, SessionEntries.Number(confirmed.ServerBody, "confirmed"));
        // Both stores must end empty: a leftover entry would be sent again, and a leftover key
        // confirmed again.
        Assert.Equal("{}", GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey));
        Assert.Equal(string.Empty, GmTestContext.Store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey));
        Assert.Equal(0, GmTestContext.Store.GetInt(KivGmSessionReporting.SessionDurationKey));
    }

    /// <summary>
    /// The faults cover both sides of the server's storing: with most of them it never sees the
    /// request, while ForwardThenDrop lets it store the entry and loses only the answer.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.NoAnswer)]
    [InlineData(ProxyFault.Status500)]
    [InlineData(ProxyFault.BodyNotJson)]
    [InlineData(ProxyFault.DropConnection)]
    [InlineData(ProxyFault.ForwardThenDrop)]
    public void ReportSession_ServerFailsAndProcessKilled_EntriesKeptThenEachStoredOnce(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(DataPath, fault);
        Register(game);

        game.Run(15f);
        game.Host.NotifyFocus(false);
        // The 12 s without focus give the retries time to run but add no play time, so the pending
        // entries are 15 and 7 seconds, not 27 and 7.
        game.Run(12f);
        game.Host.NotifyFocus(true);
        game.Run(7f);
        game.Host.NotifyFocus(false);
        game.Run(1f);
        var pending = SessionEntries.Read(GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey));
        Assert.Equal([15L, 7L], pending.Select(e => e.Seconds));
        Assert.True(game.Proxy.To(DataPath).Count >= 3, "The failed report was not retried.");

        // The proxy is healed only after registration, so the restarted client has to carry the
        // pending entries over from disk while the fault still holds.
        game.Kill();
        Register(game);
        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => game.Proxy.To(SuccessPath).Any(e => e.Delivered), 15f));
        game.Run(5f);

        // However often the entries reached the server, it stored each once; the client kept each until then.
        IReadOnlyList<ProxyExchange> reached = [.. game.Proxy.To(DataPath).Where(e => e.ReachedServer)];
        // The sum counts newly stored rows, not requests. With ForwardThenDrop the 15 s entry
        // arrives several times, yet only its first arrival may add 1, and the 7 s entry adds the
        // other.
        Assert.Equal(2, reached.Sum(e => SessionEntries.Number(e.ServerBody, "stored")));
        Assert.Equal(pending.Select(e => e.Key), SessionEntries.Read(reached[^1]["sessionData"]).Select(e => e.Key));
        Assert.Equal(2, game.Proxy.To(SuccessPath).Sum(e => SessionEntries.Number(e.ServerBody, "confirmed")));
        Assert.Equal("{}", GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey));
        Assert.Equal(string.Empty, GmTestContext.Store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey));
    }

    /// <summary>
    /// Here the entries are accepted and only the confirmation fails, so what has to survive the
    /// kill is the list of keys.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.NoAnswer)]
    [InlineData(ProxyFault.Status500)]
    [InlineData(ProxyFault.DropConnection)]
    public void NotifyServerWithKeys_ConfirmationFailsAndProcessKilled_KeysKeptAndConfirmedAtNextStart(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(SuccessPath, fault);
        Register(game);
        game.Run(6f);
        game.Host.NotifyFocus(false);
        game.Run(25f);
        string keys = GmTestContext.Store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey);
        Assert.NotEmpty(keys);
        Assert.True(game.Proxy.To(SuccessPath).Count >= 2, "The confirmation was not retried.");

        game.Kill();
        // Healing comes before registration this time, so the kept keys can go through at the very
        // start, without any new play to trigger a report.
        game.Proxy.Heal();
        Register(game);
        game.Run(2f);

        ProxyExchange confirmed = Assert.Single(game.Proxy.To(SuccessPath), e => e.Delivered);
        Assert.Equal(keys, confirmed["keys"]);
        Assert.Equal(1, SessionEntries.Number(confirmed.ServerBody, "confirmed"));
        Assert.Equal(string.Empty, GmTestContext.Store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey));
    }

    /// <summary>
    /// Uses BootAndRegister so that game time runs and the 30 s interval could fire: the 70 s away
    /// span more than two of them.
    /// </summary>
    [Fact]
    public void Interval_WhileFocusIsLost_ReportsNothingTwiceAndCountsNoTimeAway()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Run(5f);
        game.Host.NotifyFocus(false);
        game.Run(70f);
        game.Host.NotifyFocus(true);
        game.Run(3f);
        game.Host.NotifyFocus(false);
        game.Run(1f);

        // Focused time: the seconds from ready to the first focus loss (5 and a little), then 3.
        long reported = game.Proxy.To(DataPath).Where(e => e.Delivered)
            .Sum(e => SessionEntries.Number(e.ServerBody, "stored") > 0 ? SessionEntries.Read(e["sessionData"]).Sum(x => x.Seconds) : 0);
        // The floor is 5 + 3 seconds; the slack above it is for the time between the client being
        // ready and the first run. Requests that stored nothing new are left out of the sum, so a
        // resend can't inflate it.
        Assert.InRange(reported, 8, 10);
    }

    /// <summary>
    /// Two reports without clock movement between them must not share a key, or the server would
    /// take the second entry for a repeat of the first.
    /// </summary>
    [Fact]
    public void ReportSession_TwoEntriesInTheSameSecond_EachGetsItsOwnKeyAndBothAreStored()
    {
        using var game = new ReportsGame(_server);
        Register(game);
        game.Run(4f);

        game.Host.NotifyFocus(false);
        // A run of zero seconds only waits for the open request, so the first report is finished
        // while the clock stands still.
        game.Run(0f);
        // No play time has passed since the last report, so the saved banner view is what gives
        // the second one something to send.
        KivGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        KivGm.Reporting.SessionReporting.ReportSession(0, false);
        game.Run(1f);

        IReadOnlyList<ProxyExchange> sent = game.Proxy.To(DataPath);
        var keys = sent.SelectMany(e => SessionEntries.Read(e["sessionData"])).Select(e => e.Key).Distinct().ToList();
        Assert.Equal(2, keys.Count);
        Assert.All(keys, key => Assert.Matches("^" + KivGm.PlayerId + "_[0-9]+$", key));
        Assert.Equal(2, sent.Sum(e => SessionEntries.Number(e.ServerBody, "stored")));
        Assert.Equal("{}", GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey));
    }

    /// <summary>
    /// The stored state must keep the number in the key growing across a process kill, since a
    /// reused key would make a new entry look already stored.
    /// </summary>
    [Fact]
    public void ReportSession_KeySecondsAcrossARestart_NeverReused()
    {
        using var game = new ReportsGame(_server);
        Register(game);
        KivGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        KivGm.Reporting.SessionReporting.ReportSession(0, false);
        game.Run(0f);
        string first = LastEntryKey(game);

        game.Kill();
        Register(game);
        KivGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        KivGm.Reporting.SessionReporting.ReportSession(0, false);
        game.Run(0f);
        string second = LastEntryKey(game);

        // Compares the part after the underscore as a number: a key such as 77_1600000000 yields
        // 1600000000.
        Assert.True(long.Parse(second.Split('_')[1]) > long.Parse(first.Split('_')[1]), first + " then " + second);
    }

    // Other session requests (an empty interval report, a confirmation) may finish after the one with the entry.
    private static string LastEntryKey(ReportsGame game) =>
        game.Proxy.To(DataPath).Select(e => SessionEntries.Read(e["sessionData"])).Last(entries => entries.Count > 0)[0].Key;

    /// <summary>
    /// Status 200 alone doesn't prove that the server accepted an entry. These answers are foreign,
    /// unreadable, cut short or ask for another try, so the client must keep the entry and send no
    /// key for confirmation.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.BodyNotJson)]
    [InlineData(ProxyFault.JsonWithoutCode)]
    [InlineData(ProxyFault.Garbage)]
    [InlineData(ProxyFault.CodeMinusOne)]
    [InlineData(ProxyFault.ForwardThenTruncate)]
    public void ReportSession_AnswerThatIsNotTheServers_EntryKeptAndSentAgain(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(DataPath, fault);
        Register(game);
        game.Run(6f);
        game.Host.NotifyFocus(false);
        game.Run(1f);

        Assert.Single(SessionEntries.Read(GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey)));
        Assert.Empty(game.Proxy.To(SuccessPath));

        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => game.Proxy.To(SuccessPath).Any(e => e.Delivered), 12f));
        // Holds for the cut-off answer too: the server stored the entry at the first request,
        // whose full answer the proxy recorded, so the resend must add 0.
        Assert.Equal(1, game.Proxy.To(DataPath).Sum(e => SessionEntries.Number(e.ServerBody, "stored")));
        Assert.Equal("{}", GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey));
    }

    /// <summary>
    /// The counterpart to the test above: a completely empty body with status 200 does count as
    /// acceptance, for entries and for confirmations alike.
    /// </summary>
    [Theory]
    [InlineData(DataPath)]
    [InlineData(SuccessPath)]
    public void Report_EmptyAnswerWithStatus200_AcceptedAsAMinimalServerWritesIt(string path)
    {
        using var game = new ReportsGame(_server);
        game.Proxy.AnswerWith(path, string.Empty);
        Register(game);
        game.Run(6f);
        game.Host.NotifyFocus(false);
        game.Run(12f);

        // The 12 s wait leaves room for a retry, so a single request shows that the empty answer
        // was accepted the first time.
        Assert.Single(game.Proxy.To(path));
        Assert.Equal("{}", GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey));
        Assert.Equal(string.Empty, GmTestContext.Store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey));
    }

    /// <summary>
    /// Guards against a leftover retry stopping the interval for good. Game time has to run here,
    /// hence BootAndRegister.
    /// </summary>
    [Fact]
    public void Interval_StaleRetryFindsNothingLeft_IntervalKeepsReporting()
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(DataPath, ProxyFault.Status500);
        game.BootAndRegister();

        // The interval's report fails and schedules a retry; a focus loss then delivers everything.
        game.Run(31f);
        Assert.Single(game.Proxy.To(DataPath));
        game.Proxy.Heal();
        game.Host.NotifyFocus(false);
        game.Run(0.5f);
        game.Host.NotifyFocus(true);
        Assert.True(game.Proxy.To(DataPath)[^1].Delivered);
        // Marks where the recorded requests stand, so the final check looks only at those sent
        // after the delivery.
        int before = game.Proxy.To(DataPath).Count;

        // The retry fires with nothing left; the interval must still report the next 30 s of play.
        game.Run(45f);

        // Asking for 29 seconds rather than 30 leaves a second of slack, while still ruling out a
        // short report from some other trigger.
        Assert.True(game.Proxy.To(DataPath).Skip(before).Any(e => e.Delivered && SessionEntries.Read(e["sessionData"]).Any(x => x.Seconds >= 29)),
            "No interval report after the stale retry.");
    }

    [Fact]
    public void ReportSession_FocusLostWhileAReportRuns_TheTimeGoesWhenItEnds()
    {
        using var game = new ReportsGame(_server);
        Register(game);
        // Holding each answer for 400 ms keeps the first report open while the focus changes
        // below.
        game.Proxy.ForwardDelay = TimeSpan.FromMilliseconds(400);
        game.Run(5f);

        game.Host.NotifyFocus(false);
        game.Host.NotifyFocus(true);
        // Steps the host directly, because Run would first wait for the open request to finish and
        // the overlap would be lost.
        game.Host.Step(3f);
        Assert.True(KivGm.Reporting!.SessionReporting.IsSessionDataUpdateInProgress);
        game.Host.NotifyFocus(false);
        game.Run(2f);

        var seconds = game.Proxy.To(DataPath).Where(e => SessionEntries.Number(e.ServerBody, "stored") > 0)
            .SelectMany(e => SessionEntries.Read(e["sessionData"])).Select(e => e.Seconds).ToList();
        // The 3 s played during the open report must become an entry of their own, neither dropped
        // nor added to the first 5.
        Assert.Equal([5L, 3L], seconds);
        Assert.Equal(0, GmTestContext.Store.GetInt(KivGmSessionReporting.SessionDurationKey));
    }

    /// <summary>
    /// Pending entries can pile up while the server is away, so a report has to split them into
    /// requests of at most 500.
    /// </summary>
    [Fact]
    public void ReportSession_MorePendingEntriesThanOneRequestMayCarry_SentInChunksAndEachStoredOnce()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        var pending = new SentSessionDataContainer();
        for (int i = 0; i < 1_200; i++)
        {
            // Adding the index gives every entry a distinct key; equal ones would break the
            // expected total of 1,200 stored.
            pending.SentImpressionDataList.Add(new SentSessionData(KivGm.PlayerId + "_" + (1_600_000_000 + i), 1, "{}"));
        }

        // Written straight to the store, the list looks to the client like entries left over from
        // earlier failed reports.
        GmTestContext.Store.SetString(KivGmSessionReporting.SentImpressionDataKey, Halvora.Engine.Json.JsonObjects.ToJson(pending));
        GmTestContext.Store.Save();
        game.Host.Time.TimeScale = 0f;
        // Zero seconds and no ad views add no entry, so only the prepared ones are sent: 1,200
        // split as 500 + 500 + 200.
        KivGm.Reporting!.SessionReporting.ReportSession(0, false);
        // Waits for both stores, since entries leave the pending list before their keys are
        // confirmed.
        Assert.True(game.RunUntil(() => GmTestContext.Store.GetString(KivGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0
            && GmTestContext.Store.GetString(KivGmSessionReporting.SentImpressionDataKey) == "{}", 10f));

        IReadOnlyList<ProxyExchange> sent = game.Proxy.To(DataPath);
        Assert.Equal([500, 500, 200], sent.Select(e => SessionEntries.Read(e["sessionData"]).Count));
        Assert.Equal(1_200, sent.Sum(e => SessionEntries.Number(e.ServerBody, "stored")));
        Assert.All(game.Proxy.To(SuccessPath), e => Assert.InRange(e["keys"].Split(',').Length, 1, 500));
        Assert.Equal(1_200, game.Proxy.To(SuccessPath).Sum(e => SessionEntries.Number(e.ServerBody, "confirmed")));
    }

    // Registers, restarts the play-time stopwatch from zero (a report of under a second makes no entry), and
    // freezes game time: the 30 s interval waits on it, the real-time reports and retries do not.
    private static void Register(ReportsGame game)
    {
        game.BootAndRegister();
        game.Host.NotifyFocus(false);
        game.Host.NotifyFocus(true);
        // Run and RunUntil measure unscaled time, so they keep advancing while the scale is zero.
        game.Host.Time.TimeScale = 0f;
    }
}
