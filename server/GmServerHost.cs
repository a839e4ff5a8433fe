using Kiv.GmServer.Config;
using Kiv.GmServer.Protocol;
using Kiv.GmServer.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Kiv.GmServer;

/// <summary>Builds the server from its command line and configuration: the games file, the storage engine
/// (SQLite in the data folder, or PostgreSQL when a connection string is given) and the request limits.
/// Other test suites may start it in-process the same way the program does, e.g. with
/// <c>--urls http://127.0.0.1:0 --games FILE --data-dir DIR</c>, then read the bound address from
/// <c>app.Urls</c> after <c>StartAsync</c>.</summary>
public static class GmServerHost
{
    public const long DefaultMaxBodyBytes = 1024 * 1024;

    /// <summary>The hex SHA-256 of a secret key, as the games file stores it under "secretKeySha256".</summary>
    public static string HashSecret(string secretKey) => GameConfig.HashSecret(secretKey);

    /// <summary>Reads the configuration, opens (and if needed creates) the database and maps every path; the
    /// returned application is not started yet. Throws <see cref="ArgumentException"/> or an exception whose
    /// message names the bad setting or file when the configuration is wrong.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // The games files sit beside the program whatever folder it is started from.
            ContentRootPath = AppContext.BaseDirectory,
        });
        configure?.Invoke(builder);
        var configuration = builder.Configuration;

        var maxBody = configuration.GetValue("GmServer:MaxBodyBytes", DefaultMaxBodyBytes);
        if (maxBody < 1024)
        {
            throw new GameCatalogException($"GmServer:MaxBodyBytes must be at least 1024, not {maxBody}");
        }
        ConfigureLimits(builder, maxBody);

        var gamesFile = configuration["games"] ?? configuration["GmServer:GamesFile"] ?? "gmserver.json";
        var catalog = GameCatalog.Load(Path.Combine(builder.Environment.ContentRootPath, gamesFile));
        var store = CreateStore(configuration);
        return await ComposeAsync(builder, catalog, store, gamesFile);
    }

    /// <summary>Registers the services, maps every path and makes sure the schema exists; shared by the
    /// program and the embedded server.</summary>
    internal static async Task<WebApplication> ComposeAsync(WebApplicationBuilder builder, GameCatalog catalog, IGmStore store, string gamesSource)
    {
        builder.Services.AddSingleton(catalog);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<GmEndpoints>();

        var app = builder.Build();
        app.UseExceptionHandler(failed => failed.Run(context =>
            GmResponse.WriteAsync(context, StatusCodes.Status500InternalServerError, GmCodes.TryAgain, "the server failed; try again", null, null)));
        app.UseStatusCodePages(pages => pages.HttpContext.Response.HasStarted
            ? Task.CompletedTask
            : GmResponse.WriteForStatusAsync(pages.HttpContext));
        app.Services.GetRequiredService<GmEndpoints>().Map(app);
        app.MapFallback(context =>
            GmResponse.WriteAsync(context, StatusCodes.Status404NotFound, GmCodes.UnknownPath, "no such path; every path takes a POST", null, null));

        await store.EnsureSchemaAsync();
        app.Logger.LogInformation("Serving {Count} game(s) from {File}; storage: {Storage}",
            catalog.Games.Count, gamesSource, Describe(store));
        return app;
    }

    internal static void ConfigureLimits(WebApplicationBuilder builder, long maxBody)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = maxBody;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, maxBody);
        });
    }

    private static IGmStore CreateStore(IConfiguration configuration)
    {
        var database = configuration["db"] ?? configuration["GmServer:Database"];
        if (!string.IsNullOrWhiteSpace(database))
        {
            return new PostgresGmStore(database);
        }
        var dataDir = configuration["data-dir"] ?? configuration["GmServer:DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "KivGmServer");
        }
        var synchronous = (configuration["GmServer:SqliteSynchronous"] ?? "NORMAL").ToUpperInvariant();
        var busyTimeout = configuration.GetValue("GmServer:SqliteBusyTimeoutMs", 10_000);
        return new SqliteGmStore(Path.Combine(dataDir, "gmserver.db"), synchronous, busyTimeout);
    }

    private static string Describe(IGmStore store) => store switch
    {
        SqliteGmStore sqlite => $"SQLite file {sqlite.Path}",
        PostgresGmStore postgres => $"PostgreSQL database '{postgres.Database}'",
        _ => store.EngineName,
    };
}
