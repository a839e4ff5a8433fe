/*
 * Checks the reports that KivGmConfig and KivGmReporting send outside of progress and tuning:
 * advertising id, payment, push token and A/B group. Each test boots a ReportsGame, may set a
 * proxy fault for the report's path, makes the call and runs simulated time. It then compares the
 * requests seen by the proxy with callbacks, flags, stored keys and the log. Undelivered reports
 * are repeated at ten-second intervals, so the length of a Run decides how many attempts a test
 * expects. Payments also outlive the process: they stay in the store until the server settles
 * them.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>The one-off reports (advertising id, payment, push token, A/B change) against the real server.</summary>
public sealed class ReportingWithServerTests : IClassFixture<GmServerFixture>
{
    private const string AdvertiserPath = "/updatePlayerAdvertiserId";

    /// <summary>
    /// xUnit shares this server among the tests of the class, so what one test has stored there is
    /// still known in the next.
    /// </summary>
    private readonly GmServerFixture _server;

    public ReportingWithServerTests(GmServerFixture server) => _server = server;

    /// <summary>
    /// The Forward row is the case without a fault; the others check the retries.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.Forward)]
    [InlineData(ProxyFault.NoAnswer)]
    [InlineData(ProxyFault.Status500)]
    [InlineData(ProxyFault.BodyNotJson)]
    [InlineData(ProxyFault.DropConnection)]
    public void AdvertisingId_ArrivesAfterRegistration_SentOnceRetryingEveryTenSecondsUntilAccepted(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail(AdvertiserPath, fault);
        game.BootAndRegister();
        // Registration went out before the id was known, which is what makes a separate report
        // necessary.
        Assert.False(game.Proxy.To("/initialize")[0].Has("advertiserId"));

        KivGm.Config!.OnAdvertisingIdReceived("4f1c2a9e-0000-4000-8000-00000000abcd", true, string.Empty);
        // Attempts fall at about 0, 10 and 20 seconds, so a failing path sees three requests in 25
        // seconds and a working one sees a single request.
        game.Run(25f);
        int failedAttempts = game.Proxy.To(AdvertiserPath).Count;
        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => KivGm.Config.IsAdvertisingIdUpdated, 12f));
        game.Run(30f);

        IReadOnlyList<ProxyExchange> sent = game.Proxy.To(AdvertiserPath);
        Assert.Equal(fault == ProxyFault.Forward ? 1 : 3, failedAttempts);
        ProxyExchange delivered = Assert.Single(sent, e => e.Delivered);
        // The delivered request is also the last one, so nothing was sent in the 30 seconds after
        // it.
        Assert.Same(delivered, sent[^1]);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "advertiserId"], delivered.Fields.Select(f => f.Key));
        Assert.Equal("4f1c2a9e-0000-4000-8000-00000000abcd", delivered["advertiserId"]);
        Assert.Equal(1, GmTestContext.Store.GetInt(KivGmConfig.AdvertisingIdUpdatedKey));
    }

    [Fact]
    public void AdvertisingId_StoredBeforeRegistration_GoesWithInitializeAndIsNotSentAgain()
    {
        using var game = new ReportsGame(_server);
        // Stored before the boot, so "/initialize" can carry the id and the later report of the
        // same id has nothing left to do.
        GmTestContext.Store.SetString(KivGmConfig.AdvertisingIdKey, "4f1c2a9e-0000-4000-8000-00000000beef");
        game.BootAndRegister();

        KivGm.Config!.OnAdvertisingIdReceived("4f1c2a9e-0000-4000-8000-00000000beef", true, string.Empty);
        game.Run(2f);

        Assert.Equal("4f1c2a9e-0000-4000-8000-00000000beef", game.Proxy.To("/initialize")[0]["advertiserId"]);
        Assert.Empty(game.Proxy.To(AdvertiserPath));
        Assert.True(game.Context.Log.Contains(LogSeverity.Info, "Advertising Id is ALREADY Sent!"));
    }

    /// <summary>
    /// The separate report belongs to the first session. Here the id comes after a kill and a
    /// second start, and it is skipped although the first session did not send one.
    /// </summary>
    [Fact]
    public void AdvertisingId_ArrivesInALaterSession_NotSent()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Kill();
        game.BootAndRegister();

        KivGm.Config!.OnAdvertisingIdReceived("4f1c2a9e-0000-4000-8000-00000000cafe", true, string.Empty);
        game.Run(2f);

        Assert.Empty(game.Proxy.To(AdvertiserPath));
        Assert.True(game.Context.Log.Contains(LogSeverity.Warning, "Not First Session, Skip Advertiser Id Update"));
    }

    /// <summary>
    /// Price and currency are left out of the form when null, not sent empty; when given, they
    /// stand between "receipt" and "userInitiated".
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { "clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "userInitiated" })]
    [InlineData("1.99", "EUR", new[] { "clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated" })]
    public void Payment_NewReceipt_ApprovedAndPresentedAgainByTheSamePlayerGetsTheSameApproval(string? price, string? currency, string[] fields)
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        // A fresh receipt for each run, because the shared server remembers the receipts it has
        // approved.
        string receipt = "receipt-" + Guid.NewGuid().ToString("N");
        var answers = new List<(bool Approved, Dictionary<string, object?>? Answer)>();
        // An attribute argument cannot be a decimal, so the price comes as text. The invariant
        // culture keeps "1.99" the same number on machines that use a decimal comma.
        decimal? amount = price is null ? null : decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture);

        KivGm.Reporting!.Payment(false, receipt, true, amount, currency, (approved, answer) => answers.Add((approved, answer)));
        // True as soon as Payment returns, before any frame has run.
        Assert.True(KivGm.Reporting.IsPaymentInProgress);
        Assert.True(game.RunUntil(() => answers.Count == 1, 5f));
        // Presented again only after the first answer, so the server, not the client, has to
        // recognise the receipt.
        KivGm.Reporting.Payment(false, receipt, true, amount, currency, (approved, answer) => answers.Add((approved, answer)));
        Assert.True(game.RunUntil(() => answers.Count == 2, 5f));

        ProxyExchange first = game.Proxy.To("/payment")[0];
        Assert.Equal(fields, first.Fields.Select(f => f.Key));
        Assert.Equal(("0", "1", receipt), (first["isSubscription"], first["userInitiated"], first["receipt"]));
        Assert.True(answers[0].Approved);
        Assert.True(answers[0].Answer!.ContainsKey("paymentId"));
        Assert.True(answers[1].Approved);
        // The same payment id shows that the server found the earlier approval and did not book a
        // second payment.
        Assert.Equal(answers[0].Answer!["paymentId"], answers[1].Answer!["paymentId"]);
        Assert.False(KivGm.Reporting.IsPaymentInProgress);
        Assert.False(GmTestContext.Store.HasKey(KivGmReporting.PendingPaymentsKey));
        if (price is not null)
        {
            Assert.Equal((price, currency), (first["price"], first["currency"]));
        }
    }

    /// <summary>
    /// In the two Forward rows the server has already stored the payment when the answer is lost;
    /// sending the same receipt again must still end in one approval. In the other rows the payment
    /// first reaches the server after Heal.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.ForwardThenDrop)]
    [InlineData(ProxyFault.ForwardThenTruncate)]
    [InlineData(ProxyFault.NoAnswer)]
    [InlineData(ProxyFault.Status500)]
    [InlineData(ProxyFault.BodyNotJson)]
    [InlineData(ProxyFault.JsonWithoutCode)]
    [InlineData(ProxyFault.CodeMinusOne)]
    public void Payment_ExchangeFails_KeptAndSentAgainEveryTenSecondsUntilTheServerSettlesIt(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Proxy.Fail("/payment", fault);
        string receipt = "receipt-" + Guid.NewGuid().ToString("N");
        var answers = new List<bool>();

        KivGm.Reporting!.Payment(true, receipt, true, callback: (approved, _) => answers.Add(approved));
        // Attempts at about 0 and 10 seconds, hence two requests. The callback stays silent
        // meanwhile, since a failed exchange is no answer about the payment.
        game.Run(15f);
        Assert.Empty(answers);
        Assert.Contains(receipt, GmTestContext.Store.GetString(KivGmReporting.PendingPaymentsKey));
        Assert.Equal(2, game.Proxy.To("/payment").Count);

        game.Proxy.Heal();
        // The next attempt is due at about 20 seconds, five seconds from here, so 12 leaves room
        // for it.
        Assert.True(game.RunUntil(() => answers.Count > 0, 12f));
        game.Run(25f);

        // One entry, so the caller hears the outcome a single time however many attempts it took.
        Assert.Equal([true], answers);
        Assert.Single(game.Proxy.To("/payment"), e => e.Delivered);
        Assert.All(game.Proxy.To("/payment"), e => Assert.Equal(receipt, e["receipt"]));
        Assert.False(GmTestContext.Store.HasKey(KivGmReporting.PendingPaymentsKey));
    }

    /// <summary>
    /// A callback cannot outlive the process, so the outcome of a payment left over from an earlier
    /// run is announced through the PaymentSettled event.
    /// </summary>
    [Fact]
    public void Payment_ProcessKilledWhileInFlight_SentAgainAfterRestartAndAnnounced()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Proxy.Fail("/payment", ProxyFault.ForwardThenDrop);
        string receipt = "receipt-" + Guid.NewGuid().ToString("N");
        KivGm.Reporting!.Payment(false, receipt, true, 0.99m, "EUR");
        game.Run(1f);

        game.Kill();
        game.Proxy.Heal();
        var settled = new List<(string Receipt, bool Approved)>();
        // Boot alone, without running until registration, leaves time to attach the handler before
        // the stored payment is sent again and settled.
        game.Boot();
        KivGm.Reporting!.PaymentSettled += (r, approved, _) => settled.Add((r, approved));
        Assert.True(game.RunUntil(() => settled.Count > 0, 10f));

        Assert.Equal([(receipt, true)], settled);
        IReadOnlyList<ProxyExchange> sent = game.Proxy.To("/payment");
        Assert.Equal(2, sent.Count);
        // Price and currency are kept with the receipt, so the repeated request is complete
        // although the caller's arguments are gone.
        Assert.Equal(("0.99", "EUR"), (sent[1]["price"], sent[1]["currency"]));
        Assert.True(sent[1].Delivered);
        Assert.False(GmTestContext.Store.HasKey(KivGmReporting.PendingPaymentsKey));
    }

    /// <summary>
    /// A positive code settles the payment as refused. The caller gets false once, and no retry
    /// follows within 25 seconds.
    /// </summary>
    [Fact]
    public void Payment_RefusedByTheServer_SettledAsRefusedAndNotSentAgain()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Proxy.Fail("/payment", ProxyFault.CodePositive);
        var answers = new List<bool>();

        KivGm.Reporting!.Payment(false, "receipt-" + Guid.NewGuid().ToString("N"), true, callback: (approved, _) => answers.Add(approved));
        game.Run(25f);

        Assert.Equal([false], answers);
        Assert.Single(game.Proxy.To("/payment"));
        Assert.False(KivGm.Reporting.IsPaymentInProgress);
    }

    /// <summary>
    /// An empty receipt is turned down without a request, but the callback still runs with false,
    /// so the caller is not left waiting.
    /// </summary>
    [Fact]
    public void Payment_EmptyReceipt_RefusedLocally()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        var answers = new List<bool>();

        KivGm.Reporting!.Payment(true, string.Empty, false, callback: (approved, _) => answers.Add(approved));
        game.Run(1f);

        Assert.Equal([false], answers);
        Assert.Empty(game.Proxy.To("/payment"));
        Assert.True(game.Context.Log.Contains(LogSeverity.Error, "Receipt is EMPTY!"));
    }

    /// <summary>
    /// Two attempts fail, at about 0 and 10 seconds, and the third at about 20 is accepted, which
    /// gives the three requests below. Once a token is accepted, a second report is refused, so
    /// "push-token-2" appears in none of them.
    /// </summary>
    [Fact]
    public void UpdatePushToken_FailsThenHeals_RetriedUntilStoredAndASecondReportRefused()
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail("/updatePlayerPushAttributes", ProxyFault.Status500);
        game.BootAndRegister();

        KivGm.Reporting!.UpdatePushToken("push-token-1", "other-service-id");
        game.Run(15f);
        game.Proxy.Heal();
        Assert.True(game.RunUntil(() => KivGm.Config!.IsPushTokenSent, 12f));
        KivGm.Reporting.UpdatePushToken("push-token-2");
        game.Run(15f);

        IReadOnlyList<ProxyExchange> sent = game.Proxy.To("/updatePlayerPushAttributes");
        Assert.Equal(3, sent.Count);
        // The second argument, "other-service-id", has no field in the form; the token is what
        // gets sent.
        Assert.All(sent, e => Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "pushToken"], e.Fields.Select(f => f.Key)));
        Assert.All(sent, e => Assert.Equal("push-token-1", e["pushToken"]));
        Assert.True(sent[^1].Delivered);
        Assert.True(game.Context.Log.Contains(LogSeverity.Error, "PushToken is ALREADY updated!"));
    }

    /// <summary>
    /// The callback gets true once the server has answered, so the test runs the game until the
    /// result arrives.
    /// </summary>
    [Fact]
    public void UpdateAbTestAttributes_Registered_ServerTakesItAndCallbackSaysSo()
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        var results = new List<bool>();

        KivGm.Reporting!.UpdateAbTestAttributes(1, 2, results.Add);
        Assert.True(game.RunUntil(() => results.Count == 1, 5f));

        Assert.Equal([true], results);
        ProxyExchange sent = Assert.Single(game.Proxy.To("/updatePlayerAbTestAttributes"));
        Assert.Equal(("1", "2"), (sent["abTestId"], sent["abTestGroup"]));
        Assert.True(sent.Delivered);
    }

    /// <summary>
    /// The callback gets false when no valid answer came back. That does not prove the server
    /// ignored the change: in the ForwardThenTruncate row it received the request and its answer
    /// was cut short.
    /// </summary>
    [Theory]
    [InlineData(ProxyFault.BodyNotJson)]
    [InlineData(ProxyFault.JsonWithoutCode)]
    [InlineData(ProxyFault.ForwardThenTruncate)]
    public void UpdateAbTestAttributes_AnswerNotFromTheServer_CallbackSaysNotTaken(ProxyFault fault)
    {
        using var game = new ReportsGame(_server);
        game.BootAndRegister();
        game.Proxy.Fail("/updatePlayerAbTestAttributes", fault);
        var results = new List<bool>();

        KivGm.Reporting!.UpdateAbTestAttributes(1, 2, results.Add);
        Assert.True(game.RunUntil(() => results.Count == 1, 5f));

        Assert.Equal([false], results);
        Assert.True(game.Context.Log.Contains(LogSeverity.Error, "AB Test update FAILED!"));
    }

    /// <summary>
    /// With "/initialize" failing the game cannot register, so the test calls Boot and not
    /// BootAndRegister. The call is refused with a log entry alone; unlike a payment with an empty
    /// receipt, it does not run the callback, so a caller must not wait for one.
    /// </summary>
    [Fact]
    public void UpdateAbTestAttributes_BeforeRegistration_RefusedWithoutCallback()
    {
        using var game = new ReportsGame(_server);
        game.Proxy.Fail("/initialize", ProxyFault.Status500);
        game.Boot();
        game.Run(1f);
        var results = new List<bool>();

        KivGm.Reporting!.UpdateAbTestAttributes(1, 2, results.Add);
        game.Run(1f);

        Assert.Empty(results);
        Assert.Empty(game.Proxy.To("/updatePlayerAbTestAttributes"));
        Assert.True(game.Context.Log.Contains(LogSeverity.Error, "Kivra GM is NOT initialized yet!"));
    }
}
