/*
 * Exercises the game client against a reference server hosted by the test, and checks what
 * registration leaves in the static KivGm state: status, player id, config, server time and remote
 * settings. A test builds a GmTestContext on a server address, arranges network, cache and server
 * start, then calls CreateController and drives frames with Run or RunUntil. Two readiness flags
 * are kept apart: KivGmControllerBase.IsInitialized can turn true on cached or default settings,
 * while KivGm.IsInitialized needs the server's answer. The scenarios differ mainly in the order of
 * server start, network state and controller creation, so that order must be kept when a test is
 * edited.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

/// <summary>The client's registration, offline mode and remote settings against the real reference server.</summary>
public sealed class RegistrationWithServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no server state carries over. The server stays
    /// down until a test calls Start, and BaseUrl can be read before that.
    /// </summary>
    private readonly GmServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Initialize_ServerRunning_RegistersAndAppliesTheAnswer()
    {
        _server.Start();
        using var game = new GmTestContext(_server.BaseUrl);
        var received = new List<long>();
        // Registered before the controller exists. Reading the id inside the callback lets one
        // later comparison prove both that it ran exactly once and that the id was already set
        // when it ran.
        KivGm.DoAfterInitialized((parameters, _) => received.Add(KivGm.PlayerId));
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 5f));

        Assert.True(KivGm.IsInitialized);
        Assert.Equal(InitializationStatus.Initialized, KivGm.Status);
        // The whole sequence is compared, so a retry or failure status on the way to success would
        // also fail the test.
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], game.Statuses.Select(s => s.Status));
        Assert.Equal([KivGm.PlayerId], received);
        Assert.Equal(1, KivGm.Config!.AbTestId);
        // The server may put the player in either group, so membership is checked instead of a
        // fixed number.
        Assert.Contains(KivGm.Config.AbTestGroup, new[] { 1, 2 });
        Assert.True(KivGm.GameSettings.TrackProgress);
        Assert.True(KivGm.GameSettings.LiveTuneEnabled);
        Assert.Equal(0.1f, KivGm.GameSettings.MinClientVersion);

        // The server's clock came with the answer; the two clocks here agree to within the request's time.
        Assert.InRange((KivGm.ServerTime - game.Host.Time.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.True(KivGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(3, KivGm.RemoteSettings.GetInt("idfaAuthorizationInterval", -1));
        // Receiving a set also writes it to the store; the offline start further down depends on
        // that cache.
        Assert.Contains("idfaAuthorizationInterval", GmTestContext.Store.GetString(KivGmRemoteSettings.SettingsKey));
        Assert.False(game.Log.Contains(LogSeverity.Error, "FAILED"));
        Assert.DoesNotContain(game.Log.Lines, line => line.Message.Contains(GmServerFixture.DevSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_SameInstallNextRun_GetsTheSamePlayerIdAndIsNoLongerFirstSession()
    {
        _server.Start();
        using var game = new GmTestContext(_server.BaseUrl);
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 5f));
        // Copied into locals because the static KivGm members are read again after the restart and
        // then describe the second run.
        long firstId = KivGm.PlayerId;
        string deviceId = KivGm.Config!.DeviceId;
        Assert.True(KivGm.Config.IsFirstSession);

        game.Restart();
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 5f));

        Assert.Equal(firstId, KivGm.PlayerId);
        Assert.Equal(deviceId, KivGm.Config!.DeviceId);
        Assert.False(KivGm.Config.IsFirstSession);
    }

    [Fact]
    public void Initialize_ServerStartsLate_RetriesEveryTenSecondsUntilItAnswers()
    {
        using var game = new GmTestContext(_server.BaseUrl);
        game.CreateController();

        // 25 s ends between the third attempt at about 20 s and the fourth at about 30 s, so the
        // status seen here is the third attempt's failure.
        game.Run(25f);
        Assert.False(KivGm.IsInitialized);
        Assert.Equal(InitializationStatus.Failed, KivGm.Status);

        _server.Start();
        // The next attempt is due about 5 s from here. With gaps of up to 11.1 s it starts by 33.3
        // s, inside the 37 s that both runs add up to.
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 12f));

        // Three refused attempts (at 0, 10 and 20 s), each later one announced as a retry, then success at 30 s.
        double[] attempts = [.. game.Statuses.Where(s => s.Status == InitializationStatus.Initializing).Select(s => s.At)];
        Assert.Equal(4, attempts.Length);
        for (int i = 1; i < attempts.Length; i++)
        {
            // A retry may never come early, hence the hard 10.0; the extra 1.1 s above it absorbs
            // the time an attempt takes to fail and the frame steps.
            Assert.InRange(attempts[i] - attempts[i - 1], 10.0, 11.1);
        }

        // The first attempt has no retry status, so the list is 2 entries followed by three groups
        // of 3.
        Assert.Equal(
            [
                InitializationStatus.Initializing, InitializationStatus.Failed,
                InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed,
                InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed,
                InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized,
            ],
            game.Statuses.Select(s => s.Status));
        Assert.True(game.Log.Contains(LogSeverity.Error, "Initialization FAILED!"));
    }

    [Fact]
    public void Initialize_OfflineWithCachedSettings_BecomesReadyFromTheCacheThenRefreshesWhenOnline()
    {
        _server.Start();
        using var game = new GmTestContext(_server.BaseUrl);
        game.CreateController();
        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 5f));

        // The next run starts without a network, with an older set in the cache.
        GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, "{\"idfaAuthorizationInterval\":9,\"idfaAuthorizationEnabled\":\"False\"}");
        game.Restart();
        // Set before CreateController, so the new run finds no network from its first check.
        game.Network = NetworkReachability.NotReachable;
        var interval = new RemoteInt("idfaAuthorizationInterval", 1);
        int updates = 0;
        interval.ValueUpdated += () => updates++;
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
        // Ready for the game, yet not registered: the cache satisfies the controller's flag but
        // not this one.
        Assert.False(KivGm.IsInitialized);
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, KivGm.Status);
        Assert.Equal(9, (int)interval);
        Assert.False(KivGm.RemoteSettings.GetBool("idfaAuthorizationEnabled", true));

        game.Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 5f));
        // Registration and the refresh of variables are separate steps; the extra half second lets
        // the new set reach the variable.
        game.Run(0.5f);

        // The second receive refreshed the variable and replaced the cache.
        Assert.Equal(3, (int)interval);
        // One update came from the cache (1 to 9) and one from the server (9 to 3).
        Assert.Equal(2, updates);
        // Spaces are stripped so that the check does not depend on how the JSON was laid out.
        Assert.Contains("\"idfaAuthorizationInterval\":3", GmTestContext.Store.GetString(KivGmRemoteSettings.SettingsKey).Replace(" ", string.Empty));
    }

    [Fact]
    public void Initialize_OfflineWithoutCache_ReadyWithDefaultsUntilTheServerSendsASet()
    {
        using var game = new GmTestContext(_server.BaseUrl);
        game.Network = NetworkReachability.NotReachable;
        var enabled = new RemoteBool("idfaAuthorizationEnabled", false);
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
        Assert.False(KivGm.RemoteSettings.IsRemoteSettingsReceived);
        Assert.False(enabled);
        // IsUpdated tells a default of false from a received false, which the value alone cannot
        // do.
        Assert.False(enabled.IsUpdated);
        Assert.Equal(-1, KivGm.RemoteSettings.GetInt("idfaAuthorizationInterval", -1));
        Assert.True(game.Log.Contains(LogSeverity.Error, "VeyRemoteSettings did NOT received!"));

        // The server must be up before the network returns: a refused first attempt would be
        // retried only after 10 s, beyond the 5 s allowed below.
        _server.Start();
        game.Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 5f));
        Assert.True(enabled);
        Assert.True(enabled.IsUpdated);
    }

    // A machine whose only network is loopback: the server beside the game is still reached.
    [Fact]
    public void Initialize_NoNetworkButTheServerOnLoopback_RegistersAtOnce()
    {
        _server.Start();
        using var game = new GmTestContext(_server.BaseUrl) { ServerOnThisMachine = true, Network = NetworkReachability.NotReachable };
        game.CreateController();

        Assert.True(game.RunUntil(() => KivGm.IsInitialized, 5f));
        Assert.True(Kiv.Sdk.Utils.InternetConnectionController.HasConnection);
        Assert.DoesNotContain(InitializationStatus.WaitingToConnectInternet, game.Statuses.Select(s => s.Status));
        Assert.True(KivGm.RemoteSettings.IsRemoteSettingsReceived);
    }

    [Fact]
    public void Initialize_NoNetworkAndARemoteServer_WaitsForTheNetwork()
    {
        _server.Start();
        // Same flag and same running server as in the test above, but the host name is not a
        // loopback address, so the missing network must still hold registration back.
        using var game = new GmTestContext("http://gm.example.test:" + _server.Port) { ServerOnThisMachine = true, Network = NetworkReachability.NotReachable };
        game.CreateController();

        // A fixed run instead of RunUntil, because proving that nothing happens needs time to
        // pass.
        game.Run(3f);
        Assert.False(KivGm.IsInitialized);
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, KivGm.Status);
        Assert.False(Kiv.Sdk.Utils.InternetConnectionController.HasConnection);
    }
}
