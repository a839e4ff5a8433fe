/*
 * Starts a server whose games file demands client version 99, points the app at it and looks in
 * the app's log for the update popup. The edited file must be written before the server starts,
 * and the server must be up before the app runs.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Halvora.App.Tests;

/// <summary>The game in its window against an outside server: an answer that the installed version is too old opens the store popup.</summary>
[Collection(XvfbCollection.Name)]
public sealed class BackendWindowTests
{
    [Fact]
    public void ServerRequiresANewerVersion_TheStorePopupOpens()
    {
        using var temp = new TempFolder();
        string games = temp.Combine("games.json");
        string text = File.ReadAllText(OutsideServer.DevelopmentGames).Replace("\"minClientVersion\": 0.1", "\"minClientVersion\": 99", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this catches a development
        // file whose wording has moved on.
        Assert.Contains("\"minClientVersion\": 99", text, StringComparison.Ordinal);
        File.WriteAllText(games, text);
        string url = "http://127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture);

        using var server = OutsideServer.Start(url, temp.Combine("server"), games);
        AppProcess.Result result = AppProcess.Run(["--backend", url, "--frames", "150", "--data-dir", temp.Combine("data")], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StandardError}");
        string log = File.ReadAllText(temp.Combine("data/halvora.log"));
        Assert.Contains("play: popup UpdateRequiredPopup opened", log, StringComparison.Ordinal);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the listener on return frees it
        // for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
