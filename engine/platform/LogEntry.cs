namespace Halvora.Engine.Platform;

public readonly record struct LogEntry(LogSeverity Severity, string Message);
