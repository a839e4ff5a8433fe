using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Tests.Coroutine;

/// <summary>A fresh host and scheduler per test, the scheduler's events recorded, its log lines on and captured.</summary>
public abstract class SchedulerFixture : IDisposable
{
    protected SchedulerFixture()
    {
        Host = new Host();
        CoroutineController.ResetForTests();
        KivLog.IsDebugModeOn = true;
        Log = PlatformLog.Capture();
        CoroutineController.CoroutineStarted += c => Events.Add("started " + c.Key);
        CoroutineController.CoroutineFinished += (c, stopped) => Events.Add($"finished {c.Key} {stopped}");
    }

    protected Host Host { get; }

    protected LogCapture Log { get; }

    /// <summary>What happened, in order: scheduler events and the tests' own notes.</summary>
    protected List<string> Events { get; } = [];

    protected List<string> ActiveKeys => CoroutineWorker.Instance.ActiveCoroutines;

    public void Dispose()
    {
        Log.Dispose();
        KivLog.IsDebugModeOn = false;
        CoroutineController.ResetForTests();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    protected void Step(int frames, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    protected bool Logged(LogSeverity severity, string message) =>
        Log.Lines.Any(l => l.Severity == severity && l.Message == "[CoroutineController] : " + message);
}
