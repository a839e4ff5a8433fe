namespace Halvora.Game.UI;

/// <summary>What the loading panel tells the player while the game starts.</summary>
public enum LoadingStatus
{
    /// <summary>The backend client is registering (or trying again); the progress indicator turns.</summary>
    Connecting,

    /// <summary>The device has no network; the client waits for one.</summary>
    WaitingForInternet,

    /// <summary>The server could not be reached; the game plays from the saved settings and keeps trying.</summary>
    Offline,

    /// <summary>The client is registered; the first level is on its way.</summary>
    Connected,

    /// <summary>The installed version is below the server's minimum.</summary>
    UpdateRequired,

    /// <summary>No listed level could be built; the reason is shown.</summary>
    LevelLoadFailed,
}
