using Halvora.Engine.Json;

namespace Kiv.Sdk.Gm;

/// <summary>
/// The per-game settings record: starts from the developer's switches and takes the server's "gameSettings"
/// values once, at registration (<see cref="CopyFrom"/>). A fresh record holds absent texts, 0 and false.
/// </summary>
public class KivGmGameSettings
{
    /// <summary>Local only: the server never changes it.</summary>
    public bool PersistentProgressEnabled;

    // The private fields carry the server's JSON keys as their names: the record is read by field name.
    [SerializeField]
    private string? adjustFirstOpenEvent;

    [SerializeField]
    private string? adjustFirstLevelCompletedEvent;

    [SerializeField]
    private string? adjustInterstitialAttemptEvent;

    [SerializeField]
    private string? adjustInterstitialShowEvent;

    [SerializeField]
    private string? adjustRewardedShowEvent;

    [SerializeField]
    private string? adjustPaymentInitEvent;

    [SerializeField]
    private string? adjustGiftEvent;

    [SerializeField]
    private float minClientVersion;

    [SerializeField]
    private string? appStoreId;

    [SerializeField]
    private bool trackProgress;

    [SerializeField]
    private bool pushEnabled;

    [SerializeField]
    private bool liveTuneEnabled;

    [SerializeField]
    private bool subscriptionEnabled;

    [SerializeField]
    private bool leaderboardEnabled;

    [SerializeField]
    private bool legacyMarketingEnabled;

    public KivGmGameSettings()
    {
    }

    public KivGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => adjustGiftEvent;

    public float MinClientVersion => minClientVersion;

    /// <summary>The id of the app's store page; set by the controller, replaced only by a server value that is present.</summary>
    public string? AppStoreId
    {
        get => appStoreId;
        set => appStoreId = value;
    }

    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Merges the decoded server record: texts only when present, the minimum version only when not 0, every
    /// switch always (a missing key becomes false); <see cref="PersistentProgressEnabled"/> stays as it is.
    /// </summary>
    public void CopyFrom(KivGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        adjustFirstOpenEvent = gameSettings.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = gameSettings.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = gameSettings.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = gameSettings.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = gameSettings.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = gameSettings.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = gameSettings.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = gameSettings.appStoreId ?? appStoreId;
        if (Math.Abs(gameSettings.minClientVersion) > float.Epsilon)
        {
            minClientVersion = gameSettings.minClientVersion;
        }

        trackProgress = gameSettings.trackProgress;
        pushEnabled = gameSettings.pushEnabled;
        liveTuneEnabled = gameSettings.liveTuneEnabled;
        subscriptionEnabled = gameSettings.subscriptionEnabled;
        leaderboardEnabled = gameSettings.leaderboardEnabled;
        legacyMarketingEnabled = gameSettings.legacyMarketingEnabled;
    }
}
