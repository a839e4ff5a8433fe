/*
 * Runs the server DLL under dotnet, waits until it answers HTTP, and ends it by force. StartAsync
 * launches the child and keeps it in _process, which Kill and Dispose act on; before a start both
 * do nothing. When StartAsync times out the child is still running, so the owner must dispose the
 * instance to end it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kiv.GmServer.Load;

/// <summary>The server under load as a child process on a loopback port, so that it can be killed outright. Its
/// storage setting goes in through the environment: a connection string may hold a password, and a command line
/// shows in every process list.</summary>
internal sealed class ServerProcess(string serverDll, string gamesFile, KeyValuePair<string, string> storage, int port) : IDisposable
{
    private Process? _process;

    public Uri BaseAddress { get; } = new($"http://127.0.0.1:{port}");

    public static int FreeLoopbackPort()
    {
        // Binding to port 0 makes the system choose an unused port; the listener closes on return
        // so that the server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async Task StartAsync(TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[serverDll, "--urls", BaseAddress.ToString().TrimEnd('/'), "--games", gamesFile])
        {
            start.ArgumentList.Add(arg);
        }
        // In environment variable names .NET configuration reads a double underscore as the
        // section separator, so a key "A:B" is passed as "A__B".
        start.Environment[storage.Key.Replace(":", "__", StringComparison.Ordinal)] = storage.Value;
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["DOTNET_gcServer"] = "1";
        _process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  server: " + e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  server: " + e.Data); };
        // Both redirected pipes must be drained all the time, or the child would block once one
        // filled up.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        using var probe = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // An early exit is reported at once with its code instead of using up the whole
            // timeout.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the server exited with code {_process.ExitCode} while starting");
            }
            try
            {
                using var response = await probe.PostAsync("/initialize", new StringContent(""));
                // Any HTTP response ends the wait, even an error status, because PostAsync throws
                // only when no response arrives.
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
            catch (TaskCanceledException)
            {
                // The probe's own two-second limit surfaces as this exception, so a slow answer is
                // retried like a refused connection.
                await Task.Delay(100);
            }
        }
        throw new TimeoutException($"the server did not answer on {BaseAddress} within {timeout}");
    }

    /// <summary>SIGKILL: no shutdown hook, no flush, exactly like a crash of the host.</summary>
    public void Kill()
    {
        _process?.Kill(entireProcessTree: false);
        // Kill only requests termination; waiting here means the process is gone when the method
        // returns.
        _process?.WaitForExit();
    }

    public void Dispose()
    {
        if (_process is { HasExited: false })
        {
            Kill();
        }
        _process?.Dispose();
    }
}
