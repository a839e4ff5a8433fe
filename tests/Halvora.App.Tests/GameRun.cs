using System.Diagnostics;
using System.Globalization;

namespace Halvora.App.Tests;

/// <summary>
/// One run of the built app in its own virtual X server, started in the background so a test can watch its
/// log while it plays, send it a signal (SIGTERM to quit in order, SIGKILL to cut it off) and wait for it.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private const string XvfbScreen = "-screen 0 540x960x24";

    private readonly Process _process;
    private readonly string _pidFile;
    private readonly Task<string> _stderr;
    private readonly Task<string> _stdout;

    private readonly long _logStart;

    private GameRun(Process process, string dataDir, string pidFile, long logStart)
    {
        _logStart = logStart;
        _process = process;
        DataDir = dataDir;
        _pidFile = pidFile;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public string DataDir { get; }

    public string LogPath => Path.Combine(DataDir, "halvora.log");

    /// <summary>Starts the app on <paramref name="dataDir"/> with <paramref name="args"/>.</summary>
    public static GameRun Start(string dataDir, IEnumerable<string> args)
    {
        // The log is appended run after run: this run's part starts where the file ends now.
        string log = Path.Combine(dataDir, "halvora.log");
        long logStart = File.Exists(log) ? new FileInfo(log).Length : 0;
        string pidFile = Path.Combine(Path.GetTempPath(), "halvora-run-" + Guid.NewGuid().ToString("N") + ".pid");
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // exec keeps the shell's pid, so the pid file names the app itself, not a wrapper.
        string script = "echo $$ > \"$HALVORA_PID_FILE\"; exec dotnet \"$0\" \"$@\"";
        foreach (string a in (string[])["-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-s", XvfbScreen, "bash", "-c", script, AppProcess.AppPath, "--data-dir", dataDir])
        {
            start.ArgumentList.Add(a);
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HALVORA_PID_FILE"] = pidFile;
        Process process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        process.StandardInput.Close();
        return new GameRun(process, dataDir, pidFile, logStart);
    }

    /// <summary>This run's log so far (empty before the app has opened it).</summary>
    public string Log()
    {
        try
        {
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.Seek(Math.Min(_logStart, stream.Length), SeekOrigin.Begin);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
        catch (DirectoryNotFoundException)
        {
            return string.Empty;
        }
    }

    /// <summary>Waits until the log satisfies <paramref name="condition"/>; fails naming <paramref name="what"/> when the run ends or the time is up first.</summary>
    public string WaitForLog(Func<string, bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            string log = Log();
            if (condition(log))
            {
                return log;
            }

            if (_process.HasExited)
            {
                throw new Xunit.Sdk.XunitException($"the app ended (exit code {_process.ExitCode}) before {what}; log:\n{Tail(log)}\nstderr:\n{_stderr.Result}");
            }

            if (clock.Elapsed > limit)
            {
                throw new Xunit.Sdk.XunitException($"no {what} within {limit.TotalSeconds:F0} s; log:\n{Tail(log)}");
            }

            Thread.Sleep(200);
        }
    }

    /// <summary>Sends <paramref name="signal"/> ("TERM", "KILL") to the app.</summary>
    public void Signal(string signal)
    {
        string pid = File.ReadAllText(_pidFile).Trim();
        using Process kill = Process.Start("kill", ["-" + signal, pid])!;
        kill.WaitForExit();
    }

    /// <summary>Waits for the run to end and returns the app's exit code (xvfb-run passes it on).</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"the app did not end within {limit.TotalSeconds:F0} s; log:\n{Tail(Log())}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string StandardError => _stderr.IsCompleted ? _stderr.Result : string.Empty;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _ = _stdout;
        _process.Dispose();
        try
        {
            File.Delete(_pidFile);
        }
        catch (IOException)
        {
        }
    }

    public static string Tail(string log, int lines = 60)
    {
        string[] all = log.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}
