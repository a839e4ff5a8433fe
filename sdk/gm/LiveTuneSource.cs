namespace Kiv.Sdk.Gm;

/// <summary>Where the quality level in use came from: nowhere yet, the server, or this device's own measurement.</summary>
public enum LiveTuneSource
{
    None = 0,
    Remote = 1,
    Runtime = 2,
}
