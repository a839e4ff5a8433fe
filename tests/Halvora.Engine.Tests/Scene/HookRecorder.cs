/*
 * Turns the hooks of a component into text lines such as "A.update", so that tests can compare
 * whole sequences of calls. A test sets NextJournal before it adds a recorder, because creation
 * hooks can run before AddComponent returns.
 */
using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Scene;

/// <summary>Writes every hook it receives, with its name, into a shared journal.</summary>
public class HookRecorder : Component
{
    /// <summary>The journal new recorders write into, so the creation hooks are not lost.</summary>
    [ThreadStatic]
    public static List<string>? NextJournal;

    /// <summary>
    /// NextJournal is read once, while the component is constructed, so a later change does not
    /// reach existing recorders. Null gives the recorder a list of its own.
    /// </summary>
    public List<string> Journal { get; set; } = NextJournal ?? [];

    public string Label { get; set; } = "R";

    protected override void OnCreated() => Write("created");
    protected override void OnEnabled() => Write("enabled");
    protected override void OnDisabled() => Write("disabled");
    protected override void OnStarted() => Write("started");
    protected override void OnUpdate() => Write("update");
    protected override void OnFixedUpdate() => Write("fixed");
    protected override void OnLateUpdate() => Write("late");
    protected override void OnDestroyed() => Write("destroyed");
    protected override void OnApplicationPause(bool paused) => Write($"pause:{paused}");
    protected override void OnApplicationFocus(bool focused) => Write($"focus:{focused}");
    protected override void OnApplicationQuit() => Write("quit");
    protected override void OnTriggerEnter(Collider other) => Write($"trigger:{other.Name}");

    protected void Write(string hook) => Journal.Add($"{Label}.{hook}");
}
