using System.Text.Json;
using Kiv.GmServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kiv.GmServer.Tests;

/// <summary>A real server on a loopback port over one storage engine, shared by the tests of a class. Further
/// instances over the same database can be started to play several servers behind one balancer.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private readonly List<WebApplication> _apps = [];

    protected ServerFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kiv-gmserver-tests", Guid.NewGuid().ToString("N"));
        GamesFile = TestGames.WriteFile(Folder);
    }

    protected string Folder { get; }

    protected string GamesFile { get; }

    /// <summary>False when this engine cannot be reached here (and the run is not CI); tests then skip.</summary>
    public bool Available { get; private set; } = true;

    public string UnavailableReason { get; private set; } = "";

    internal HttpClient Client { get; private set; } = null!;

    internal IGmStore Store { get; private set; } = null!;

    /// <summary>The server's own arguments for this engine (where the database is).</summary>
    protected abstract Task<string[]> PrepareStorageAsync();

    protected abstract Task CleanUpStorageAsync();

    protected void MarkUnavailable(string reason)
    {
        Available = false;
        UnavailableReason = reason;
    }

    public async Task InitializeAsync()
    {
        _storageArgs = await PrepareStorageAsync();
        if (!Available)
        {
            return;
        }
        var (app, client) = await StartInstanceAsync();
        Client = client;
        Store = app.Services.GetRequiredService<IGmStore>();
    }

    private string[] _storageArgs = [];

    internal async Task<(WebApplication App, HttpClient Client)> StartInstanceAsync()
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--games", GamesFile, .. _storageArgs];
        var app = await GmServerHost.BuildAsync(args, builder => builder.Logging.SetMinimumLevel(LogLevel.Warning));
        await app.StartAsync();
        lock (_apps)
        {
            _apps.Add(app);
        }
        var client = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(60) };
        return (app, client);
    }

    internal Task<GmReply> PostAsync(string path, Form form) => PostAsync(Client, path, form);

    internal static async Task<GmReply> PostAsync(HttpClient client, string path, Form form)
    {
        using var content = new FormUrlEncodedContent(form.Fields);
        return await SendAsync(client, path, content);
    }

    internal Task<GmReply> SendAsync(string path, HttpContent content) => SendAsync(Client, path, content);

    internal static async Task<GmReply> SendAsync(HttpClient client, string path, HttpContent content)
    {
        using var response = await client.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        return new GmReply((int)response.StatusCode, document.RootElement.Clone());
    }

    public async Task DisposeAsync()
    {
        Client?.Dispose();
        foreach (var app in _apps)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        await CleanUpStorageAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
