using System.Net;
using System.Net.Sockets;
using Kiv.GmServer.Config;
using Kiv.GmServer.Storage;

namespace Kiv.GmServer;

/// <summary>
/// The reference server run inside another process (the game's own backend when no outside one is set):
/// <see cref="Reserve"/> takes a free loopback port and listens on it at once, so a client may send its
/// first request before the server has finished starting (the request waits in the socket's backlog);
/// <see cref="Start"/> builds and starts the server on a background thread. It serves one game: the
/// games file's first game under the id and secret key of the host's own settings, with SQLite in the
/// data folder given. The secret key is only hashed, never logged or stored.
/// </summary>
public sealed class EmbeddedGmServer : IAsyncDisposable
{
    public const string DatabaseFileName = "gmserver.db";

    /// <summary>The games file that ships beside the server; its first game is the template served.</summary>
    public const string DefaultGamesFile = "gmserver.Development.json";

    private readonly Socket _socket;
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private WebApplication? _app;
    private Thread? _thread;
    private bool _disposed;

    private EmbeddedGmServer(Socket socket)
    {
        _socket = socket;
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        Port = port;
        BaseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    /// <summary>The address the client talks to, without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Completes once the server serves; faults with the reason when it cannot start.</summary>
    public Task Started => _started.Task;

    /// <summary>Takes a free port on 127.0.0.1 and listens on it; costs well under a millisecond.</summary>
    public static EmbeddedGmServer Reserve()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        return new EmbeddedGmServer(socket);
    }

    /// <summary>
    /// Builds and starts the server on a background thread. <paramref name="log"/> receives the server's
    /// warnings and errors (and the start-up line) from any thread. When it cannot start, the port is
    /// closed so that waiting requests fail at once instead of timing out, and <see cref="Started"/> faults.
    /// </summary>
    public void Start(EmbeddedGmServerOptions options, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_thread is not null)
            {
                throw new InvalidOperationException("the embedded server was started already");
            }

            _thread = new Thread(() => Run(options, log)) { IsBackground = true, Name = "Embedded GM server" };
            _thread.Start();
        }
    }

    /// <summary>Stops serving (requests in flight get up to two seconds) and releases the database.</summary>
    public async ValueTask DisposeAsync()
    {
        WebApplication? app;
        Thread? starting;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            app = _app;
            starting = _thread;
        }

        if (app is null)
        {
            // Not started, still starting or failed: closing the socket refuses what waits; a start still
            // under way sees the flag (or the closed socket) and stops itself, and is waited for, so the
            // host never exits with the database half opened.
            _socket.Dispose();
            starting?.Join(TimeSpan.FromSeconds(10));
            return;
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Requests still running after the grace time are cut off.
        }

        await app.DisposeAsync().ConfigureAwait(false);
    }

    private void Run(EmbeddedGmServerOptions options, Action<string>? log)
    {
        try
        {
            WebApplication app = BuildAsync(options, log).GetAwaiter().GetResult();
            app.StartAsync().GetAwaiter().GetResult();
            bool stopNow;
            lock (_gate)
            {
                stopNow = _disposed;
                if (!stopNow)
                {
                    _app = app;
                }
            }

            if (stopNow)
            {
                app.StopAsync().GetAwaiter().GetResult();
                app.DisposeAsync().AsTask().GetAwaiter().GetResult();
                _started.TrySetException(new ObjectDisposedException(nameof(EmbeddedGmServer)));
                return;
            }

            _started.TrySetResult();
        }
        catch (Exception e)
        {
            _socket.Dispose();
            log?.Invoke("The embedded game-management server cannot start: " + e.Message);
            _started.TrySetException(e);
        }
    }

    private async Task<WebApplication> BuildAsync(EmbeddedGmServerOptions options, Action<string>? log)
    {
        // Only what is set here counts: the standalone server's appsettings beside the host (its fixed port
        // among them) must not apply, so the content root is the data folder, which holds none.
        Directory.CreateDirectory(options.DataDirectory);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = Path.GetFullPath(options.DataDirectory),
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (log is not null)
        {
            builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        }

        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Kiv.GmServer", LogLevel.Information);
        // The host process owns Ctrl+C and SIGTERM: it quits in its own order and stops the server last.
        builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();
        GmServerHost.ConfigureLimits(builder, GmServerHost.DefaultMaxBodyBytes);
        builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, string.Empty);
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => _socket);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, Port));

        var gamesFile = options.GamesFile ?? Path.Combine(AppContext.BaseDirectory, DefaultGamesFile);
        GameCatalog template = GameCatalog.Load(gamesFile);
        GameConfig first = template.Games.First();
        var catalog = new GameCatalog([first.WithIdentity(options.GameId, options.SecretKey)]);

        var store = new SqliteGmStore(Path.Combine(options.DataDirectory, DatabaseFileName));
        return await GmServerHost.ComposeAsync(builder, catalog, store, Path.GetFileName(gamesFile)).ConfigureAwait(false);
    }

    /// <summary>A lifetime that listens to no signal: the embedded server stops when its host says so.</summary>
    private sealed class HostOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Hands each log line to a callback; the embedded server has no console of its own.</summary>
    private sealed class CallbackLoggerProvider(Action<string> write) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CallbackLogger(categoryName, write);

        public void Dispose()
        {
        }

        private sealed class CallbackLogger(string category, Action<string> write) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                string line = $"GM server {logLevel}: {formatter(state, exception)}";
                if (exception is not null)
                {
                    line += $" ({exception.GetType().Name}: {exception.Message})";
                }

                write(category.StartsWith("Kiv.", StringComparison.Ordinal) ? line : line + $" [{category}]");
            }
        }
    }
}
