using System.Collections;
using System.Globalization;
using Halvora.Engine.Json;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Times the steps of play ("GameStart" and one step per level) and reports finished ones to the server,
/// aggregated per step and outcome. Finished records stay in the preferences store until the server has taken
/// them and are re-sent every 10 s of real time after a failure; running steps can survive restarts.
/// </summary>
public class KivGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetrySendProgressKey = "gmRetrySendProgress";
    public const string SendProgressKey = "gmSendProgress";
    public const string ProgressGameStartKey = "gmProgressGameStart";
    public const string ProgressLevelKey = "gmProgressLevel";

    /// <summary>The id under which the stored batch was sent; a re-send carries it so the server counts the batch once.</summary>
    public const string ProgressBatchIdKey = "gmPlayerProgressBatchId";

    /// <summary>Steps finished while a batch was on its way or in doubt, kept until they join the next batch.</summary>
    public const string WaitingPlayerProgressKey = "gmWaitingPlayerProgress";

    public const string GameStartStepName = "GameStart";

    private const int RetryInterval = 10;

    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection = new();
    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;
    private string? _batchId;

    // True while no attempt of the current batch id can have been stored: each one was refused at connect
    // or answered "try again". A batch id read back at start-up may have been in flight, so it starts false.
    private bool _batchUnsent;
    private bool _sendQueuedForInitialization;

    public KivGmPlayerProgress(bool isPersistent)
    {
        _isPersistent = isPersistent;
        KivGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);
        KivGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        KivGmControllerBase.FocusStateChanged += OnFocusStateChanged;

        _nonFinalizedProgressDictionary = [];
        _finalizedPlayerProgressDictionary = [];
        _waitingToBeSentProgressList = [];
        if (Store.GetInt(ProgressGameStartKey) != 1)
        {
            StartStep(GameStartStepName);
        }

        _batchId = Store.HasKey(ProgressBatchIdKey) ? Store.GetString(ProgressBatchIdKey) : null;
        if (Store.HasKey(WaitingPlayerProgressKey)
            && TryRead(WaitingPlayerProgressKey, out PlayerProgressCollection? waiting))
        {
            _waitingToBeSentProgressList.AddRange(waiting!.ProgressList);
        }

        if (Store.HasKey(PlayerProgressKey)
            && TryRead(PlayerProgressKey, out SerializableDictionary<string, PlayerProgress>? finished))
        {
            _finalizedPlayerProgressDictionary = finished!;
        }

        // Steps that waited behind a batch that is no longer in doubt join the stored records now.
        if (_batchId is null && _waitingToBeSentProgressList.Count > 0)
        {
            MergeWaiting();
            StoreFinishedAndWaiting();
        }

        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            SendProgress();
        }

        if (_isPersistent && Store.HasKey(NonFinalizedPlayerProgressKey)
            && TryRead(NonFinalizedPlayerProgressKey, out SerializableDictionary<string, PlayerProgress>? running))
        {
            _nonFinalizedProgressDictionary = running!;
        }
    }

    /// <summary>Seconds an "updatePlayerProgress" exchange may take; tests shorten it.</summary>
    internal static int RequestTimeout { get; set; } = 30;

    public KivLog Log { get; } = new("KivGm", DebugLevels.Debug);

    /// <summary>Finished records awaiting delivery, by step name and status.</summary>
    internal IDictionary<string, PlayerProgress> FinishedSteps => _finalizedPlayerProgressDictionary;

    /// <summary>The client's own level counter (preference "gmProgressLevel", 1 at first).</summary>
    public int ProgressLevel => Store.GetInt(ProgressLevelKey, 1);

    private static Preferences Store => Preferences.Default;

    /// <summary>Starts the step of the client's current level.</summary>
    public void StartProgress() => StartProgress(ProgressLevel);

    /// <summary>Starts the step of <paramref name="level"/>; the first call ever also finishes "GameStart".</summary>
    public void StartProgress(int level)
    {
        if (!CheckLevel(level))
        {
            return;
        }

        if (Store.GetInt(ProgressGameStartKey) != 1)
        {
            Store.SetInt(ProgressGameStartKey, 1);
            Store.Save();
            StopStep(GameStartStepName, 1);
        }

        StartStep(StepName(level));
    }

    /// <summary>Finishes the step of the client's current level with <paramref name="status"/> (0 failed, 1 succeeded, 2 failed but advance).</summary>
    public void StopProgress(int status) => StopProgress(ProgressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (status is < 0 or > 2)
        {
            Log.Error("Stop progress could not be initiated. Please send one of the following options as status parameter:\n"
                + "- 0: Player failed the level.\n- 1: Player succeeded the level.\n"
                + "- 2: Player failed the level, but still increase the player's level in GM.");
            return;
        }

        if (CheckLevel(level))
        {
            StopStep(StepName(level), status);
        }
    }

    public void PauseProgress() => PauseProgress(ProgressLevel);

    public void PauseProgress(int level)
    {
        if (CheckLevel(level) && GetNonFinalizedProgress(StepName(level), "PauseProgress") is { } progress)
        {
            progress.Pause();
        }
    }

    public void ResumeProgress() => ResumeProgress(ProgressLevel);

    public void ResumeProgress(int level)
    {
        if (CheckLevel(level) && GetNonFinalizedProgress(StepName(level), "ResumeProgress") is { } progress)
        {
            progress.Resume();
        }
    }

    /// <summary>Sends the finished records, unless a send is running.</summary>
    public void SendProgress()
    {
        List<PlayerProgress> list = _playerProgressCollection.ProgressList;
        list.Clear();
        foreach (KeyValuePair<string, PlayerProgress> pair in _finalizedPlayerProgressDictionary)
        {
            list.Add(pair.Value);
        }

        if (list.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }

        string json = JsonObjects.ToJson(_playerProgressCollection);
        CoroutineController.StartCoroutine(SendProgressRoutine(json), SendProgressKey);
    }

    private static string StepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    private static bool TryRead<T>(string key, out T? value)
        where T : class
    {
        string text = Store.GetString(key);
        if (JsonObjects.TryFromJson(text, out value, out string? error) && value is not null)
        {
            return true;
        }

        // The text stays where it is: a later store of fresh records replaces it, nothing else touches it.
        PlatformLog.Error("The stored progress in \"" + key + "\" cannot be read (" + (error ?? "empty") + "); it is ignored.");
        value = null;
        return false;
    }

    private bool CheckLevel(int level)
    {
        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return false;
        }

        return true;
    }

    private void StartStep(string name)
    {
        var progress = new PlayerProgress(name);
        Log.Debug("Progress Started: " + name);
        if (!_nonFinalizedProgressDictionary.TryGetValue(name, out PlayerProgress? existing))
        {
            _nonFinalizedProgressDictionary.Add(name, progress);
        }
        else if (_isPersistent)
        {
            existing.Resume();
        }
        else
        {
            Log.Error("Same progress with key: " + name + "is ALREADY being tracked!");
        }
    }

    private PlayerProgress? GetNonFinalizedProgress(string name, string caller)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(name, out PlayerProgress? progress))
        {
            return progress;
        }

        string message = "Player progress with key " + name + " does NOT exist!";
        Log.Error(message, "GetNonFinalizedProgress");
        Log.Error(message, caller);
        return null;
    }

    private void StopStep(string name, int status)
    {
        if (GetNonFinalizedProgress(name, "StopProgress") is not { } progress)
        {
            return;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", name, status));
        progress.Finalize(status == 1 ? 1 : 0);
        _nonFinalizedProgressDictionary.Remove(name);

        // The mirror of running steps must not bring a finished step back after a restart.
        if (_isPersistent && Store.HasKey(NonFinalizedPlayerProgressKey))
        {
            Store.SetString(NonFinalizedPlayerProgressKey, JsonObjects.ToJson(_nonFinalizedProgressDictionary));
        }

        HandToSender(progress);
        if (status is 1 or 2 && name.Contains('L', StringComparison.Ordinal))
        {
            Store.SetInt(ProgressLevelKey, ProgressLevel + 1);
            Store.Save();
        }
    }

    private void HandToSender(PlayerProgress progress)
    {
        // A batch in doubt (sent, answer not yet usable) is re-sent unchanged, so later steps wait for the next batch.
        if (CoroutineController.IsCoroutineRunning(SendProgressKey) || _batchId is not null)
        {
            _waitingToBeSentProgressList.Add(progress);
            StoreFinishedAndWaiting();
            return;
        }

        Merge(progress);
        StoreFinishedAndWaiting();
        SendProgress();
    }

    private void Merge(PlayerProgress progress)
    {
        string key = progress.Key;
        if (_finalizedPlayerProgressDictionary.TryGetValue(key, out PlayerProgress? stored))
        {
            stored.stepCount += progress.stepCount;
            stored.stepDuration += progress.stepDuration;
        }
        else
        {
            _finalizedPlayerProgressDictionary.Add(key, progress.Copy());
        }
    }

    private void MergeWaiting()
    {
        foreach (PlayerProgress progress in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + progress.stepName + progress.status.ToString(CultureInfo.InvariantCulture) + " to Finalized Dictionary");
            Merge(progress);
        }

        _waitingToBeSentProgressList.Clear();
    }

    // Finished records reach the file as soon as they exist: a process killed mid-request loses none.
    private void StoreFinishedAndWaiting()
    {
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            Store.SetString(PlayerProgressKey, JsonObjects.ToJson(_finalizedPlayerProgressDictionary));
        }
        else
        {
            Store.DeleteKey(PlayerProgressKey);
        }

        if (_waitingToBeSentProgressList.Count > 0)
        {
            Store.SetString(WaitingPlayerProgressKey, JsonObjects.ToJson(new PlayerProgressCollection { ProgressList = _waitingToBeSentProgressList }));
        }
        else
        {
            Store.DeleteKey(WaitingPlayerProgressKey);
        }

        if (_batchId is not null)
        {
            Store.SetString(ProgressBatchIdKey, _batchId);
        }
        else
        {
            Store.DeleteKey(ProgressBatchIdKey);
        }

        Store.Save();
    }

    private IEnumerator SendProgressRoutine(string json)
    {
        if (!KivGm.IsInitialized)
        {
            Log.Error("KivGm is NOT Initialized yet!");

            // One pending send covers every record, however often a send was asked for meanwhile.
            if (!_sendQueuedForInitialization)
            {
                _sendQueuedForInitialization = true;
                KivGm.DoAfterInitialized(() =>
                {
                    _sendQueuedForInitialization = false;
                    SendProgress();
                });
            }

            StoreFinishedAndWaiting();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            _batchId = null;
            StoreFinishedAndWaiting();
            if (_isPersistent)
            {
                Store.DeleteKey(NonFinalizedPlayerProgressKey);
                Store.Save();
            }

            yield break;
        }

        string progress = json.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        progress = progress[1..^1];
        if (_batchId is null)
        {
            _batchId = Guid.NewGuid().ToString("N");
            _batchUnsent = true;
            StoreFinishedAndWaiting();
        }

        WebForm form = KivGm.CreateRequest();
        form.AddField("playerId", KivGm.PlayerId);
        form.AddField("progress", progress);
        form.AddField("batchId", _batchId);
        using WebRequest request = KivGm.Post("/updatePlayerProgress", form, RequestTimeout, chunkedTransfer: false);
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return request.Send();

        KivGmHelper.GetServerResult(request.Text, out Dictionary<string, object?>? result);
        int? code = KivGmHelper.ReturnCode(result);
        string rejected = KivGmHelper.RejectedLine("UpdatePlayerProgress", request);

        // No answer, an unreadable one, or an object without the code (a login page, another service) settles nothing.
        if (code is null or -1)
        {
            Log.Error(rejected);

            // A "try again" answer or a connection never made stores nothing; only while every attempt of
            // this id ended so may the batch take the waiting steps. Once an attempt was in doubt, the id and
            // its records go again unchanged until an answer settles them.
            bool storedNothing = code == -1 || request.ErrorKind == WebRequestError.ConnectionRefused;
            if (storedNothing && _batchUnsent)
            {
                _batchId = null;
                MergeWaiting();
            }
            else
            {
                _batchUnsent = false;
            }

            StoreFinishedAndWaiting();
            CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetrySendProgressKey, overrideIfExists: true);
            yield break;
        }

        if (request.ResponseCode != 200)
        {
            Log.Error(rejected);
        }

        // Delivered (or refused for good): the batch leaves the store; running steps keep their mirror.
        _finalizedPlayerProgressDictionary.Clear();
        _batchId = null;
        _batchUnsent = false;
        MergeWaiting();
        StoreFinishedAndWaiting();
        if (_finalizedPlayerProgressDictionary.Count > 0)
        {
            CoroutineController.DoAfterFixedUpdate(SendProgress);
        }
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAll();
        }
        else
        {
            ResumeAll();
        }
    }

    private void OnFocusStateChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            ResumeAll();
        }
        else
        {
            PauseAll();
        }
    }

    private void PauseAll()
    {
        if (_isPersistent)
        {
            foreach (KeyValuePair<string, PlayerProgress> pair in _nonFinalizedProgressDictionary)
            {
                pair.Value.SaveDuration();
            }

            Store.SetString(NonFinalizedPlayerProgressKey, JsonObjects.ToJson(_nonFinalizedProgressDictionary));
            Store.Save();
        }

        foreach (KeyValuePair<string, PlayerProgress> pair in _nonFinalizedProgressDictionary)
        {
            pair.Value.Pause();
        }
    }

    private void ResumeAll()
    {
        foreach (KeyValuePair<string, PlayerProgress> pair in _nonFinalizedProgressDictionary)
        {
            pair.Value.Resume();
        }
    }
}
