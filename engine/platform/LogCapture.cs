namespace Halvora.Engine.Platform;

/// <summary>The lines written to the platform log while this capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    internal List<LogEntry> Entries { get; } = [];

    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (Entries)
            {
                return [.. Entries];
            }
        }
    }

    public bool Contains(LogSeverity severity, string fragment) =>
        Lines.Any(line => line.Severity == severity && line.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => PlatformLog.Release(this);
}
