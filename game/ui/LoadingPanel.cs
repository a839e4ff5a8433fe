using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The panel from start-up until the first level is ready: a turning progress indicator while the backend
/// client connects, the client's status (connecting, no internet, offline, update required), and — when no
/// listed level can be built — the reason. It follows the client and the level loading while it is shown.
/// </summary>
public class LoadingPanel : GamePanelView
{
    /// <summary>Degrees a second the progress indicator turns (clockwise), on real time.</summary>
    public const float SpinnerDegreesPerSecond = 300f;

    private readonly Action<InitializationStatus> _onStatusChanged;
    private readonly Action _onUpdateRequired;
    private readonly Action _onClientReady;
    private readonly Action<string> _onLevelLoadFailed;
    private bool _updateRequired;
    private LoadingStatus? _shown;
    private string? _shownError;
    private InitializationStatus _shownClient;
    private float _spinnerAngle;

    public LoadingPanel()
    {
        _onStatusChanged = _ => Refresh();
        _onUpdateRequired = OnUpdateRequired;
        _onClientReady = Refresh;
        _onLevelLoadFailed = _ => Refresh();
    }

    /// <summary>The turning progress indicator.</summary>
    public RectTransform? Spinner { get; set; }

    /// <summary>The status in large type.</summary>
    public Text? StatusText { get; set; }

    /// <summary>A line under the status saying what happens meanwhile.</summary>
    public Text? DetailText { get; set; }

    /// <summary>The card that holds a load error; hidden otherwise.</summary>
    public SceneObject? ErrorCard { get; set; }

    public Text? ErrorText { get; set; }

    /// <summary>What the panel shows now.</summary>
    public LoadingStatus Status => _shown ?? CurrentStatus();

    /// <summary>Whether the progress indicator is turning.</summary>
    public bool IsSpinning => Spinner is { } spinner && spinner.SceneObject.ActiveInHierarchy;

    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
        Refresh();
        ReportOpened();
    }

    /// <summary>The client found the installed version too old; the panel says so until the app is updated.</summary>
    public void OnUpdateRequired()
    {
        _updateRequired = true;
        Refresh();
    }

    /// <summary>Reads the client's status and the level loading again and shows them.</summary>
    public void Refresh()
    {
        LoadingStatus status = CurrentStatus();
        string? error = status == LoadingStatus.LevelLoadFailed ? InGameController.LoadError : null;
        InitializationStatus client = KivGm.Status;
        if (status == _shown && client == _shownClient && string.Equals(error, _shownError, StringComparison.Ordinal))
        {
            return;
        }

        _shown = status;
        _shownClient = client;
        _shownError = error;
        (string title, string detail) = Describe(status);
        if (StatusText is { } statusText)
        {
            statusText.Value = title;
        }

        if (DetailText is { } detailText)
        {
            detailText.Value = detail;
        }

        ErrorCard?.SetActive(error is not null);
        if (ErrorText is { } errorText)
        {
            errorText.Value = error ?? string.Empty;
        }

        Spinner?.SceneObject.SetActive(status is not (LoadingStatus.LevelLoadFailed or LoadingStatus.UpdateRequired));
    }

    protected override void OnEnabled()
    {
        KivGm.StatusChanged += _onStatusChanged;
        KivGmControllerBase.UpdateRequired += _onUpdateRequired;
        KivGmControllerBase.Initialized += _onClientReady;
        InGameController.LevelLoadFailed += _onLevelLoadFailed;
    }

    protected override void OnDisabled()
    {
        KivGm.StatusChanged -= _onStatusChanged;
        KivGmControllerBase.UpdateRequired -= _onUpdateRequired;
        KivGmControllerBase.Initialized -= _onClientReady;
        InGameController.LevelLoadFailed -= _onLevelLoadFailed;
    }

    protected override void OnUpdate()
    {
        if (Spinner is not { } spinner || !spinner.SceneObject.ActiveSelf)
        {
            return;
        }

        _spinnerAngle = (_spinnerAngle - (SpinnerDegreesPerSecond * Host.Time.UnscaledDeltaTime)) % 360f;
        spinner.LocalEulerAngles = new Vector3(0f, 0f, _spinnerAngle);
    }

    private static (string Title, string Detail) Describe(LoadingStatus status) => status switch
    {
        LoadingStatus.WaitingForInternet => ("NO INTERNET", "Waiting for a connection…"),
        LoadingStatus.Offline => ("OFFLINE", "Playing with the saved settings"),
        LoadingStatus.Connected => ("CONNECTED", "Loading the level…"),
        LoadingStatus.UpdateRequired => ("UPDATE REQUIRED", "A newer version is waiting in the store"),
        LoadingStatus.LevelLoadFailed => ("NO LEVEL COULD LOAD", "The game cannot start until a level file is fixed"),
        _ => ("CONNECTING", KivGm.Status == InitializationStatus.RetryingToSolveConnectionProblems ? "Trying again…" : "Reaching the game server…"),
    };

    private LoadingStatus CurrentStatus()
    {
        if (InGameController.LoadError is not null)
        {
            return LoadingStatus.LevelLoadFailed;
        }

        if (_updateRequired || IsClientTooOld())
        {
            return LoadingStatus.UpdateRequired;
        }

        return KivGm.Status switch
        {
            InitializationStatus.Initialized => LoadingStatus.Connected,
            InitializationStatus.Failed => LoadingStatus.Offline,
            InitializationStatus.WaitingToConnectInternet => LoadingStatus.WaitingForInternet,
            _ => LoadingStatus.Connecting,
        };
    }

    // Read on every refresh as well as heard, so a panel made after the client answered still knows.
    private static bool IsClientTooOld() =>
        KivGm.IsInitialized && KivGm.Config is { } config && KivGm.GameSettings.MinClientVersion > config.ClientVersion;
}
