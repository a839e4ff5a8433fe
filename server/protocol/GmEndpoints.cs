/*
 * Receives the game client's POSTs and turns each into a store call and a JSON answer. Every route
 * passes through HandleAsync, which reads the form, authenticates the game, takes the time once
 * and hands all three to the endpoint's method as a GmRequest. That method checks its fields,
 * awaits the store and returns a GmAnswer; it refuses by throwing GmRefusal, which HandleAsync
 * turns into the error response. The class keeps no changing state of its own, so whatever must
 * outlast a request goes through the store.
 */
using System.Text.Json;
using Kiv.GmServer.Config;
using Kiv.GmServer.Storage;
using Microsoft.Net.Http.Headers;

namespace Kiv.GmServer.Protocol;

/// <summary>The paths the game client calls. Each request is read as a URL-encoded form, authenticated by game
/// id and secret key, checked field by field, and only then stored; the answer is always JSON with
/// "ServerReturnCode".</summary>
internal sealed class GmEndpoints(GameCatalog catalog, IGmStore store, TimeProvider time, ILogger<GmEndpoints> log)
{
    private const int MaxSecretLength = 1024;
    /// <summary>
    /// Counts characters of the decoded value, 8,388,608 of them, not bytes on the wire, where
    /// percent-encoding can triple the size. A lower body or form limit in the host refuses the
    /// request first, with code 2.
    /// </summary>
    private const int MaxJsonFieldLength = 8 * 1024 * 1024;

