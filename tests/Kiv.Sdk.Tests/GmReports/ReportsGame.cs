using System.Diagnostics;
using Halvora.Engine.Scene;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>
/// One install of the game for a report test: the real server behind a <see cref="ReportsProxy"/>, a fresh
/// device id (so each test is its own player), short request time-outs, and a clock the test moves. While a
/// request is at the proxy, frames of no time run until it is answered, so retry intervals are game time.
/// </summary>
internal sealed class ReportsGame : IDisposable
{
    private static readonly TimeSpan RequestPatience = TimeSpan.FromSeconds(30);

    private readonly string _deviceId = "test-device-" + Guid.NewGuid().ToString("N");

    public ReportsGame(GmServerFixture server)
    {
        server.Start();
        Proxy = new ReportsProxy(server.BaseUrl);
        Context = new GmTestContext(Proxy.BaseUrl);
        PrepareRun();
    }

    public ReportsProxy Proxy { get; }

    public GmTestContext Context { get; }

    public Host Host => Context.Host;

    public KivGmController? Controller { get; private set; }

    /// <summary>Places the backend controller in the scene with <paramref name="settings"/> (read at its wake-up).</summary>
    public KivGmController Boot(GameSettings? settings = null)
    {
        var sceneObject = new SceneObject("GmController");
        sceneObject.SetActive(false);
        KivGmController controller = sceneObject.AddComponent<KivGmController>();
        controller.GameSettings = settings ?? new GameSettings();
        sceneObject.SetActive(true);
        Controller = controller;
        return controller;
    }

    /// <summary>Boots and runs until the client is registered and its controller is ready.</summary>
    public KivGmController BootAndRegister(GameSettings? settings = null)
    {
        KivGmController controller = Boot(settings);
        Assert.True(RunUntil(() => KivGm.IsInitialized && KivGmControllerBase.IsInitialized, 10f), "The client did not register.");
        return controller;
    }

    /// <summary>Moves the clock <paramref name="seconds"/> of real time in frames of <paramref name="frame"/> seconds.</summary>
    public void Run(float seconds, float frame = 0.1f)
    {
        double target = Host.Time.UnscaledTime + seconds;
        while (Host.Time.UnscaledTime < target - 1e-6)
        {
            Settle();
            Host.Step((float)Math.Min(frame, target - Host.Time.UnscaledTime));
        }

        Settle();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time passed.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frame = 0.1f)
    {
        double end = Host.Time.UnscaledTime + maxSeconds;
        Settle();
        while (!condition())
        {
            if (Host.Time.UnscaledTime >= end)
            {
                return false;
            }

            Host.Step(frame);
            Settle();
        }

        return true;
    }

    /// <summary>Ends this process without any goodbye (no pause, no quit) and starts the next run of the same install.</summary>
    public void Kill()
    {
        // Everything the client meant to keep must already be on disk: nothing is saved on the way out.
        Assert.False(GmTestContext.Store.HasUnsavedChanges, "The client left changes unsaved.");
        Context.Restart();
        PrepareRun();
    }

    public void Dispose()
    {
        Context.Dispose();
        Proxy.Dispose();
    }

    // Frames of no time while the proxy holds a request, then a few more for the answers to land.
    private void Settle()
    {
        var patience = Stopwatch.StartNew();
        Thread.Sleep(1);
        Host.Step(0f);
        bool wasBusy = false;
        while (Proxy.InFlight > 0 || KivGm.IsAttemptInFlight)
        {
            if (patience.Elapsed > RequestPatience)
            {
                throw new TimeoutException("A request got no outcome within " + RequestPatience.TotalSeconds + " s.");
            }

            wasBusy = true;
            Thread.Sleep(2);
            Host.Step(0f);
        }

        for (int i = 0; wasBusy && i < 5; i++)
        {
            Thread.Sleep(2);
            Host.Step(0f);
        }
    }

    private void PrepareRun()
    {
        KivGmSessionReporting.RequestTimeout = 1;
        KivGmPlayerProgress.RequestTimeout = 1;
        KivGmReporting.RequestTimeout = 1;
        if (!GmTestContext.Store.HasKey(KivGmConfig.DeviceIdKey))
        {
            GmTestContext.Store.SetString(KivGmConfig.DeviceIdKey, _deviceId);
            GmTestContext.Store.Save();
        }
    }
}
