using Halvora.Engine.Physics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Scene;

/// <summary>Writes every hook it receives, with its name, into a shared journal.</summary>
public class HookRecorder : Component
{
    /// <summary>The journal new recorders write into, so the creation hooks are not lost.</summary>
    [ThreadStatic]
    public static List<string>? NextJournal;

    public List<string> Journal { get; set; } = NextJournal ?? [];

    public string Label { get; set; } = "R";

    protected internal override void OnCreated() => Write("created");
    protected internal override void OnEnabled() => Write("enabled");
    protected internal override void OnDisabled() => Write("disabled");
    protected internal override void OnStarted() => Write("started");
    protected internal override void OnUpdate() => Write("update");
    protected internal override void OnFixedUpdate() => Write("fixed");
    protected internal override void OnLateUpdate() => Write("late");
    protected internal override void OnDestroyed() => Write("destroyed");
    protected internal override void OnApplicationPause(bool paused) => Write($"pause:{paused}");
    protected internal override void OnApplicationFocus(bool focused) => Write($"focus:{focused}");
    protected internal override void OnApplicationQuit() => Write("quit");
    protected internal override void OnTriggerEnter(Collider other) => Write($"trigger:{other.Name}");

    protected void Write(string hook) => Journal.Add($"{Label}.{hook}");
}
