/*
 * Covers the tracking authorization flow as it behaves on a platform that never needs
 * authorization. The switches that steer it come from remote settings, so the tests write a cached
 * settings text to the store, go offline and initialize KivGm to load it. The outcome is read from
 * the stored request flag, the custom UI event or the log.
 */
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

public sealed class KivGmIDFAControllerTests : IDisposable
{
    private readonly GmTestContext _game = new("http://127.0.0.1:9");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TryToInitiateAuthorization_NeverNeededHere_RunsTheCallbackAtOnceAndOnlyOnce()
    {
        int runs = 0;

        KivGmIDFAController.TryToInitiateAuthorization(callback: () => runs++);
        // The first call has already run and used up the callback, so this one finds nothing left
        // to run and the count stays at 1.
        KivGmIDFAController.ExecuteCallback();

        Assert.Equal(1, runs);
        Assert.False(KivGmIDFAController.IsAuthorizationNeeded());
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, KivGmIDFAController.IDFAAuthorizationStatus);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void RequestAuthorization_EnabledOrNot_RecordsTheFirstRequestOnly(bool enabled, int stored)
    {
        // The settings text must be in the store before KivGm.Initialize, because with the network
        // off the cache is the only source for the switch.
        GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, "{\"idfaAuthorizationEnabled\":" + (enabled ? "true" : "false") + ",\"idfaAuthorizationWithCustomUi\":false}");
        KivGmIDFAController.Initialize();
        _game.Network = Halvora.Engine.Platform.NetworkReachability.NotReachable;
        KivGm.Initialize(new KivGmConfig(1, "k"));
        _game.Run(1f);
        // Confirms that the cached switch was really loaded; otherwise the disabled row could pass
        // merely because no settings had arrived.
        Assert.Equal(enabled, (bool)KivGmIDFAController.AuthorizationEnabled!);

        KivGmIDFAController.TriggerRequestAuthorization(atStart: true, isInitial: true);

        Assert.Equal(stored, GmTestContext.Store.GetInt(KivGmIDFAController.RequestedKey));
        Assert.Equal(enabled, KivGmIDFAController.IDFAAuthorizationRequested);
    }

    [Fact]
    public void TriggerRequestAuthorization_WithCustomUi_AsksTheGameInstead()
    {
        KivGmIDFAController.Initialize();
        GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, "{\"idfaAuthorizationWithCustomUi\":true,\"idfaAuthorizationEnabled\":true}");
        _game.Network = Halvora.Engine.Platform.NetworkReachability.NotReachable;
        KivGm.Initialize(new KivGmConfig(1, "k"));
        // Recording both arguments shows that they reach the game unchanged and in order: atStart
        // false, isInitial true.
        var asked = new List<(bool, bool)>();
        KivGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => asked.Add((atStart, isInitial));

        KivGmIDFAController.TriggerRequestAuthorization(atStart: false, isInitial: true);

        Assert.Equal([(false, true)], asked);
        Assert.False(KivGmIDFAController.IDFAAuthorizationRequested);
    }

    [Fact]
    public void RequestAuthorization_BeforeInitialize_LoggedAndSkipped()
    {
        // Initialize is deliberately not called first, so the request must end in an error line
        // and leave the requested flag unset.
        KivGmIDFAController.RequestAuthorization();

        Assert.False(KivGmIDFAController.IDFAAuthorizationRequested);
        Assert.True(_game.Log.Contains(Halvora.Engine.Platform.LogSeverity.Error, "has not run yet"));
    }
}
