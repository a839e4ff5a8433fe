/*
 * Drives the app's key dispatch with a fake key state and checks what the navigation does with it.
 * The constructor builds a UI with a panel manager and two panels, and the test changes the set of
 * held keys, dispatches once per press and steps the host. Results are read from the active panel
 * and from a counter on the quit event.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;
using Raylib_cs;

namespace Halvora.App.Tests;

/// <summary>The Escape key reaches the navigation's back behaviour through the app's per-frame key dispatch.</summary>
[Collection(HostStateCollection.Name)]
public sealed class KeyInputTests : IDisposable
{
    private readonly Host _host = new(seed: 1);
    private readonly PanelManager _panels;
    private readonly HashSet<KeyboardKey> _down = [];
    private int _quits;

    public KeyInputTests()
    {
        var ui = SceneObject.CreateUi(_host, "Ui");
        _panels = SceneObject.CreateUi(_host, "PanelManager", ui).AddComponent<PanelManager>();
        foreach (string key in new[] { CommonContentTypes.MainMenuPanel, "Shop" })
        {
            var view = SceneObject.CreateUi(_host, key, ui);
            view.SetActive(false);
            _panels.AddDefinition(key, view.AddComponent<PlainPanel>());
        }

        _host.Step(1f / 60f);
        AppPlatform.QuitRequested += CountQuit;
    }

    /// <summary>
    /// The event is static, so a handler left on it would keep this instance alive and count quits
    /// raised by later tests.
    /// </summary>
    public void Dispose() => AppPlatform.QuitRequested -= CountQuit;

    [Fact]
    public void Escape_OnAPanel_LeadsBackToTheMainMenu_ThenASecondPressThereQuits()
    {
        // The lambda reads the set at each call, so changing _down is enough to change what the
        // dispatch sees.
        var keys = new KeyInput(key => _down.Contains(key));
        _panels.Open("Shop");

        keys.Dispatch();
        Assert.Equal("Shop", _panels.ActivePanelView?.ContentType);

        Press(keys, KeyboardKey.Escape);
        Assert.Equal(CommonContentTypes.MainMenuPanel, _panels.ActivePanelView?.ContentType);
        Assert.Equal(0, _quits);

        // With Enter pressed in between, one Escape on the main menu leaves the count at 0 and the
        // next makes it 1.
        Press(keys, KeyboardKey.Enter);
        Press(keys, KeyboardKey.Escape);
        Assert.Equal(0, _quits);
        Press(keys, KeyboardKey.Escape);
        Assert.Equal(1, _quits);
    }

    private void Press(KeyInput keys, KeyboardKey key)
    {
        _down.Add(key);
        keys.Dispatch();
        // Released after a single dispatch, so one call stands for one press; the three frames
        // then let the navigation act on it.
        _down.Clear();
        for (int i = 0; i < 3; i++)
        {
            _host.Step(1f / 60f);
        }
    }

    private void CountQuit() => _quits++;

    private sealed class PlainPanel : PanelView
    {
    }
}
