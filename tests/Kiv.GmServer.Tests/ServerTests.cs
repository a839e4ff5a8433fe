/*
 * Exercises the server over HTTP: a test posts form-encoded requests through the fixture, then
 * checks the status, the JSON code and often what the store now holds. The tests of a class share
 * one server and one database, so they keep apart by making new devices, players, models and
 * receipts with random names. RequireEngine must come first in a test, because the fixture's
 * client and store are not set when the engine is unavailable. InitializeForm and ValidForm build
 * requests the server accepts, and the refusal tests spoil one part of them. StoredStateAsync,
 * taken before and after a refused request, shows that nothing was written.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kiv.GmServer.Storage;

namespace Kiv.GmServer.Tests;

/// <summary>The server's contract, run once per storage engine through the derived classes.</summary>
public abstract class ServerTests<TFixture>(TFixture fixture) where TFixture : ServerFixture
{
    /// <summary>
    /// Paths whose form carries a playerId, which the server must find within the calling game.
    /// "/updateSessionDataSuccess" is not among them, since it names its entries by key alone.
    /// </summary>
    public static readonly TheoryData<string> PlayerPaths =
    [
        "/updatePlayerProgress", "/updateSession", "/updateSessionData", "/payment",
        "/updatePlayerPushAttributes", "/updatePlayerAbTestAttributes", "/updatePlayerAdvertiserId",
    ];

    /// <summary>
    /// PlayerPaths and the three paths that take no playerId. A path added here also needs an arm
    /// in ValidForm, which otherwise throws.
    /// </summary>
    public static readonly TheoryData<string> AllPaths =
    [
        "/initialize", "/performance", "/updatePlayerProgress", "/updateSession", "/updateSessionData",
        "/updateSessionDataSuccess", "/payment", "/updatePlayerPushAttributes", "/updatePlayerAbTestAttributes",
        "/updatePlayerAdvertiserId",
    ];

    protected TFixture Fixture { get; } = fixture;

    /// <summary>
    /// Skips by throwing, so nothing after it runs. This works only under SkippableFact and
    /// SkippableTheory; a plain Fact would report the exception as a failure.
    /// </summary>
    private void RequireEngine() => Skip.IfNot(Fixture.Available, Fixture.UnavailableReason);

    /// <summary>
    /// A random id keeps a test's device unknown to the shared database until the test itself
    /// registers it.
    /// </summary>
    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// A complete registration. It leaves out the optional advertiserId, so a test can add one
    /// without sending the field twice.
    /// </summary>
    private static Form InitializeForm(string deviceId, string model = "Test Phone", int gameId = TestGames.GameId, string secret = TestGames.Secret) =>
        Form.Envelope(gameId, secret)
            .Add("platform", "2").Add("environment", "3").Add("deviceId", deviceId).Add("userAge", "4")
            .Add("lang", "English").Add("deviceModel", model).Add("deviceOs", "Android OS 14 / API-34")
            .Add("clientVersion", "1.5").Add("refSource", "NotIntegrated").Add("adjustId", "NotIntegrated");

    /// <summary>A well-formed request of each path for one player (and a device model for the performance report).</summary>
    private static Form ValidForm(string path, long playerId, string model = "Test Phone", int gameId = TestGames.GameId, string secret = TestGames.Secret)
    {
        // The "/initialize" arm does not use this form, because InitializeForm starts an envelope
        // of its own; the other arms add their fields to it.
        var form = Form.Envelope(gameId, secret);
        // For player 42 the key is "42_1700000000". The number is fixed, so the forms of
        // "/updateSessionData" and "/updateSessionDataSuccess" for one player name the same entry.
        var key = $"{playerId}_1700000000";
        // Fields a request may omit, such as batchId, are left out, and the tests that need them
        // add them. The last arm throws, so a path without a form fails its test instead of
        // posting an empty envelope.
        return path switch
        {
            "/initialize" => InitializeForm(NewDevice(), model, gameId, secret),
            "/performance" => form.Add("deviceModel", model).Add("deviceOs", "Android OS 14").Add("qualitySetting", "6")
                .Add("initialFps", "24").Add("finalFps", "41"),
            "/updatePlayerProgress" => form.Add("playerId", playerId)
                .Add("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1}]"""),
            "/updateSession" => form.Add("playerId", playerId).Add("duration", "30").Add("rewardedWatched", "1")
                .Add("interstitialWatched", "2").Add("bannerWatched", "3"),
            "/updateSessionData" => form.Add("playerId", playerId)
                .Add("sessionData", $$"""{"impressionDataList":[{"k":"{{key}}","d":30,"i":"{}"}]}"""),
            "/updateSessionDataSuccess" => form.Add("keys", key),
            "/payment" => form.Add("playerId", playerId).Add("isSubscription", "0").Add("receipt", "receipt-" + Guid.NewGuid())
                .Add("price", "0.99").Add("currency", "USD").Add("userInitiated", "1"),
            "/updatePlayerPushAttributes" => form.Add("playerId", playerId).Add("pushToken", "push-token-1"),
            "/updatePlayerAbTestAttributes" => form.Add("playerId", playerId).Add("abTestId", "3").Add("abTestGroup", "2"),
            "/updatePlayerAdvertiserId" => form.Add("playerId", playerId).Add("advertiserId", "adv-1"),
            _ => throw new ArgumentOutOfRangeException(nameof(path), path, "not a path of the server"),
        };
    }

    /// <summary>
    /// Registers a device, a new one when none is given, and returns its player id. Passing a known
    /// device again returns the player it already has, which some tests rely on.
    /// </summary>
    private async Task<long> RegisterAsync(string? deviceId = null, string model = "Test Phone")
    {
        var reply = await Fixture.PostAsync("/initialize", InitializeForm(deviceId ?? NewDevice(), model));
        // Checked before the id is read, so that a refused registration fails with the whole
        // answer in the message and not with a missing playerId property.
        Assert.True(reply.Status == 200 && reply.Code == 0, reply.ToString());
        return reply.Body.GetProperty("playerId").GetInt64();
    }

    /// <summary>Everything stored about a player (and a device model's reports), as one comparable text.</summary>
    private async Task<string> StoredStateAsync(long playerId, string model)
    {
        // The player and the votes are read under the main test game, while the other lists are
        // found by player id alone.
        var store = Fixture.Store;
        var state = new
        {
            Player = await store.GetPlayerAsync(TestGames.GameId, playerId),
            Progress = await store.GetProgressAsync(playerId),
            Sessions = await store.GetSessionEntriesAsync(playerId),
            Legacy = await store.GetLegacySessionsAsync(playerId),
            Payments = await store.GetPaymentsAsync(playerId),
            Votes = await store.GetQualityVotesAsync(TestGames.GameId, model),
        };
        // As text, two snapshots compare with one string equality, nested lists included. The
        // comparison needs the store to list unchanged rows in the same order on both reads.
        return JsonSerializer.Serialize(state);
    }

    [SkippableFact]
    public async Task Initialize_NewDevice_AnswersEveryFieldTheClientReads()
    {
        // Everything below uses the fixture's client or store, so the check for the engine stands
        // ahead of it.
        RequireEngine();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var reply = await Fixture.PostAsync("/initialize", InitializeForm(NewDevice()));

        Assert.Equal(200, reply.Status);
        // The code has to arrive as a JSON number; a quoted "0" would not do.
        Assert.Equal(JsonValueKind.Number, reply.Body.GetProperty("ServerReturnCode").ValueKind);
        Assert.Equal(0, reply.Code);
        Assert.True(reply.Body.GetProperty("playerId").GetInt64() > 0);
        Assert.Equal(TestGames.AbTestId, reply.Body.GetProperty("abTestId").GetInt32());
        Assert.Contains(reply.Body.GetProperty("abTestGroup").GetInt32(), new[] { 1, 2 });
        // gameSettings is a string that itself holds JSON, so it is parsed a second time; settings
        // below works the same way.
        using var gameSettings = JsonDocument.Parse(reply.Body.GetProperty("gameSettings").GetString()!);
        Assert.True(gameSettings.RootElement.GetProperty("trackProgress").GetBoolean());
        Assert.Equal(1.25, gameSettings.RootElement.GetProperty("minClientVersion").GetDouble());
        using var settings = JsonDocument.Parse(reply.Body.GetProperty("settings").GetString()!);
        Assert.Equal(5, settings.RootElement.GetProperty("idfaAuthorizationInterval").GetInt32());
        // The quotes inside the greeting show that text survives both levels of JSON escaping.
        Assert.Equal("say \"hi\"", settings.RootElement.GetProperty("greeting").GetString());
        var serverTime = reply.Body.GetProperty("serverTime").GetInt64();
        // serverTime is in Unix milliseconds and must lie between the readings taken around the
        // request, with five seconds of slack at each end.
        Assert.InRange(serverTime, before - 5_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5_000);
        // The field is left out, not null, while a model has neither a configured quality nor
        // enough reports. "Test Phone" gets a single report in this class, from
        // AnyPath_EveryValidRequest_Succeeds, and two are still too few. More reports under that
        // default model could break this line, so tests that send them use a random model.
        Assert.False(reply.Body.TryGetProperty("qualitySetting", out _));
    }

    [SkippableFact]
    public async Task Initialize_SameDeviceAgain_SamePlayerAndDeviceRefreshed()
    {
        RequireEngine();
        var device = NewDevice();

        var first = await RegisterAsync(device, "Old Model");
        var again = await RegisterAsync(device, "New Model");
        var other = await RegisterAsync();
        // The same device id under another game must get a player of its own: an id belongs to the
        // pair of game and device.
        var otherGame = await Fixture.PostAsync("/initialize", InitializeForm(device, gameId: TestGames.OtherGameId, secret: TestGames.OtherSecret));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(0, otherGame.Code);
        Assert.NotEqual(first, otherGame.Body.GetProperty("playerId").GetInt64());
        // The other game's answer has no abTestId property at all, so a reader has to test for its
        // presence.
        Assert.False(otherGame.Body.TryGetProperty("abTestId", out _));
        // Registering again keeps the player id but overwrites the device details, so the later
        // model wins.
        Assert.Equal("New Model", (await Fixture.Store.GetPlayerAsync(TestGames.GameId, first))!.DeviceModel);
    }

    [SkippableFact]
    public async Task Initialize_FiftyConcurrentFirstRequestsOfOneDevice_OnePlayerId()
    {
        RequireEngine();
        var device = NewDevice();
        // Acts as a gate: the requests wait on it so that they set off close together and compete
        // to create the same player.
        var start = new TaskCompletionSource();

        // ToList matters here: it runs each lambda up to the gate now. A lazy sequence would be
        // walked only by WhenAll, after the gate is open, and the requests would start one after
        // another.
        var requests = Enumerable.Range(0, 50).Select(async _ =>
        {
            await start.Task;
            return await Fixture.PostAsync("/initialize", InitializeForm(device));
        }).ToList();
        start.SetResult();
        var replies = await Task.WhenAll(requests);

        // Losing the race must not show as an error; the 49 requests that did not create the
        // player still answer with code 0.
        Assert.All(replies, reply => Assert.True(reply.Code == 0, reply.ToString()));
        var ids = replies.Select(reply => reply.Body.GetProperty("playerId").GetInt64()).Distinct().ToList();
        Assert.Single(ids);
        // Equal answers alone could still differ from what was kept, so the id is compared with
        // the stored one too.
        Assert.Equal(ids[0], await Fixture.Store.FindPlayerIdAsync(TestGames.GameId, device));
    }

    [SkippableFact]
    public async Task Initialize_TwoServersOverOneDatabase_AgreeOnPlayerIds()
    {
        RequireEngine();
        // A second server process in miniature: it has its own services but the same database, so
        // agreement cannot come from a lock or cache inside one instance.
        var (_, secondClient) = await Fixture.StartInstanceAsync();
        // Only the client is disposed here. The fixture keeps the second application in its list
        // and stops it with the first.
        using (secondClient)
        {
            var devices = Enumerable.Range(0, 20).Select(_ => NewDevice()).ToList();

            // Each device goes to both servers at once. WhenAll keeps the order of its input, so
            // device i has its answers at 2i and 2i + 1: device 3, for example, at 6 and 7.
            var replies = await Task.WhenAll(devices.SelectMany(device => new[]
            {
                ServerFixture.PostAsync(Fixture.Client, "/initialize", InitializeForm(device)),
                ServerFixture.PostAsync(secondClient, "/initialize", InitializeForm(device)),
            }));

            Assert.All(replies, reply => Assert.Equal(0, reply.Code));
            for (var i = 0; i < devices.Count; i++)
            {
                Assert.Equal(replies[2 * i].Body.GetProperty("playerId").GetInt64(), replies[2 * i + 1].Body.GetProperty("playerId").GetInt64());
            }
        }
    }

    /// <summary>
    /// With 400 players and a weight of 0.7, one standard deviation is sqrt(400 × 0.7 × 0.3), about
    /// 9.2. The allowed distance of 40 from the mean of 280 is then about 4.4 deviations, so random
    /// device ids should very rarely fail the test.
    /// </summary>
    [SkippableFact]
    public async Task Initialize_AbGroups_StablePerPlayerAndSplitByWeight()
    {
        RequireEngine();
        var devices = Enumerable.Range(0, 400).Select(_ => NewDevice()).ToList();
        var groups = new Dictionary<string, int>();
        foreach (var device in devices)
        {
            groups[device] = (await Fixture.PostAsync("/initialize", InitializeForm(device))).Body.GetProperty("abTestGroup").GetInt32();
        }

        // Repeating the first 50 devices shows that a player keeps the group; a draw made afresh
        // on each request would soon differ.
        foreach (var device in devices.Take(50))
        {
            Assert.Equal(groups[device], (await Fixture.PostAsync("/initialize", InitializeForm(device))).Body.GetProperty("abTestGroup").GetInt32());
        }
        // Weights 30/70: 400 players put about 280 in group 2; the bounds are more than four deviations wide.
        Assert.InRange(groups.Values.Count(group => group == 2), 240, 320);
        // The range above counts group 2 only, so this line catches a player put in a group that
        // is neither 1 nor 2.
        Assert.Equal(400, groups.Values.Count(group => group is 1 or 2));
    }

    [SkippableFact]
    public async Task Initialize_AfterReportedAbChange_AnswersTheReportedGroup()
    {
        RequireEngine();
        var device = NewDevice();
        var playerId = await RegisterAsync(device);

        var change = await Fixture.PostAsync("/updatePlayerAbTestAttributes",
            Form.Envelope().Add("playerId", playerId).Add("abTestId", TestGames.AbTestId).Add("abTestGroup", "9"));
        var again = await Fixture.PostAsync("/initialize", InitializeForm(device));

        Assert.Equal(0, change.Code);
        Assert.Equal(9, again.Body.GetProperty("abTestGroup").GetInt32());
    }

    /// <summary>
    /// Two spellings of one configured model: the lookup must ignore case. No performance report is
    /// sent, so the level can only come from the configuration.
    /// </summary>
    [SkippableTheory]
    [InlineData("Known Phone")]
    [InlineData("KNOWN PHONE")]
    public async Task Initialize_ConfiguredDeviceModel_AnswersItsQuality(string model)
    {
        RequireEngine();

        var reply = await Fixture.PostAsync("/initialize", InitializeForm(NewDevice(), model));

        Assert.Equal(TestGames.ConfiguredModelQuality, reply.Body.GetProperty("qualitySetting").GetInt32());
    }

    [SkippableFact]
    public async Task Initialize_ModelWithPerformanceReports_AnswersTheirMedianOnceEnough()
    {
        RequireEngine();
        // A random model name keeps the reports of other tests out of the median.
        var model = "Model-" + Guid.NewGuid().ToString("N");
        // Registers a new device each time, so the answer depends on the model alone. Returns null
        // when the server sends no quality.
        async Task<int?> QualityAsync()
        {
            var reply = await Fixture.PostAsync("/initialize", InitializeForm(NewDevice(), model));
            return reply.Body.TryGetProperty("qualitySetting", out var level) ? level.GetInt32() : null;
        }
        async Task ReportAsync(int level)
        {
            // The player id 0 has no effect, as the performance form carries none. Set replaces
            // the default level, where Add would send the field twice.
            var reply = await Fixture.PostAsync("/performance", ValidForm("/performance", 0, model).Set("qualitySetting", level.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(0, reply.Code);
        }

        // Levels are reported out of order, so an answer that took the latest or the middle
        // arrival would not pass by luck. After 9 and 5 there is no answer yet; 9, 5, 7 sort to 5,
        // 7, 9 with median 7.
        await ReportAsync(9);
        await ReportAsync(5);
        var beforeEnough = await QualityAsync();
        await ReportAsync(7);
        var oddCount = await QualityAsync();
        await ReportAsync(8);
        var evenCount = await QualityAsync();

        Assert.Null(beforeEnough);
        Assert.Equal(7, oddCount);
        // With 5, 7, 8, 9 the two middle values are 7 and 8, and the lower one is answered: no
        // average and no rounding up.
        Assert.Equal(7, evenCount);
    }

    [SkippableTheory]
    [MemberData(nameof(AllPaths))]
    public async Task AnyPath_WrongSecret_RefusedWithNothingStored(string path)
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        var model = "Model-" + Guid.NewGuid().ToString("N");
        var before = await StoredStateAsync(playerId, model);
        // Correct but for the secret, so the refusal cannot be put down to another field.
        var form = ValidForm(path, playerId, model, secret: "not-the-secret");

        var reply = await Fixture.PostAsync(path, form);

        Assert.Equal(401, reply.Status);
        Assert.Equal(3, reply.Code);
        // The answer must not repeat the secret it was sent.
        Assert.DoesNotContain("not-the-secret", reply.Body.GetRawText());
        Assert.Equal(before, await StoredStateAsync(playerId, model));
        // The registration form names a device of its own, so the snapshot of the first player
        // would not show a player created for it. The device is looked up directly instead.
        if (path == "/initialize")
        {
            Assert.Null(await Fixture.Store.FindPlayerIdAsync(TestGames.GameId, form.Get("deviceId")!));
        }
    }

    /// <summary>
    /// Separates three kinds of refusal. A missing, empty or foreign secret and a well-formed but
    /// unknown game give 401 with code 3; a game id that is no positive number gives 400 with code
    /// 5; a version the server does not take gives 400 with code 4, and "1." shows that a leading 1
    /// is not enough.
    /// </summary>
    [SkippableTheory]
    [InlineData("secretKey", null, 401, 3)]
    [InlineData("secretKey", "", 401, 3)]
    [InlineData("secretKey", TestGames.OtherSecret, 401, 3)]
    [InlineData("gameId", "999", 401, 3)]
    [InlineData("gameId", "0", 400, 5)]
    [InlineData("gameId", "seven", 400, 5)]
    [InlineData("gameId", null, 400, 5)]
    [InlineData("clientApiVersion", null, 400, 5)]
    [InlineData("clientApiVersion", "2.0", 400, 4)]
    [InlineData("clientApiVersion", "1.", 400, 4)]
    public async Task Envelope_BadField_RefusedWithItsCode(string field, string? value, int status, int code)
    {
        RequireEngine();
        var form = InitializeForm(NewDevice()).Set(field, value);

        var reply = await Fixture.PostAsync("/initialize", form);

        Assert.Equal(status, reply.Status);
        Assert.Equal(code, reply.Code);
        // A refused envelope must not register the device, even though the rest of the form is
        // valid.
        Assert.Null(await Fixture.Store.FindPlayerIdAsync(TestGames.GameId, form.Get("deviceId")!));
    }

    [SkippableTheory]
    [InlineData("/initialize", "deviceId", null)]
    [InlineData("/initialize", "deviceId", "")]
    [InlineData("/initialize", "deviceId", "line\nbreak")]
    [InlineData("/initialize", "platform", "android")]
    [InlineData("/initialize", "platform", "-1")]
    [InlineData("/initialize", "platform", " 2")]
    [InlineData("/initialize", "environment", "256")]
    [InlineData("/initialize", "userAge", "1.5")]
    [InlineData("/initialize", "lang", null)]
    [InlineData("/initialize", "deviceModel", null)]
    [InlineData("/initialize", "deviceOs", null)]
    [InlineData("/initialize", "clientVersion", "1,5")]
    [InlineData("/initialize", "clientVersion", "NaN")]
    [InlineData("/initialize", "clientVersion", "-1")]
    [InlineData("/initialize", "advertiserId", "tab\there")]
    [InlineData("/initialize", "lang", "LanguageNameLongerThanSixtyFourCharactersIsNotALanguageNameAtAllOk")]
    [InlineData("/initialize", "refSource", "Not\u0007Integrated")]
    [InlineData("/initialize", "adjustId", "a\rb")]
    [InlineData("/performance", "qualitySetting", "0")]
    [InlineData("/performance", "qualitySetting", "11")]
    [InlineData("/performance", "initialFps", "-2")]
    [InlineData("/performance", "finalFps", "fast")]
    [InlineData("/performance", "deviceModel", null)]
    [InlineData("/updatePlayerProgress", "playerId", "0")]
    [InlineData("/updatePlayerProgress", "playerId", "x")]
    [InlineData("/updatePlayerProgress", "progress", null)]
    [InlineData("/updatePlayerProgress", "progress", "not json")]
    [InlineData("/updatePlayerProgress", "progress", "{\"ProgressList\":[]}", "progress")]
    [InlineData("/updatePlayerProgress", "progress", "[1]", "progress[0]")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"\",\"stepCount\":1,\"stepDuration\":0,\"status\":1}]", "progress[0].stepName")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepCount\":0,\"stepDuration\":0,\"status\":1}]", "progress[0].stepCount")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepCount\":\"1\",\"stepDuration\":0,\"status\":1}]", "progress[0].stepCount")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":-1,\"status\":1}]", "progress[0].stepDuration")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":2.5,\"status\":1}]", "progress[0].stepDuration")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":0,\"status\":3}]", "progress[0].status")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":0}]", "progress[0].status")]
    [InlineData("/updatePlayerProgress", "progress", "[{\"stepName\":\"L\\ud800\",\"stepCount\":1,\"stepDuration\":0,\"status\":1}]", "progress[0].stepName")]
    [InlineData("/updatePlayerProgress", "batchId", "tab\there")]
    [InlineData("/updatePlayerProgress", "batchId", "batch-id-that-is-longer-than-sixty-four-characters-and-so-not-accepted")]
    [InlineData("/performance", "deviceOs", null)]
    [InlineData("/updateSession", "playerId", null)]
    [InlineData("/updateSession", "rewardedWatched", "-1")]
    [InlineData("/updateSession", "interstitialWatched", "many")]
    [InlineData("/updateSessionData", "playerId", "1e3")]
    [InlineData("/updateSessionData", "sessionData", null)]
    [InlineData("/updateSessionDataSuccess", "keys", null)]
    [InlineData("/payment", "playerId", "abc")]
    [InlineData("/payment", "receipt", null)]
    [InlineData("/updatePlayerPushAttributes", "pushToken", "")]
    [InlineData("/updatePlayerAbTestAttributes", "playerId", null)]
    [InlineData("/updatePlayerAdvertiserId", "advertiserId", "an-advertising-id-that-runs-on-and-on-far-beyond-any-real-identifier-length-0123456789-0123456789-0123456789-0123456789-0123456789")]
    [InlineData("/updateSession", "duration", "-1")]
    [InlineData("/updateSession", "bannerWatched", null)]
    [InlineData("/updateSessionData", "sessionData", "[]")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":{}}", "sessionData.impressionDataList")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":[{\"k\":\"\",\"d\":1,\"i\":\"{}\"}]}", "sessionData.impressionDataList[0].k")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":[{\"k\":\"1_2\",\"d\":-1,\"i\":\"{}\"}]}", "sessionData.impressionDataList[0].d")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":[{\"k\":\"1_2\",\"d\":1,\"i\":\"{not\"}]}", "sessionData.impressionDataList[0].i")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":[{\"k\":\"1_2\",\"d\":1,\"i\":{}}]}", "sessionData.impressionDataList[0].i")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":[{\"k\":\"1_\\udc00\",\"d\":1,\"i\":\"{}\"}]}", "sessionData.impressionDataList[0].k")]
    [InlineData("/updateSessionData", "sessionData", "{\"impressionDataList\":[{\"k\":\"1_2\",\"d\":1,\"i\":\"\\ud800\"}]}", "sessionData.impressionDataList[0].i")]
    [InlineData("/updateSessionDataSuccess", "keys", "")]
    [InlineData("/updateSessionDataSuccess", "keys", "1_2,,1_3")]
    [InlineData("/payment", "isSubscription", "2")]
    [InlineData("/payment", "receipt", "")]
    [InlineData("/payment", "price", "free")]
    [InlineData("/payment", "price", "-0.5")]
    [InlineData("/payment", "currency", "US\nD")]
    [InlineData("/payment", "userInitiated", "yes")]
    [InlineData("/updatePlayerPushAttributes", "pushToken", null)]
    [InlineData("/updatePlayerAbTestAttributes", "abTestId", "-1")]
    [InlineData("/updatePlayerAbTestAttributes", "abTestGroup", "two")]
    [InlineData("/updatePlayerAdvertiserId", "advertiserId", null)]
    public async Task AnyPath_MalformedField_RefusedNamingItWithNothingStored(string path, string field, string? value, string? reportedField = null)
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        var model = "Model-" + Guid.NewGuid().ToString("N");
        var before = await StoredStateAsync(playerId, model);
        // Changes one field of a request that is otherwise accepted. For advertiserId and batchId,
        // which the valid forms leave out, Set has to add the field.
        var form = ValidForm(path, playerId, model).Set(field, value);

        var reply = await Fixture.PostAsync(path, form);

        Assert.Equal(400, reply.Status);
        Assert.Equal(5, reply.Code);
        // Rows without a reportedField expect the name of the form field itself.
        Assert.Equal(reportedField ?? field, reply.Field);
        Assert.Equal(before, await StoredStateAsync(playerId, model));
        // As with a wrong secret, a registration needs its own lookup by device. Rows that make
        // the device id itself null or empty leave nothing to look up and are passed over.
        if (path == "/initialize" && form.Get("deviceId") is { Length: > 0 } device)
        {
            Assert.Null(await Fixture.Store.FindPlayerIdAsync(TestGames.GameId, device));
        }
    }

    [SkippableFact]
    public async Task AnyField_SentTwice_Refused()
    {
        RequireEngine();
        // Add appends a second deviceId beside the first, where Set would replace it. Both values
        // are valid alone, so the repetition is what gets refused; the server must not quietly
        // pick one.
        var form = InitializeForm(NewDevice()).Add("deviceId", NewDevice());

        var reply = await Fixture.PostAsync("/initialize", form);

        Assert.Equal(5, reply.Code);
        Assert.Equal("deviceId", reply.Field);
    }

    /// <summary>
    /// The counterpart of the refusal tests: it shows that ValidForm is accepted for each path, so
    /// a refusal elsewhere comes from the part that was changed. The key sent to
    /// "/updateSessionDataSuccess" was never stored here, and that request must succeed too.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(AllPaths))]
    public async Task AnyPath_EveryValidRequest_Succeeds(string path)
    {
        RequireEngine();
        var playerId = await RegisterAsync();

        var reply = await Fixture.PostAsync(path, ValidForm(path, playerId));

        Assert.True(reply.Status == 200 && reply.Code == 0, reply.ToString());
    }

    [SkippableTheory]
    [MemberData(nameof(PlayerPaths))]
    public async Task PlayerPath_UnknownOrOtherGamesPlayer_RefusedAsUnknown(string path)
    {
        RequireEngine();
        var otherGamePlayer = (await Fixture.PostAsync("/initialize", InitializeForm(NewDevice(), gameId: TestGames.OtherGameId, secret: TestGames.OtherSecret)))
            .Body.GetProperty("playerId").GetInt64();

        // The id is above the 32-bit range, so it also shows that ids are read as 64-bit numbers
        // and not refused as malformed.
        var unknown = await Fixture.PostAsync(path, ValidForm(path, 9_000_000_000));
        var crossGame = await Fixture.PostAsync(path, ValidForm(path, otherGamePlayer));

        Assert.Equal((404, 6), (unknown.Status, unknown.Code));
        // A player of another game gets the same answer as one that does not exist, so a caller
        // cannot tell the two apart.
        Assert.Equal((404, 6), (crossGame.Status, crossGame.Code));
        // The refusal must also leave the other game's player untouched; progress, payments and
        // the push token are sampled.
        Assert.Empty(await Fixture.Store.GetProgressAsync(otherGamePlayer));
        Assert.Empty(await Fixture.Store.GetPaymentsAsync(otherGamePlayer));
        Assert.Null((await Fixture.Store.GetPlayerAsync(TestGames.OtherGameId, otherGamePlayer))!.PushToken);
    }

    [SkippableFact]
    public async Task Request_BodyOverTheLimit_RefusedAsTooLarge()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        // One record is 61 characters, so 20,000 of them with commas and brackets make about 1.24
        // million characters, and form encoding enlarges that further. The records are well
        // formed, so size is the only ground for refusal.
        var huge = "[" + string.Join(",", Enumerable.Repeat("""{"stepName":"L001","stepCount":1,"stepDuration":1,"status":1}""", 20_000)) + "]";

        var reply = await Fixture.PostAsync("/updatePlayerProgress", ValidForm("/updatePlayerProgress", playerId).Set("progress", huge));

        Assert.Equal((413, 2), (reply.Status, reply.Code));
        Assert.Empty(await Fixture.Store.GetProgressAsync(playerId));
    }

    [SkippableFact]
    public async Task Request_TooManyFields_RefusedAsTooLarge()
    {
        RequireEngine();
        var form = InitializeForm(NewDevice());
        // The names differ, so the form is not refused for a repeated field, and the values are
        // one character long, so the number of fields is what exceeds the limit and not the size
        // of the body.
        for (var i = 0; i < 100; i++)
        {
            form.Add("extra" + i, "x");
        }

        var reply = await Fixture.PostAsync("/initialize", form);

        Assert.Equal((413, 2), (reply.Status, reply.Code));
    }

    /// <summary>
    /// A wrong media type or a charset other than UTF-8 gives 415 with code 1. Bytes that are not
    /// valid UTF-8 give 400 with code 5: FF never occurs in UTF-8, C3 opens a two-byte sequence
    /// that is cut short, and ED A0 80 would encode a surrogate, here inside a field name. An
    /// encoded NUL gives 400 with code 1.
    /// </summary>
    [SkippableTheory]
    [InlineData("application/json", "{\"gameId\":7}", 415, 1)]
    [InlineData("text/plain", "gameId=7", 415, 1)]
    [InlineData("application/x-www-form-urlencoded", "%zz=%%", 400, 5)]
    [InlineData("application/x-www-form-urlencoded", "clientApiVersion=1.2&deviceId=a%00b", 400, 1)]
    [InlineData("application/x-www-form-urlencoded; charset=utf-7", "clientApiVersion=1.2", 415, 1)]
    [InlineData("application/x-www-form-urlencoded; charset=iso-8859-1", "clientApiVersion=1.2&gameId=1", 415, 1)]
    [InlineData("application/x-www-form-urlencoded; charset=utf-16", "clientApiVersion=1.2&gameId=1", 415, 1)]
    [InlineData("application/x-www-form-urlencoded; charset=UTF-8", "clientApiVersion=1.2&gameId=1&deviceId=a%FFb", 400, 5)]
    [InlineData("application/x-www-form-urlencoded", "clientApiVersion=1.2&gameId=1&deviceId=a%C3", 400, 5)]
    [InlineData("application/x-www-form-urlencoded", "clientApiVersion=1.2&re%ED%A0%80ceipt=x", 400, 5)]
    public async Task Request_NotAUsableForm_RefusedWithACode(string mediaType, string body, int status, int code)
    {
        RequireEngine();
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent labels itself text/plain, so the header is replaced with the one under
        // test. The bytes stay as they were, whatever charset the new header claims.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(mediaType);

        var reply = await Fixture.SendAsync("/initialize", content);

        Assert.Equal((status, code), (reply.Status, reply.Code));
    }

    /// <summary>
    /// A known path with the wrong method is answered like an unknown path, with 404 and not 405,
    /// and still with a JSON body that carries a code.
    /// </summary>
    [SkippableTheory]
    [InlineData("GET", "/initialize")]
    [InlineData("POST", "/register")]
    [InlineData("POST", "/")]
    public async Task Request_UnknownPathOrMethod_AnswersJsonCode(string method, string path)
    {
        RequireEngine();
        // Built by hand because the fixture's helpers only send POST requests.
        using var request = new HttpRequestMessage(new HttpMethod(method), path);

        using var response = await Fixture.Client.SendAsync(request);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(404, (int)response.StatusCode);
        Assert.Equal(8, body.RootElement.GetProperty("ServerReturnCode").GetInt32());
    }

    [SkippableFact]
    public async Task Progress_RecordsOfManyBatches_AggregatedPerStepAndStatus()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        // Sends no batchId, so each batch is added to the totals.
        Form Batch(string progress) => Form.Envelope().Add("playerId", playerId).Add("progress", progress);

        var first = await Fixture.PostAsync("/updatePlayerProgress", Batch(
            """[{"stepName":"GameStart","stepCount":1,"stepDuration":3,"status":1},{"stepName":"L007","stepCount":2,"stepDuration":50,"status":1},{"stepName":"L007","stepCount":1,"stepDuration":20,"status":0}]"""));
        var second = await Fixture.PostAsync("/updatePlayerProgress", Batch(
            """[{"stepName":"L007","stepCount":1,"stepDuration":25,"status":1},{"stepName":"L007","stepCount":1,"stepDuration":5,"status":1}]"""));

        Assert.Equal(0, first.Code);
        Assert.Equal(0, second.Code);
        // L007 with status 1 adds up across both batches: counts 2 + 1 + 1 = 4 and durations 50 +
        // 25 + 5 = 80. Status 0 of the same step keeps its own row. The expected order is by step
        // name, then by status.
        Assert.Equal(
            [new ProgressRecord("GameStart", 1, 1, 3), new ProgressRecord("L007", 0, 1, 20), new ProgressRecord("L007", 1, 4, 80)],
            await Fixture.Store.GetProgressAsync(playerId));
    }

    [SkippableFact]
    public async Task Progress_SameBatchIdAgain_CountedOnce()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        // The same form is posted twice, as a client would after losing the answer. The batch id
        // is what marks the second one as a repeat.
        var form = ValidForm("/updatePlayerProgress", playerId).Add("batchId", "batch-1");

        var first = await Fixture.PostAsync("/updatePlayerProgress", form);
        var retried = await Fixture.PostAsync("/updatePlayerProgress", form);
        var withoutBatch = await Fixture.PostAsync("/updatePlayerProgress", ValidForm("/updatePlayerProgress", playerId));

        Assert.False(first.Body.GetProperty("alreadyStored").GetBoolean());
        Assert.Equal(0, retried.Code);
        Assert.True(retried.Body.GetProperty("alreadyStored").GetBoolean());
        Assert.Equal(0, withoutBatch.Code);
        // The record counts 1 with duration 12. The first batch and the one without an id add up
        // to 2 and 24; a counted retry would have made it 3 and 36.
        Assert.Equal([new ProgressRecord("L001", 1, 2, 24)], await Fixture.Store.GetProgressAsync(playerId));
        Assert.Equal(["batch-1"], await Fixture.Store.GetProgressBatchIdsAsync(playerId));
    }

    [SkippableFact]
    public async Task SessionData_RetriedAfterLostAnswer_StoredOncePerKey()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        // Takes pairs and not a dictionary, because one key may occur more than once in a request.
        string Entries(params (string Key, int Duration)[] entries) =>
            "{\"impressionDataList\":[" + string.Join(",", entries.Select(e => $$"""{"k":"{{e.Key}}","d":{{e.Duration}},"i":"{}"}""")) + "]}";
        Form Send(string sessionData) => Form.Envelope().Add("playerId", playerId).Add("sessionData", sessionData);
        var a = $"{playerId}_100";
        var b = $"{playerId}_130";

        // Two entries made in one second share a key; both are play time.
        var first = await Fixture.PostAsync("/updateSessionData", Send(Entries((a, 30), (a, 4))));
        var retried = await Fixture.PostAsync("/updateSessionData", Send(Entries((a, 30), (a, 4))));
        // Occurrences of a key are numbered from 0 within a request. Here a:0 and a:1 are already
        // stored, while a:2 and b:0 are new, so 2 is answered.
        var withNewEntries = await Fixture.PostAsync("/updateSessionData", Send(Entries((a, 30), (a, 4), (a, 2), (b, 30))));

        Assert.Equal(2, first.Body.GetProperty("stored").GetInt32());
        Assert.Equal((200, 0, 0), (retried.Status, retried.Code, retried.Body.GetProperty("stored").GetInt32()));
        Assert.Equal(2, withNewEntries.Body.GetProperty("stored").GetInt32());
        var stored = await Fixture.Store.GetSessionEntriesAsync(playerId);
        // 30 + 4 + 2 + 30 = 66 seconds: the second entry of a shared key counts, and the resent
        // ones do not count again.
        Assert.Equal(66, stored.Sum(entry => entry.Duration));
        Assert.Equal([(a, 0), (a, 1), (a, 2), (b, 0)], stored.Select(entry => (entry.Key, entry.Ordinal)));
        // Storing does not confirm; that takes a separate request to "/updateSessionDataSuccess".
        Assert.All(stored, entry => Assert.False(entry.Confirmed));
    }

    [SkippableFact]
    public async Task SessionDataSuccess_Keys_ConfirmTheirEntriesAndIgnoreUnknownOnes()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        var a = $"{playerId}_100";
        var b = $"{playerId}_200";
        // The impression data of the first entry is JSON escaped into a string, with "NaN" as a
        // text value inside it. It has to be accepted and kept.
        await Fixture.PostAsync("/updateSessionData", Form.Envelope().Add("playerId", playerId)
            .Add("sessionData", $$"""{"impressionDataList":[{"k":"{{a}}","d":30,"i":"{\"impressionDataList\":[{\"n\":\"NaN\",\"c\":1,\"r\":0}]}"},{"k":"{{b}}","d":5,"i":"{}"}]}"""));

        // An unknown key in the list is passed over without an error and is not counted, so the
        // answer is 1.
        var confirm = await Fixture.PostAsync("/updateSessionDataSuccess", Form.Envelope().Add("keys", $"{a},never-stored"));
        var repeated = await Fixture.PostAsync("/updateSessionDataSuccess", Form.Envelope().Add("keys", a));

        Assert.Equal((0, 1), (confirm.Code, confirm.Body.GetProperty("confirmed").GetInt32()));
        // Confirming again succeeds but reports 0, because only entries that change are counted. A
        // client can therefore repeat the request.
        Assert.Equal((0, 0), (repeated.Code, repeated.Body.GetProperty("confirmed").GetInt32()));
        var stored = await Fixture.Store.GetSessionEntriesAsync(playerId);
        // Entries come back in key order, with the one ending in _100 first, so only the first is
        // confirmed.
        Assert.Equal([true, false], stored.Select(entry => entry.Confirmed));
        Assert.Contains("NaN", stored[0].ImpressionData);
    }

    /// <summary>
    /// In these rows the code comes before the status, unlike in the other tables. 1,000 is the
    /// most accepted, and the same limit holds for entries in "/updateSessionData" and for keys in
    /// "/updateSessionDataSuccess".
    /// </summary>
    [SkippableTheory]
    [InlineData(1_000, 0, 200)]
    [InlineData(1_001, 5, 400)]
    public async Task SessionData_EntriesUpToTheLimit_StoredAndOneMoreRefusedWithNothingStored(int count, int code, int status)
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        // The keys differ, so the number of confirmed entries below equals the number sent.
        var entries = string.Join(",", Enumerable.Range(0, count).Select(i => $$"""{"k":"{{playerId}}_{{i}}","d":1,"i":"{}"}"""));
        var keys = string.Join(",", Enumerable.Range(0, count).Select(i => $"{playerId}_{i}"));

        var reply = await Fixture.PostAsync("/updateSessionData", Form.Envelope().Add("playerId", playerId)
            .Add("sessionData", $$"""{"impressionDataList":[{{entries}}]}"""));
        var confirm = await Fixture.PostAsync("/updateSessionDataSuccess", Form.Envelope().Add("keys", keys));

        Assert.Equal((status, code), (reply.Status, reply.Code));
        Assert.Equal((status, code), (confirm.Status, confirm.Code));
        // For 1,001 entries the whole request is refused, with none of the first 1,000 kept, so
        // the expected count is 0.
        Assert.Equal(code == 0 ? count : 0, (await Fixture.Store.GetSessionEntriesAsync(playerId)).Count(e => e.Confirmed));
    }

    [SkippableFact]
    public async Task Payment_ReceiptSeenBefore_SamePlayerGetsTheStoredApprovalAnotherIsRefused()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        var other = await RegisterAsync();
        var receipt = "receipt-" + Guid.NewGuid();
        // Leaves out price and currency, which are optional and are stored as null.
        Form Pay(long player) => Form.Envelope().Add("playerId", player).Add("isSubscription", "1").Add("receipt", receipt).Add("userInitiated", "0");

        var first = await Fixture.PostAsync("/payment", Pay(playerId));
        var again = await Fixture.PostAsync("/payment", Pay(playerId));
        var byAnother = await Fixture.PostAsync("/payment", Pay(other));

        Assert.Equal(0, first.Code);
        Assert.True(first.Body.GetProperty("paymentId").GetInt64() > 0);
        Assert.Equal((200, 0), (again.Status, again.Code));
        // The raw bodies are compared, so the repeat must return the same paymentId and not a new
        // approval.
        Assert.Equal(first.Body.GetRawText(), again.Body.GetRawText());
        // A receipt belongs to the player who first sent it; from another player it is a conflict
        // and stores nothing.
        Assert.Equal((409, 7), (byAnother.Status, byAnother.Code));
        // One payment after two requests: the repeat adds no row.
        Assert.Equal([new Payment(true, receipt, null, null, false)], await Fixture.Store.GetPaymentsAsync(playerId));
        Assert.Empty(await Fixture.Store.GetPaymentsAsync(other));
    }

    [SkippableFact]
    public async Task Payment_WithPriceAndCurrency_StoresThem()
    {
        RequireEngine();
        var playerId = await RegisterAsync();
        var form = ValidForm("/payment", playerId).Set("price", "4.99");

        var reply = await Fixture.PostAsync("/payment", form);

        Assert.Equal(0, reply.Code);
        // The price is compared as a decimal, so 4.99 has to come back exactly, without the error
        // of a binary fraction. The "0" and "1" of the form turn into false for the subscription
        // and true for userInitiated.
        Assert.Equal([new Payment(false, form.Get("receipt")!, 4.99m, "USD", true)], await Fixture.Store.GetPaymentsAsync(playerId));
    }

    [SkippableFact]
    public async Task PlayerUpdates_PushTokenAbTestAndAdvertiserId_StoredOnThePlayer()
    {
        RequireEngine();
        var playerId = await RegisterAsync();

        await Fixture.PostAsync("/updatePlayerPushAttributes", Form.Envelope().Add("playerId", playerId).Add("pushToken", "token-a"));
        await Fixture.PostAsync("/updatePlayerAbTestAttributes", Form.Envelope().Add("playerId", playerId).Add("abTestId", "11").Add("abTestGroup", "4"));
        await Fixture.PostAsync("/updatePlayerAdvertiserId", Form.Envelope().Add("playerId", playerId).Add("advertiserId", "ad-1"));
        // The second advertiser id must replace the first, so the player ends with "ad-2".
        await Fixture.PostAsync("/updatePlayerAdvertiserId", Form.Envelope().Add("playerId", playerId).Add("advertiserId", "ad-2"));

        var player = (await Fixture.Store.GetPlayerAsync(TestGames.GameId, playerId))!;
        // The replies are not checked above; reading the player back shows that the updates
        // arrived and that none undid another.
        Assert.Equal(("token-a", 11, 4, "ad-2"), (player.PushToken, player.AbTestId, player.AbTestGroup, player.AdvertiserId));
    }

    [SkippableFact]
    public async Task Initialize_WithoutAdvertiserId_KeepsTheStoredOne()
    {
        RequireEngine();
        var device = NewDevice();
        await Fixture.PostAsync("/initialize", InitializeForm(device).Add("advertiserId", "ad-first"));

        // Registers the same device again without an advertiserId. Unlike the device model, which
        // is refreshed, a field that was not sent must not clear the stored value.
        var playerId = await RegisterAsync(device);

        Assert.Equal("ad-first", (await Fixture.Store.GetPlayerAsync(TestGames.GameId, playerId))!.AdvertiserId);
    }

    [SkippableFact]
    public async Task LegacySession_Report_StoredAsSent()
    {
        RequireEngine();
        var playerId = await RegisterAsync();

        var reply = await Fixture.PostAsync("/updateSession", ValidForm("/updateSession", playerId));

        Assert.Equal(0, reply.Code);
        // The four numbers differ, so two swapped columns would fail the comparison.
        Assert.Equal([new LegacySession(30, 1, 2, 3)], await Fixture.Store.GetLegacySessionsAsync(playerId));
    }
}
