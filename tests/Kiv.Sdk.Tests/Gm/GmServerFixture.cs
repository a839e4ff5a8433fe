/*
 * Runs the backend server as a separate dotnet process, so client tests talk to it over real HTTP.
 * Construction picks a port, creates the data folder and forces the shared build; Start launches
 * the process and polls until it responds, and Stop kills it. Port and folder stay the same for
 * the fixture's lifetime, so Stop followed by Start is a restart on the same address and data.
 * Dispose stops the process before deleting the folder. Output is gathered on background threads
 * and shown only when startup fails.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kiv.Sdk.Tests.Gm;

/// <summary>
/// The real reference server as a child process on a free loopback port with its own temporary data folder.
/// The port is chosen at construction, so a client can be pointed at it before <see cref="Start"/>; the
/// server is built once per test run. The development game: id 1, secret key "dev-secret".
/// </summary>
public sealed class GmServerFixture : IDisposable
{
    public const int DevGameId = 1;
    public const string DevSecret = "dev-secret";

    /// <summary>
    /// Static and lazy, so the first fixture pays for the build and later ones reuse the path. In
    /// this mode a failed build's exception is cached too, and every later fixture rethrows it
    /// without building again.
    /// </summary>
    private static readonly Lazy<string> ServerAssembly = new(BuildServer, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Shared between the output reader callbacks and the test thread, so each access takes a lock
    /// on it. It is not cleared by Stop, so after a restart it still holds the earlier run's lines.
    /// </summary>
    private readonly StringBuilder _output = new();
    private Process? _process;

    public GmServerFixture()
    {
        Port = FreePort();
        DataDirectory = Path.Combine(Path.GetTempPath(), "kiv-gm-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        // Builds here rather than in Start, so build time doesn't count against the 30 s startup
        // wait.
        _ = ServerAssembly.Value;
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public string DataDirectory { get; }

    /// <summary>Starts the server and waits until it answers; throws with its output when it does not within 30 s.</summary>
    public void Start()
    {
        // A second call while the server runs does nothing; a process that exited by itself is
        // replaced by a new one.
        if (_process is { HasExited: false })
        {
            return;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ServerAssembly.Value);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(BaseUrl);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        _process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        // Both streams must be drained: a redirected pipe that nobody reads fills up and blocks
        // the child on its next write.
        _process.OutputDataReceived += (_, e) => Record(e.Data);
        _process.ErrorDataReceived += (_, e) => Record(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilAnswering();
    }

    /// <summary>Kills the server at once (the data folder stays for a restart).</summary>
    public void Stop()
    {
        if (_process is null)
        {
            return;
        }

        try
        {
            if (!_process.HasExited)
            {
                // The whole tree goes, so no child of the dotnet host keeps the port or data
                // files; the wait lets the handles close before a restart or the folder's
                // deletion.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
        // Null marks the fixture as stopped, which makes a repeated Stop, or Dispose after Stop,
        // harmless.
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open; the temp folder is cleaned by the system.
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system assign an unused port; the listener is closed again so that the
        // server can bind that number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string BuildServer()
    {
        string root = RepositoryRoot();
        string project = Path.Combine(root, "server", "Kiv.GmServer.csproj");
        var build = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        build.ArgumentList.Add("build");
        build.ArgumentList.Add(project);
        build.ArgumentList.Add("-c");
        build.ArgumentList.Add("Debug");
        build.ArgumentList.Add("-nologo");
        build.ArgumentList.Add("-v");
        build.ArgumentList.Add("q");
        using Process process = Process.Start(build) ?? throw new InvalidOperationException("dotnet build did not start.");
        // Both reads begin before the wait, since a build that fills either pipe would otherwise
        // block and run into the timeout.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(300_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Building the server took longer than 5 minutes.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("Building the server failed:\n" + output.Result + errors.Result);
        }

        // The path must match the Debug configuration passed above and the project's target
        // framework; changing either one means changing it here.
        string assembly = Path.Combine(root, "server", "bin", "Debug", "net10.0", "Kiv.GmServer.dll");
        return File.Exists(assembly) ? assembly : throw new FileNotFoundException("The built server is not where expected.", assembly);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the first ancestor holding the solution file,
        // so the result doesn't depend on the working directory.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halvora.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Halvora.sln above " + AppContext.BaseDirectory);
    }

    private void Record(string? line)
    {
        // The reader events deliver null once at the end of the stream.
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    private void WaitUntilAnswering()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            // A server that died at startup can't answer, so the loop ends at once instead of
            // using up the 30 s.
            if (_process!.HasExited)
            {
                break;
            }

            try
            {
                using HttpResponseMessage answer = client.PostAsync(BaseUrl + "/initialize", new FormUrlEncodedContent([])).GetAwaiter().GetResult();
                // Any HTTP response counts, even an error status, because PostAsync throws only
                // when no response arrives. A refused connection or the 2 s client timeout leads
                // to another try after 100 ms.
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Thread.Sleep(100);
            }
        }

        string output;
        lock (_output)
        {
            output = _output.ToString();
        }

        // Leaves no process behind when startup fails; the output was copied first for the
        // message.
        Stop();
        throw new InvalidOperationException("The server did not answer within 30 s. Its output:\n" + output);
    }
}
