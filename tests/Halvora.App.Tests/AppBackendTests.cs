/*
 * Each test gives AppBackend.TryStart parsed options and a lookup that stands in for environment
 * variables, then checks the backend it hands out and the process-wide KivGmSettings.Current it
 * leaves behind. Environment writes the settings file into the test's own folder, and Parse builds
 * options with or without --backend. Because the settings are static, the class saves them on
 * construction and Dispose restores them.
 */
using Kiv.Sdk.Gm;

namespace Halvora.App.Tests;

/// <summary>Where the client's requests go for each backend choice, and the embedded server it starts by default.</summary>
[Collection(HostStateCollection.Name)]
public sealed class AppBackendTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so this holds the settings as they were
    /// before that case called TryStart.
    /// </summary>
    private readonly KivGmSettings _before = KivGmSettings.Current;

    public void Dispose()
    {
        KivGmSettings.Current = _before;
        // Pooled SQLite connections keep gmserver.db open after they are closed, which can block
        // deleting it, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    /// <summary>
    /// The option wins over the settings file: the fourth row sets both, and "offline" still leaves
    /// an empty address.
    /// </summary>
    [Theory]
    [InlineData("offline", null, "")]
    [InlineData("http://gm.example.org:8080", null, "http://gm.example.org:8080")]
    [InlineData(null, "http://10.0.0.5:5080", "http://10.0.0.5:5080")]
    [InlineData("offline", "http://10.0.0.5:5080", "")]
    [InlineData("http://gm.example.org", "http://10.0.0.5:5080", "http://gm.example.org")]
    public async Task TryStart_OutsideOrOffline_PointsTheClientThereAndStartsNoServer(string? option, string? settingsUrl, string expected)
    {
        AppOptions options = Parse(option);

        Assert.True(AppBackend.TryStart(options, _folder.Path, Environment(settingsUrl), out AppBackend? backend, out string? error), error);
        await using (backend)
        {
            Assert.Null(backend!.Embedded);
            Assert.Equal(expected, KivGmSettings.Current.BackendUrl);
            Assert.Equal(7, KivGmSettings.Current.GameId);
            Assert.False(File.Exists(Path.Combine(_folder.Path, "gmserver.db")));
        }
    }

    [Fact]
    public async Task TryStart_NoBackendSet_StartsTheEmbeddedServerOnLoopbackForTheSettingsGame()
    {
        Assert.True(AppBackend.TryStart(Parse(null), _folder.Path, Environment(null), out AppBackend? backend, out string? error), error);
        await using (backend)
        {
            Assert.NotNull(backend!.Embedded);
            Assert.Equal(backend.Embedded!.BaseUrl, KivGmSettings.Current.BackendUrl);
            Assert.StartsWith("http://127.0.0.1:", KivGmSettings.Current.BackendUrl, StringComparison.Ordinal);
            Assert.False(backend.Embedded.Started.IsCompleted, "the server starts only when asked, after the first frame");
            backend.StartServer();
            // The wait is bounded, so a server that never comes up fails the test with a timeout
            // instead of hanging it.
            await backend.Embedded.Started.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.True(File.Exists(Path.Combine(_folder.Path, "gmserver.db")));
            Assert.DoesNotContain("embedded-test-secret", backend.Description, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TryStart_SettingsFileBroken_FailsNamingIt()
    {
        string file = Path.Combine(_folder.Path, "broken.json");
        File.WriteAllText(file, "{ \"gameId\": ");

        bool started = AppBackend.TryStart(Parse(null), _folder.Path, name => name == "KIV_GM_SETTINGS" ? file : null, out AppBackend? backend, out string? error);

        Assert.False(started);
        Assert.Null(backend);
        Assert.Contains("broken.json", error, StringComparison.Ordinal);
    }

    private static AppOptions Parse(string? backend) =>
        AppOptions.Parse(backend is null ? [] : ["--backend", backend]).Options!;

    /// <summary>
    /// Writes the file at once and returns a lookup that knows only KIV_GM_SETTINGS; game 7 is the
    /// id the first test expects back.
    /// </summary>
    private Func<string, string?> Environment(string? backendUrl)
    {
        string file = Path.Combine(_folder.Path, "gm-settings.json");
        File.WriteAllText(file, backendUrl is null
            ? "{\"gameId\": 7, \"secretKey\": \"embedded-test-secret\"}"
            : $"{{\"gameId\": 7, \"secretKey\": \"embedded-test-secret\", \"backendUrl\": \"{backendUrl}\"}}");
        return name => name == "KIV_GM_SETTINGS" ? file : null;
    }
}
