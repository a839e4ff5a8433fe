using System.Data.Common;
using Kiv.GmServer;
using Kiv.GmServer.Config;
using Kiv.GmServer.Storage;

if (args.Length > 0 && args[0] == "hash-secret")
{
    // Reads the secret from standard input so that it never shows in the process list or shell history.
    var secret = Console.ReadLine();
    if (string.IsNullOrEmpty(secret))
    {
        Console.Error.WriteLine("hash-secret: write the secret key on standard input");
        return 2;
    }
    Console.WriteLine(GameConfig.HashSecret(secret));
    return 0;
}

WebApplication app;
try
{
    // The refusal below is the whole message: the host's own log of the same failure is a stack trace.
    app = await GmServerHost.BuildAsync(args, builder =>
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None));
    await app.StartAsync();
}
catch (Exception e) when (e is GameCatalogException or ArgumentException or InvalidOperationException or IOException
                               or UnauthorizedAccessException or DbException or StoreUnavailableException)
{
    // A setting that cannot be read, a data folder that cannot be made, a database that refuses us, a port in
    // use: each is one line naming it, not a stack trace that buries the cause.
    Console.Error.WriteLine($"Kiv.GmServer cannot start: {e.Message}");
    return 2;
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
