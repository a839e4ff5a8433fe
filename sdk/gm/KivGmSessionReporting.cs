using System.Collections;
using System.Globalization;
using Halvora.Engine.Json;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.Time;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Measures play time while the application has focus, counts ad views and impressions, and reports them:
/// in legacy mode as one fire-and-forget "updateSession"; otherwise as keyed session-data entries that stay in
/// the preferences store until the server has accepted them, followed by a confirmation of the accepted keys.
/// Reports run every 30 s of game time, on focus loss and pause, and at start-up for what an earlier run left.
/// </summary>
public class KivGmSessionReporting
{
    public const string SessionDurationKey = "gmSessionDuration";
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentImpressionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";

    /// <summary>The Unix second of the newest entry key; a new key never reuses it, so no two entries share a key.</summary>
    public const string LastSessionKeySecondKey = "gmLastSessionKeySecond";

    /// <summary>The most entries one "updateSessionData" request carries; the server refuses more.</summary>
    public const int MaxEntriesPerRequest = 500;

    // Where an unreadable pending list is kept rather than overwritten.
    public const string UnreadableSentImpressionDataKey = "gmSentImpressionDataUnreadable";

    private const string EmptyJson = "{}";
    private const string RetrySessionDataKey = "RetrySessionData";
    private const string RetrySessionSuccessKey = "RetrySessionSuccess";
    private const int RetryInterval = 10;
    private const int SendSessionDataInterval = 30;

    private readonly GameStopwatch _stopwatch;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly KivLog _log = new("KivGmSessionReporting", DebugLevels.Debug);
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private bool _isSessionDataUpdateInProgress;
    private bool _reportWaiting;
    private Routine? _sendSessionDataInIntervalEnumerator;
    private CoroutineWorker? _intervalWorker;

    public KivGmSessionReporting()
    {
        _stopwatch = new GameStopwatch(Host.Current.Time);
        KivGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        KivGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        KivGmControllerBase.DoAfterInitialized(() =>
        {
            KivGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            KivGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _stopwatch.Start();
        });
        KivGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Seconds an "updateSessionData" or "updateSessionDataSuccess" exchange may take; tests shorten it.</summary>
    internal static int RequestTimeout { get; set; } = 10;

    /// <summary>Whether an impression-based report is waiting for its answer.</summary>
    public bool IsSessionDataUpdateInProgress => _isSessionDataUpdateInProgress;

    /// <summary>Whether the play-time stopwatch runs (focus and not paused).</summary>
    public bool IsTimerRunning => _stopwatch.IsRunning;

    /// <summary>Counts one view of <paramref name="adFormat"/> (banner, interstitial or rewarded video) and its impression.</summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat.ToString());
                return;
        }

