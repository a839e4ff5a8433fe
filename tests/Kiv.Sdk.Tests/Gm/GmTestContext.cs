using System.Diagnostics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Gm;

/// <summary>
/// One run of the game for a backend-client test: fresh static state, a preferences file in a temporary
/// folder, a host whose clock the test moves, a network switch and a log capture. <see cref="Restart"/>
/// starts the next run of the same install (the preferences file stays).
/// </summary>
internal sealed class GmTestContext : IDisposable
{
    private static readonly TimeSpan RequestPatience = TimeSpan.FromSeconds(30);

    private readonly string _folder;

    public GmTestContext(string backendUrl, int gameId = GmServerFixture.DevGameId, string secretKey = GmServerFixture.DevSecret)
    {
        _folder = Path.Combine(Path.GetTempPath(), "kiv-gm-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Settings = new KivGmSettings(backendUrl, gameId, secretKey, "https://apps.example.test", "https://play.example.test");
        Log = PlatformLog.Capture();
        KivLog.IsDebugModeOn = true;
        Host = StartRun();
    }

    public Host Host { get; private set; }

    public KivGmSettings Settings { get; set; }

    public LogCapture Log { get; }

    /// <summary>What the device's network offers; read by the connectivity monitor once a second.</summary>
    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Whether the client may see that its loopback server is on this machine (reachable with no network).
    /// Off, the test server plays a remote one that <see cref="Network"/> switches off.
    /// </summary>
    public bool ServerOnThisMachine { get; set; }

    /// <summary>Every status change of this run with the real time (host clock) it happened at.</summary>
    public List<(InitializationStatus Status, double At)> Statuses { get; } = [];

    public static Preferences Store => Preferences.Default;

    public KivGmController CreateController() => new SceneObject("GmController").AddComponent<KivGmController>();

    /// <summary>
    /// Moves the clock <paramref name="seconds"/> of real time in frames of at most half a second. While a
    /// registration request is out, frames of no time are run until its answer lands, so a retry interval
    /// is measured in the game's time, not in how fast the server answers.
    /// </summary>
    public void Run(float seconds)
    {
        double target = Host.Time.UnscaledTime + seconds;
        while (Host.Time.UnscaledTime < target - 1e-6)
        {
            if (WaitForRequest())
            {
                continue;
            }

            Host.Step((float)Math.Min(0.5, target - Host.Time.UnscaledTime));
        }

        while (WaitForRequest())
        {
        }
    }

    /// <summary>Runs until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time passed; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Host.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Host.Time.UnscaledTime >= end)
            {
                return false;
            }

            Run(0.5f);
        }

        return true;
    }

    /// <summary>Ends this run (saving the preferences, as quitting does) and starts the next one of the same install.</summary>
    public void Restart()
    {
        Store.Save();
        Host = StartRun();
    }

    public void Dispose()
    {
        ResetStatics();
        KivLog.IsDebugModeOn = false;
        Log.Dispose();

        // Later tests must not write into a deleted folder.
        Preferences.OpenDefault(Path.Combine(Path.GetTempPath(), "kiv-gm-idle-" + Environment.ProcessId, "preferences.json"));
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private static void ResetStatics()
    {
        KivGm.ResetForTests();
        KivGmConfig.ResetForTests();
        KivGmRemoteSettings.ResetForTests();
        KivGmControllerBase.ResetForTests();
        KivGmIDFAController.ResetForTests();
        KivGmSettings.ResetForTests();
        CoroutineController.ResetForTests();
        InternetConnectionController.ResetForTests();
    }

    private Host StartRun()
    {
        ResetStatics();
        Statuses.Clear();
        Preferences.OpenDefault(Path.Combine(_folder, "preferences.json"));
        var host = new Host(seed: 7);
        KivGmSettings.Current = Settings;
        KivGm.FirstAttemptTimeout = 1;
        KivGm.RetryAttemptTimeout = 1;
        InternetConnectionController.ReadReachability = () => Network;
        InternetConnectionController.ClassifyServer = address => ServerOnThisMachine && InternetConnectionController.IsOnThisMachine(address);
        KivGm.StatusChanged += status => Statuses.Add((status, host.Time.UnscaledTime));
        return host;
    }

    // One frame of no time while a request is out; false when none is.
    private bool WaitForRequest()
    {
        if (!KivGm.IsAttemptInFlight)
        {
            return false;
        }

        var patience = Stopwatch.StartNew();
        while (KivGm.IsAttemptInFlight)
        {
            if (patience.Elapsed > RequestPatience)
            {
                throw new TimeoutException("A registration request got no outcome within " + RequestPatience.TotalSeconds + " s.");
            }

            Host.Step(0f);
            Thread.Sleep(2);
        }

        return true;
    }
}
