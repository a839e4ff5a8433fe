namespace Kiv.Sdk.Gm;

/// <summary>The developer's per-game switches on the backend controller; the server may overwrite all but the persistent-progress one.</summary>
public class GameSettings
{
    /// <summary>The app's numeric App Store id, used on iOS for the store page.</summary>
    public string AppStoreId = string.Empty;

    /// <summary>Keep unfinished level progress across restarts.</summary>
    public bool PersistentProgressEnabled;

    public bool SubscriptionEnabled;

    public bool LegacyMarketingEnabled;
}
