using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Debugging;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;
using Kiv.Sdk.Utils;

namespace Halvora.Game.Tests.UI;

/// <summary>
/// A 540 × 960 host with an event system, the common views built into their managers, the preferences in
/// a temporary folder, the backend client offline, and the web-address opener pointed at a recorder script
/// (a real process writes each address it is given to a file). The pointer is driven frame by frame.
/// </summary>
public abstract class ViewsFixture : IDisposable
{
    protected const float Frame = HostStepping.Frame;

    private readonly string _folder;
    private readonly string _openedFile;
    private int _quits;

    protected ViewsFixture()
    {
        ResetStatics();
        KivLog.IsDebugModeOn = true;
        _folder = Path.Combine(Path.GetTempPath(), "halvora-views-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Preferences.OpenDefault(Path.Combine(_folder, "preferences.json"));
        SecurePreferences.OpenDefault(Path.Combine(_folder, "secure-preferences.json"), Path.Combine(_folder, "secure-preferences.key"));
        _openedFile = Path.Combine(_folder, "opened.txt");
        string recorder = Path.Combine(_folder, "open-url");
        File.WriteAllText(recorder, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{_openedFile}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        AppPlatform.OpenUrlCommand = recorder;
        AppPlatform.QuitRequested += CountQuit;
        Log = PlatformLog.Capture();

        Host = new Host(seed: 5);
        Host.Screen.Width = 540;
        Host.Screen.Height = 960;
        _ = new KivGm(new KivGmGameSettings());
        new SceneObject(Host, "Event System").AddComponent<EventSystem>();
        Views = CommonUiViews.Build(Host);
        Step();
    }

    protected Host Host { get; }

    protected LogCapture Log { get; }

    protected CommonUiViews Views { get; }

    protected int Quits => _quits;

    protected string TempFolder => _folder;

    public void Dispose()
    {
        AppPlatform.QuitRequested -= CountQuit;
        Log.Dispose();
        ResetStatics();
        KivLog.IsDebugModeOn = false;
        string idle = Path.Combine(Path.GetTempPath(), "halvora-views-idle-" + Environment.ProcessId);
        Preferences.OpenDefault(Path.Combine(idle, "preferences.json"));
        SecurePreferences.OpenDefault(Path.Combine(idle, "secure-preferences.json"), Path.Combine(idle, "secure-preferences.key"));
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

    /// <summary>The addresses the opener was started with so far, waiting briefly for the recorder process to write them.</summary>
    protected List<string> OpenedUrls(int expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            List<string> lines = File.Exists(_openedFile) ? [.. File.ReadAllLines(_openedFile)] : [];
            if (lines.Count >= expected || DateTime.UtcNow > deadline)
            {
                return lines;
            }

            Thread.Sleep(20);
        }
    }

    protected void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    protected void StepSeconds(double seconds) => Host.StepRealSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    protected void StepUntil(Func<bool> condition, double maxSeconds = 5) => Host.StepUntil(condition, maxSeconds);

    /// <summary>Opens an overlay by key and waits for its opening animation to end.</summary>
    protected OverlayView OpenOverlay(string key)
    {
        ContentBase? view = Nav.Overlay!.Open(key);
        Assert.NotNull(view);
        StepUntil(() => Nav.Overlay.ActiveView is not null && view.Transform.LocalScale == Vector3.One && !view.Transform.IsTweening());
        return (OverlayView)view;
    }

    /// <summary>Presses at a window point (origin bottom left), holds for a few frames and releases at <paramref name="releaseAt"/> (the same point when none).</summary>
    protected void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Host.Pointer.SetPointer(at, false);
        Step();
        Host.Pointer.SetPointer(at, true);
        Step(3);
        Vector2 end = releaseAt ?? at;
        Host.Pointer.SetPointer(end, true);
        Step(2);
        Host.Pointer.SetPointer(end, false);
        Step();
    }

    protected static Vector2 CentreOf(Component component) => component.SceneObject.RectTransform!.ScreenRect.Center;

    protected void Tap(Component component) => Tap(CentreOf(component));

    protected bool Logged(LogSeverity severity, string fragment) => Log.Contains(severity, fragment);

    private static void ResetStatics()
    {
        CommonUiController.ResetForTests();
        DebugOptions.ResetForTests();
        KivDebugRegistry.ResetForTests();
        InternetConnectionController.ResetForTests();
        KivGmIDFAController.ResetForTests();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        KivGm.ResetForTests();
        KivGmControllerBase.ResetForTests();
        KivAnalyticsController.ResetForTests();
        AppPlatform.ResetForTests();
    }

    private void CountQuit() => _quits++;
}
