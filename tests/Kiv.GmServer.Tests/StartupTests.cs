/*
 * Starts the built server as a child process with arguments it must refuse, and checks its exit
 * code and error text. A test prepares one bad condition in its own temporary folder and passes it
 * to AssertRefusedAsync, which adds a valid games file and calls RunServerAsync. Only the
 * condition under test should therefore stop the server.
 */
using System.Diagnostics;

namespace Kiv.GmServer.Tests;

/// <summary>The server program started with a setting it cannot use: one line naming the cause and exit code 2,
/// never an unhandled exception.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kiv-gmserver-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Made up front because a test may write into the folder before TestGames.WriteFile would
    /// create it.
    /// </summary>
    public StartupTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    [Theory]
    [InlineData("GmServer:MaxBodyBytes")]
    [InlineData("GmServer:SqliteBusyTimeoutMs")]
    public async Task Start_SettingNotANumber_OneLineNamingItAndExitCode2(string setting)
    {
        await AssertRefusedAsync(Path.Combine(_folder, "data"), setting, $"--{setting}=lots");
    }

    [Fact]
    public async Task Start_DataFolderUnderAFile_OneLineNamingItAndExitCode2()
    {
        // A regular file used as the parent folder makes the data path impossible to create.
        var file = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(file, "a file");

        await AssertRefusedAsync(Path.Combine(file, "data"), file);
    }

    [Fact]
    public async Task Start_DatabaseFileNotSqlite_OneLineNamingItAndExitCode2()
    {
        var dataDir = Path.Combine(_folder, "data");
        Directory.CreateDirectory(dataDir);
        // 4096 bytes without the SQLite header, so SQLite itself rejects the file when it is read.
        File.WriteAllText(Path.Combine(dataDir, "gmserver.db"), new string('x', 4096));

        await AssertRefusedAsync(dataDir, "file is not a database");
    }

    [Fact]
    public async Task Start_PortInUse_OneLineNamingItAndNoStackTrace()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        // This second --urls comes after the one AssertRefusedAsync passes, and the later value
        // wins.
        await AssertRefusedAsync(Path.Combine(_folder, "data"), "address already in use", "--urls", $"http://127.0.0.1:{port}");
    }

    private async Task AssertRefusedAsync(string dataDir, string expected, params string[] extra)
    {
        var gamesFile = TestGames.WriteFile(_folder);

        var (exitCode, output, errors) = await RunServerAsync(["--urls", "http://127.0.0.1:0", "--games", gamesFile, "--data-dir", dataDir, .. extra]);

        Assert.Equal(2, exitCode);
        Assert.Contains("Kiv.GmServer cannot start:", errors);
        Assert.Contains(expected, errors);
        Assert.DoesNotContain("Unhandled exception", errors);
        // Empty pieces are dropped, so the newline that ends the message does not count as a
        // second line.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", output + errors);
    }

    private static async Task<(int ExitCode, string Output, string Errors)> RunServerAsync(string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kiv.GmServer.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, since a full pipe would block the child
        // and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A server that started after all would serve for ever: stop it, and the exit code shows the fault.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            // The exit code can be read only once the killed process has really ended.
            await process.WaitForExitAsync();
        }
        return (process.ExitCode, await output, await errors);
    }
}
