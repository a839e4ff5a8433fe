/*
 * Runs the whole registration over real loopback HTTP, from the controller's start to the state
 * that KivGm exposes afterwards. Each test sets up a MisbehavingServer with a fault or a special
 * answer, points a GmTestContext at it, creates the controller and runs game time until a state is
 * reached or a period has passed. It then compares the status, the cached settings in the store,
 * the log and the request bodies the server recorded. The store has to be filled and listeners
 * attached before the controller is created, since that is what starts the registration.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

/// <summary>The registration against a server that fails on purpose, then heals.</summary>
public sealed class RegistrationFaultTests
{
    /// <summary>
    /// The interval tells the sources apart: 8 is the cache, 5 the server's default answer, and 1
    /// the fallback given to RemoteInt.
    /// </summary>
    private const string CachedSettings = "{\"idfaAuthorizationInterval\":8}";

    /// <summary>
    /// Each fault has its own log text, which shows that the failure was recognized for the right
    /// reason. A dropped connection has no HTTP status and is logged as code 0.
    /// </summary>
    [Theory]
    [InlineData(ServerFault.NoAnswer, "Request timeout")]
    [InlineData(ServerFault.Status500, "responseCode: 500")]
    [InlineData(ServerFault.BodyNotJson, "Response CAN NOT be parsed: <html>")]
    [InlineData(ServerFault.NonZeroCode, "Server Error! ServerReturnCode: 3")]
    [InlineData(ServerFault.DropConnection, "Initialization FAILED!\nresponseCode: 0")]
    [InlineData(ServerFault.NoPlayerId, "no integer \"playerId\"")]
    public void Initialize_ServerMisbehaves_FailsKeepsTheCacheAndSucceedsOnceHealed(ServerFault fault, string logged)
    {
        // Using declarations are disposed in reverse order, so the game is closed before the
        // server it talks to.
        using var server = new MisbehavingServer(fault);
        using var game = new GmTestContext(server.BaseUrl);
        GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, CachedSettings);
        var interval = new RemoteInt("idfaAuthorizationInterval", 1);
        game.CreateController();

        game.Run(3f);
        Assert.Equal(InitializationStatus.Failed, KivGm.Status);
        Assert.False(KivGm.IsInitialized);
        Assert.True(game.Log.Contains(LogSeverity.Error, logged), "expected a log line with: " + logged);

        // Offline mode: ready from the cache, which the failure left as it was.
        Assert.True(KivGmControllerBase.IsInitialized);
        Assert.Equal(8, (int)interval);
        Assert.Equal(CachedSettings, GmTestContext.Store.GetString(KivGmRemoteSettings.SettingsKey));

        // The longer run takes in one automatic retry against the still broken server: two bodies
        // in total, and the status is Failed again.
        game.Run(10f);
        Assert.Equal(InitializationStatus.Failed, KivGm.Status);
        Assert.Equal(2, server.Bodies.Count);

        // From here on the server answers with HealthyBody. Nothing calls Initialize again, so
        // success has to come from the client's own next retry.
        server.Fault = ServerFault.None;
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 11f));
        Assert.Equal(42, KivGm.PlayerId);
        Assert.Equal(InitializationStatus.Initialized, KivGm.Status);
        // The entry before the last one shows that success was reached through the retry state and
        // not by a fresh start.
        Assert.Equal(InitializationStatus.RetryingToSolveConnectionProblems, game.Statuses[^2].Status);
        // The same RemoteInt object moves from the cached 8 to the server's 5, and the new text
        // replaces the cache in the store.
        Assert.Equal(5, (int)interval);
        Assert.Equal("{\"idfaAuthorizationInterval\":5}", GmTestContext.Store.GetString(KivGmRemoteSettings.SettingsKey));
    }

    [Fact]
    public void Initialize_HealthyAnswer_SendsTheEnvelopeAndTheFieldsInOrder()
    {
        using var server = new MisbehavingServer(ServerFault.None);
        using var game = new GmTestContext(server.BaseUrl, gameId: 17, secretKey: "s3cret & more");
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 3f));

        // Names are taken from the raw body in the order sent. A secret with an unescaped "&"
        // would add a piece without "=" and break this split, so it also tests the encoding.
        string[] names = [.. server.Bodies.Single().Split('&').Select(pair => pair[..pair.IndexOf('=')])];
        // No advertising id is stored in this test, so the list has no "advertiserId" field.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            names);
        Dictionary<string, string> fields = Decode(server.Bodies.Single());
        Assert.Equal("1.2", fields["clientApiVersion"]);
        Assert.Equal("s3cret & more", fields["secretKey"]);
        Assert.Equal("17", fields["gameId"]);
        Assert.Equal("0", fields["platform"]);
        Assert.Equal("3", fields["environment"]);
        Assert.Equal(KivGm.Config!.DeviceId, fields["deviceId"]);
        Assert.Equal("0", fields["userAge"]);
        Assert.Equal("NotIntegrated", fields["refSource"]);
        // The request carries the secret, but no log line may contain it, not even in part.
        Assert.DoesNotContain(game.Log.Lines, line => line.Message.Contains("s3cret", StringComparison.Ordinal));

        // The answer's A/B group came as a numeric text, its game settings as a JSON text.
        Assert.Equal(2, KivGm.Config.AbTestId);
        // The answer holds "1" in quotes, while the abTestId is a plain number; both must end up
        // as integers.
        Assert.Equal(1, KivGm.Config.AbTestGroup);
        Assert.Equal(0.5f, KivGm.GameSettings.MinClientVersion);
        // The answer's serverTime is 1700000000000 milliseconds since 1970, which is 22:13:20 UTC
        // on 14 November 2023.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), KivGm.ServerTime);
    }

    [Fact]
    public void Initialize_AnswerEchoesTheRequest_TheSecretKeyIsBlottedOutOfTheLog()
    {
        // The echoed body is form-encoded text and not JSON, so it lands in the parse error, where
        // the client logs the raw answer, secret included.
        using var server = new MisbehavingServer(ServerFault.EchoRequest);
        using var game = new GmTestContext(server.BaseUrl, gameId: 17, secretKey: "s3cret & more");
        game.CreateController();

        game.Run(3f);

        Assert.Equal(InitializationStatus.Failed, KivGm.Status);
        // The key is masked in both places where the answer is logged, while its neighbours stay
        // readable. The final check looks for the bare "s3cret", which would also catch an encoded
        // form of the key.
        Assert.True(game.Log.Contains(LogSeverity.Error, "Response CAN NOT be parsed: clientApiVersion=1.2&secretKey=(secret key)&gameId=17"));
        Assert.True(game.Log.Contains(LogSeverity.Error, "text: clientApiVersion=1.2&secretKey=(secret key)&gameId=17"));
        Assert.DoesNotContain(game.Log.Lines, line => line.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_StoredAdvertisingId_GoesWithTheRequestAndIsMarkedUpdated()
    {
        using var server = new MisbehavingServer(ServerFault.None);
        using var game = new GmTestContext(server.BaseUrl);
        // Stored before the controller exists, so the id is already available when the first
        // request is built.
        GmTestContext.Store.SetString(KivGmConfig.AdvertisingIdKey, "ad-id-1");
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 3f));

        Assert.Equal("ad-id-1", Decode(server.Bodies.Single())["advertiserId"]);
        Assert.True(KivGm.Config!.IsAdvertisingIdUpdated);
    }

    /// <summary>
    /// Version 1.2 is below 1.3 and raises the event; an equal version does not, and neither does a
    /// minimum of 0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "{\"minClientVersion\":1.3}", 1)]
    [InlineData("1.3", "{\"minClientVersion\":1.3}", 0)]
    [InlineData("1.3", "{\"minClientVersion\":0}", 0)]
    public void Controller_ServerMinimumVersion_RaisesUpdateRequiredOnceWhenAbove(string appVersion, string gameSettings, int expected)
    {
        using var server = new MisbehavingServer(ServerFault.None) { HealthyBody = MisbehavingServer.SuccessBody(7, gameSettings) };
        using var game = new GmTestContext(server.BaseUrl);
        // The version is a static value shared with other tests, so the finally block puts it back
        // to "1.0" even when an assertion fails.
        AppPlatform.Version = appVersion;
        try
        {
            int raised = 0;
            KivGmControllerBase.UpdateRequired += () => raised++;
            game.CreateController();
            Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
            // The extra time would reveal a second raise, which the count of exactly 1 rules out.
            game.Run(2f);

            Assert.Equal(expected, raised);
        }
        finally
        {
            AppPlatform.Version = "1.0";
        }
    }

    [Fact]
    public void Controller_OfflineAtStart_NoVersionCheckEvenWhenTheServerIsReachedLater()
    {
        // A minimum of 99 would demand an update if the check ran at all, so a count of 0 means
        // that it was skipped.
        using var server = new MisbehavingServer(ServerFault.None) { HealthyBody = MisbehavingServer.SuccessBody(7, "{\"minClientVersion\":99}") };
        using var game = new GmTestContext(server.BaseUrl);
        game.Network = NetworkReachability.NotReachable;
        int raised = 0;
        KivGmControllerBase.UpdateRequired += () => raised++;
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
        // The controller is ready through offline mode while KivGm itself is not, and this log
        // line marks that split.
        Assert.True(game.Log.Contains(LogSeverity.Error, "Kivra GM is not initialized yet!"));

        // With the network back, KivGm registers on its own. The controller has already become
        // ready once, and the late answer does not bring the version check back.
        game.Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 5f));
        game.Run(1f);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// One row has settings text that cannot be parsed, the other has no settings field at all.
    /// Both answers still carry a valid playerId.
    /// </summary>
    [Theory]
    [InlineData("\"settings\":\"not json\"")]
    [InlineData("\"other\":1")]
    public void Initialize_AnswerWithoutUsableSettings_ReadyFromTheCacheWhichStays(string settingsPart)
    {
        using var server = new MisbehavingServer(ServerFault.None)
        {
            HealthyBody = "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{}\"," + settingsPart + "}",
        };
        using var game = new GmTestContext(server.BaseUrl);
        GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, CachedSettings);
        var interval = new RemoteInt("idfaAuthorizationInterval", 1);
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
        // Registration counts as successful with player 5, while the interval is still the cached
        // 8 and the store text is untouched.
        Assert.Equal(5, KivGm.PlayerId);
        Assert.Equal(8, (int)interval);
        Assert.Equal(CachedSettings, GmTestContext.Store.GetString(KivGmRemoteSettings.SettingsKey));
    }

    /// <summary>
    /// A playerId in quotes is refused, although it looks numeric, and fails the registration.
    /// Unreadable or missing gameSettings only log an error and leave the player registered.
    /// </summary>
    [Theory]
    [InlineData("\"playerId\":\"42\",\"gameSettings\":\"{}\",\"settings\":\"{}\"", false, "no integer \"playerId\"")]
    [InlineData("\"playerId\":42,\"gameSettings\":\"{\\\"trackProgress\\\":\\\"yes\\\"}\",\"settings\":\"{}\"", true, "\"gameSettings\" cannot be read")]
    [InlineData("\"playerId\":42,\"settings\":\"{}\"", true, "has no \"gameSettings\" text")]
    public void Initialize_OddSuccessAnswer_RegistersOnlyWithAnIntegerPlayerIdAndKeepsLocalSettings(string fields, bool registered, string logged)
    {
        using var server = new MisbehavingServer(ServerFault.None) { HealthyBody = "{\"ServerReturnCode\":0," + fields + "}" };
        using var game = new GmTestContext(server.BaseUrl);
        game.CreateController();
        game.Run(3f);

        Assert.Equal(registered, KivGm.IsInitialized);
        Assert.Equal(registered ? InitializationStatus.Initialized : InitializationStatus.Failed, KivGm.Status);
        Assert.True(game.Log.Contains(LogSeverity.Error, logged), "expected: " + logged);
        // In all three rows the local record keeps its defaults: progress tracking off and the
        // package id as store id, so a bad record is not applied in part.
        Assert.False(KivGm.GameSettings.TrackProgress);
        Assert.Equal(AppPlatform.Identifier, KivGm.GameSettings.AppStoreId);
    }

    [Fact]
    public void Initialize_AnswerWithAbTestIdOnlyAndNoServerTime_GroupZeroAndLocalClock()
    {
        using var server = new MisbehavingServer(ServerFault.None)
        {
            HealthyBody = "{\"ServerReturnCode\":0,\"playerId\":8,\"abTestId\":4,\"gameSettings\":\"{}\",\"settings\":\"{}\"}",
        };
        using var game = new GmTestContext(server.BaseUrl);
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 3f));

        // The test id is taken even though its group is missing, and the group falls back to 0.
        // Without a serverTime, the server clock equals the host's clock exactly.
        Assert.Equal(4, KivGm.Config!.AbTestId);
        Assert.Equal(0, KivGm.Config.AbTestGroup);
        Assert.Equal(game.Host.Time.UtcNow, KivGm.ServerTimeNow);
    }

    [Fact]
    public void Initialize_PlayerIdZero_StatusInitializedButNotInitialized()
    {
        // Zero is an integer, so the answer passes the playerId check, but it does not count as a
        // registered player.
        using var server = new MisbehavingServer(ServerFault.None) { HealthyBody = MisbehavingServer.SuccessBody(0) };
        using var game = new GmTestContext(server.BaseUrl);
        int raised = 0;
        KivGm.Initialized += (_, _) => raised++;
        game.CreateController();
        game.Run(3f);

        // Status and IsInitialized disagree here: the event is raised once and the status moves
        // on, yet IsInitialized stays false and a newly registered action is not run.
        Assert.Equal(InitializationStatus.Initialized, KivGm.Status);
        Assert.Equal(1, raised);
        Assert.False(KivGm.IsInitialized);
        bool ran = false;
        KivGm.DoAfterInitialized(() => ran = true);
        Assert.False(ran);
    }

    [Fact]
    public void Initialize_GameIdZero_SendsNothingAndStaysNotStarted()
    {
        using var server = new MisbehavingServer(ServerFault.None);
        using var game = new GmTestContext(server.BaseUrl, gameId: 0);
        game.CreateController();
        // The long run gives a delayed or repeated attempt time to show itself before the recorded
        // bodies are checked for emptiness.
        game.Run(12f);

        Assert.Equal(InitializationStatus.NotStarted, KivGm.Status);
        Assert.Empty(server.Bodies);
        Assert.True(game.Log.Contains(LogSeverity.Error, "Please change default gameId to a valid value!"));
    }

    [Fact]
    public void Initialize_ListenerThrows_OtherListenersRunAndStatusBecomesInitialized()
    {
        using var server = new MisbehavingServer(ServerFault.None);
        using var game = new GmTestContext(server.BaseUrl);
        var order = new List<string>();
        KivGm.DoAfterInitialized(() => order.Add("first"));
        // The throwing action sits between two others, so the third one runs only if each
        // listener's exception is caught separately.
        KivGm.DoAfterInitialized(() => throw new InvalidOperationException("listener fault"));
        KivGm.DoAfterInitialized(() => order.Add("third:" + KivGm.Status));
        KivGm.StatusChanged += _ => throw new InvalidOperationException("status listener fault");
        game.CreateController();

        // Waits for the status, since it changes only after the listeners have run: the third one
        // still sees Initializing. The status listener throws on every change and must not block
        // the move to Initialized.
        Assert.True(game.RunUntil(() => KivGm.Status == InitializationStatus.Initialized, 3f));
        Assert.Equal(["first", "third:Initializing"], order);
        Assert.True(game.Log.Contains(LogSeverity.Error, "listener fault"));
        Assert.True(game.Log.Contains(LogSeverity.Error, "status listener fault"));
        // Once initialized, the action runs within the call, so "late" is in the list without
        // another frame.
        KivGm.DoAfterInitialized(() => order.Add("late"));
        Assert.Equal("late", order[^1]);
    }

    [Fact]
    public void ControllerReady_GameListenerThrows_TheClientsOwnListenersStillRun()
    {
        using var server = new MisbehavingServer(ServerFault.None);
        using var game = new GmTestContext(server.BaseUrl);
        // Attached before the controller is created, so the game's listener is in place before the
        // controller becomes ready.
        KivGmControllerBase.Initialized += () => throw new InvalidOperationException("game listener fault");
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
        game.Run(1f);

        // The running session timer is the visible sign that the client's own work at readiness
        // was still done after the game's listener threw.
        Assert.True(KivGm.Reporting!.SessionReporting.IsTimerRunning);
        Assert.True(game.Log.Contains(LogSeverity.Error, "game listener fault"));
    }

    /// <summary>
    /// The rows are the expected time a thousand times too large, the same time in whole seconds,
    /// and a negative value.
    /// </summary>
    [Theory]
    [InlineData("1700000000000000")]
    [InlineData("1700000000")]
    [InlineData("-5")]
    public void Initialize_ServerTimeNotInMilliseconds_IgnoredWithAWarningAndTheLocalClockKept(string serverTime)
    {
        // Swaps the timestamp in the otherwise normal answer, so the time is the only thing wrong
        // with it and the registration itself still succeeds.
        using var server = new MisbehavingServer(ServerFault.None)
        {
            HealthyBody = MisbehavingServer.SuccessBody(42).Replace("1700000000000", serverTime, StringComparison.Ordinal),
        };
        using var game = new GmTestContext(server.BaseUrl);
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 3f));

        // The two clocks are read one after the other, so up to a second of difference in either
        // direction is allowed.
        Assert.InRange((KivGm.ServerTimeNow - GmClock.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(1));
        Assert.True(game.Log.Contains(LogSeverity.Warning, "is not a plausible Unix time in milliseconds"));
    }

    [Fact]
    public void Initialize_CalledAgainAfterSuccess_RefusedAndNothingChanges()
    {
        using var server = new MisbehavingServer(ServerFault.None);
        using var game = new GmTestContext(server.BaseUrl);
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 3f));
        KivGmConfig config = KivGm.Config!;

        // The second call uses another game id and key. The same config object and a single
        // recorded request show that neither was taken up.
        KivGm.Initialize(new KivGmConfig(99, "other"));
        game.Run(1f);

        Assert.Same(config, KivGm.Config);
        Assert.Single(server.Bodies);
        Assert.True(game.Log.Contains(LogSeverity.Error, "[Initialize]: Already initialized!"));
    }

    /// <summary>
    /// Splits on "&amp;" and on the first "=" before unescaping, so encoded separators inside a
    /// value survive: "s3cret+%26+more" becomes "s3cret &amp; more". A plus is turned into a space
    /// first, which leaves an encoded %2B as a real plus. A repeated field name makes ToDictionary
    /// throw and so fails the test.
    /// </summary>
    private static Dictionary<string, string> Decode(string body) =>
        body.Split('&').ToDictionary(
            pair => Uri.UnescapeDataString(pair[..pair.IndexOf('=')].Replace('+', ' ')),
            pair => Uri.UnescapeDataString(pair[(pair.IndexOf('=') + 1)..].Replace('+', ' ')));
}
