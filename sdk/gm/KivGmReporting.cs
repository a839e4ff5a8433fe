using System.Collections;
using System.Globalization;
using Halvora.Engine.Json;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>
/// The one-off reports of the backend client: payments for the server's approval, the push token, a change of
/// A/B assignment and an advertising id that arrives after registration. It owns the session reporter and
/// forwards the ad-view calls to it. Push-token and advertising-id reports retry every 10 s until they arrive.
/// </summary>
public class KivGmReporting
{
    /// <summary>The payments the server has not settled yet (a <see cref="PendingPaymentContainer"/>).</summary>
    public const string PendingPaymentsKey = "gmPendingPayments";

    private const int RetryInterval = 10;
    private const string PaymentKeyPrefix = "gmPayment";
    private const string PaymentRetryKeyPrefix = "gmRetryPayment";

    private readonly KivGmSessionReporting _sessionReporting;
    private readonly Dictionary<string, Action<bool, Dictionary<string, object?>?>> _paymentCallbacks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _paymentsInFlight = new(StringComparer.Ordinal);

    public KivGmReporting()
    {
        Log = new KivLog("KivGm", DebugLevels.Debug);
        KivGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        if (KivGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            KivGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        _sessionReporting = new KivGmSessionReporting();

        // Payments an earlier run left unsettled go again as soon as this one is registered.
        KivGm.DoAfterInitialized(() =>
        {
            foreach (PendingPayment payment in ReadPendingPayments().Payments)
            {
                SendPayment(payment.Id);
            }
        });
    }

    /// <summary>A payment was settled: its receipt, whether the server approved it, and its decoded answer.</summary>
    public event Action<string, bool, Dictionary<string, object?>?>? PaymentSettled;

    /// <summary>Seconds a push-token, A/B or advertising-id exchange may take; tests shorten it.</summary>
    internal static int RequestTimeout { get; set; } = 10;

    public KivLog Log { get; }

    /// <summary>Whether a payment waits for the server to settle it.</summary>
    public bool IsPaymentInProgress => ReadPendingPayments().Payments.Count > 0;

    public KivGmSessionReporting SessionReporting => _sessionReporting;

    /// <summary>
    /// Reports a purchase for the server's approval. The payment is kept in the preferences store at once and
    /// sent once registered, then again every 10 s of real time until the server settles it (approved or
    /// refused), also across restarts; <paramref name="callback"/> gets the settled outcome and the decoded
    /// answer. A payment settled in a later run (the callback is gone with the earlier one) is announced
    /// through <see cref="PaymentSettled"/>.
    /// </summary>
    public void Payment(bool isSubscription, string receipt, bool userInitiated, decimal? price = null, string? currency = null, Action<bool, Dictionary<string, object?>?>? callback = null)
    {
        if (string.IsNullOrEmpty(receipt))
        {
            KivGm.DoAfterInitialized(() =>
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
            });
            return;
        }

        var payment = new PendingPayment(
            Guid.NewGuid().ToString("N"),
            isSubscription,
            receipt,
            userInitiated,
            price?.ToString(CultureInfo.InvariantCulture),
            currency);
        PendingPaymentContainer pending = ReadPendingPayments();
        pending.Payments.Add(payment);
        StorePendingPayments(pending);
        if (callback is not null)
        {
            _paymentCallbacks[payment.Id] = callback;
        }

        KivGm.DoAfterInitialized(() =>
        {
            Log.Debug("Payment is started");
            SendPayment(payment.Id);
        });
    }

