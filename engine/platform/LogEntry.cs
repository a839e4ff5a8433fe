namespace Halvora.Engine.Platform;

/// <summary>One line of the platform log as a capture keeps it: its severity and its text.</summary>
public readonly record struct LogEntry(LogSeverity Severity, string Message);
