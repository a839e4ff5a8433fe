namespace Kiv.Sdk.Log;

/// <summary>Thresholds of a <see cref="KivLog"/>: a logger writes the kinds whose level is at least its own.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