    /// <summary>Reports the push token once per install, after registration; retried every 10 s until the server takes it.</summary>
    public void UpdatePushToken(string pushToken, string? oneSignalId = null)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), "UpdatePushToken");
        KivGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    /// <summary>Tells the server a new A/B assignment; <paramref name="callback"/> gets whether it answered 200. Refused before registration, never retried.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    // This game shows no ads and never calls these, so its impression data stays "{}"; a game's ad code calls them per view.
    public void SaveAdWatched(AdFormat adFormat) => _sessionReporting.SaveAdWatched(adFormat);

    public void SaveAdWatched(ImpressionData impressionData) => _sessionReporting.SaveAdWatched(impressionData);

    private static Preferences Store => Preferences.Default;

    private static bool IsOk(WebRequest request) => request.ResponseCode == 200 && KivGmHelper.GetServerResult(request.Text, out _);

    private static PendingPaymentContainer ReadPendingPayments()
    {
        string text = Store.GetString(PendingPaymentsKey);
        if (text.Length == 0)
        {
            return new PendingPaymentContainer();
        }

        if (JsonObjects.TryFromJson(text, out PendingPaymentContainer? pending, out string? error) && pending is not null)
        {
            return pending;
        }

        // Never overwritten: a developer can still recover the receipts from the file.
        PlatformLog.Error("The pending payments in \"" + PendingPaymentsKey + "\" cannot be read (" + error + "); they are left as they are.");
        return new PendingPaymentContainer();
    }

    private static void StorePendingPayments(PendingPaymentContainer pending)
    {
        if (pending.Payments.Count == 0)
        {
            Store.DeleteKey(PendingPaymentsKey);
        }
        else
        {
            Store.SetString(PendingPaymentsKey, JsonObjects.ToJson(pending));
        }

        Store.Save();
    }

    private static PendingPayment? FindPendingPayment(string id) => ReadPendingPayments().Payments.Find(p => p.Id == id);

    private void SendPayment(string id)
    {
        if (_paymentsInFlight.Contains(id) || FindPendingPayment(id) is null)
        {
            return;
        }

        _paymentsInFlight.Add(id);
        CoroutineController.StartCoroutine(PaymentRoutine(id), PaymentKeyPrefix + id, onFinished: _ => _paymentsInFlight.Remove(id));
    }

    private IEnumerator PaymentRoutine(string id)
    {
        if (!KivGm.IsInitialized)
        {
            Log.Error("Kivra GM is NOT initialized yet!", "PaymentRoutine");
            yield break;
        }

        if (FindPendingPayment(id) is not { } payment)
        {
            yield break;
        }

        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            payment.IsSubscription,
            payment.Price,
            payment.Currency,
            payment.UserInitiated,
            payment.Receipt));

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("isSubscription", payment.IsSubscription ? 1 : 0);
        form.AddField("receipt", payment.Receipt);
        if (payment.Price is { } amount)
        {
            form.AddField("price", amount);
        }

        if (payment.Currency is not null)
        {
            form.AddField("currency", payment.Currency);
        }

        form.AddField("userInitiated", payment.UserInitiated ? 1 : 0);

        // Without a time-out an answer that never comes would hold the payment for the rest of the run.
        using WebRequest request = KivGm.Post("/payment", form, RequestTimeout);
        Log.Debug("Sending PAYMENT request");
        yield return request.Send();

        KivGmHelper.GetServerResult(request.Text, out Dictionary<string, object?>? result);
        int? code = KivGmHelper.ReturnCode(result);
        bool approved = code == 0 && request.ResponseCode == 200;
        if (!approved && code is null or <= 0)
        {
            // No answer, "try again", or a page that is not the server's: the server may or may not have it,
            // so the same payment goes again; the server answers a receipt it has from this player as approved.
            Log.Error(KivGmHelper.FailedLine("Payment", request));
            CoroutineController.DoAfterGivenTime(RetryInterval, () => SendPayment(id), PaymentRetryKeyPrefix + id);
            yield break;
        }

        PendingPaymentContainer pending = ReadPendingPayments();
        pending.Payments.RemoveAll(p => p.Id == id);
        StorePendingPayments(pending);
        if (!approved)
        {
            Log.Error(KivGmHelper.RejectedLine("Payment", request));
        }

        if (_paymentCallbacks.Remove(id, out Action<bool, Dictionary<string, object?>?>? callback))
        {
            callback(approved, result);
        }

        if (approved)
        {
            Log.Info("Payment APPROVED!");
        }

        PaymentSettled?.Invoke(payment.Receipt, approved, result);
    }

    private IEnumerator UpdatePushTokenRoutine(string pushToken, string? oneSignalId)
    {
        const string Prefix = "UpdatePushTokenRoutine";
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }

        if (KivGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", Prefix);
            yield break;
        }

        if (!KivGm.IsInitialized)
        {
            Log.Error("Kivra GM is NOT initialized yet!", Prefix);
            yield break;
        }

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("pushToken", pushToken);
        using WebRequest request = KivGm.Post("/updatePlayerPushAttributes", form, RequestTimeout);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}", pushToken), Prefix);
        yield return request.Send();

        if (IsOk(request))
        {
            Log.Debug("Push Token is updated successfully");
            KivGm.Config!.IsPushTokenSent = true;
            yield break;
        }

        Log.Error(KivGmHelper.FailedLine("Push Attributes Update", request));
        CoroutineController.DoAfterGivenTime(RetryInterval, () => UpdatePushToken(pushToken, oneSignalId));
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!KivGm.IsInitialized)
        {
            Log.Error("Kivra GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        using WebRequest request = KivGm.Post("/updatePlayerAbTestAttributes", form, RequestTimeout);
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request.Send();

        // A login page or another service answering 200 has not taken the change.
        bool success = KivGmHelper.IsServerAnswer(request);
        if (success)
        {
            Log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            Log.Error("AB Test update FAILED!");
        }

        callback?.Invoke(success);
    }

    private void OnAdvertisingIdReceived()
    {
        KivGmControllerBase.DoAfterInitialized(() =>
        {
            if (KivGm.Config?.IsFirstSession == true)
            {
                ReportAdvertisingId(false);
            }
            else
            {
                Log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        KivGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            ReportAdvertisingId(true);
        }
    }

    private void ReportAdvertisingId(bool skip) => CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skip));

    private IEnumerator ReportAdvertisingIdCoroutine(bool skip)
    {
        string advertisingId = KivGm.Config?.AdvertisingId ?? string.Empty;
        if (advertisingId.Length == 0 || advertisingId == KivGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!KivGm.IsInitialized)
        {
            Log.Error("Kivra GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            KivGm.DoAfterInitialized(() => ReportAdvertisingId(skip));
            yield break;
        }

        if (!skip && KivGm.Config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("advertiserId", advertisingId);
        using WebRequest request = KivGm.Post("/updatePlayerAdvertiserId", form, RequestTimeout);
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request.Send();

        if (KivGmHelper.IsServerAnswer(request))
        {
            Log.Debug("Player Advertising Id is updated successfully");
            KivGm.Config!.IsAdvertisingIdUpdated = true;
            yield break;
        }

        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        CoroutineController.DoAfterGivenTime(RetryInterval, () => ReportAdvertisingId(skip));
    }
}
