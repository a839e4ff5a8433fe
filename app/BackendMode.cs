namespace Halvora.App;

/// <summary>Where the backend client's requests go.</summary>
public enum BackendMode
{
    /// <summary>The reference server, started inside the app on a free loopback port.</summary>
    Embedded,

    /// <summary>An outside server at a given address.</summary>
    Url,

    /// <summary>No server: the client's offline mode; reports wait in the data folder for a later run.</summary>
    Offline,
}
