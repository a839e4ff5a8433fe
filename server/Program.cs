using Kiv.GmServer;
using Kiv.GmServer.Config;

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
    app = await GmServerHost.BuildAsync(args);
}
catch (Exception e) when (e is GameCatalogException or ArgumentException or Kiv.GmServer.Storage.StoreUnavailableException)
{
    Console.Error.WriteLine($"Kiv.GmServer cannot start: {e.Message}");
    return 2;
}
await app.RunAsync();
return 0;
