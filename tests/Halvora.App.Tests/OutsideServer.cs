/*
 * Runs the server as a child dotnet process for tests that need it outside their own process.
 * Start launches it and returns only once it has answered an HTTP request, so callers can connect
 * straight away. Stop asks it to end with SIGTERM and falls back to a forced kill, and Dispose
 * goes through Stop before it releases the process handle.
 */
using System.Diagnostics;

namespace Halvora.App.Tests;

/// <summary>The reference server as its own process on a given address, serving the development game over SQLite in a folder.</summary>
internal sealed class OutsideServer : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stderr;

    private OutsideServer(Process process)
    {
        _process = process;
        // Both pipes are read in the background because a child blocks once a redirected pipe is
        // full. Only the error text is kept, for the message when the server ends early.
        _ = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Starts it on <paramref name="url"/>; <paramref name="gamesFile"/> replaces the development games file.</summary>
    /// <summary>The games file that serves the game of assets/gm-settings.json.</summary>
    public static string DevelopmentGames => Path.Combine(AppContext.BaseDirectory, "gmserver.Development.json");

    public static OutsideServer Start(string url, string dataDir, string? gamesFile = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string games = gamesFile ?? DevelopmentGames;
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Kiv.GmServer.dll"), "--urls", url, "--games", games, "--data-dir", dataDir])
        {
            start.ArgumentList.Add(a);
        }

        var server = new OutsideServer(Process.Start(start) ?? throw new InvalidOperationException("the server did not start"));
        server.WaitUntilServing(url);
        return server;
    }

    /// <summary>Stops it in order (SIGTERM) and waits for it to end.</summary>
    public void Stop()
    {
        if (_process.HasExited)
        {
            return;
        }

        // The signal goes through the kill command because Process.Kill would end the server at
        // once, without an orderly shutdown.
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
        {
            kill.WaitForExit();
        }

        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            _process.Kill();
        }

        // Process.Kill does not wait, so this wait makes sure the process has ended before Stop
        // returns.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        // Stop returns at once when the process has already ended, so a test may call it before
        // disposal.
        Stop();
        _process.Dispose();
    }

    private void WaitUntilServing(string url)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked before each attempt, so a server that fails to start is reported with its
            // error output instead of using up the minute.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the server ended with {_process.ExitCode}: {_stderr.Result}");
            }

            try
            {
                using HttpResponseMessage answer = client.PostAsync(url + "/initialize", new StringContent(string.Empty)).GetAwaiter().GetResult();
                // Any HTTP answer counts, error statuses included, because PostAsync does not
                // throw on them; only the ability to answer matters here.
                return;
            }
            catch (HttpRequestException)
            {
                // A refused connection means the server is not listening yet, so the loop tries
                // again shortly.
                Thread.Sleep(200);
            }
        }

        throw new TimeoutException($"the server at {url} did not answer within a minute");
    }
}
