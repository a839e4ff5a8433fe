namespace Halvora.Engine.Platform;

/// <summary>How serious a platform log line is; exceptions are logged as errors.</summary>
public enum LogSeverity
{
    Info,
    Warning,
    Error,
}
