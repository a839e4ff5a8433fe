using System.Collections;
using System.Globalization;
using Halvora.Engine.Net;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Gm;

/// <summary>
/// Chooses the rendering quality level (1 to 10, 10 = full resolution) from the measured frame rate, a level
/// the server sent, or a level an earlier tuning stored on this device. Every applied level is announced by
/// <see cref="QualitySettingsApplied"/>; a finished search is stored, reported to the server and announced by
/// <see cref="TuningCompleted"/>.
/// </summary>
public class KivGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;

    // Level and average frame rate per level, in recording order (the loop detection scans in that order).
    private readonly List<KeyValuePair<int, float>> _previousSamples = [];
    private readonly KivGmFpsSampler _fpsSampler = new();

    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private int _minInitialFpsLimit = 20;

    public KivGmLiveTune()
    {
        KivGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Raised with the level each time a quality level is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised once the final level is set: the level, the frame rate reached and where the level came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>Raised when <see cref="TargetFrameRate"/> or <see cref="VSyncCount"/> change; the app applies them to its frame loop.</summary>
    public event Action<int, int>? FrameRateSettingsChanged;

    /// <summary>No more tuning in this run.</summary>
    public bool IsTuningCompleted { get; private set; }

    /// <summary>The screen width captured before any change.</summary>
    public int InitialWidth => _initialWidth;

    /// <summary>The screen height captured before any change.</summary>
    public int InitialHeight => _initialHeight;

    /// <summary>The frame rate the application should aim at; -1 until tuning sets one (the app's own choice).</summary>
    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>Vertical blanks to wait per frame; -1 until tuning sets it (the app's own choice), 0 is off.</summary>
    public int VSyncCount { get; private set; } = -1;

    public int CurrentQualitySetting => _currentQualitySetting;

    public LiveTuneSource Source => _source;

    public KivLog Log { get; } = new("KivGmLiveTune", DebugLevels.Debug);

    /// <summary>The device switch (preference "LiveTuneEnabled", on when missing) and the server's "liveTuneEnabled" together.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                _isLiveTuneEnabled = Preferences.Default.HasKey(LiveTuneEnabledKey) ? Preferences.Default.GetInt(LiveTuneEnabledKey) : 1;
            }

            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }

        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            Preferences.Default.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
            Preferences.Default.Save();
        }
    }

    /// <summary>The level for a frame rate: round(averageFps × 9 / targetFps + 1), ties to even, within 1…10.</summary>
    public static int CalculateQualitySetting(float averageFps, float targetFps)
    {
        double level = Math.Round(averageFps * 9f / targetFps + 1f, MidpointRounding.ToEven);
        return double.IsFinite(level) ? (int)Math.Clamp(level, 1, 10) : 1;
    }

    /// <summary>Samples about 2 s; a device well below its target gets a level from the measurement (nothing is stored).</summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, average =>
        {
            RecordSample(_currentQualitySetting, average);
            if (average / _targetFps > 0.75f)
            {
                Log.Debug("Average FPS: " + Text(average) + ", No need to QuickTune!");
                return;
            }

            _initialFps = (int)average;
            int level = CalculateQualitySetting(average, _targetFps);
            Log.Debug("QuickTune is finished. Average FPS: " + Text(average) + ", QualitySetting: " + Text(level));
            SetQualitySetting(level);
        });
    }

    /// <summary>Samples <paramref name="duration"/> seconds at <see cref="SampleRate"/> per second; <see cref="ApplyResult"/> judges it.</summary>
    // This game never asks for snapshots or results, so only the start-up paths run; a game that wants the search calls both.
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, average =>
        {
            Log.Debug("## Average FPS: " + Text(average));
            RecordSample(_currentQualitySetting, average);
            if (_fpsOnlastSnapshot <= 0f && _initialFps == -1)
            {
                _initialFps = (int)average;
                Log.Debug("Initial FPS: " + Text(_initialFps));
            }

            _waitingForApplyResult = true;
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = average;
        });
    }

    /// <summary>Judges the last snapshot and takes one step of the search, possibly ending it.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }

        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0f)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        float last = _fpsOnlastSnapshot;
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= _minInitialFpsLimit * 2))
        {
            _targetFps = 30;
        }

        float ratio = last / _targetFps;
        float increase = (last - _fpsOnPreviousSnapshot) / _targetFps;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio,
            increase,
            _fpsOnPreviousSnapshot,
            _currentQualitySetting));

        int current = _currentQualitySetting;
        int mid = (int)Math.Round((_previousQualitySetting + current) * 0.5, MidpointRounding.ToEven);

        // The 0.9 bound is a single-precision comparison, the others compare the float in double precision.
        if (ratio > 0.9f && ratio > 0.95 && increase > 0.3 && _fpsOnPreviousSnapshot >= 0f)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(mid == current ? current + 1 : mid);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(current);
        }
        else if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(current);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == current ? current - 1 : mid);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            int level = CalculateQualitySetting(last, _targetFps);
            SetQualitySetting(level < current ? level : current - 1);
        }
    }

    /// <summary>Applies <paramref name="qualitySetting"/> (clamped to 1…10); asking for a level measured before ends the search at the best one.</summary>
    public virtual void SetQualitySetting(int qualitySetting)
    {
        int level = Math.Clamp(qualitySetting, 1, 10);
        if (level == _currentQualitySetting)
        {
            Apply(level);
            return;
        }

        bool inLoop = false;
        if (HasSample(level))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            int bestLevel = 0;
            float bestFps = 0f;
            foreach (KeyValuePair<int, float> sample in _previousSamples)
            {
                if (sample.Value > bestFps)
                {
                    bestLevel = sample.Key;
                    bestFps = sample.Value;
                }
            }

            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(bestLevel) + ", FPS: " + Text(bestFps));
            level = bestLevel;
            _fpsOnlastSnapshot = bestFps;
            inLoop = true;
        }

        Log.Debug("Set QualitySetting: " + Text(level));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = level;
        Apply(level);
        if (inLoop)
        {
            SetFinalQualitySetting(level);
        }
    }

    /// <summary>Sends the tuning result to the server once; nothing is retried.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(PerformanceReportRoutine(qualitySetting, initialFps, finalFps));

    /// <summary>Keeps the first average measured at <paramref name="qualitySetting"/>; a second one is refused with a warning.</summary>
    public void RecordSample(int qualitySetting, float averageFps)
    {
        if (HasSample(qualitySetting))
        {
            Log.Warning("Sample is ALREADY recorded");
            return;
        }

        _previousSamples.Add(new KeyValuePair<int, float>(qualitySetting, averageFps));
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private bool HasSample(int qualitySetting)
    {
        foreach (KeyValuePair<int, float> sample in _previousSamples)
        {
            if (sample.Key == qualitySetting)
            {
                return true;
            }
        }

        return false;
    }

    private void OnGmInitialized(Dictionary<string, object?> parameters, KivGmGameSettings gameSettings)
    {
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        var screen = Host.Current.Screen;
        _initialWidth = screen.Width;
        _initialHeight = screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        int local = Preferences.Default.GetInt(QualitySettingKey, -1);
        if (local >= 0)
        {
            IsTuningCompleted = true;
            _receivedQualitySetting = local;
            Log.Debug("Local Config will be applied. QualitySetting: " + Text(local));
            ApplyConfig(local);
            _isConfigApplied = true;
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        KivGm.DoAfterInitialized((parameters, _) =>
        {
            if (!parameters.TryGetValue(QualitySettingKey, out object? value))
            {
                Log.Debug("Server did NOT return any QualitySetting");
                QuickTune();
                return;
            }

            if (!int.TryParse(KivGmHelper.TextOf(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int remote))
            {
                Log.Error("Server returned MALFORMED QualitySetting");
                QuickTune();
                return;
            }

            _source = LiveTuneSource.Remote;
            _receivedQualitySetting = remote;
            Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(remote));
            ApplyConfig(remote);
            _isConfigApplied = true;
        });
    }

    private void ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    private void Apply(int level)
    {
        SetFrameRate(_targetFps, 0);
        QualitySettingsApplied?.Invoke(level);
    }

    private void SetFrameRate(int targetFrameRate, int vSyncCount)
    {
        if (TargetFrameRate == targetFrameRate && VSyncCount == vSyncCount)
        {
            return;
        }

        TargetFrameRate = targetFrameRate;
        VSyncCount = vSyncCount;
        FrameRateSettingsChanged?.Invoke(targetFrameRate, vSyncCount);
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        float last = _fpsOnlastSnapshot;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(last));
        Preferences.Default.SetInt(QualitySettingKey, qualitySetting);
        Preferences.Default.Save();
        SetFrameRate((int)last, VSyncCount);
        if (_receivedQualitySetting != qualitySetting)
        {
            _source = LiveTuneSource.Runtime;
        }

        ReportPerformance(qualitySetting, _initialFps, (int)last);
        TuningCompleted?.Invoke(qualitySetting, (int)last, _source);
    }

    private IEnumerator PerformanceReportRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!KivGm.IsInitialized)
        {
            Log.Error("KivGm is NOT Initialized yet!");
            yield break;
        }

        KivGmConfig config = KivGm.Config!;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            KivGm.PlayerId,
            config.GameId,
            qualitySetting,
            initialFps,
            finalFps));

        WebForm form = KivGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", qualitySetting);
        form.AddField("initialFps", initialFps);
        form.AddField("finalFps", finalFps);
        using WebRequest request = KivGm.Post("/performance", form, 0, chunkedTransfer: false);
        yield return request.Send();

        if (request.ResponseCode != 200)
        {
            Log.Error(KivGmHelper.RejectedLine("Performance report", request));
        }
        else if (KivGmHelper.GetServerResult(request.Text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }
}
