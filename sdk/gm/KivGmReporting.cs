using System.Collections;
using System.Globalization;
using Halvora.Engine.Net;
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
    private const int RetryInterval = 10;
    private const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";
    private const string PaymentKeyPrefix = "gmPayment";

    private readonly KivGmSessionReporting _sessionReporting;
    private int _paymentsInProgress;
    private int _paymentCount;

    public KivGmReporting()
    {
        Log = new KivLog("KivGm", DebugLevels.Debug);
        KivGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        if (KivGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            KivGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        }

        _sessionReporting = new KivGmSessionReporting();
    }

    /// <summary>Seconds a push-token, A/B or advertising-id exchange may take; tests shorten it.</summary>
    internal static int RequestTimeout { get; set; } = 10;

    public KivLog Log { get; }

    /// <summary>Whether a payment is on its way to the server.</summary>
    public bool IsPaymentInProgress => _paymentsInProgress > 0;

    public KivGmSessionReporting SessionReporting => _sessionReporting;

    /// <summary>Reports a purchase once registered; <paramref name="callback"/> gets whether the server approved it and its decoded answer. Never retried.</summary>
    public void Payment(bool isSubscription, string receipt, bool userInitiated, decimal? price = null, string? currency = null, Action<bool, Dictionary<string, object?>?>? callback = null)
    {
        KivGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }

            Log.Debug("Payment is started");

            // Each payment runs under its own key: a second purchase must not be refused while the first is on its way.
            _paymentsInProgress++;
            string key = PaymentKeyPrefix + (++_paymentCount).ToString(CultureInfo.InvariantCulture);
            CoroutineController.StartCoroutine(
                PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback),
                key,
                onFinished: _ => _paymentsInProgress--);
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

    private static bool IsOk(WebRequest request) => request.ResponseCode == 200 && KivGmHelper.GetServerResult(request.Text, out _);

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency, Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!KivGm.IsInitialized)
        {
            Log.Error("Kivra GM is NOT initialized yet!", "PaymentRoutine");
            yield break;
        }

        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription,
            price,
            currency,
            userInitiated,
            receipt));

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("isSubscription", isSubscription ? 1 : 0);
        form.AddField("receipt", receipt);
        if (price is { } amount)
        {
            form.AddField("price", amount.ToString(CultureInfo.InvariantCulture));
        }

        if (currency is not null)
        {
            form.AddField("currency", currency);
        }

        form.AddField("userInitiated", userInitiated ? 1 : 0);
        using WebRequest request = KivGm.Post("/payment", form, 0);
        Log.Debug("Sending PAYMENT request");
        yield return request.Send();

        if (request.ResponseCode != 200)
        {
            Log.Error(KivGmHelper.RejectedLine("Payment", request));
            callback?.Invoke(false, null);
            yield break;
        }

        if (KivGmHelper.GetServerResult(request.Text, out Dictionary<string, object?>? result))
        {
            callback?.Invoke(true, result);
            Log.Info("Payment APPROVED!");
        }
        else
        {
            callback?.Invoke(false, result);
        }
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

        bool success = request.ResponseCode == 200;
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
        if (advertisingId.Length == 0 || advertisingId == ZeroAdvertisingId)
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
