namespace Halvora.Engine.Platform;

public enum LogSeverity
{
    Info,
    Warning,
    Error,
}
