namespace Halvora.Engine.Platform;

/// <summary>
/// The platform log: every line goes to standard error (unless muted) and to the log file of the data
/// folder once one is opened. Tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class PlatformLog
{
    private static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = [];
    private static StreamWriter? _file;

    /// <summary>Whether lines are echoed to standard error. The app turns it on; tests leave it off.</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogSeverity.Info, message);

    public static void Warning(string message) => Write(LogSeverity.Warning, message);

    public static void Error(string message) => Write(LogSeverity.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogSeverity.Error, $"{context}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public static void Write(LogSeverity severity, string message)
    {
        // Web-request threads may log too, so the sinks are guarded.
        lock (Gate)
        {
            var entry = new LogEntry(severity, message);
            foreach (var capture in Captures)
            {
                // A capture is read under its own lock (LogCapture.Lines), from the reader's thread.
                lock (capture)
                {
                    capture.Add(entry);
                }
            }

            string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{Label(severity)}] {message}";
            if (WriteToStandardError)
            {
                Console.Error.WriteLine(line);
            }

            _file?.WriteLine(line);
        }
    }

    /// <summary>Appends every later line to <paramref name="path"/>; a file that cannot be opened is reported, not fatal.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open the log file '{path}': {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>Collects the lines written until the returned scope is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate)
        {
            Captures.Add(capture.Entries);
        }

        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (Gate)
        {
            Captures.Remove(capture.Entries);
        }
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    private static string Label(LogSeverity severity) => severity switch
    {
        LogSeverity.Info => "info",
        LogSeverity.Warning => "warning",
        _ => "error",
    };
}
