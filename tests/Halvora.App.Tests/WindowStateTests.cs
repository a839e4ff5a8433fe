/*
 * Checks that WindowState turns repeated window reports into focus and pause events on the host,
 * one per change. A Listener component on a scene object records what the host passes on, so the
 * order of events can be compared.
 */
using Halvora.Engine.Scene;

namespace Halvora.App.Tests;

public sealed class WindowStateTests
{
    [Fact]
    public void Report_FocusAndMinimise_NotifyTheHostOncePerChange()
    {
        var host = new Host(seed: 1);
        var owner = new SceneObject(host, "Listener");
        Listener listener = owner.AddComponent<Listener>();
        var window = new WindowState(focused: true, minimized: false);

        // The first report matches the starting state and the third repeats the second, so neither
        // adds an event. The fifth changes both values at once, and focus is then announced before
        // pause.
        bool[] paused =
        [
            window.Report(host, focused: true, minimized: false),
            window.Report(host, focused: false, minimized: false),
            window.Report(host, focused: false, minimized: false),
            window.Report(host, focused: false, minimized: true),
            window.Report(host, focused: true, minimized: false),
        ];

        // The return value follows the minimised state alone: losing focus in the second report
        // does not pause.
        Assert.Equal([false, false, false, true, false], paused);
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], listener.Events);
        Assert.True(host.IsFocused);
        Assert.False(host.IsPaused);
    }

    /// <summary>
    /// Writes both callbacks into one list, which keeps their relative order visible.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> Events { get; } = [];

        protected override void OnApplicationFocus(bool focused) => Events.Add($"focus {focused}");

        protected override void OnApplicationPause(bool paused) => Events.Add($"pause {paused}");
    }
}
