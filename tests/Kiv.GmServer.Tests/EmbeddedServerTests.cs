/*
 * Tests EmbeddedGmServer from the host's side, over real HTTP on a local port. Reserve takes the
 * port and makes BaseUrl known, a request is sent, and only then does Start run, with Started
 * reporting success or failure. Each test works in its own temporary folder, so databases and
 * games files do not mix.
 */
using System.Collections.Concurrent;
using System.Net.Http;
using Microsoft.Data.Sqlite;

namespace Kiv.GmServer.Tests;

/// <summary>The server started inside another process: a port taken before it starts, requests sent early
/// answered once it serves, the host's own game and secret, and a start that fails closing the port.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private const string Secret = "embedded-secret-42";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kiv-gmserver-tests", Guid.NewGuid().ToString("N"));

    public EmbeddedServerTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, which on some systems would make
        // deleting the folder fail.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    [Fact]
    public async Task Start_RequestSentBeforeItServes_IsAnsweredForTheHostsOwnGameAndSecret()
    {
        // Not created here: the server has to make the folder itself, and the space in its name
        // must survive.
        var dataDir = Path.Combine(_folder, "player data");
        // Log lines can arrive from server threads while the test runs, hence a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        await using var server = EmbeddedGmServer.Reserve();
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };

        // Sent while nothing serves the port yet: it waits in the socket's backlog.
        var early = ServerFixture.PostAsync(client, "/initialize", Initialize(42, Secret));
        // The games file is written for TestGames.GameId, while the options give id 42 and another
        // secret. The host's pair must take the place of the file's, so the last request below,
        // with the file's own pair, is refused.
        server.Start(new EmbeddedGmServerOptions(dataDir, 42, Secret, TestGames.WriteFile(_folder)), lines.Enqueue);
        await server.Started.WaitAsync(TimeSpan.FromSeconds(60));
        var reply = await early;
        var wrongSecret = await ServerFixture.PostAsync(client, "/initialize", Initialize(42, "not-the-secret"));
        var templateId = await ServerFixture.PostAsync(client, "/initialize", Initialize(TestGames.GameId, TestGames.Secret));

        Assert.Equal(200, reply.Status);
        Assert.Equal(0, reply.Code);
        Assert.True(reply.Body.GetProperty("playerId").GetInt64() > 0, reply.ToString());
        // Refusal is read from the reply's own code, where 0 means success; which code comes back
        // is left open.
        Assert.NotEqual(0, wrongSecret.Code);
        Assert.NotEqual(0, templateId.Code);
        Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedGmServer.DatabaseFileName)));
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, line => line.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Start_GamesFileMissing_FaultsNamingItAndRefusesWaitingRequests()
    {
        var missing = Path.Combine(_folder, "no-such-games.json");
        var lines = new ConcurrentQueue<string>();
        await using var server = EmbeddedGmServer.Reserve();
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };

        var early = client.PostAsync("/initialize", new FormUrlEncodedContent(Initialize(1, Secret).Fields));
        server.Start(new EmbeddedGmServerOptions(Path.Combine(_folder, "data"), 1, Secret, missing), lines.Enqueue);

        // A failed start shows up through Started, which faults; the missing file must be named
        // both there and in the log.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => server.Started.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Contains("no-such-games.json", failure.Message, StringComparison.Ordinal);
        Assert.Contains(lines, line => line.Contains("no-such-games.json", StringComparison.Ordinal));
        // The closed port ends the waiting request at once rather than at the client's time-out.
        await Assert.ThrowsAsync<HttpRequestException>(() => early.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Options may end up in a log or an error message, so their text must leave the secret out.
    /// </summary>
    [Fact]
    public void Options_Printed_HideTheSecret()
    {
        var options = new EmbeddedGmServerOptions("/data", 1, Secret);

        Assert.DoesNotContain(Secret, options.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A new device id on each call makes every request look like a first start on another device.
    /// Only the game id and secret vary between the cases.
    /// </summary>
    private static Form Initialize(int gameId, string secret) =>
        Form.Envelope(gameId, secret)
            .Add("platform", "2").Add("environment", "3").Add("deviceId", Guid.NewGuid().ToString("N")).Add("userAge", "4")
            .Add("lang", "English").Add("deviceModel", "Test Phone").Add("deviceOs", "Linux")
            .Add("clientVersion", "1.5").Add("refSource", "NotIntegrated").Add("adjustId", "NotIntegrated");
}