        SaveAdWatched(new ImpressionData("NaN", null, 1, 0f));
        _log.Debug("Ad Watch is count");
    }

    /// <summary>Adds <paramref name="impressionData"/> to this run's impressions (summed per network and format) and stores them.</summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        string key = impressionData.AdNetwork + "_" + (impressionData.AdUnitFormat ?? string.Empty);
        if (_impressionDataCollection.TryGetValue(key, out ImpressionData? existing))
        {
            _impressionDataCollection[key] = new ImpressionData(
                existing.AdNetwork,
                existing.AdUnitFormat,
                existing.WatchCount + impressionData.WatchCount,
                existing.AdRevenue + impressionData.AdRevenue);
        }
        else
        {
            _impressionDataCollection.Add(key, impressionData);
        }

        var container = new ImpressionDataContainer { ImpressionDataList = [.. _impressionDataCollection.Values] };
        Store.SetString(RawImpressionDataKey, JsonObjects.ToJson(container));
        Store.Save();
    }

    /// <summary>Adds <paramref name="duration"/> seconds when <paramref name="updateDuration"/>, then reports in the server's chosen mode.</summary>
    public void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration)
        {
            Store.SetInt(SessionDurationKey, Store.GetInt(SessionDurationKey) + duration);
            Store.Save();
        }

        if (!KivGm.IsInitialized)
        {
            return;
        }

        if (KivGm.GameSettings.LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }

        if (_isSessionDataUpdateInProgress)
        {
            // The time is stored; it goes out as soon as the running report ends.
            _log.Error("Task Is Already Running!");
            _reportWaiting = true;
            return;
        }

        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForNewMarketingAsync(updateDuration);
    }

    /// <summary>Confirms the accepted keys stored in "gmUpdatedSessionDataKeys"; retried every 10 s until the server takes them.</summary>
    public void NotifyServerWithKeys() => CoroutineWorker.Instance.StartRoutine(NotifyServerWithKeysRoutine());

    private static Preferences Store => Preferences.Default;

    private static int Round(double seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven);

    private void OnGmInitialized()
    {
        if (KivGm.GameSettings.LegacyMarketingEnabled)
        {
            return;
        }

        if (Store.GetString(SentImpressionDataKey, EmptyJson).Length > 0)
        {
            ReportSession(0, false);

            // Keys accepted in an earlier run but never confirmed must not wait for the next accepted report.
            if (!_isSessionDataUpdateInProgress && Store.GetString(UpdatedSessionDataKeysKey).Length > 0)
            {
                NotifyServerWithKeys();
            }
        }
        else if (Store.GetString(UpdatedSessionDataKeysKey).Length > 0)
        {
            NotifyServerWithKeys();
        }

        StartIntervalRoutine();
    }

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    private void OnFocusStateChanged(bool hasFocus) => HandleTimerAndReportSession(!hasFocus);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    private void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart)
        {
            _stopwatch.Stop();
        }
    }

    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (_stopwatch.IsRunning)
            {
                _stopwatch.Stop();
                ReportSession(Round(_stopwatch.ElapsedSeconds), true);
            }

            return;
        }

        if (!_stopwatch.IsRunning)
        {
            _stopwatch.Restart();
        }
    }

    private void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _intervalWorker = CoroutineWorker.Instance;
        _sendSessionDataInIntervalEnumerator = _intervalWorker.StartRoutine(SendSessionDataInInterval());
    }

    private void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is not null && Component.IsAlive(_intervalWorker))
        {
            _intervalWorker!.StopRoutine(_sendSessionDataInIntervalEnumerator);
        }

        _sendSessionDataInIntervalEnumerator = null;
    }

    private IEnumerator SendSessionDataInInterval()
    {
        var wait = new WaitForSeconds(SendSessionDataInterval);
        while (true)
        {
            yield return wait;
            _log.Debug("Interval arrived. Send Session Data!");

            // A stopped stopwatch has already reported its time on the focus loss or pause that stopped it;
            // reporting it here again would count it twice, and restarting it would count time away from the game.
            if (!_stopwatch.IsRunning)
            {
                continue;
            }

            _stopwatch.Stop();
            ReportSession(Round(_stopwatch.ElapsedSeconds), true);
            _stopwatch.Restart();
        }
    }

    private void ReportSessionForLegacyMarketing()
    {
        int duration = Store.GetInt(SessionDurationKey);
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("duration", duration);
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession);
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession);
        form.AddField("bannerWatched", _bannerCountInCurrentSession);

        // Fire and forget: the answer is never read, so the request is not kept (disposing it would abort it).
        KivGm.Post("/updateSession", form, 0).Send();

        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressions();
        Store.Save();
    }

    private async Task ReportSessionForNewMarketingAsync(bool updateDuration)
    {
        bool delivered = false;
        try
        {
            delivered = await ReportSessionForNewMarketingCoreAsync(updateDuration);
        }
        catch (Exception e)
        {
            // Whatever failed, the pending entries are still stored; the next report sends them.
            PlatformLog.Exception(e, "The session report failed");
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }

        // A report asked for while this one ran goes now; after a failure the scheduled retry takes it.
        bool waiting = _reportWaiting;
        _reportWaiting = false;
        if (delivered && (waiting || HasMoreToSend()))
        {
            ReportSession(0, false);
        }
    }

    private bool HasMoreToSend() =>
        Store.GetInt(SessionDurationKey) > 0
        || Store.GetString(RawImpressionDataKey, EmptyJson) != EmptyJson
        || ReadPending().SentImpressionDataList.Count > 0;

    // PlayerId_second: the later of the server's second now and the last key's second + 1, so a focus lost
    // twice within a second makes two keys the server tells apart.
    private string NewEntryKey()
    {
        long now = new DateTimeOffset(DateTime.SpecifyKind(KivGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        long last = Store.HasKey(LastSessionKeySecondKey) && long.TryParse(Store.GetString(LastSessionKeySecondKey), NumberStyles.None, CultureInfo.InvariantCulture, out long stored)
            ? stored
            : long.MinValue;
        long second = last == long.MinValue ? now : Math.Max(now, last + 1);
        Store.SetString(LastSessionKeySecondKey, second.ToString(CultureInfo.InvariantCulture));
        return KivGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + second.ToString(CultureInfo.InvariantCulture);
    }

    // True when the server took every entry sent.
    private async Task<bool> ReportSessionForNewMarketingCoreAsync(bool updateDuration)
    {
        if (!KivGm.IsInitialized)
        {
            _log.Error("Kivra GM is NOT initialized yet!");
            return false;
        }

        int duration = Store.GetInt(SessionDurationKey);
        if (updateDuration && duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return false;
        }

        SentSessionDataContainer pending = ReadPending();
        string raw = Store.GetString(RawImpressionDataKey, EmptyJson);
        if (duration > 0 || raw != EmptyJson)
        {
            string key = NewEntryKey();
            var entry = new SentSessionData(key, duration, raw);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, raw));
            pending.SentImpressionDataList.Add(entry);

            // The new entry and the cleared counters reach the file in one save: the time is never in both or neither.
            Store.SetString(SentImpressionDataKey, JsonObjects.ToJson(pending));
            ClearImpressions();
            Store.Save();
        }

        // A retry that finds nothing left (an earlier report took it) leaves the interval running.
        if (pending.SentImpressionDataList.Count == 0)
        {
            return true;
        }

        StopIntervalRoutine();

        // The oldest entries first, in requests the server's entry limit allows; the rest wait for the next.
        var chunk = new SentSessionDataContainer
        {
            SentImpressionDataList = pending.SentImpressionDataList.GetRange(0, Math.Min(MaxEntriesPerRequest, pending.SentImpressionDataList.Count)),
        };
        var keys = new List<string>(chunk.SentImpressionDataList.Count);
        foreach (SentSessionData data in chunk.SentImpressionDataList)
        {
            keys.Add(data.Key);
        }

        string sessionData = JsonObjects.ToJson(chunk);
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Sending Session Data:\n{0}", sessionData));
        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("sessionData", sessionData);
        using WebRequest request = KivGm.Post("/updateSessionData", form, RequestTimeout);
        await request;

        if (!KivGmHelper.IsServerAnswer(request))
        {
            _log.Error(KivGmHelper.FailedLine("ReportSessionForNewMarketing", request));
            CoroutineController.DoAfterGivenTime(RetryInterval, () => ReportSession(duration, false), RetrySessionDataKey);
            return false;
        }

        SentSessionDataContainer remaining = ReadPending();
        List<SentSessionData> list = remaining.SentImpressionDataList;
        // The request carried the oldest entries; entries appended meanwhile are at the end and stay.
        foreach (string key in keys)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Key == key)
                {
                    list.RemoveAt(i);
                    break;
                }
            }
        }

        Store.SetString(SentImpressionDataKey, list.Count == 0 ? EmptyJson : JsonObjects.ToJson(remaining));
        string stored = Store.GetString(UpdatedSessionDataKeysKey);
        string accepted = string.Join(",", keys);
        Store.SetString(UpdatedSessionDataKeysKey, stored.Length > 0 ? stored + "," + accepted : accepted);
        Store.Save();
        NotifyServerWithKeys();
        StartIntervalRoutine();
        return true;
    }

    private IEnumerator NotifyServerWithKeysRoutine()
    {
        string stored = Store.GetString(UpdatedSessionDataKeysKey);
        if (stored.Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            yield break;
        }

        if (!KivGm.IsInitialized)
        {
            _log.Error("Kivra GM is NOT initialized yet!");
            yield break;
        }

        // As many keys as one request may carry; the rest follow once these are confirmed.
        string[] all = stored.Split(',', StringSplitOptions.RemoveEmptyEntries);
        string keys = all.Length <= MaxEntriesPerRequest ? stored : string.Join(",", all, 0, MaxEntriesPerRequest);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        WebForm form = KivGm.CreateRequest();
        form.AddField("keys", keys);
        using WebRequest request = KivGm.Post("/updateSessionDataSuccess", form, RequestTimeout);
        yield return request.Send();

        if (KivGmHelper.IsServerAnswer(request))
        {
            _log.Debug("UpdateSessionDataSuccess successful");
            RemoveConfirmedKeys(keys);
            if (all.Length > MaxEntriesPerRequest)
            {
                NotifyServerWithKeys();
            }

            yield break;
        }

        _log.Error(KivGmHelper.FailedLine("NotifyServer", request));
        CoroutineController.DoAfterGivenTime(RetryInterval, NotifyServerWithKeys, RetrySessionSuccessKey);
    }

    // Keys appended while the confirmation was on its way stay for the next one.
    private static void RemoveConfirmedKeys(string confirmed)
    {
        var stored = new List<string>(Store.GetString(UpdatedSessionDataKeysKey).Split(',', StringSplitOptions.RemoveEmptyEntries));
        foreach (string key in confirmed.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            stored.Remove(key);
        }

        Store.SetString(UpdatedSessionDataKeysKey, string.Join(",", stored));
        Store.Save();
    }

    private SentSessionDataContainer ReadPending()
    {
        string text = Store.GetString(SentImpressionDataKey, EmptyJson);
        if (text.Length == 0 || text == EmptyJson)
        {
            return new SentSessionDataContainer();
        }

        if (JsonObjects.TryFromJson(text, out SentSessionDataContainer? pending, out string? error) && pending is not null)
        {
            return pending;
        }

        // An unreadable list is set aside, never overwritten, so a developer can still recover its play time.
        PlatformLog.Error("The pending session reports in \"" + SentImpressionDataKey + "\" cannot be read (" + error
            + "); they are kept in \"" + UnreadableSentImpressionDataKey + "\" and reporting starts afresh.");
        Store.SetString(UnreadableSentImpressionDataKey, text);
        Store.SetString(SentImpressionDataKey, EmptyJson);
        Store.Save();
        return new SentSessionDataContainer();
    }

    private void ClearImpressions()
    {
        _impressionDataCollection.Clear();
        Store.SetString(RawImpressionDataKey, EmptyJson);
        Store.SetInt(SessionDurationKey, 0);
    }
}
