using Halvora.Engine.Platform;
using Kiv.GmServer;
using Kiv.Sdk.Gm;

namespace Halvora.App;

/// <summary>
/// Chooses where the backend client talks to and sets <see cref="KivGmSettings.Current"/> accordingly: an
/// outside server (<c>--backend URL</c>, or the settings file's or environment's backend address), no server
/// (<c>--backend offline</c>), or by default the reference server started inside the app on a free loopback
/// port over SQLite in the data folder. The embedded server starts on a background thread; its port listens
/// at once, so the client's first request simply waits for it.
/// </summary>
internal sealed class AppBackend : IAsyncDisposable
{
    private EmbeddedGmServerOptions? _embeddedOptions;

    private AppBackend(KivGmSettings settings, string description, EmbeddedGmServer? embedded)
    {
        Settings = settings;
        Description = description;
        Embedded = embedded;
    }

    public KivGmSettings Settings { get; }

    /// <summary>Where the client's requests go, for the log.</summary>
    public string Description { get; }

    public EmbeddedGmServer? Embedded { get; }

    /// <summary>
    /// Reads the client's settings and sets up the backend the options ask for. False with the reason when
    /// the settings cannot be read (the game could not register with any server).
    /// </summary>
    public static bool TryStart(AppOptions options, string dataFolder, Func<string, string?> environment, out AppBackend? backend, out string? error)
    {
        backend = null;
        if (!KivGmSettings.TryLoad(null, [], environment, out KivGmSettings? loaded, out error))
        {
            error = "the backend settings cannot be used: " + error;
            return false;
        }

        KivGmSettings settings = loaded!;
        if (options.Showcase is not null)
        {
            // A showcase has no backend client; nothing is started for it.
            backend = new AppBackend(WithUrl(settings, string.Empty), "none (a showcase)", null);
            KivGmSettings.Current = backend.Settings;
            return true;
        }

        switch (options.Backend)
        {
            case BackendMode.Offline:
                // An empty address fails every attempt at once: the client's offline mode, reports kept for later.
                backend = new AppBackend(WithUrl(settings, string.Empty), "offline (no server; reports wait in the data folder)", null);
                break;
            case BackendMode.Url:
                backend = new AppBackend(WithUrl(settings, options.BackendUrl!), "the server at " + options.BackendUrl, null);
                break;
            default:
                if (settings.BackendUrl.Length > 0)
                {
                    backend = new AppBackend(settings, "the server at " + settings.BackendUrl + " (from the backend settings)", null);
                }
                else if (settings.GameId <= 0 || settings.SecretKey.Length == 0)
                {
                    PlatformLog.Error("The embedded server needs the game id and secret key of the backend settings; running offline.");
                    backend = new AppBackend(WithUrl(settings, string.Empty), "offline (the backend settings name no game)", null);
                }
                else
                {
                    backend = StartEmbedded(settings, dataFolder);
                }

                break;
        }

        KivGmSettings.Current = backend.Settings;
        return true;
    }

    /// <summary>Stops the embedded server, if any, giving requests in flight a moment to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static AppBackend StartEmbedded(KivGmSettings settings, string dataFolder)
    {
        EmbeddedGmServer server;
        try
        {
            server = EmbeddedGmServer.Reserve();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            PlatformLog.Error($"No loopback port is free for the embedded server ({e.Message}); running offline.");
            return new AppBackend(WithUrl(settings, string.Empty), "offline (no loopback port for the embedded server)", null);
        }

        string database = Path.Combine(dataFolder, EmbeddedGmServer.DatabaseFileName);
        return new AppBackend(WithUrl(settings, server.BaseUrl), $"the embedded server on {server.BaseUrl} ({database})", server)
        {
            _embeddedOptions = new EmbeddedGmServerOptions(dataFolder, settings.GameId, settings.SecretKey),
        };
    }

    /// <summary>
    /// Starts the embedded server, if there is one and it has not started. The app calls it before it opens
    /// the window: the server starts on its own thread while the window opens and the scene is built, so it
    /// is serving by about the first frame; requests sent earlier wait in the port's queue.
    /// </summary>
    public void StartServer()
    {
        if (Embedded is not { } server || _embeddedOptions is not { } options)
        {
            return;
        }

        _embeddedOptions = null;
        server.Start(options, ServerLog);
        _ = server.Started.ContinueWith(
            static (started, url) =>
            {
                if (started.IsCompletedSuccessfully)
                {
                    PlatformLog.Info($"The embedded server serves on {url}");
                }
            },
            server.BaseUrl,
            TaskScheduler.Default);
    }

    private static void ServerLog(string line)
    {
        if (line.StartsWith("GM server Error", StringComparison.Ordinal) || line.StartsWith("GM server Critical", StringComparison.Ordinal)
            || !line.StartsWith("GM server ", StringComparison.Ordinal))
        {
            PlatformLog.Error(line);
        }
        else if (line.StartsWith("GM server Warning", StringComparison.Ordinal))
        {
            PlatformLog.Warning(line);
        }
        else
        {
            PlatformLog.Info(line);
        }
    }

    private static KivGmSettings WithUrl(KivGmSettings settings, string url) =>
        new(url, settings.GameId, settings.SecretKey, settings.AppStoreUrl, settings.PlayStoreUrl);
}