    /// <summary>
    /// A new route must be wrapped in HandleAsync like these, because authentication and the
    /// translation of refusals into responses happen only there.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");
        group.MapPost("/initialize", context => HandleAsync(context, InitializeAsync));
        group.MapPost("/performance", context => HandleAsync(context, PerformanceAsync));
        group.MapPost("/updatePlayerProgress", context => HandleAsync(context, UpdatePlayerProgressAsync));
        group.MapPost("/updateSession", context => HandleAsync(context, UpdateSessionAsync));
        group.MapPost("/updateSessionData", context => HandleAsync(context, UpdateSessionDataAsync));
        group.MapPost("/updateSessionDataSuccess", context => HandleAsync(context, UpdateSessionDataSuccessAsync));
        group.MapPost("/payment", context => HandleAsync(context, PaymentAsync));
        group.MapPost("/updatePlayerPushAttributes", context => HandleAsync(context, UpdatePushAttributesAsync));
        group.MapPost("/updatePlayerAbTestAttributes", context => HandleAsync(context, UpdateAbTestAttributesAsync));
        group.MapPost("/updatePlayerAdvertiserId", context => HandleAsync(context, UpdateAdvertiserIdAsync));
    }

    /// <summary>
    /// The order matters: the game is authenticated before the handler runs, so a handler can rely
    /// on request.Game. Exceptions not caught here go on to the host.
    /// </summary>
    private async Task HandleAsync(HttpContext context, Func<GmRequest, Task<GmAnswer>> handler)
    {
        GmAnswer answer;
        try
        {
            var form = new FormFields(await ReadFormAsync(context));
            var game = Authenticate(form);
            // The clock is read once per request, so the time given to the store and the
            // "serverTime" sent back at registration are the same number.
            answer = await handler(new GmRequest(game, form, time.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        catch (GmRefusal refusal)
        {
            log.LogDebug("{Path} refused with code {Code}: {Reason}", context.Request.Path, refusal.Code, refusal.Message);
            await GmResponse.WriteAsync(context, refusal.Status, refusal.Code, refusal.Message, refusal.Field, null);
            return;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The client went away while its body was being read: nothing was stored and nobody is left to answer.
            return;
        }
        catch (StoreUnavailableException e)
        {
            // The detailed reason goes to the log only; the client gets a fixed text and code -1,
            // which marks the request as worth sending again.
            log.LogWarning("{Path} answered -1: {Reason}", context.Request.Path, e.Message);
            await GmResponse.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, GmCodes.TryAgain,
                "storage is unavailable; try again", null, null);
            return;
        }
        // Stands outside the try block, so an error while the success answer is being written is
        // not caught above and followed by a second response.
        await GmResponse.WriteAsync(context, StatusCodes.Status200OK, GmCodes.Success, null, null, answer.Fields);
    }

    /// <summary>
    /// Goes over the body twice: first the raw bytes, to find broken UTF-8 while it is still
    /// visible, then the framework's form reader. Failures of either pass become a GmRefusal with
    /// code 1, 2 or 5.
    /// </summary>
    private static async Task<IFormCollection> ReadFormAsync(HttpContext context)
    {
        var request = context.Request;
        // Only the type itself is compared, so a charset parameter after it does no harm. A
        // missing Content-Type fails to parse and is refused too.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            throw new GmRefusal(GmCodes.NotAForm, StatusCodes.Status415UnsupportedMediaType,
                "the body must be a form of type application/x-www-form-urlencoded");
        }
        // The form reader would decode any other charset, and broken UTF-8 into replacement characters, so
        // two different device ids or receipts could read the same: both are refused before it runs.
        if (mediaType.Charset.HasValue && !IsUtf8(mediaType.Charset.Value))
        {
            throw new GmRefusal(GmCodes.NotAForm, StatusCodes.Status415UnsupportedMediaType, "the form's character set must be UTF-8");
        }
        try
        {
            // Must come before the first read: it makes the body seekable, which the rewind below
            // depends on.
            request.EnableBuffering();
            using (var body = new MemoryStream())
            {
                await request.Body.CopyToAsync(body, context.RequestAborted);
                // GetBuffer returns the stream's whole inner array, which may be longer than what
                // was written, so the span is cut to Length; otherwise leftover zero bytes would
                // be checked as well.
                if (Utf8Form.FirstInvalidField(body.GetBuffer().AsSpan(0, (int)body.Length)) is { } field)
                {
                    throw GmRefusal.BadField(field, "is not valid UTF-8");
                }
            }
            // Without the rewind the form reader would start at the end of the body and find no
            // fields.
            request.Body.Position = 0;
            return await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // The form reader's own limits: too many fields, or a name or value too long.
            throw TooLarge();
        }
        catch (InvalidDataException)
        {
            // Reached only when the message does not mention a limit, since the filtered catch
            // above is tried first.
            throw new GmRefusal(GmCodes.NotAForm, StatusCodes.Status400BadRequest, "the body could not be decoded as a form");
        }
        catch (NotSupportedException)
        {
            // A charset the runtime knows but refuses to decode (UTF-7).
            throw new GmRefusal(GmCodes.NotAForm, StatusCodes.Status415UnsupportedMediaType, "the body's character set is not supported");
        }
        catch (BadHttpRequestException)
        {
            // What remains after the 413 case, such as a body that ends too early.
            throw new GmRefusal(GmCodes.NotAForm, StatusCodes.Status400BadRequest, "the body could not be read as a form");
        }
    }

    /// <summary>
    /// The header may carry the name in quotes, as in charset="UTF-8", so quotes and blanks are
    /// trimmed before comparing.
    /// </summary>
    private static bool IsUtf8(string charset) =>
        charset.Trim('"', ' ').Equals("utf-8", StringComparison.OrdinalIgnoreCase)
        || charset.Trim('"', ' ').Equals("utf8", StringComparison.OrdinalIgnoreCase);

    private static GmRefusal TooLarge() =>
        new(GmCodes.BodyTooLarge, StatusCodes.Status413PayloadTooLarge, "the body or one of its fields is too large");

    /// <summary>
    /// The version is checked last, so a caller without a valid secret gets code 3 whatever version
    /// it sends. A missing or out-of-range gameId is a malformed field, code 5, not a failed login.
    /// </summary>
    private GameConfig Authenticate(FormFields form)
    {
        var gameId = form.Int("gameId", 1, int.MaxValue);
        // Read with Raw rather than Text, so that a missing, empty or overlong secret gets the
        // same answer as a wrong one. A secret sent twice is still refused as a bad field.
        var secret = form.Raw("secretKey");
        if (string.IsNullOrEmpty(secret) || secret.Length > MaxSecretLength)
        {
            throw AuthenticationFailed();
        }
        var game = catalog.Authenticate(gameId, secret) ?? throw AuthenticationFailed();
        var version = form.Text("clientApiVersion", 16);
        if (!IsSupportedApiVersion(version))
        {
            throw new GmRefusal(GmCodes.UnsupportedApiVersion, StatusCodes.Status400BadRequest,
                "clientApiVersion must be 1.x", "clientApiVersion");
        }
        return game;
    }

    private static GmRefusal AuthenticationFailed() =>
        new(GmCodes.AuthenticationFailed, StatusCodes.Status401Unauthorized, "unknown game id or wrong secret key");

    /// <summary>
    /// Accepts "1." followed by one or more ASCII digits: "1.0" and "1.12" pass, while "2.0",
    /// "1.2.3" and "1.x" fail. The length test is needed for a bare "1.", which the loop would let
    /// through.
    /// </summary>
    private static bool IsSupportedApiVersion(string version)
    {
        if (!version.StartsWith("1.", StringComparison.Ordinal) || version.Length == 2)
        {
            return false;
        }
        foreach (var c in version.AsSpan(2))
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Registers the player first, because the A/B group is computed from the player id and the
    /// learned quality from the votes the store returns with it.
    /// </summary>
    private async Task<GmAnswer> InitializeAsync(GmRequest request)
    {
        var form = request.Form;
        var registration = new Registration(
            request.Game.Id,
            form.Text("deviceId", 256),
            form.Int("platform", 0, int.MaxValue),
            form.Int("environment", 0, 255),
            // A device clock set back before the first launch makes the age negative; that is no reason to refuse.
            form.Int("userAge", int.MinValue, int.MaxValue),
            form.Text("lang", 64, allowEmpty: true),
            form.Text("deviceModel", 256, allowEmpty: true),
            form.Text("deviceOs", 256, allowEmpty: true),
            form.Double("clientVersion", 0, 1e9),
            form.OptionalText("advertiserId", 128));
        // The values are dropped, but the calls still refuse a field that is repeated, too long or
        // holds a control character.
        form.OptionalText("refSource", 128);
        form.OptionalText("adjustId", 128);

        var game = request.Game;
        var configured = game.TryGetConfiguredQuality(registration.DeviceModel, out var configuredQuality);
        // Tells the store whether quality votes are wanted: only if the model has no configured
        // level, the game has learning turned on and the client named its model.
        var learn = !configured && game.LearnQualityMinReports > 0 && registration.DeviceModel.Length > 0;
        var player = await store.RegisterAsync(registration, request.NowMs, learn);
        var test = game.ActiveAbTest;
        int? abTestId = null;
        var abTestGroup = 0;
        if (test is not null)
        {
            // With test 7 active, a stored group for test 5 is ignored and a group is computed. A
            // reported group 0 counts as reported; only null does not.
            abTestId = test.Id;
            // A group the player reported for this very test wins over the computed one.
            abTestGroup = player.AbTestId == test.Id && player.AbTestGroup is { } reported ? reported : test.AssignGroup(player.PlayerId);
        }
        // The configured level of the model, else the median of its reported levels once there are enough.
        int? quality = configured ? configuredQuality : learn ? LearnedQuality.Median(player.QualityVotes, game.LearnQualityMinReports) : null;
        var nowMs = request.NowMs;
        return GmAnswer.Ok(writer =>
        {
            writer.WriteNumber("playerId", player.PlayerId);
            if (abTestId is { } id)
            {
                writer.WriteNumber("abTestId", id);
                writer.WriteNumber("abTestGroup", abTestGroup);
            }
            // Both settings are written as JSON strings holding JSON text, not as nested objects,
            // so the client has to parse them a second time.
            writer.WriteString("gameSettings", game.GameSettingsJson);
            writer.WriteString("settings", game.SettingsJson);
            writer.WriteNumber("serverTime", nowMs);
            // With no level known the field is left out rather than sent as null.
            if (quality is { } level)
            {
                writer.WriteNumber("qualitySetting", level);
            }
        });
    }

    /// <summary>
    /// Takes no player id: a report belongs to the game and the device model and system it names.
    /// </summary>
    private async Task<GmAnswer> PerformanceAsync(GmRequest request)
    {
        var form = request.Form;
        var report = new PerformanceReport(
            request.Game.Id,
            form.Text("deviceModel", 256, allowEmpty: true),
            form.Text("deviceOs", 256, allowEmpty: true),
            form.Int("qualitySetting", 1, 10),
            // -1 is the client's "never measured".
            form.Int("initialFps", -1, 100_000),
            form.Int("finalFps", 0, 100_000));
        await store.AddPerformanceReportAsync(report, request.NowMs);
        return GmAnswer.Ok();
    }

    private async Task<GmAnswer> UpdatePlayerProgressAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        // Control characters are allowed because JSON text may hold line breaks and tabs between
        // its tokens.
        var records = JsonFields.ReadProgress("progress", form.Text("progress", MaxJsonFieldLength, allowControl: true));
        var batchId = form.OptionalText("batchId", 64);
        var outcome = await store.AddProgressAsync(request.Game.Id, playerId, batchId, records, request.NowMs);
        ThrowIfUnknown(outcome);
        // A batch stored earlier is answered as a success with "alreadyStored" true, so a client
        // that lost the first answer can stop resending.
        var repeated = outcome == StoreOutcome.AlreadyStored;
        return GmAnswer.Ok(writer => writer.WriteBoolean("alreadyStored", repeated));
    }

    private async Task<GmAnswer> UpdateSessionAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        // All four numbers must be present, and both bounds are inclusive: a duration of
        // 10,000,000 is taken, 10,000,001 is refused.
        var session = new LegacySession(
            form.Long("duration", 0, 10_000_000),
            form.Long("rewardedWatched", 0, 1_000_000),
            form.Long("interstitialWatched", 0, 1_000_000),
            form.Long("bannerWatched", 0, 1_000_000));
        ThrowIfUnknown(await store.AddLegacySessionAsync(request.Game.Id, playerId, session, request.NowMs));
        return GmAnswer.Ok();
    }

    private async Task<GmAnswer> UpdateSessionDataAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        var entries = JsonFields.ReadSessionData("sessionData", form.Text("sessionData", MaxJsonFieldLength, allowControl: true));
        // "stored" reports the count the store returns, not the number of entries sent.
        var (outcome, added) = await store.AddSessionEntriesAsync(request.Game.Id, playerId, entries, request.NowMs);
        ThrowIfUnknown(outcome);
        return GmAnswer.Ok(writer => writer.WriteNumber("stored", added));
    }

    /// <summary>
    /// Needs no player id; the keys are looked up within the authenticated game. Unlike the other
    /// JSON fields, this text may not hold control characters, so line breaks between keys are
    /// refused.
    /// </summary>
    private async Task<GmAnswer> UpdateSessionDataSuccessAsync(GmRequest request)
    {
        var keys = JsonFields.ReadKeys("keys", request.Form.Text("keys", MaxJsonFieldLength));
        // Keys never stored are ignored: refusing them would only make the client retry for ever.
        var confirmed = await store.ConfirmSessionKeysAsync(request.Game.Id, keys, request.NowMs);
        return GmAnswer.Ok(writer => writer.WriteNumber("confirmed", confirmed));
    }

    /// <summary>
    /// The store decides whether a receipt is new and whose it is; the outcome is then sorted into
    /// unknown player, another player's receipt, or success.
    /// </summary>
    private async Task<GmAnswer> PaymentAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        // An absent or empty price or currency becomes null, while both flags must be sent as 0 or
        // 1.
        var payment = new Payment(
            form.Flag("isSubscription"),
            form.Text("receipt", 256 * 1024, allowControl: true),
            form.OptionalDecimal("price", 0m, 1_000_000_000m),
            form.OptionalText("currency", 16),
            form.Flag("userInitiated"));
        var outcome = await store.AddPaymentAsync(request.Game.Id, playerId, payment, request.NowMs);
        ThrowIfUnknown(outcome.Outcome);
        // The same player presenting the receipt again is a resend whose answer was lost: it gets the same answer.
        if (outcome.Outcome == StoreOutcome.AlreadyStored && !outcome.SamePlayer)
        {
            throw new GmRefusal(GmCodes.ReceiptSeenBefore, StatusCodes.Status409Conflict, "this receipt has been presented by another player", "receipt");
        }
        var paymentId = outcome.PaymentId;
        return GmAnswer.Ok(writer => writer.WriteNumber("paymentId", paymentId));
    }

    private async Task<GmAnswer> UpdatePushAttributesAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        // An empty token is refused, so this call can replace a token but not clear it.
        var token = form.Text("pushToken", 4096);
        ThrowIfUnknown(await store.SetPushTokenAsync(request.Game.Id, playerId, token, request.NowMs));
        return GmAnswer.Ok();
    }

    /// <summary>
    /// Stores the pair that InitializeAsync prefers over its computed group. The test need not be
    /// the active one, since the group is used only while the ids match.
    /// </summary>
    private async Task<GmAnswer> UpdateAbTestAttributesAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        var testId = form.Int("abTestId", 0, int.MaxValue);
        var group = form.Int("abTestGroup", 0, int.MaxValue);
        ThrowIfUnknown(await store.SetAbTestAsync(request.Game.Id, playerId, testId, group, request.NowMs));
        return GmAnswer.Ok();
    }

    private async Task<GmAnswer> UpdateAdvertiserIdAsync(GmRequest request)
    {
        var form = request.Form;
        var playerId = PlayerId(form);
        // Required here, though optional at registration; the length limit is the same in both
        // places.
        var advertiserId = form.Text("advertiserId", 128);
        ThrowIfUnknown(await store.SetAdvertiserIdAsync(request.Game.Id, playerId, advertiserId, request.NowMs));
        return GmAnswer.Ok();
    }

    /// <summary>
    /// Checks the range only; whether the player exists in this game is for the store to say.
    /// </summary>
    private static long PlayerId(FormFields form) => form.Long("playerId", 1, long.MaxValue);

    /// <summary>
    /// Lets every other outcome through, so a caller that cares about AlreadyStored must test for
    /// it afterwards.
    /// </summary>
    private static void ThrowIfUnknown(StoreOutcome outcome)
    {
        if (outcome == StoreOutcome.UnknownPlayer)
        {
            throw new GmRefusal(GmCodes.UnknownPlayer, StatusCodes.Status404NotFound, "no such player in this game", "playerId");
        }
    }
}
