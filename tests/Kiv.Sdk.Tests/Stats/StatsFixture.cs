using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Stats;

namespace Kiv.Sdk.Tests.Stats;

/// <summary>
/// A fresh host, scheduler and stats store per test, the tamper-resistant store in a temporary folder,
/// log lines on and captured. <see cref="Reopen"/> reads the store's files as the next launch would.
/// </summary>
public abstract class StatsFixture : IDisposable
{
    private readonly string _folder;

    protected StatsFixture()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kiv-stats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        PlayerStats.ResetForTests();
        TempStats.ResetForTests();
        CoroutineController.ResetForTests();
        KivLog.IsDebugModeOn = true;
        Host = new Host();
        Log = PlatformLog.Capture();
        Store = Reopen();
    }

    protected Host Host { get; }

    protected LogCapture Log { get; }

    protected SecurePreferences Store { get; set; }

    protected string StoreFile => Path.Combine(_folder, "secure-preferences.json");

    public void Dispose()
    {
        Log.Dispose();
        KivLog.IsDebugModeOn = false;
        PlayerStats.ResetForTests();
        TempStats.ResetForTests();
        CoroutineController.ResetForTests();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>The store as a new launch finds it on disk.</summary>
    protected SecurePreferences Reopen() => new(StoreFile, Path.Combine(_folder, "secure-preferences.key"));

    /// <summary>Starts a launch: a store read from disk and the stats loaded through it.</summary>
    protected void Launch(Dictionary<string, BaseStat> defaults)
    {
        PlayerStats.ResetForTests();
        CoroutineController.ResetForTests();
        Store = Reopen();
        PlayerStats.Initialize(defaults, Store);
    }

    protected void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    protected bool Logged(LogSeverity severity, string message) =>
        Log.Lines.Any(l => l.Severity == severity && l.Message == "[PlayerStats] : " + message);
}
