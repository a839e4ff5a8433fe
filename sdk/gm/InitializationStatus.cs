namespace Kiv.Sdk.Gm;

/// <summary>Where the backend client's registration with the server stands; no member has the value 4.</summary>
public enum InitializationStatus
{
    Failed = -1,
    NotStarted = 0,
    Initializing = 1,
    RetryingToSolveConnectionProblems = 2,
    WaitingToConnectInternet = 3,
    Initialized = 5,
}
