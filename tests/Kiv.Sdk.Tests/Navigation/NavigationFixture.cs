using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

/// <summary>
/// A fresh host with the three managers under one UI root (the popup manager on a canvas of order 10),
/// roots for panel, popup and overlay views, the managers' events recorded, log lines on and captured.
/// Frames are 1/64 s, so one physics step (0.02 s) of real time takes two frames.
/// </summary>
public abstract class NavigationFixture : IDisposable
{
    protected const float Frame = 1f / 64f;
    protected const int PopupCanvasOrder = 10;

    private int _quits;

    protected NavigationFixture()
    {
        Nav.ResetForTests();
        CoroutineController.ResetForTests();
        KivLog.IsDebugModeOn = true;
        Host = new Host();
        Log = PlatformLog.Capture();
        AppPlatform.QuitRequested += CountQuit;

        Ui = SceneObject.CreateUi("Ui");
        Ui.AddComponent<Canvas>();
        Panels = SceneObject.CreateUi("PanelManager", Ui).AddComponent<PanelManager>();
        var popupLayer = SceneObject.CreateUi("PopupManager", Ui);
        popupLayer.AddComponent<Canvas>().SortingOrder = PopupCanvasOrder;
        Popups = popupLayer.AddComponent<PopupManager>();
        Overlays = SceneObject.CreateUi("OverlayManager", Ui).AddComponent<OverlayManager>();
        PanelRoot = SceneObject.CreateUi("Panels", Ui);
        PopupRoot = SceneObject.CreateUi("Popups", Ui);
        OverlayRoot = SceneObject.CreateUi("Overlays", Ui);
    }

    protected Host Host { get; }

    protected LogCapture Log { get; }

    protected SceneObject Ui { get; }

    protected PanelManager Panels { get; }

    protected PopupManager Popups { get; }

    protected OverlayManager Overlays { get; }

    protected SceneObject PanelRoot { get; }

    protected SceneObject PopupRoot { get; }

    protected SceneObject OverlayRoot { get; }

    /// <summary>What happened, in order.</summary>
    protected List<string> Events { get; } = [];

    protected int Quits => _quits;

    public void Dispose()
    {
        AppPlatform.QuitRequested -= CountQuit;
        Log.Dispose();
        KivLog.IsDebugModeOn = false;
        CoroutineController.ResetForTests();
        Nav.ResetForTests();
        GC.SuppressFinalize(this);
    }

    protected T AddPanel<T>(string key) where T : PanelView, new() => AddView<T>(Panels, PanelRoot, key);

    protected T AddPopup<T>(string key) where T : PopupView, new() => AddView<T>(Popups, PopupRoot, key);

    protected T AddOverlay<T>(string key) where T : OverlayView, new() => AddView<T>(Overlays, OverlayRoot, key);

    protected TestPanel AddPanel(string key) => AddPanel<TestPanel>(key);

    protected TestPopup AddPopup(string key) => AddPopup<TestPopup>(key);

    protected TestOverlay AddOverlay(string key) => AddOverlay<TestOverlay>(key);

    /// <summary>Records the five events of a manager as "name.Event key".</summary>
    protected void Record(ContentManagerBase manager, string name)
    {
        manager.Opening += key => Events.Add($"{name}.Opening {key}");
        manager.ActiveViewChanged += key => Events.Add($"{name}.ActiveViewChanged {key}");
        manager.Opened += key => Events.Add($"{name}.Opened {key}");
        manager.Closing += key => Events.Add($"{name}.Closing {key}");
        manager.Closed += key => Events.Add($"{name}.Closed {key}");
    }

    /// <summary>Records a view's own events as "key.Event".</summary>
    protected void Record(ContentBase view, string key)
    {
        view.Opening += () => Events.Add($"{key}.Opening active={view.SceneObject.ActiveSelf}");
        view.Opened += () => Events.Add($"{key}.Opened");
        view.Closed += success => Events.Add($"{key}.Closed active={view.SceneObject.ActiveSelf}");
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Frame);
        }
    }

    protected void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until <paramref name="condition"/> holds and returns the seconds that took; fails past <paramref name="maxSeconds"/>.</summary>
    protected float StepUntil(Func<bool> condition, float maxSeconds = 5f)
    {
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames * Frame <= maxSeconds, $"Nothing happened within {maxSeconds} s.");
            Host.Step(Frame);
            frames++;
        }

        return frames * Frame;
    }

    /// <summary>Whether a KivLog line of <paramref name="component"/> with exactly <paramref name="message"/> was written.</summary>
    protected bool Logged(LogSeverity severity, string component, string message) =>
        Log.Lines.Any(l => l.Severity == severity && l.Message == $"[{component}] : {message}");

    private void CountQuit() => _quits++;

    private static T AddView<T>(ContentManagerBase manager, SceneObject root, string key) where T : ContentBase, new()
    {
        var sceneObject = SceneObject.CreateUi(key, root);
        sceneObject.SetActive(false);
        var view = sceneObject.AddComponent<T>();
        manager.AddDefinition(key, view);
        return view;
    }
}
