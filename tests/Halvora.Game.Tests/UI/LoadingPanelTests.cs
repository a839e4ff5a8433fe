/*
 * Checks which status the loading panel shows, whether its indicator turns and when its error card
 * appears. Most tests register the panels and then drive the panel from one side: by opening it,
 * by calling it directly, or by letting InGameController fail to load a level. One runs the real
 * client against a closed local port, so there the game clock and real time both matter.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Tests.UI;

public sealed class LoadingPanelTests : PanelsFixture
{
    [Fact]
    public void Open_BeforeTheClientStarts_SaysConnectingAndTurnsTheIndicatorOnRealTime()
    {
        LoadingPanel panel = RegisterPanels().Loading;
        int opened = 0;
        Panels.Opened += _ => opened++;
        Panels.Open(GameContentTypes.LoadingPanel);

        Assert.Equal(1, opened);
        Assert.Equal(LoadingStatus.Connecting, panel.Status);
        Assert.Equal("CONNECTING", panel.StatusText!.Value);
        Assert.True(panel.IsSpinning);
        Assert.False(panel.ErrorCard!.ActiveSelf);

        // With scaled time stopped, a changed angle after six frames proves that the indicator
        // runs on unscaled time.
        Host.Time.TimeScale = 0f;
        float before = panel.Spinner!.LocalEulerAngles.Z;
        Step(6);
        Assert.NotEqual(before, panel.Spinner.LocalEulerAngles.Z);
    }

    [Fact]
    public void ClientStatus_NoNetworkThenAServerThatRefuses_ShowsNoInternetThenConnectingThenOffline()
    {
        LoadingPanel panel = RegisterPanels().Loading;
        Panels.Open(GameContentTypes.LoadingPanel);
        var network = NetworkReachability.NotReachable;
        // The lambda reads the local variable at each call, so assigning it later in the test
        // switches the network on.
        InternetConnectionController.ReadReachability = () => network;
        // The refusing server on loopback plays a remote one, behind the network switch.
        InternetConnectionController.ClassifyServer = _ => false;
        // The settings and the hooks above are static and have to be in place before the
        // controller is added, since it starts the client from them.
        KivGmSettings.Current = new KivGmSettings("http://127.0.0.1:" + ClosedPort(), 17, "secret", "https://apps.example.test", "https://play.example.test");
        KivGm.FirstAttemptTimeout = 2;
        new SceneObject(Host, "GmController").AddComponent<KivGmController>();
        var shown = new List<string>();
        // Keeps a text only when it differs from the last one kept, so the list holds the order of
        // changes and not one entry per frame.
        void Note()
        {
            if (shown.Count == 0 || shown[^1] != panel.StatusText!.Value)
            {
                shown.Add(panel.StatusText!.Value);
            }
        }

        Step(3);
        Note();
        Assert.Equal(LoadingStatus.WaitingForInternet, panel.Status);

        network = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The connection attempt runs on real sockets, so the limit on the wait has to be real
        // time as well.
        var patience = Stopwatch.StartNew();
        while (KivGm.Status is not InitializationStatus.Failed && patience.Elapsed < TimeSpan.FromSeconds(20))
        {
            // While an attempt is in flight the frame adds no game time, so the client's timeouts
            // cannot run out just because frames pass faster than the socket answers. Between
            // attempts normal frames let its waiting times pass.
            Host.Step(KivGm.IsAttemptInFlight ? 0f : Frame);
            Note();
            if (KivGm.IsAttemptInFlight)
            {
                Thread.Sleep(2);
            }
        }

        Note();
        Assert.Equal(["NO INTERNET", "CONNECTING", "OFFLINE"], shown);
        Assert.Equal(LoadingStatus.Offline, panel.Status);
        Assert.True(panel.IsSpinning, "the game goes on loading from the saved settings");
    }

    [Fact]
    public void UpdateRequired_StopsTheIndicatorAndSaysSo()
    {
        LoadingPanel panel = RegisterPanels().Loading;
        Panels.Open(GameContentTypes.LoadingPanel);
        panel.OnUpdateRequired();

        Assert.Equal(LoadingStatus.UpdateRequired, panel.Status);
        Assert.Equal("UPDATE REQUIRED", panel.StatusText!.Value);
        Assert.False(panel.IsSpinning);
    }

    [Fact]
    public void NoLevelLoads_ThePanelComesUpWithTheErrorThatNamesTheFile()
    {
        LoadingPanel panel = RegisterPanels().Loading;
        InGameController inGame = new SceneObject(Host, "InGameController").AddComponent<InGameController>();
        inGame.LevelSource = new Flow.FileLevelSource();
        inGame.SetLevels(["NoSuchPlace"]);

        // The test has not opened the panel. The failed load has to open it, which the check of
        // the active panel proves.
        inGame.Initialize(null);

        Assert.Same(panel, Panels.ActivePanelView);
        Assert.Equal(LoadingStatus.LevelLoadFailed, panel.Status);
        Assert.True(panel.ErrorCard!.ActiveSelf);
        Assert.Contains("Levels/Level_NoSuchPlace", panel.ErrorText!.Value, StringComparison.Ordinal);
        // The panel shows the controller's own error text unchanged, so the two cannot drift
        // apart.
        Assert.Equal(InGameController.LoadError, panel.ErrorText.Value);
        Assert.False(panel.IsSpinning);
    }

    [Fact]
    public void LevelLoadFailed_WhileShown_ReplacesTheStatusWithTheError()
    {
        LoadingPanel panel = RegisterPanels().Loading;
        Panels.Open(GameContentTypes.LoadingPanel);
        InGameController inGame = new SceneObject(Host, "InGameController").AddComponent<InGameController>();
        // An empty list fails before any file is looked for, and the error speaks of the list
        // instead of a file. The panel is already open here, so its status has to be replaced in
        // place.
        inGame.SetLevels([]);

        inGame.Initialize(null);

        Assert.Equal("NO LEVEL COULD LOAD", panel.StatusText!.Value);
        Assert.Contains("names no level", panel.ErrorText!.Value, StringComparison.Ordinal);
    }

    private static int ClosedPort()
    {
        // A port just given back by the system: nothing listens there, so connections are refused at once.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, and the chosen number is known only while the listener
        // runs, so it is read before Stop.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
